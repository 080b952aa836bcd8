using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using Engine;

[Flags]
public enum ELogLevel : uint
{
    ELL_BEGIN = 0,
    ELL_DBG = 1,
    ELL_INF = 2,
    ELL_WRN = 4,
    ELL_CRI = 8,
    ELL_COUNT = 9,
}

public enum ELogType
{
    ELType_COMMON = 1,
}

/// <summary>A log sink. The pipeline hands it every line together with the line's level.</summary>
public class ILogActor
{
    public virtual bool Log(string text) => false;

    /// <summary>Writes one line of the given level; sinks that route by level override this form.</summary>
    public virtual bool Log(ELogLevel level, string text) => Log(text);

    public virtual string GetName() => "defaultname";

    public virtual void UnInit() { }
}

/// <summary>The engine console: info lines as messages, warning and debug lines as warnings, the rest as errors.</summary>
public class ConsoleLogActor : ILogActor
{
    public const string ActorName = "ConsoleActor";

    public override string GetName() => ActorName;

    public override bool Log(string text) => Log(ELogLevel.ELL_CRI, text);

    public override bool Log(ELogLevel level, string text)
    {
        Write(level, text);
        return true;
    }

    /// <summary>Writes one line straight to the engine console, on the stream its level goes to.</summary>
    internal static void Write(ELogLevel level, string text)
    {
        switch (level)
        {
            case ELogLevel.ELL_INF:
                EngineConsole.Log(text);
                break;
            case ELogLevel.ELL_WRN:
            case ELogLevel.ELL_DBG:
                EngineConsole.LogWarning(text);
                break;
            default:
                EngineConsole.LogError(text);
                break;
        }
    }
}

/// <summary>The per-run log file, opened for appending as UTF-8 text; every line is flushed at once.</summary>
public class FileLogActor : ILogActor
{
    public const string ActorName = "FileActor";

    private StreamWriter? m_write;

    public FileLogActor(string fileName)
    {
        string? folder = Path.GetDirectoryName(fileName);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var stream = new FileStream(fileName, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        m_write = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        FileName = fileName;
    }

    public string FileName { get; }

    public override string GetName() => ActorName;

    public override bool Log(string text)
    {
        StreamWriter? writer = m_write;
        if (writer is null)
            return false;
        writer.Write(text);
        writer.Write('\n');
        return true;
    }

    public override void UnInit()
    {
        StreamWriter? writer = m_write;
        m_write = null;
        if (writer is not null)
        {
            writer.Flush();
            writer.Dispose();
        }
    }
}

public class ILogPrefix
{
    public virtual string GetLogPrefix(string fileName, int line, string funcName, string levelString)
    {
        return levelString + " " + fileName + "(" + line.ToString(CultureInfo.InvariantCulture) + ") : " + funcName + " - ";
    }
}

/// <summary>The time stamp that ends every line: local time as "yyyy-MM-dd HH:mm:ss:ffff " (with the trailing blank).</summary>
public class ILogPostfix
{
    private readonly Func<DateTime> m_clock;

    public ILogPostfix() : this(static () => DateTime.Now) { }

    public ILogPostfix(Func<DateTime> clock) => m_clock = clock;

