using Engine;
using Engine.Assets;

public class AppFacade : Facade
{
    private AppCmds? m_kAppCmds;

    public static int m_NiceDeviceLevel
    {
        get => ClientSession.Current.NiceDeviceLevel;
        set => ClientSession.Current.NiceDeviceLevel = value;
    }

    public static int m_NiceProcessorFrequency
    {
        get => ClientSession.Current.NiceProcessorFrequency;
        set => ClientSession.Current.NiceProcessorFrequency = value;
    }

    public static float m_ScreenWidth
    {
        get => ClientSession.Current.NiceScreenWidth;
        set => ClientSession.Current.NiceScreenWidth = value;
    }

    public static float m_ScreenHeight
    {
        get => ClientSession.Current.NiceScreenHeight;
        set => ClientSession.Current.NiceScreenHeight = value;
    }

    private LogManager? m_LogMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetworkMgr;
    private AssetBundleManager? m_ABMgr;
    private LanguageManager? m_lanMgr;
    private DataManager? m_dataMgr;
    private SceneLoadManager? m_sceneLoadMgr;

    public static AppFacade Instance
    {
        get
        {
            ClientSession session = ClientSession.Current;
            return session.Facade ??= new AppFacade();
        }
    }

    protected override void InitFramework()
    {
        base.InitFramework();
    }

    public LogManager? LogMgr => Cached(ref m_LogMgr);
    public ResourceManager? ResMgr => Cached(ref m_ResMgr);
    public NetworkManager? NetworkMgr => Cached(ref m_NetworkMgr);
    public AssetBundleManager? ABMgr => Cached(ref m_ABMgr);
    public LanguageManager? LanMgr => Cached(ref m_lanMgr);
    public DataManager? DataMgr => Cached(ref m_dataMgr);
    public SceneLoadManager? SceneLoadMgr => Cached(ref m_sceneLoadMgr);

    private T? Cached<T>(ref T? cache) where T : Component
    {
        if (!EngineObject.IsAlive(cache))
            cache = GetManager<T>();
        return cache;
    }

    /// <summary>
    /// Runs the start-up command once: the first managers, then the hot update. On a device that is not
    /// capable the shader level of detail is capped at 400 (each call does this step).
    /// </summary>
    public void StartUp()
    {
        m_kAppCmds ??= new AppCmds();
        SendCommand(NotiConst.START_UP);
        m_kAppCmds.RemoveCommand(NotiConst.START_UP);
        if (!IsNiceDevice())
            Shader.GlobalMaximumLOD = 400;
    }

    /// <summary><see cref="IsNiceDevice(int, int, float, float)"/> for this device and screen.</summary>
    public static bool IsNiceDevice() =>
        IsNiceDevice(SystemInfo.GraphicsShaderLevel, SystemInfo.ProcessorFrequency, Screen.Width, Screen.Height);

    /// <summary>A capable device: shader level at least 50, processor at least 4000 MHz, screen at most 2160 × 1080.</summary>
    public static bool IsNiceDevice(int shaderLevel, int processorFrequency, float screenWidth, float screenHeight)
    {
        return shaderLevel >= m_NiceDeviceLevel && processorFrequency >= m_NiceProcessorFrequency
            && screenWidth <= m_ScreenWidth && screenHeight <= m_ScreenHeight;
    }
}
