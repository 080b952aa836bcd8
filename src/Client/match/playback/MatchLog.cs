namespace Vardek.Display;

/// <summary>The match engine's log lines, through the client's log; any thread may write, the match engine thread too.</summary>
public static class MatchLog
{
    public static void Info(string message) => LogManager.WriteLine(ELogLevel.ELL_INF, message);

    public static void Error(string message) => LogManager.WriteLine(ELogLevel.ELL_CRI, message);

    public static void Warning(string message) => LogManager.WriteLine(ELogLevel.ELL_WRN, message);
}