    public virtual string GetLogPostfix()
    {
        return m_clock().ToString("yyyy-MM-dd HH:mm:ss:ffff ", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The level-filtered log pipeline: formats each line and hands it to every registered sink in
/// registration order. Any thread may log; the sinks are entered by one thread at a time, every line
/// reaches them whole, and no line is lost.
/// </summary>
public class LogProcessor
{
    public const uint DefaultMask = (uint)(ELogLevel.ELL_INF | ELogLevel.ELL_WRN | ELogLevel.ELL_CRI);

    private readonly struct PendingLine
    {
        public readonly ELogLevel Level;
        public readonly string Text;

        public PendingLine(ELogLevel level, string text)
        {
            Level = level;
            Text = text;
        }
    }

    private uint m_dwLogLevel;
    private Thread? m_oMainThread;
    private object m_oLogLock = new();
    private List<PendingLine> m_oVecLogMsgs = new();
    private List<ILogActor> m_oMapLogActor = new();
    private ILogPrefix m_oLogPrefix = new();
    private ILogPostfix m_kLogPostfix = new();
    private string m_strFileName = "";
    private string m_strFuncName = "";
    private int m_nLineNumber;

    /// <summary>Held while lines are handed to the sinks, so that two threads never write into a sink at once.</summary>
    private readonly object m_oSinkLock = new();

    private readonly Func<DateTime>? m_kClock;

    public LogProcessor() { }

    /// <summary>A pipeline whose time stamps come from the given clock.</summary>
    public LogProcessor(Func<DateTime> clock) => m_kClock = clock;

    public uint LogMask => m_dwLogLevel;

    public Thread? MainThread => m_oMainThread;

    public bool Init() => Init(DefaultMask);

    public bool Init(uint mask)
    {
        m_dwLogLevel = mask;
        m_oLogLock = new object();
        m_oLogPrefix = new ILogPrefix();
        m_kLogPostfix = m_kClock is null ? new ILogPostfix() : new ILogPostfix(m_kClock);
        m_oVecLogMsgs = new List<PendingLine>();
        m_oMapLogActor = new List<ILogActor>();
        m_oMainThread = Thread.CurrentThread;
        return true;
    }

    public void UnInit() { }

    public void SetUserLogPrefix(ILogPrefix prefix) => m_oLogPrefix = prefix ?? throw new ArgumentNullException(nameof(prefix));

    /// <summary>Stores the sink under its name; a sink of the same name is replaced in its place.</summary>
    public bool RegisterLogActor(ILogActor actor)
    {
        ArgumentNullException.ThrowIfNull(actor);
        string name = actor.GetName();
        var actors = new List<ILogActor>(m_oMapLogActor);
        int index = actors.FindIndex(a => a.GetName() == name);
        if (index >= 0)
            actors[index] = actor;
        else
            actors.Add(actor);
        m_oMapLogActor = actors;
        return true;
    }

    public bool UnRegisterLogActor(ILogActor actor)
    {
        ArgumentNullException.ThrowIfNull(actor);
        string name = actor.GetName();
        var actors = new List<ILogActor>(m_oMapLogActor);
        actors.RemoveAll(a => a.GetName() == name);
        m_oMapLogActor = actors;
        return true;
    }

    public ILogActor? GetLogActor(string name)
    {
        foreach (ILogActor actor in m_oMapLogActor)
        {
            if (actor.GetName() == name)
                return actor;
        }
        return null;
    }

    public static string GetLevelString(ELogLevel level) => level switch
    {
        ELogLevel.ELL_DBG => "[DBG]",
        ELogLevel.ELL_INF => "<color=green>[INF]信息</color>",
        ELogLevel.ELL_WRN => "<color=yellow>[WRN]警告</color>",
        ELogLevel.ELL_CRI => "<color=red>[CRI]错误</color>",
        _ => "",
    };

    public bool LOG_DBG(string format, params object?[]? args) => Log(ELogLevel.ELL_DBG, ELogType.ELType_COMMON, false, format, args);
    public bool LOG_INF(string format, params object?[]? args) => Log(ELogLevel.ELL_INF, ELogType.ELType_COMMON, false, format, args);
    public bool LOG_WRN(string format, params object?[]? args) => Log(ELogLevel.ELL_WRN, ELogType.ELType_COMMON, false, format, args);
    public bool LOG_CRI(string format, params object?[]? args) => Log(ELogLevel.ELL_CRI, ELogType.ELType_COMMON, false, format, args);

    public bool Log(ELogLevel level, ELogType type, bool direct, string format, params object?[]? args)
    {
        if (((uint)level & m_dwLogLevel) == 0)
            return false;
        string line = FormatLine(level, format, args);
        ProcessLine(level, line);
        return true;
    }

    /// <summary>The whole line: prefix, " ： ", a line break, the text, a line break and the time stamp.</summary>
    public string FormatLine(ELogLevel level, string format, object?[]? args)
    {
        m_strFileName = "";
        m_strFuncName = "";
        m_nLineNumber = 0;
        string prefix = m_oLogPrefix.GetLogPrefix(m_strFileName, m_nLineNumber, m_strFuncName, GetLevelString(level));
        string text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, format ?? "", args) : format ?? "";
        return prefix + " \uFF1A \n" + text + "\n" + m_kLogPostfix.GetLogPostfix();
    }

    private void ProcessLine(ELogLevel level, string line)
    {
        lock (m_oLogLock)
            m_oVecLogMsgs.Add(new PendingLine(level, line));

        ExceptionDispatchInfo? firstFailure = null;
        lock (m_oSinkLock)
        {
            List<PendingLine> taken;
            lock (m_oLogLock)
            {
                taken = m_oVecLogMsgs;
                m_oVecLogMsgs = new List<PendingLine>();
            }
            // Lines of other threads that arrived meanwhile are drained here too; a line that another
            // drain already took is written by that drain, so every line reaches the sinks exactly once.
            List<ILogActor> actors = m_oMapLogActor;
            foreach (PendingLine pending in taken)
            {
                foreach (ILogActor actor in actors)
                {
                    try
                    {
                        actor.Log(pending.Level, pending.Text);
                    }
                    catch (Exception ex)
                    {
                        firstFailure ??= ExceptionDispatchInfo.Capture(ex);
                    }
                }
            }
        }
        firstFailure?.Throw();
    }
}
