namespace Engine;

/// <summary>
/// The screen: its size in pixels, density, orientation, safe area and sleep setting. The host sets
/// the size (window size on the desktop); <see cref="SetResolution(int, int, bool)"/> only records a
/// request that the host applies (and then reports the new size with <see cref="SetSize"/>).
/// </summary>
public static class Screen
{
    private static readonly object s_gate = new();
    private static int s_width = 1280;
    private static int s_height = 720;
    private static float s_dpi = 96f;
    private static int s_refreshRate = 60;
    private static Rect? s_safeArea;
    private static ResolutionRequest? s_request;
    private static FullScreenMode s_mode = FullScreenMode.Windowed;
    private static volatile int s_sleepTimeout = Engine.SleepTimeout.SystemSetting;
    private static ScreenOrientation s_orientation = ScreenOrientation.LandscapeLeft;

    public static int Width => s_width;
    public static int Height => s_height;

    /// <summary>Dots per inch of the display (96 unless the host knows better).</summary>
    public static float Dpi => s_dpi;

    public static Resolution CurrentResolution
    {
        get { lock (s_gate) return new Resolution(s_width, s_height, s_refreshRate); }
    }

    public static bool FullScreen
    {
        get => s_mode != FullScreenMode.Windowed;
        set => SetResolution(s_width, s_height, value);
    }

    public static FullScreenMode FullScreenMode => s_mode;

    /// <summary>Seconds without input before the screen dims; <see cref="Engine.SleepTimeout.NeverSleep"/> keeps it on.</summary>
    public static int SleepTimeout
    {
        get => s_sleepTimeout;
        set => s_sleepTimeout = value;
    }

    /// <summary>The client is a landscape game; the host may report another orientation.</summary>
    public static ScreenOrientation Orientation
    {
        get => s_orientation;
        set => s_orientation = value;
    }

    /// <summary>The part of the screen not covered by notches and rounded corners (the whole screen on the desktop).</summary>
    public static Rect SafeArea
    {
        get { lock (s_gate) return s_safeArea ?? new Rect(0f, 0f, s_width, s_height); }
    }

    public static void SetResolution(int width, int height, bool fullscreen)
        => SetResolution(width, height, fullscreen ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed, 0);

    public static void SetResolution(int width, int height, FullScreenMode mode, int preferredRefreshRate = 0)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            EngineConsole.LogWarning("SetResolution ignored: " + width + " x " + height + " is not a usable size");
            return;
        }
        lock (s_gate) s_request = new ResolutionRequest(width, height, mode, Math.Max(0, preferredRefreshRate));
    }

    // ---- host side --------------------------------------------------------------------------

    /// <summary>Takes the latest resolution request, if any (the host applies it).</summary>
    public static bool TryTakeResolutionRequest(out ResolutionRequest request)
    {
        lock (s_gate)
        {
            if (s_request is ResolutionRequest r)
            {
                request = r;
                s_request = null;
                return true;
            }
        }
        request = default;
        return false;
    }

    /// <summary>The screen (window) now has this size and mode.</summary>
    public static void SetSize(int width, int height, FullScreenMode? mode = null, int? refreshRate = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the screen size must be positive");
        lock (s_gate)
        {
            s_width = width;
            s_height = height;
            if (mode is FullScreenMode m) s_mode = m;
            if (refreshRate is > 0) s_refreshRate = refreshRate.Value;
        }
    }

    public static void SetDpi(float dpi)
    {
        if (!(dpi > 0f) || !float.IsFinite(dpi)) throw new ArgumentOutOfRangeException(nameof(dpi), "dpi must be positive");
        s_dpi = dpi;
    }

    /// <summary>A safe area other than the whole screen (null: the whole screen).</summary>
    public static void SetSafeArea(Rect? safeArea)
    {
        lock (s_gate) s_safeArea = safeArea;
    }
}
