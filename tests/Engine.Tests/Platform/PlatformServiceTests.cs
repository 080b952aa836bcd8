/*
 * Checks the platform services around the engine: opening web addresses, network reachability,
 * console logging, folders and device identity, and screen requests. Outside effects are replaced
 * by delegates, so a launcher only records what it would start, and the reachability monitor takes
 * its probe and clock from the test. The console tests register small sinks that throw, log again
 * or detect overlapping calls, and a LogCapture collects the warnings and errors that are
 * expected. Launcher, sinks, folders and the forced-off switch are static state, so the tests that
 * change them put them back in a finally block.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests;

public class PlatformServiceTests
{
    /// <summary>
    /// The scheme is compared without regard to case, and only a full http or https address passes.
    /// A space, a line break or a leading dash is enough to refuse text that otherwise contains a
    /// good address.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/pay?id=1&x=%20", true)]
    [InlineData("http://127.0.0.1:8080/a", true)]
    [InlineData("HTTPS://Example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("/relative/path", false)]
    [InlineData("example.com", false)]
    [InlineData("https://exa mple.com", false)]
    [InlineData("https://example.com/\n--help", false)]
    [InlineData("-https://example.com", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_are_opened(string? url, bool accepted)
    {
        // Validate answers twice, with a non-null result and with a reason, and the two must
        // agree: the reason is empty exactly when the address is accepted.
        Assert.Equal(accepted, UrlOpener.Validate(url, out string reason) is not null);
        Assert.Equal(accepted, reason.Length == 0);
    }

    [Fact]
    public void OpenURL_passes_the_address_as_one_argument_and_refuses_others_with_a_warning()
    {
        var started = new List<ProcessStartInfo>();
        Action<ProcessStartInfo> saved = UrlOpener.Launcher;
        // Recording the start info in a list keeps the test from opening a real browser.
        UrlOpener.Launcher = started.Add;
        using var capture = new LogCapture();
        try
        {
            Application.OpenURL("https://example.com/a b".Replace(" ", "%20") + "?q=\"x\";rm");
            Application.OpenURL("file:///etc/passwd");
            Assert.Single(started);
            ProcessStartInfo psi = started[0];
            // Without a shell and with a single ArgumentList entry, the semicolon and the text
            // after it stay part of the address.
            Assert.False(psi.UseShellExecute);
            Assert.Contains(psi.FileName, new[] { "xdg-open", "open", "explorer.exe" });
            // ProcessStartInfo accepts Arguments or ArgumentList but not both, so the string form
            // has to stay empty.
            Assert.Equal("", psi.Arguments);
            Assert.Equal(["https://example.com/a%20b?q=%22x%22;rm"], psi.ArgumentList);
            Assert.True(capture.Has(LogType.Warning, "file:///etc/passwd"));
        }
        finally
        {
            UrlOpener.Launcher = saved;
        }
    }

    [Fact]
    public async Task Reachability_forced_off_by_setting_reads_not_reachable()
    {
        var m = new NetworkReachabilityMonitor(probe: () => true);
        // Reading Current is what starts the check; its result is only there once LastRefresh has
        // completed.
        _ = m.Current;
        await m.LastRefresh;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);
        m.ForcedOff = true;
        Assert.Equal(NetworkReachability.NotReachable, m.Current);
        // Forcing off hides the measured answer without discarding it, so it is back at once with
        // no new check.
        m.ForcedOff = false;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);

        bool saved = Application.NetworkForcedOff;
        try
        {
            Application.NetworkForcedOff = true;
            Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        }
        finally
        {
            Application.NetworkForcedOff = saved;
        }
    }

    [Fact]
    public async Task Reachability_reads_never_wait_for_the_check_and_refresh_at_most_once_per_interval()
    {
        // The lambdas below capture these variables, so changing now or answer later moves the
        // clock or alters the next result without building a new monitor.
        long now = 0;
        int calls = 0;
        var gate = new ManualResetEventSlim(false);
        bool answer = false;
        var m = new NetworkReachabilityMonitor(probe: () => { Interlocked.Increment(ref calls); gate.Wait(); return answer; }, clockMs: () => now);

        // The probe is blocked: reads still answer (optimistically, until a first result).
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);
        // The gate stays open once set, so the second check later on does not block.
        gate.Set();
        await m.LastRefresh;
        Assert.Equal(NetworkReachability.NotReachable, m.Current);
        // Both reads above shared one check.
        Assert.Equal(1, calls);

        answer = true;
        // One second after the first check is too soon for another; at 6000 ms, after the next
        // step, a read starts the second.
        now += 1000;
        _ = m.Current;
        Assert.Equal(1, calls);
        now += 5000;
        _ = m.Current;
        // The read that starts a refresh does not wait for it, so the new answer is looked at only
        // after this.
        await m.LastRefresh;
        Assert.Equal(2, calls);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, m.Current);

        // A failing check keeps the last answer.
        var failing = new NetworkReachabilityMonitor(probe: () => throw new InvalidOperationException("no interfaces"));
        using var capture = new LogCapture();
        _ = failing.Current;
        // Completes without throwing although the probe threw: the exception ends up as a warning,
        // and the answer stays at the optimistic one from before any result.
        await failing.LastRefresh;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, failing.Current);
        Assert.True(capture.Has(LogType.Warning, "no interfaces"));
    }

    [Fact]
    public void Console_delivers_lines_to_every_sink_and_survives_bad_sinks()
    {
        var throwing = new ThrowingSink();
        var looping = new LoopingSink();
        // Both bad sinks are registered before the capture, which must still receive all the
        // lines.
        EngineLog.AddSink(throwing);
        EngineLog.AddSink(looping);
        using var capture = new LogCapture();
        try
        {
            EngineConsole.Log("hello");
            EngineConsole.LogWarning(new Vector3(1f, 2f, 3f));
            EngineConsole.LogError("bad");
            EngineConsole.LogException(new InvalidOperationException("boom"));
            EngineConsole.LogFormat("{0} {1:F2}", "n", 1.25);
            EngineLog.Warning("from the core");

            Assert.True(capture.Has(LogType.Log, "hello"));
            Assert.True(capture.Has(LogType.Warning, "(1.00, 2.00, 3.00)"));
            Assert.True(capture.Has(LogType.Error, "bad"));
            Assert.True(capture.Has(LogType.Exception, "System.InvalidOperationException: boom"));
            Assert.True(capture.Has(LogType.Log, "n 1.25"));
            Assert.True(capture.Has(LogType.Warning, "from the core"));
            // Compares the whole message, since "echo of bad" from the looping sink also contains
            // the fragment "bad".
            Assert.Contains((LogType.Error, "bad"), capture.Lines);
            // Five console calls and one EngineLog call make six. An echo that came back to its
            // own sink would raise the number.
            Assert.Equal(6, looping.Calls);
        }
        finally
        {
            EngineLog.RemoveSink(throwing);
            EngineLog.RemoveSink(looping);
        }
    }

    /// <summary>
    /// Eight workers log 250 lines apiece, 2000 in all, to a sink that notices when two calls
    /// overlap.
    /// </summary>
    [Fact]
    public void Console_lines_from_many_threads_arrive_whole_and_one_at_a_time()
    {
        var sink = new SerialCheckSink();
        EngineLog.AddSink(sink);
        try
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 250; i++) EngineConsole.Log("t" + t + " " + i);
            });
            Assert.Equal(2000, sink.Count);
            Assert.False(sink.Overlapped);
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogType type, string message, string stackTrace) => throw new IOException("disk full");
    }

    /// <summary>
    /// Logs from inside its own Write, which would recurse without end if the line were delivered
    /// to it again.
    /// </summary>
    private sealed class LoopingSink : ILogSink
    {
        public int Calls;

        public void Write(LogType type, string message, string stackTrace)
        {
            // Counted before the echo, so that a nested call would show in the total.
            Calls++;
            EngineConsole.LogError("echo of " + message); // must not come back here
        }
    }

    /// <summary>
    /// _inside is 1 while a call is running. Exchange sets it and returns the old value in one
    /// step, so an old value of 1 means that another call had not finished.
    /// </summary>
    private sealed class SerialCheckSink : ILogSink
    {
        private int _inside;
        public int Count;
        public bool Overlapped;

        public void Write(LogType type, string message, string stackTrace)
        {
            if (Interlocked.Exchange(ref _inside, 1) == 1) Overlapped = true;
            // A plain increment is enough only because calls are expected one at a time;
            // overlapping ones could also lose counts here.
            Count++;
            // Stays inside a little longer, which makes an overlap more likely to be caught.
            Thread.SpinWait(20);
            Volatile.Write(ref _inside, 0);
        }
    }

    [Fact]
    public void Folders_identity_and_device_facts()
    {
        using var dir = new TempFolder();
        try
        {
            // The trailing separator must be gone when the path is read back, backslashes must
            // have become forward slashes, and the folder must exist.
            string target = Path.Combine(dir.Path, "persist") + Path.DirectorySeparatorChar;
            Application.SetPersistentDataPath(target);
            string p = Application.PersistentDataPath;
            Assert.False(p.EndsWith('/'));
            Assert.DoesNotContain('\\', p);
            Assert.True(Directory.Exists(p));
            Assert.False(Application.IsEditor);

            string idFile = dir.File("ids/device_id");
            SystemInfo.SetDeviceIdFile(idFile);
            string id = SystemInfo.DeviceUniqueIdentifier;
            Assert.Matches("^[0-9a-f]{32}$", id);
            // Setting the file again makes the next read go back to disk, where the same id is
            // found.
            SystemInfo.SetDeviceIdFile(idFile);
            Assert.Equal(id, SystemInfo.DeviceUniqueIdentifier);
            // Content that is not 32 lowercase hex digits is not used as an id; a new one in the
            // right form takes its place.
            File.WriteAllText(idFile, "tampered");
            SystemInfo.SetDeviceIdFile(idFile);
            Assert.NotEqual(id, SystemInfo.DeviceUniqueIdentifier);
            Assert.Matches("^[0-9a-f]{32}$", SystemInfo.DeviceUniqueIdentifier);

            Assert.True(SystemInfo.SystemMemorySize > 0);
            SystemInfo.SetSystemMemorySize(1024);
            Assert.Equal(1024, SystemInfo.SystemMemorySize);
            Assert.False(string.IsNullOrWhiteSpace(SystemInfo.DeviceModel));
        }
        finally
        {
            SystemInfo.SetSystemMemorySize(null);
            Application.ResetFolders();
        }
    }

    [Fact]
    public void Screen_records_resolution_requests_for_the_host()
    {
        Screen.SetSize(1920, 1080);
        Assert.Equal(new Rect(0f, 0f, 1920f, 1080f), Screen.SafeArea);
        using var capture = new LogCapture();
        // A width of zero is refused with a warning and leaves no request behind.
        Screen.SetResolution(0, 720, true);
        Assert.False(Screen.TryTakeResolutionRequest(out _));
        Assert.True(capture.Has(LogType.Warning, "SetResolution"));

        Screen.SetResolution(1280, 720, true);
        // The later request replaces the earlier one, so the host gets 720 by 405 only. Taking it
        // also empties the slot, which the second take shows.
        Screen.SetResolution(720, 405, true);
        Assert.True(Screen.TryTakeResolutionRequest(out ResolutionRequest r));
        Assert.Equal((720, 405, FullScreenMode.FullScreenWindow), (r.Width, r.Height, r.Mode));
        Assert.False(Screen.TryTakeResolutionRequest(out _));
        // A request alone does not change the current size.
        Assert.Equal(1920, Screen.Width);

        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal(-1, Screen.SleepTimeout);
        Screen.SleepTimeout = SleepTimeout.SystemSetting;
    }
}
