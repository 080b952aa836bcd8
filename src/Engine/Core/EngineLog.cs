namespace Engine;

/// <summary>
/// The one log of the process: every line the engine, the client and the game write comes here with
/// its level and goes to the attached sinks. Safe to call from any thread; lines are delivered one at
/// a time in the order they were written. A sink that throws is skipped for that line; a sink that
/// logs from inside its own write does not loop (the inner line goes to standard error). With no
/// sink attached a line costs a volatile read and nothing else.
/// </summary>
public static class EngineLog
{
    private static readonly object s_gate = new();
    private static volatile ILogSink[] s_sinks = [];
    [ThreadStatic] private static bool t_dispatching;

    /// <summary>True while at least one sink listens: callers that build a line only for the log ask first.</summary>
    public static bool Enabled => s_sinks.Length > 0;

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_gate)
        {
            if (Array.IndexOf(s_sinks, sink) >= 0) return;
            var next = new ILogSink[s_sinks.Length + 1];
            s_sinks.CopyTo(next, 0);
            next[^1] = sink;
            s_sinks = next;
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate)
        {
            int i = Array.IndexOf(s_sinks, sink);
            if (i < 0) return;
            var next = new ILogSink[s_sinks.Length - 1];
            Array.Copy(s_sinks, 0, next, 0, i);
            Array.Copy(s_sinks, i + 1, next, i, s_sinks.Length - i - 1);
            s_sinks = next;
        }
    }

    /// <summary>The engine core's warnings: a refused operation, naming the object it concerns.</summary>
    public static void Warning(string text, EngineObject? context = null)
    {
        if (Enabled) Write(LogType.Warning, WithContext(text, context), "");
    }

    /// <summary>The engine core's errors: a failed life-cycle call or a broken asset.</summary>
    public static void Error(string text, EngineObject? context = null)
    {
        if (Enabled) Write(LogType.Error, WithContext(text, context), "");
    }

    /// <summary>An exception the engine core caught, whole (type, message and stack) in one error line.</summary>
    public static void Exception(Exception e, EngineObject? context = null)
    {
        if (Enabled) Write(LogType.Error, WithContext(e.ToString(), context), "");
    }

    /// <summary>Delivers one line to every sink.</summary>
    public static void Write(LogType type, string message, string stackTrace)
    {
        ILogSink[] sinks = s_sinks;
        if (sinks.Length == 0) return;
        message ??= "";
        stackTrace ??= "";
        if (t_dispatching)
        {
            // Logged from inside a sink: do not recurse.
            FallbackWrite(type, message);
            return;
        }
        lock (s_gate)
        {
            t_dispatching = true;
            try
            {
                sinks = s_sinks;
                for (int i = 0; i < sinks.Length; i++)
                {
                    try { sinks[i].Write(type, message, stackTrace); }
                    catch (Exception e) { FallbackWrite(LogType.Error, "Log sink failed: " + e.Message); }
                }
            }
            finally
            {
                t_dispatching = false;
            }
        }
    }

    internal static string WithContext(string text, EngineObject? context) =>
        context is null ? text : text + " (" + context.Name + ")";

    private static void FallbackWrite(LogType type, string message)
    {
        try { System.Console.Error.WriteLine("[" + type + "] " + message); }
        catch (Exception) { /* nowhere left to report */ }
    }
}
