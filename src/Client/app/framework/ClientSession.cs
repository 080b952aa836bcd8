using Engine;
using Engine.Assets;
using Engine.UI;
using LuaBridge;

/// <summary>
/// The state of one client run: the facade and its singletons, the start-up's flags and services, the
/// caches, the screen fit and the platform bridge. The scripts' static names (<c>AppFacade.Instance</c>,
/// <c>AppConst.IsIOSReview</c>, <c>X.Instance</c>, …) read and write the current session; a run makes
/// its session once with <see cref="Begin"/>, and everything it holds starts from its defaults there.
/// </summary>
/// <remarks>
/// A session is current for the flow that began it: the thread that called <see cref="Begin"/> and
/// every thread and task started from there (the run's main thread and the threads it starts). A
/// second run in the same process (a test) has its own beside it; code whose flow began none shares
/// one process-wide session.
/// </remarks>
public sealed class ClientSession : IDisposable
{
    private static readonly AsyncLocal<ClientSession?> s_flow = new();
    private static ClientSession? s_process;

    private readonly ClientSession? m_previous;
    private bool m_ended;

    private ClientSession(ClientSession? previous) => m_previous = previous;

    /// <summary>
    /// The session the static names work on: the one <see cref="Begin"/> made last in this flow, else
    /// the process-wide one (made on first use). Read it once per call on frequent paths.
    /// </summary>
    public static ClientSession Current => s_flow.Value ?? Volatile.Read(ref s_process) ?? First();

    private static ClientSession First()
    {
        Interlocked.CompareExchange(ref s_process, new ClientSession(null), null);
        return s_process!;
    }

    /// <summary>Makes a fresh session, every piece at its default, and makes it current in this flow until it is disposed.</summary>
    public static ClientSession Begin()
    {
        var session = new ClientSession(s_flow.Value);
        s_flow.Value = session;
        return session;
    }

    /// <summary>Ends the session: the one current before it is current again.</summary>
    public void Dispose()
    {
        if (m_ended)
            return;
        m_ended = true;
        if (s_flow.Value == this)
            s_flow.Value = m_previous;
    }

    // ---- framework ------------------------------------------------------------------------------

    internal AppFacade? Facade;
    internal int NiceDeviceLevel = 50;
    internal int NiceProcessorFrequency = 4000;
    internal float NiceScreenWidth = 2160;
    internal float NiceScreenHeight = 1080;

    // ---- start-up -------------------------------------------------------------------------------

    internal GameMain? GameMain;
    internal int LowMemoryMegabytes = 1536;
    internal IStartupPlatform StartupPlatform = new PlatformStartup();
    internal bool AutoConfirmDownload;
    internal Action? UnloadUnusedAssets = StartupHooks.CollectGarbage;

    internal readonly object ClientTagLock = new();
    internal string? ClientTag;
    internal Func<string, object?> LoadBuiltInClientTag = AppClientTagUtil.LoadFromBuiltinResources;

    internal string? PersistentFolder;

    internal FPS? Fps;
    internal float FpsLowRateWatch = -1;
    internal string FpsNetText = "";
    internal string FpsViewText = "";
    internal Func<GameMode> FpsOverlayBuildMode = static () => global::GameMain.GameMode;

    internal bool IsIOSReview = true;
    internal bool IsAndroidReview = true;
    internal bool IsIphoneX;
    internal bool IsBottomUp;
    internal bool IsLowMemoryDevice;
    internal bool IsSDKInited;
    internal string[] EncryptList = ["lua"];
    internal volatile AppSettings Settings = new();
    internal volatile Dictionary<int, string> ReYunKeys = new();

    internal TimeSpan DownloadDeadline = TimeSpan.FromSeconds(PatchingSettings.DefaultDownloadDeadlineSeconds);
    internal long MinimumDownloadRate = PatchingSettings.DefaultMinimumDownloadRate;

    // ---- windows and screen fit -----------------------------------------------------------------

    internal RectTransform? FullScreenUiRoot;
    internal Vector2 FullScreenCentre;
    internal Vector2 FullScreenScale = new(1, 1);
    internal bool FullScreenMeasured;
    internal FrameworkMk2.SceneLoader? SceneLoader;
    internal LanguageManagerEditor? LanguageEditor;
    internal int AudioId = -2;
    internal Func<string, EngineObject[]> LoadWindowFolder = CreateWndData.DefaultLoadFolder;

    // ---- resources and caches -------------------------------------------------------------------

    internal Dictionary<string, string>? SpriteAtlases;
    internal int ImageLoads;
    internal AsyncImageDownload? ImageDownload;
    internal ResourceLoadLocation GameLoadType = ResourceLoadLocation.Streaming;
    internal TimeSpan HttpTimeLimit = TimeSpan.FromSeconds(30);
    internal readonly Dictionary<Type, object> Caches = new();
    internal Func<long> CacheClock = CacheMgr.Monotonic;
    internal int MaxPictureBytes = WebImageCache.DefaultMaxPictureBytes;
    internal PixelBudget PictureDecoding = new(ImageCodec.DefaultMaxPixels);

    // ---- Lua host -------------------------------------------------------------------------------

    internal Action<LuaState> BindingLayer = LuaManager.DefaultBindingLayer;
    internal Func<string, byte[]?> ChunkSource = LuaManager.DefaultChunkSource;
    internal Action QuitGame = Application.Quit;
    internal long LuaMemoryLimitBytes = LuaState.DefaultMemoryLimitBytes;
    internal Func<Vector3, Ray?> ScreenPointToRay = LuaHelper.MainCameraRay;

    // ---- UI service library ---------------------------------------------------------------------

    internal GameObjectPool? FormationCardPool;
    internal GameObjectPool? PlayerPool;
    internal Dictionary<string, AnimationCurve> AnimationCurves = new();
    internal Dictionary<int, bool> ViewRecord = new();
    internal string LastGalleryStamp = "";
    internal int GalleryRepeat;
    internal bool BlurOff;
    internal Color BlurOffTint = new(0f, 0f, 0f, 0.7f);
    internal int BlurCaptures;
    internal CanvasGroup? GuideViewGroup;
    internal int BlurDownSample;
    internal float BlurSpread;
    internal int BlurIterations;
    internal HeadIconGenerator? HeadIconGenerator;
    internal Screen2DDrawer? Screen2DDrawer;

    // ---- platform -------------------------------------------------------------------------------

    internal SDKManager? SdkManager;
    internal string SdkAccountId = "";
    internal string SdkUserInfoAction = "";
    internal string SdkOrderInfoAction = "";
    internal int SdkLoginMethod = 1;
    internal Component? ShareSdk;
    internal Component? MobSdk;
    internal string SdkJavaClass = "";
    internal ScreenShot3D? ScreenShot3D;
    internal QuelletSDK.Core.QuelletCallback? SdkReceiver;
    internal Action AppQuitHandler = static () => Application.Quit();
    internal Func<DateTime> AnalyticsClock = static () => DateTime.Now;
    internal bool AttributionStarted;
    internal bool AttributionPreInited;
    internal readonly List<string> PushCalls = new();
    internal AndroidUtil? AndroidUtil;
    internal INativeBackend? NativeBackend;
    private DesktopNative? m_desktopNative;

    /// <summary>The run's desktop native side, made on first use (also from a worker).</summary>
    internal DesktopNative DesktopNative => LazyInitializer.EnsureInitialized(ref m_desktopNative);
}
