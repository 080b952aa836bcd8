using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// Whole-process start-up, from launching the process to its first scripted frame: the showcase's
/// default run as built, the README's run (its Release build holds its code compiled ahead of time; the
/// run builds and serves its own newer content version, or serves the build it kept), the player's
/// client against a local server that is already running, and a bare window that draws one frame as
/// the floor. Needs a display (bench/startup.sh gives it a virtual one) and the Release builds of the
/// showcase, the client and the bare window (bench/startup.sh makes them).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class StartupBenchmarks
{
    private const string ScriptsStarted = "Main: scripts started";

    private string m_showcase = "";
    private string m_client = "";
    private string m_bare = "";
    private string m_work = "";
    private Process? m_server;
    private Process? m_running;
    private string m_serverUrl = "";
    private string m_serverKey = "";
    private string m_serverPublicKey = "";

    [GlobalSetup]
    public void Setup()
    {
        string root = RepositoryRoot();
        m_showcase = Built(root, "src/Client.Showcase", "Client.Showcase.dll");
        m_client = Built(root, "src/Client.Desktop", "Client.Desktop.dll");
        m_bare = Built(root, "bench/BareWindow", "BareWindow.dll");
        m_work = Directory.CreateTempSubdirectory("startup-bench").FullName;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EndRun();
        if (m_server is { HasExited: false })
        {
            m_server.Kill(entireProcessTree: true);
            m_server.WaitForExit();
        }
        Directory.Delete(m_work, recursive: true);
    }

    /// <summary>Ends the measured process after its iteration: its shutdown is not part of the start.</summary>
    [IterationCleanup]
    public void EndRun()
    {
        if (m_running is not { } p)
            return;
        m_running = null;
        if (!p.HasExited)
            p.Kill(entireProcessTree: true);
        p.WaitForExit();
        p.Dispose();
    }

    [IterationSetup]
    public void FreshPersistentFolder()
    {
        string persistent = Path.Combine(m_work, "persistent");
        if (Directory.Exists(persistent))
            Directory.Delete(persistent, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public double BareWindow() => RunUntil(m_bare, "first frame", []);

    [Benchmark]
    public double ClientDefaultRun() => RunUntil(m_showcase, ScriptsStarted, [.. ClientArgs(), "--LocalServer:Folder=" + Path.Combine(m_work, "update")]);

    [IterationSetup(Target = nameof(ClientAgainstRunningServer))]
    public void StartServerOnce()
    {
        FreshPersistentFolder();
        if (m_server is not null)
            return;
        // The client's own local run once, kept alive: its update server then serves the next runs.
        (m_server, m_serverUrl, m_serverKey, m_serverPublicKey) = StartResidentServer();
    }

    [Benchmark]
    public double ClientAgainstRunningServer() => RunUntil(m_client, ScriptsStarted,
        [.. ClientArgs(), "--Client:RelServerUrl=" + m_serverUrl, "--Client:EncryptKey=" + m_serverKey],
        ("CLIENT_Client__ManifestPublicKey", m_serverPublicKey));

    private string[] ClientArgs() =>
    [
        "--Folders:Persistent=" + Path.Combine(m_work, "persistent"),
        "--Update:AutoConfirmDownload=true",
    ];

    /// <summary>
    /// Seconds from launch to the marker line; the measured time ends there too (the process is ended
    /// after the iteration, unmeasured).
    /// </summary>
    private double RunUntil(string dll, string marker, string[] args, params (string Name, string Value)[] env)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        foreach (var (name, value) in env)
            start.Environment[name] = value;
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var watch = Stopwatch.StartNew();
        var p = new Process { StartInfo = start };
        DataReceivedEventHandler look = (_, e) =>
        {
            if (e.Data is { } line && line.Contains(marker, StringComparison.Ordinal))
                seen.TrySetResult(watch.Elapsed.TotalSeconds);
        };
        p.OutputDataReceived += look;
        p.ErrorDataReceived += look;
        p.Start();
        m_running = p;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!seen.Task.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException(Path.GetFileName(dll) + " did not reach \"" + marker + "\"");
        return seen.Task.Result;
    }

    private (Process, string, string, string) StartResidentServer()
    {
        string content = Path.Combine(m_work, "resident");
        string key = "Bn7";
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(Path.GetDirectoryName(m_showcase)!, "LocalServer.dll"));
        foreach (string a in (string[])["--port", "0", "--content", content, "--key-env", "BENCH_LOCAL_KEY"])
            start.ArgumentList.Add(a);
        start.Environment["BENCH_LOCAL_KEY"] = key;
        start.Environment["LOCALSERVER_LocalServer__GamePort"] = "0";
        BuildResidentContent(content, key);
        var p = Process.Start(start)!;
        string url = "", publicKey = "";
        var pem = new System.Text.StringBuilder();
        bool inKey = false;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line.Contains("update and content server on ", StringComparison.Ordinal))
                url = line[(line.IndexOf(" on ", StringComparison.Ordinal) + 4)..].Split(' ')[0];
            if (line.StartsWith("-----BEGIN PUBLIC KEY", StringComparison.Ordinal))
                inKey = true;
            if (inKey)
                pem.AppendLine(line);
            if (line.StartsWith("-----END PUBLIC KEY", StringComparison.Ordinal))
                break;
        }
        publicKey = pem.ToString();
        return (p, url, key, publicKey);
    }

    private void BuildResidentContent(string update, string key)
    {
        string root = RepositoryRoot();
        string builder = Path.Combine(Path.GetDirectoryName(m_showcase)!, "ContentBuilder.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(builder);
        foreach (string a in (string[])["--content", Path.Combine(root, "content"), "--out", Path.Combine(m_work, "scratch"),
                     "--update-out", update, "--mode", "REL", "--small", "2"])
            start.ArgumentList.Add(a);
        start.Environment["CONTENT_CIPHER_KEY"] = key;
        using var p = Process.Start(start)!;
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("the content builder failed: " + p.StandardError.ReadToEnd());
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Client.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (Client.slnx) is not above " + AppContext.BaseDirectory);
    }

    private static string Built(string root, string project, string dll)
    {
        foreach (string configuration in (string[])["Release", "Debug"])
        {
            string path = Path.Combine(root, project, "bin", configuration, "net10.0", dll);
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException(dll + " is not built; run bench/startup.sh");
    }
}
