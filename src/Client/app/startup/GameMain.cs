using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Assets;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The client's entry point, on the root object "GameMain" of the first scene. At creation it prepares
/// the process (kept across scene loads, screen never sleeps, notch and UI-root fit, low-memory class);
/// on the first frame it starts analytics and the start-up task, which waits for the network, starts
/// the SDK and hands over to the facade. For the rest of the run it releases memory after 15 s without
/// a touch, reacts to the low-memory event and turns the Back key into the SDK's exit flow.
/// </summary>
public class GameMain : Behaviour
{
    public const float IdleReleaseSeconds = 15;

    /// <summary>Automatic analytics events: application start 1, end 2, install 32.</summary>
    public const int AnalyticsAutoTrackMask = 35;

    /// <summary>Low-memory threshold in MB.</summary>
    public static int nLowMemory
    {
        get => ClientSession.Current.LowMemoryMegabytes;
        set => ClientSession.Current.LowMemoryMegabytes = value;
    }

    /// <summary>UI size in reference units.</summary>
    public int realWidth;
    public int realHeight;

    /// <summary>Idle timer: seconds since the last touch or the last memory release.</summary>
    public float clearInterval;

    /// <summary>Memory release allowed; the match engine thread holds it false while it runs.</summary>
    [NotInTemplate]
    public volatile bool clearIntervalFlag = true;

    /// <summary>The update screen, set in the scene.</summary>
    public HotupdateUI? m_HotupdateUI;

    public GameMode m_gameMode;
    public bool m_useAssetsBundle;

    private static readonly CacheMgr<Sprite>.DelKeep s_keepSmallSprite = static s => s.Rect.width * s.Rect.height < 4096;
    private static readonly object[] NoArgs = [];
    private static readonly JsonSerializerOptions s_eventJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Longest time, in real seconds from the first frame, that the start-up runs its frames fast. Its
    /// stages each wait one frame, so frames at the game's rate would only make the start slower;
    /// past this (a road that never reaches the scripts) the game's rate applies again.
    /// </summary>
    public const double StartupFastFramesSeconds = 10;

    private double m_startupFastUntil;
    private bool m_startupWaitsForTime;
    private Action<bool>? m_clearIntervalWriter;
    private UnattendedUpdateScreen? m_unattended;

    /// <summary>The native services of the start-up.</summary>
    public static IStartupPlatform Platform
    {
        get => ClientSession.Current.StartupPlatform;
        set => ClientSession.Current.StartupPlatform = value;
    }

    public static GameMain? Instance => ClientSession.Current.GameMain;

    public static GameMode GameMode => GameMode.REL;

    public static bool UseAssetsBundle => true;

    /// <summary>
    /// When set, the update screen answers the download-size question by itself, for runs nobody watches
    /// (the desktop setting Update:AutoConfirmDownload); off for players.
    /// </summary>
    public static bool AutoConfirmDownload
    {
        get => ClientSession.Current.AutoConfirmDownload;
        set => ClientSession.Current.AutoConfirmDownload = value;
    }

    /// <summary>The update screen the start-up and the hot update drive.</summary>
    public IStartupScreen? HotupdateUI
    {
        get
        {
            if (m_HotupdateUI is not { } screen || !IsAlive(screen))
                return null;
            if (!AutoConfirmDownload)
                return screen;
            if (m_unattended?.Screen != screen)
                m_unattended = new UnattendedUpdateScreen(screen, this);
            return m_unattended;
        }
    }

    /// <summary>The fit measured at creation.</summary>
    public UiRootFit Fit { get; private set; }

    protected override void Awake()
    {
        ClientSession.Current.GameMain = this;
        DontDestroyOnLoad(GameObject);
        SetResourceLoadType();
        Application.LowMemory += OnLowMemory;
        m_clearIntervalWriter = value => clearIntervalFlag = value;
        Vardek.Game.GameController.ClearIntervalFlagChanged = m_clearIntervalWriter;
        Vardek.Game.MatchWiring.Install();
        Screen.SleepTimeout = SleepTimeout.NeverSleep;

        AppConst.IsIphoneX = Platform.CheckIsNotch();
        float notch = AppConst.IsIphoneX ? Platform.GetNotchHeight() : 0f;
        AppConst.IsBottomUp = true;
        FitUiRoot(notch);

        Tweens.DefaultUnscaledTime = true;

        if (SystemInfo.SystemMemorySize < nLowMemory)
        {
            AppConst.IsLowMemoryDevice = true;
            GenBlur.bClose = true;
        }
    }

    private void FitUiRoot(float notch)
    {
        GameObject? uiRoot = UiRootLayout.Find("GameMain/UIRoot");
        RectTransform? canvasRoot = UiRootLayout.Rect(UiRootLayout.Find("GameMain/UIRoot/CanvasRoot"));
        if (!UiRootLayout.TryGetReferenceWidth(uiRoot, out float referenceWidth) || canvasRoot is null)
        {
            EngineConsole.LogError("GameMain: the first scene lacks \"GameMain/UIRoot\" with its canvas scaler or \"GameMain/UIRoot/CanvasRoot\" with its layout rectangle; the UI is not fitted");
            return;
        }
        UiRootFit fit = UiRootFit.Compute(Screen.Width, Screen.Height, referenceWidth, AppConst.IsIphoneX, notch);
        realWidth = fit.RealWidth;
        realHeight = fit.RealHeight;
        fit.Apply(canvasRoot);
        Fit = fit;
        FullScreen.InitSizeData(UiRootFit.DesignHeight, fit.FullScreenScale);
    }

