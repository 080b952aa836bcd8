namespace Engine.Desktop;

// Inside the namespace, so these win over the engine's own math and colour types.
using Raylib_cs;

/// <summary>The native window and its GL context. One per process.</summary>
public sealed class DesktopWindow : IDisposable
{
    private static bool s_open;
    private bool _disposed;

    private DesktopWindow() { }

    /// <summary>True when a display server can be reached (X11 or Wayland; always true off Linux).</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window, or returns null and says why
    /// (no display, no OpenGL 3.3, a window already open) on the engine console.
    /// </summary>
    private const int OpenAttempts = 4;

    public static DesktopWindow? Open(DesktopHostOptions options)
    {
        if (s_open)
        {
            EngineConsole.LogError("A window is already open in this process.");
            return null;
        }
        if (!DisplayAvailable)
        {
            EngineConsole.LogError("No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run under X11 or Wayland, or headless with xvfb-run.");
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        // A busy display server can refuse a connection for a moment; a few tries tell that from a
        // display that is really unusable.
        for (int attempt = 1; ; attempt++)
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (Raylib.IsWindowReady())
                break;
            if (attempt == OpenAttempts)
            {
                EngineConsole.LogError("The window could not be opened (the display refused it or OpenGL 3.3 is missing).");
                return null;
            }
            EngineConsole.LogWarning("The display refused the window; trying again (" + attempt + " of " + OpenAttempts + ")");
            Thread.Sleep(250 * attempt);
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's Back key, not a quit
        Raylib.SetWindowMinSize(320, 240);
        s_open = true;
        return new DesktopWindow();
    }

    /// <summary>True once the user asked the window to close.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool Focused => Raylib.IsWindowFocused();
    public bool Minimized => Raylib.IsWindowMinimized();

    /// <summary>Borderless full-screen window on the current monitor.</summary>
    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Refresh rate of the monitor the window is on (0 when unknown).</summary>
    public int RefreshRate => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    /// <summary>The display's scale (1 at 96 dpi).</summary>
    public float DpiScale
    {
        get
        {
            float scale = Raylib.GetWindowScaleDPI().X;
            return scale > 0 && float.IsFinite(scale) ? scale : 1f;
        }
    }

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public void Maximize() => Raylib.MaximizeWindow();

    public void Resize(int width, int height) => Raylib.SetWindowSize(Math.Max(width, 320), Math.Max(height, 240));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.CloseWindow();
        s_open = false;
    }
}
