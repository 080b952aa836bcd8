using System.Diagnostics;

namespace Engine.Desktop.Tests;

/// <summary>
/// Runs the built showcase (the client's road or a scene, with its scripted driver) in a child process
/// (so its statics stay its own) over the shipped content, without the local server, for a few frames,
/// ending with a screenshot in the run's folder.
/// </summary>
internal static class ShippedClientRun
{
    public static string ShippedContent()
    {
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string client = here.Replace(Path.Combine("tests", "Engine.Desktop.Tests"), Path.Combine("src", "Client.Desktop"), StringComparison.Ordinal);
        return Path.Combine(client, "StreamingAssets");
    }

    /// <summary>The exit code, everything the client wrote, and the screenshot's path.</summary>
    public static (int Exit, string Log, string Shot) Run(string folder, string shotName, params string[] arguments)
    {
        string shot = Path.Combine(folder, shotName);
        var (exit, log) = RunClient(folder, ShippedContent(), ["--width", "1280", "--height", "720", .. arguments, "--screenshot", shot]);
        return (exit, log, shot);
    }

    /// <summary>
    /// Runs the client in <paramref name="folder"/> (its persistent folder below it) over the given content
    /// without the local server; the exit code and everything it wrote.
    /// </summary>
    public static (int Exit, string Log) RunClient(string folder, string content, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Client.Showcase.dll"));
        foreach (string a in (string[])[$"--Folders:Content={content}", $"--Folders:Persistent={Path.Combine(folder, "persistent")}",
                     "--LocalServer:Enabled=false", "--Window:Msaa=false", .. arguments])
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the client did not end within three minutes");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result + err.Result);
    }
}