    protected override void OnDestroy()
    {
        Application.LowMemory -= OnLowMemory;
        if (Vardek.Game.GameController.ClearIntervalFlagChanged == m_clearIntervalWriter)
            Vardek.Game.GameController.ClearIntervalFlagChanged = null;
        ClientSession session = ClientSession.Current;
        if (session.GameMain == this)
            session.GameMain = null;
    }

    protected override void Start()
    {
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Time.TargetFrameRate = AppConst.GameFrameRate;
        m_startupFastUntil = Time.RealtimeSinceStartupAsDouble + StartupFastFramesSeconds;
        PaceStartup();
        StartAnalytics();
        Platform.PreInitAttribution(AppConst.GetReYunKey());
        StartTask("GameStart", GameStart());
    }

    private void StartAnalytics()
    {
        Platform.StartAnalytics(GameObject, AnalyticsAutoTrackMask);
        var data = new JsonObject
        {
            ["my_deviceId"] = Platform.AnalyticsDeviceId,
            ["my_deviceModel"] = SystemInfo.DeviceModel,
            ["my_channel"] = AppConst.ServerChannelID,
        };
        Platform.Track("app_start", data.ToJsonString(s_eventJson));
    }

    private static bool NetworkReachable => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>The start-up task: network, then the SDK; without a network after 5 s the retry dialog.</summary>
    public IEnumerator GameStart()
    {
        if (NetworkReachable)
        {
            InitSDK();
            yield return null;
            yield break;
        }
        m_startupWaitsForTime = true;
        PaceStartup();
        yield return Wait.Seconds(5);
        m_startupWaitsForTime = false;
        PaceStartup();
        if (NetworkReachable)
        {
            InitSDK();
            yield return null;
            yield break;
        }
        ShowState(UpdateScreenStates.Network_Error_Retry, () => StartTask("GameStart", GameStart()));
        yield return null;
    }

    public void InitSDK() => Platform.InitSDK(OnSdkInited, OnSdkInitFailed);

    private void OnSdkInited()
    {
        AppFacade.Instance.StartUp();
    }

    private void OnSdkInitFailed(string message)
    {
        if (HotupdateUI is ISdkStartScreen screen)
        {
            screen.SetDescription(message ?? "");
            screen.SetState(UpdateScreenStates.Default, Platform.InitFailedExit);
            return;
        }
        EngineConsole.LogError("GameMain: the SDK failed to start and there is no update screen to say so: " + message);
        Platform.InitFailedExit();
    }

    private void ShowState(int state, Action callback)
    {
        if (HotupdateUI is { } screen)
            screen.SetState(state, callback, NoArgs);
        else
            EngineConsole.LogError("GameMain: no update screen to show state " + state);
    }

    /// <summary>True from the first frame until the start-up has ended (see <see cref="StartupEnded"/>).</summary>
    public bool StartupRunning => m_startupFastUntil > 0;

    /// <summary>The start-up has ended: the scripts run, or their start failed. Frames go at the game's rate from now on.</summary>
    public void StartupEnded()
    {
        m_startupFastUntil = 0;
        PaceStartup();
    }

    // While the start-up runs, frames run fast, except while it waits for the player (a dialog of the
    // update screen is open, unless the unattended run is answering it) or for time to pass: frames
    // then go at the game's rate.
    private void PaceStartup()
    {
        bool waits = m_startupWaitsForTime
            || (m_HotupdateUI is { } screen && IsAlive(screen) && screen.WaitsForPlayer && m_unattended is not { Answering: true });
        if (EngineRuntime.Current is { } runtime)
            runtime.FastFramesUntil = waits ? 0 : m_startupFastUntil;
    }

    protected override void Update()
    {
        if (m_startupFastUntil > 0)
            PaceStartup();
        clearInterval += Time.DeltaTime;
        if (clearInterval > IdleReleaseSeconds && clearIntervalFlag)
            ReleaseMemory();
        if (Input.TouchCount > 0 || Input.GetMouseButtonDown(0))
            clearInterval = 0;
        else if (Input.GetKeyUp(KeyCode.Escape))
            Platform.ExitSDK();
    }

    /// <summary>Drops cached templates and sprites unused for a second, unreferenced assets, and Lua garbage.</summary>
    public void ReleaseMemory()
    {
        CacheMgr<PrefabCache>.Instance.Clear(1, 0, null);
        if (AppConst.IsLowMemoryDevice)
            CacheMgr<Sprite>.Instance.Clear(1, 0, null);
        else
            CacheMgr<Sprite>.Instance.Clear(1, 20, s_keepSmallSprite);
        StartupHooks.UnloadUnusedAssets?.Invoke();
        if (AppFacade.Instance.GetManager<LuaManager>() is { LuaState.IsClosed: false } lua)
            lua.LuaGC();
        clearInterval = 0;
    }

    /// <summary>The engine's low-memory event: the next frame releases (when allowed).</summary>
    public void OnLowMemory() => clearInterval = IdleReleaseSeconds;

    public static void SetResourceLoadType() => ResourceManager.m_gameLoadType = ResourceLoadLocation.Streaming;
}
