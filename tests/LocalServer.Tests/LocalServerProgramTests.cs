/*
 * Starts LocalServer.dll in a child dotnet process, waits for its log line, sends it a TERM signal
 * and checks the exit code and the log. Both output streams feed one queue, which serves as the
 * start signal and as the text of failure messages.
 */
using System.Diagnostics;

namespace LocalServer.Tests;

/// <summary>The local server as its own program: a stop signal ends it cleanly and quickly.</summary>
public sealed class LocalServerProgramTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("localserver").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    [Fact]
    public void SIGTERM_stops_both_servers_with_exit_code_0()
    {
        if (OperatingSystem.IsWindows())
            return;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LocalServer.dll"));
        foreach (string a in (string[])["--port", "0", "--content", _content])
            start.ArgumentList.Add(a);
        start.Environment["LOCALSERVER_LocalServer__GamePort"] = "0";
        using var p = Process.Start(start)!;
        // The handlers below run on other threads while the test reads the lines, so the
        // collection must allow both at once.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // An early exit also ends the wait, so a crash at start is reported at once and not
            // after 60 seconds.
            Assert.True(SpinWait.SpinUntil(() => output.Any(l => l.Contains("game server on")) || p.HasExited, TimeSpan.FromSeconds(60)),
                "the server did not start: " + string.Join("\n", output));
            Assert.False(p.HasExited, string.Join("\n", output));

            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();
            // Two seconds is the promise; the bound is wider for a loaded machine.
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the server did not stop");
            // The wait with a time limit can return before the last redirected lines are
            // delivered; this one also waits for both streams to end.
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n" + string.Join("\n", output));
            Assert.DoesNotContain(output, l => l.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            // Reached with a live process only when a check above failed; without this the server
            // would outlive the test.
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
        }
    }
}
