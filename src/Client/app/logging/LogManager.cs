using System.Globalization;
using Engine;

/// <summary>Shows each new critical line through the registered <see cref="LogBehaviour"/>, when there is one.</summary>
public class ScreenLogActor : ILogActor
{
    public const string ActorName = "ScreenActor";

    private LogBehaviour? m_kLogBehaviour;
    private readonly Thread? m_oMainThread;

    public ScreenLogActor(Thread? mainThread = null) => m_oMainThread = mainThread;

    public override string GetName() => ActorName;

    public override bool Log(string text) => Log(ELogLevel.ELL_CRI, text);

    public override bool Log(ELogLevel level, string text)
    {
        LogBehaviour? behaviour = m_kLogBehaviour;
        // The registry belongs to the main thread; other threads use only what was found there.
        if (!EngineObject.IsAlive(behaviour) && (m_oMainThread is null || m_oMainThread == Thread.CurrentThread))
            m_kLogBehaviour = behaviour = AppFacade.Instance.GetManager<LogBehaviour>();
        if (EngineObject.IsAlive(behaviour) && behaviour!.ScreenEnable && level == ELogLevel.ELL_CRI)
            behaviour.ScreenLog(text);
        return true;
    }
}

/// <summary>The client's log: one pipeline to the engine console, the on-screen display and the per-run log file.</summary>
public class LogManager : Manager
{
    /// <summary>The clock that names the log file.</summary>
    internal static Func<DateTime> StartClock = static () => DateTime.Now;

    private FileLogActor? m_kFileActor;
    private LogProcessor m_kLogProcessor = new();
    private bool m_bLogEnable = true;
    private bool m_bWriteFileLog = true;

    public bool LogEnable
    {
        get => m_bLogEnable;
        set => m_bLogEnable = value;
    }

    public bool WriteFileEnable
    {
        get => m_bWriteFileLog;
        set => m_bWriteFileLog = value;
    }

    public LogProcessor Processor => m_kLogProcessor;

    /// <summary>The log file of this run, or null when it could not be opened.</summary>
    public string? LogFileName => m_kFileActor?.FileName;

    public static string MakeLogFileName(string persistentFolder, DateTime start)
    {
        return string.Format(CultureInfo.InvariantCulture, "{0}/log_{1}.log", persistentFolder,
            start.ToString("yyyyMMdd_HH_mm_ss", CultureInfo.InvariantCulture));
    }

    /// <summary>The thread that made the last log manager: the main thread, which alone reads the registry.</summary>
    private static volatile Thread? s_mainThread;

    /// <summary>The registered log manager as the main thread last found it.</summary>
    private static volatile LogManager? s_registered;

    /// <summary>
    /// Writes a line through the registered log manager, or straight to the engine console while none
    /// is registered (before start-up, after it is gone, in tools). Any thread may write: the registry
    /// belongs to the main thread, so only the main thread looks the manager up; other threads (the
    /// match engine thread) use what it found last.
    /// </summary>
    public static void WriteLine(ELogLevel level, string text)
    {
        LogManager? log = Registered();
        if (log is not null)
            log.Write(level, text, null);
        else
            ConsoleLogActor.Write(level, text);
    }

    private static LogManager? Registered()
    {
        if (Thread.CurrentThread == s_mainThread)
            s_registered = AppFacade.Instance.LogMgr;
        LogManager? log = s_registered;
        return EngineObject.IsAlive(log) ? log : null;
    }

    protected override void Awake()
    {
        // Managers are made on the main thread, and this one is registered as it is made: a worker
        // thread's line reaches it even before the main thread has written one.
        s_mainThread = Thread.CurrentThread;
        s_registered = this;
        InitClientActor();
    }

    public void InitClientActor()
    {
        m_kLogProcessor = new LogProcessor();
        m_kLogProcessor.Init(LogProcessor.DefaultMask);
        m_kLogProcessor.RegisterLogActor(new ConsoleLogActor());
        m_kLogProcessor.RegisterLogActor(new ScreenLogActor(m_kLogProcessor.MainThread));
        string fileName = MakeLogFileName(AppConst.AssetBundlePatchDir, StartClock());
        try
        {
            m_kFileActor = new FileLogActor(fileName);
            m_kLogProcessor.RegisterLogActor(m_kFileActor);
        }
        catch (Exception ex)
        {
            m_kFileActor = null;
            EngineConsole.LogError("Log file " + fileName + " cannot be opened: " + ex.Message);
        }
    }

    protected override void OnDestroy()
    {
        CloseFile();
    }

    /// <summary>Flushes and closes the log file; later lines reach only the console and the screen.</summary>
    public void CloseFile()
    {
        FileLogActor? file = m_kFileActor;
        if (file is null)
            return;
        m_kLogProcessor.UnRegisterLogActor(file);
        file.UnInit();
        m_kFileActor = null;
    }

    public void Log(string format) => Write(ELogLevel.ELL_INF, format, null);
    public void Log(string format, params object?[] args) => Write(ELogLevel.ELL_INF, format, args);
    public void LogWarning(string format) => Write(ELogLevel.ELL_WRN, format, null);
    public void LogWarning(string format, params object?[] args) => Write(ELogLevel.ELL_WRN, format, args);
    public void LogError(string format) => Write(ELogLevel.ELL_CRI, format, null);
    public void LogError(string format, params object?[] args) => Write(ELogLevel.ELL_CRI, format, args);

    private void Write(ELogLevel level, string format, object?[]? args)
    {
        if (!m_bLogEnable)
            return;
        m_kLogProcessor.Log(level, ELogType.ELType_COMMON, false, format, args);
    }

    public void ColorLog(string color, string format, params object?[]? args)
    {
        if (!m_bLogEnable)
            return;
        m_kLogProcessor.Log(ELogLevel.ELL_INF, ELogType.ELType_COMMON, false,
            string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, format), args);
    }

    public void RedLog(string format) => ColorLog("red", format, null);
    public void RedLog(string format, params object?[] args) => ColorLog("red", format, args);
    public void YellowLog(string format) => ColorLog("yellow", format, null);
    public void YellowLog(string format, params object?[] args) => ColorLog("yellow", format, args);
    public void GreenLog(string format) => ColorLog("green", format, null);
    public void GreenLog(string format, params object?[] args) => ColorLog("green", format, args);
    public void BlackLog(string format) => ColorLog("black", format, null);
    public void BlackLog(string format, params object?[] args) => ColorLog("black", format, args);
    public void WhiteLog(string format) => ColorLog("#FFFFFFFF", format, null);
    public void WhiteLog(string format, params object?[] args) => ColorLog("#FFFFFFFF", format, args);
}
