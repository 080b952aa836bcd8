using Engine;
using Vardek.Display;

namespace Vardek.Game;

/// <summary>
/// Connects the match road to the running client: the engine's components to the scene loader, the
/// match session on the engine's frame clock, and the match log to the client's log manager (the console until one is registered). Call it once on
/// the main thread at start-up; calling it again changes nothing.
/// </summary>
public static class MatchWiring
{
    private static Thread? s_mainThread;
    private static volatile LogManager? s_log;
    private static MatchSession? s_session;

    public static void Install()
    {
        s_mainThread = Thread.CurrentThread;
        // The match scene's players are skinned and animated by the engine's own components.
        ComponentTypes.RegisterAssembly(typeof(Animator).Assembly);
        if (s_session is null || !ReferenceEquals(MatchSession.Current, s_session))
            s_session = MatchSession.Begin(EngineFrameClock.Instance);
        MatchLog.InfoSink = LogInfo;
        MatchLog.ErrorSink = LogError;
        MatchLog.WarningSink = LogWarning;
    }

    private static void LogWarning(string message)
    {
        LogManager? log = CurrentLog();
        if (log is not null)
            log.LogWarning(message);
        else
            AppConsole.Warning(message);
    }

    private static void LogInfo(string message)
    {
        LogManager? log = CurrentLog();
        if (log is not null)
            log.Log(message);
        else
            AppConsole.Info(message);
    }

    private static void LogError(string message)
    {
        LogManager? log = CurrentLog();
        if (log is not null)
            log.LogError(message);
        else
            AppConsole.Error(message);
    }

    /// <summary>
    /// The registered log manager. The registry belongs to the main thread, so only the main thread
    /// looks it up; other threads (the match engine thread) use what the main thread found last, and
    /// the main thread logs "Start Engine Thread" before any engine thread exists.
    /// </summary>
    private static LogManager? CurrentLog()
    {
        if (Thread.CurrentThread == s_mainThread)
            s_log = AppFacade.Instance.LogMgr;
        LogManager? log = s_log;
        return EngineObject.IsAlive(log) ? log : null;
    }
}
