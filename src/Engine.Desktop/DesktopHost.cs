using System.Runtime.InteropServices;
using Engine.Desktop.Rendering;
using Engine.Desktop.Text;
using Engine.Hosting;

namespace Engine.Desktop;

// Inside the namespace, so it wins over the engine's own types.
using Raylib_cs;

/// <summary>
/// Runs the engine's frame loop in a native window. Each frame: window focus, minimising and
/// size go to the engine, the engine runs its frame and draws through the
/// <see cref="DesktopRenderer"/> in its render phase, the frame is presented, and the host waits
/// for the next one at the engine's target frame rate (its own fast rate while the engine asks for
/// fast frames). Closing the window (or Ctrl+C, or the
/// end a <see cref="IFrameHook"/> asks for) asks the engine to quit; the run then ends through the engine's normal
/// destroy path while the window still exists, so objects can release what they drew with.
/// </summary>
public sealed class DesktopHost
{
    // The client's exit codes, one table (the README lists them): Run gives 0, 1 and 3, the start-up around it the others.

    /// <summary>Done: the window was closed, or a driven run ended.</summary>
    public const int ExitOk = 0;

    /// <summary>No window could be opened (no display, or no OpenGL 3.3).</summary>
    public const int ExitNoWindow = 1;

    /// <summary>Settings that stop the start: a bad command line or settings.</summary>
    public const int ExitBadSettings = 2;

    /// <summary>A screenshot could not be written.</summary>
    public const int ExitScreenshotFailed = 3;

    /// <summary>The local update server cannot be prepared or the first scene cannot be loaded.</summary>
    public const int ExitStartFailed = 4;

    /// <summary>A capture run (Smoke:MatchShots) ended with a screenshot whose trigger never fired.</summary>
    public const int ExitShotMissing = 5;

    /// <summary>Another client runs on the same persistent or local-server folder.</summary>
    public const int ExitFolderInUse = 6;

    /// <summary>Frames per second while the engine asks for fast frames (<see cref="EngineRuntime.FastFramesUntil"/>).</summary>
    public const int FastFrameRate = 240;

    private readonly DesktopHostOptions _options;
    private volatile bool _stopRequested;
    private readonly List<IDisposable> _releasedAtEnd = new();

