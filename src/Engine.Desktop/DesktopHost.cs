using System.Runtime.InteropServices;
using Engine.Desktop.Text;

namespace Engine.Desktop;

// Inside the namespace, so these win over the engine's own math and colour types.
using Raylib_cs;

/// <summary>
/// Runs the frame loop in a native window: opens it, feeds input, focus and size in, steps a
/// frame, draws it, presents it and paces to the target rate, until the window closes or the
/// smoke run has its frames.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>Exit codes of <see cref="Run"/>.</summary>
    public const int ExitOk = 0, ExitNoWindow = 1, ExitScreenshotFailed = 3;

    private readonly DesktopHostOptions _options;
    private readonly IHostLog _log;
    private volatile bool _stopRequested;

    public DesktopHost(DesktopHostOptions options, IHostLog log)
    {
        _options = options;
        _log = log;
    }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Asks the run to end after the current frame, as closing the window does. Thread safe.</summary>
    public void RequestStop() => _stopRequested = true;

    public int Run()
    {
        using DesktopWindow? window = DesktopWindow.Open(_options, _log);
        if (window is null) return ExitNoWindow;

        var problems = new List<string>();
        List<string> fonts = FontLocator.FindChain(_options.FontPath, _options.LatinFontPath, _options.ContentFolder, problems);
        foreach (string problem in problems) _log.Warning(problem);
        using GlyphFont font = GlyphFont.Open(fonts, _options.FontSize, _log.Warning);
        if (font.HasFontFile) _log.Info("Fonts: " + string.Join(", ", font.Paths));

        // Ctrl+C and a polite kill end the run the same way as closing the window.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        using var scene = new TestScene(font);
        var pacer = new FramePacer { TargetFrameRate = _options.TargetFrameRate };
        int smokeFrames = _options.SmokeFrames;
        int exit = ExitOk;

        while (!window.CloseRequested && !_stopRequested)
        {
            float delta = pacer.BeginFrame();
            font.Apply();

            Raylib.BeginDrawing();
            scene.Draw(delta);
            FrameCount++;

            bool last = smokeFrames > 0 && FrameCount >= smokeFrames;
            if (last && _options.ScreenshotPath is { } shot && !TryCapture(shot))
                exit = ExitScreenshotFailed;
            Raylib.EndDrawing();
            if (last) break;
            pacer.WaitForNextFrame();
        }
        return exit;
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        RequestStop();
    }

    private bool TryCapture(string path)
    {
        try
        {
            ScreenCapture.WritePng(path);
            _log.Info($"Screenshot written: {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Error($"Screenshot '{path}' could not be written: {e.Message}");
            return false;
        }
    }
}
