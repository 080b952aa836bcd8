namespace Vardek.Display;

/// <summary>
/// Where the match engine's log lines go. The application connects the sinks to its log; with no
/// sink a line is dropped. Sinks may be called from the match engine thread.
/// </summary>
public static class MatchLog
{
    public static System.Action<string>? InfoSink;
    public static System.Action<string>? ErrorSink;
    public static System.Action<string>? WarningSink;

    public static void Info(string message) => InfoSink?.Invoke(message);

    public static void Error(string message) => ErrorSink?.Invoke(message);

    public static void Warning(string message) => WarningSink?.Invoke(message);
}