    public DesktopHost(DesktopHostOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        Runtime = new EngineRuntime { TargetFrameRate = options.TargetFrameRate };
        Input = new InputDriver();
        Renderer = new DesktopRenderer();
        Loop = new EngineLoop(Runtime, Renderer);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The input the window feeds; installed as <see cref="InputDriver.Current"/> for the run.</summary>
    public InputDriver Input { get; }

    public EngineLoop Loop { get; }

    public DesktopRenderer Renderer { get; }

    /// <summary>The text font (set once the window is open).</summary>
    public GlyphFont? Font { get; private set; }

    /// <summary>The drawing back ends and standard passes (set once the window is open).</summary>
    public DesktopGraphics? Graphics { get; private set; }

    /// <summary>Frames the engine has run.</summary>
    public int FrameCount { get; private set; }

    /// <summary>
    /// Releases <paramref name="drawing"/> when the run ends, after the engine's destroy path and while
    /// the window's GL context still exists, for what a boot made to draw with.
    /// </summary>
    public void ReleaseAtEnd(IDisposable drawing) => _releasedAtEnd.Add(drawing);

    /// <summary>Asks the run to end after the current frame, as closing the window does. Thread safe.</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>
    /// Opens the window and runs frames until the engine quits. <paramref name="boot"/> runs once
    /// the window, the font and the graphics exist, before the first frame, to set the game up.
    /// <paramref name="hook"/>, when given, is called after every frame (<see cref="IFrameHook"/>).
    /// </summary>
    public int Run(Action<DesktopHost> boot, IFrameHook? hook = null)
    {
        ArgumentNullException.ThrowIfNull(boot);
        using DesktopWindow? window = DesktopWindow.Open(_options);
        if (window is null) return ExitNoWindow;

        var problems = new List<string>();
        List<string> fonts = FontLocator.FindChain(_options.FontPath, _options.LatinFontPath, _options.ContentFolder ?? Application.StreamingAssetsPath, problems);
        foreach (string problem in problems) EngineConsole.LogWarning(problem);
        using GlyphFont font = GlyphFont.Open(fonts, _options.FontSize, EngineConsole.LogWarning);
        if (font.HasFontFile) EngineConsole.Log("Fonts: " + string.Join(", ", font.Paths));
        Font = font;

        // Ctrl+C and a polite kill end the run the same way as closing the window.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        EngineRuntime.Current = Runtime;
        InputDriver.Current = Input;
        ReportScreen(window);
        using DesktopGraphics graphics = DesktopGraphics.Install(Runtime, Renderer, font);
        Graphics = graphics;
        EngineConsole.Log("GL renderer: " + GlNative.Renderer() + "; skinned meshes skinned " + (graphics.Cameras.GpuSkinningEnabled ? "in the vertex stage" : "on the CPU"));
        using RaylibAudioDevice? audio = _options.NoAudio ? null : RaylibAudioDevice.TryOpen();
        Runtime.AudioDevice = audio is null ? NullAudioDevice.Instance : audio;
        EngineConsole.Log("Audio device: " + Runtime.AudioDevice.Name);
        int exit = ExitOk;
        try
        {
            boot(this);
            exit = RunFrames(window, font, hook);
        }
        finally
        {
            Loop.Shutdown(); // OnDisable / OnDestroy of everything, with the GL context still current
            Runtime.AudioDevice = NullAudioDevice.Instance;
            foreach (IDisposable drawing in _releasedAtEnd) drawing.Dispose();
            _releasedAtEnd.Clear();
            Font = null;
            Graphics = null;
            if (EngineRuntime.Current == Runtime) EngineRuntime.Current = null;
        }
        return exit;
    }

    private int RunFrames(DesktopWindow window, GlyphFont font, IFrameHook? hook)
    {
        var pacer = new FramePacer();
        var input = new RaylibInput();
        string? profilePath = Environment.GetEnvironmentVariable(FrameProfile.EnvironmentVariable);
        FrameProfile? profile = string.IsNullOrWhiteSpace(profilePath) ? null : new FrameProfile();
        FrameProfile.PhaseMarks? marks = profile is null ? null : new FrameProfile.PhaseMarks(Runtime, profile);
        Renderer.Profile = profile;
        if (Graphics is not null) Graphics.Cameras.Profile = profile;
        int width = window.Width, height = window.Height;
        // a driven run runs every frame: nobody is there to bring the window back
        bool driven = hook is not null;
        HookedFrame frame = new(TryCapture);
        bool focused = window.Focused, minimised = window.Minimized;
        int exit = ExitOk;
        Runtime.SetFocus(focused);

        while (true)
        {
            if (window.CloseRequested || _stopRequested) Loop.RequestQuit();
            if (Loop.IsQuitRequested) break;

            float delta = pacer.BeginFrame();
            if (hook is not null && hook.FixedFrameTime > 0f) delta = hook.FixedFrameTime;
            if (window.Focused != focused) Runtime.SetFocus(focused = window.Focused);
            if (window.Minimized != minimised) Runtime.SetPause(minimised = window.Minimized);

            // A minimised window, or an unfocused one of a game that does not run in the
            // background, runs no frames; events are still read so it can come back.
            if (!driven && (minimised || (!focused && !Application.RunInBackground)))
            {
                Raylib.PollInputEvents();
                Thread.Sleep(50);
                continue;
            }

            ApplyResolutionRequest(window);
            if (window.Width != width || window.Height != height)
            {
                width = window.Width;
                height = window.Height;
                ReportScreen(window);
            }
            input.Feed(Input, height);
            if (frame.Pointer is { } pointer)
            {
                Input.SetMousePosition(new Vector2(pointer.At.x, height - pointer.At.y));
                Input.SetMouseButton(0, pointer.Pressed);
                frame.Pointer = null;
            }

            profile?.BeginFrame();
            font.Apply();
            Raylib.BeginDrawing();
            try
            {
                marks?.Start();
                Loop.RunFrame(delta);
                marks?.Finish();
                FrameCount++;
                if (hook is not null)
                {
                    frame.Number = FrameCount;
                    hook.OnFrame(frame);
                    if (frame.CaptureFailed) exit = ExitScreenshotFailed;
                    frame.CaptureFailed = false;
                    if (frame.StopRequested) Loop.RequestQuit();
                }
            }
            finally
            {
                long swap = FrameProfile.Now();
                Raylib.EndDrawing(); // presents and reads the window's events
                profile?.Add(FramePart.Swap, swap);
                profile?.EndFrame();
            }
            int rate = Loop.TargetFrameRate;
            pacer.TargetFrameRate = Runtime.FastFrames && rate > 0 ? Math.Max(rate, FastFrameRate) : rate;
            pacer.WaitForNextFrame();
        }
        if (profile is not null && profilePath is not null)
        {
            profile.WriteCsv(profilePath);
            EngineConsole.Log("Frame profile written: " + Path.GetFullPath(profilePath) + " (" + profile.FrameCount + " frames)");
        }
        return exit;
    }

    private static void ReportScreen(DesktopWindow window)
    {
        if (window.Width <= 0 || window.Height <= 0) return; // minimised on some systems
        Screen.SetSize(window.Width, window.Height, window.Fullscreen ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed, window.RefreshRate);
        Screen.SetDpi(96f * window.DpiScale);
    }

    /// <summary>Applies the game's latest resolution request to the window.</summary>
    private static void ApplyResolutionRequest(DesktopWindow window)
    {
        if (!Screen.TryTakeResolutionRequest(out ResolutionRequest request)) return;
        bool full = request.Mode is FullScreenMode.FullScreenWindow or FullScreenMode.ExclusiveFullScreen;
        if (full != window.Fullscreen) window.ToggleFullscreen();
        if (!full && request.Mode == FullScreenMode.MaximizedWindow) window.Maximize();
        else if (!full) window.Resize(request.Width, request.Height);
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        RequestStop();
    }

    private static bool TryCapture(string path)
    {
        try
        {
            ScreenCapture.WritePng(path);
            EngineConsole.Log("Screenshot written: " + Path.GetFullPath(path));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineConsole.LogError("Screenshot '" + path + "' could not be written: " + e.Message);
            return false;
        }
    }
}
