using System.Collections;
using Engine;

/// <summary>
/// The frame-rate meter: measures the frame rate over half-second intervals, keeps the texts of the
/// developer overlay, and watches for a low average frame rate to choose a smaller resolution.
/// </summary>
public class FPS : Behaviour
{
    public static FPS? Instance
    {
        get => ClientSession.Current.Fps;
        set => ClientSession.Current.Fps = value;
    }

    public int originWidth;
    public int originHeight;

    /// <summary>Low-frame-rate watch: below 0 off; otherwise seconds spent with a low average.</summary>
    public static float avgCalDuration
    {
        get => ClientSession.Current.FpsLowRateWatch;
        set => ClientSession.Current.FpsLowRateWatch = value;
    }

    public float avgFPS = 30;
    public Vector2 resToSet;

    /// <summary>Texts for the scripts (the last sent network message, the window creation time).</summary>
    public static string netMsg
    {
        get => ClientSession.Current.FpsNetText;
        set => ClientSession.Current.FpsNetText = value;
    }

    public static string viewMsg
    {
        get => ClientSession.Current.FpsViewText;
        set => ClientSession.Current.FpsViewText = value;
    }

    public bool bShow;

    private float m_FPSUpdateInterval = 0.5f;
    private float m_AccumulatedFrames;
    private int m_FramesInInterval;
    private float m_TimeLeft;
    private float m_CurrentFPS;
    private int m_GUIStyleFontSize;
    private int m_GUIStyle2FontSize;
    internal readonly Rect m_Rect1 = new(20, 20, 70, 50);
    internal readonly Rect m_Rect2 = new(20, 70, 70, 50);
    internal readonly Rect m_Rect3 = new(20, 120, 70, 50);
    internal readonly Rect m_Rect4 = new(20, 170, 70, 50);
    private string m_strResolution = "";
    private string m_strFps = "FPS:0.00";
    private bool m_settingResolution;
    private ImmediateGuiHook? m_kGui;

    /// <summary>The build mode the overlay looks at (the client's own; a test scene may show the overlay).</summary>
    internal static System.Func<GameMode> OverlayBuildMode
    {
        get => ClientSession.Current.FpsOverlayBuildMode;
        set => ClientSession.Current.FpsOverlayBuildMode = value;
    }

    public float CurrentFPS => m_CurrentFPS;
    public string Resolution => m_strResolution;
    public int FontSize => m_GUIStyleFontSize;
    public int SmallFontSize => m_GUIStyle2FontSize;
    public Rect ResolutionRect => m_Rect1;
    public Rect FpsRect => m_Rect2;

    protected override void Awake()
    {
        Instance = this;
        originWidth = Screen.Width;
        originHeight = Screen.Height;
        m_TimeLeft = m_FPSUpdateInterval;
        ReCal();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Restarts the watch from the resolution the meter started with.</summary>
    public static void SetOrigin()
    {
        if (Instance is not { } fps)
            return;
        fps.resToSet = new Vector2(fps.originWidth, fps.originHeight);
        avgCalDuration = 0;
        fps.avgFPS = 30;
    }

    /// <summary>Font sizes and the resolution text from the current screen.</summary>
    public void ReCal()
    {
        m_GUIStyleFontSize = Screen.Width / 27;
        m_GUIStyle2FontSize = Screen.Width / 36;
        m_strResolution = Screen.Width + "*" + Screen.Height;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        m_TimeLeft -= dt;
        // A frame without time (time scale 0) says nothing about the frame rate.
        if (dt > 0)
        {
            m_AccumulatedFrames += Time.TimeScale / dt;
            m_FramesInInterval++;
        }
        if (m_TimeLeft < 0)
        {
            m_CurrentFPS = m_FramesInInterval > 0 ? m_AccumulatedFrames / m_FramesInInterval : 0;
            m_strFps = "FPS:" + m_CurrentFPS.ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
            m_TimeLeft = m_FPSUpdateInterval;
            m_AccumulatedFrames = 0;
            m_FramesInInterval = 0;
        }
        if (Input.GetKeyUp(KeyCode.Escape))
            bShow = !bShow;
        Watch(dt);
    }

    private void Watch(float dt)
    {
        ClientSession session = ClientSession.Current;
        if (session.FpsLowRateWatch < 0)
            return;
        avgFPS = (avgFPS + m_CurrentFPS) * 0.5f;
        if (avgFPS >= 20)
        {
            if (session.FpsLowRateWatch > 0)
                session.FpsLowRateWatch = 0;
            return;
        }
        session.FpsLowRateWatch += dt;
        if (!(session.FpsLowRateWatch > 10))
            return;
        int width = Screen.Width;
        int target;
        if (width > 720)
            target = 720;
        else if (width > 640)
            target = 640;
        else
        {
            session.FpsLowRateWatch = -1;
            return;
        }
        resToSet = new Vector2(target, (int)((float)target / width * Screen.Height));
        session.FpsLowRateWatch = 0;
        avgFPS = 30;
    }

    /// <summary>Applies the resolution the watch chose; one at a time.</summary>
    public IEnumerator setResolution()
    {
        if (m_settingResolution)
            yield break;
        m_settingResolution = true;
        try
        {
            if (Screen.Width != (int)resToSet.x)
            {
                Screen.SetResolution((int)resToSet.x, (int)resToSet.y, FullScreenMode.FullScreenWindow);
                yield return null;
                ReCal();
            }
        }
        finally
        {
            m_settingResolution = false;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            return;
        // The window keeps its mode: a desktop window must not turn full-screen when it comes back.
        Screen.SetResolution(Screen.Width, Screen.Height, Screen.FullScreenMode);
        ReCal();
    }

    /// <summary>Whether the developer overlay shows (never in the release and beta builds).</summary>
    public bool ShowsOverlay =>
        OverlayBuildMode() is not (GameMode.REL or GameMode.BETA)
        && AppConst.ServerChannelID != AppConst.betaChannelID && !AppConst.IsPublicTest && bShow;

    /// <summary>The overlay's frame-rate text.</summary>
    public string FpsText => "<color=red>" + m_strFps + "</color>";

    protected override void OnEnable() => (m_kGui ??= new ImmediateGuiHook(OnGUI)).Attach();

    protected override void OnDisable() => m_kGui?.Detach();

    /// <summary>The overlay: the resolution, and below it the frame rate in red (<see cref="FpsText"/>).</summary>
    private void OnGUI()
    {
        ImmediateGui? gui = m_kGui?.Gui;
        if (gui is null || !ShowsOverlay)
            return;
        gui.Label(m_Rect1, m_strResolution, Color.white, m_GUIStyleFontSize, GuiAnchor.UpperLeft);
        gui.Label(m_Rect2, m_strFps, Color.red, m_GUIStyleFontSize, GuiAnchor.UpperLeft);
    }
}
