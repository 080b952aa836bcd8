using System.Globalization;

namespace Engine;

/// <summary>
/// The engine console: every line logged by the engine and the game goes through here to the
/// attached sinks and to <see cref="MessageReceived"/>. Safe to call from any thread; lines are
/// delivered one at a time in the order they were logged. A sink that throws is skipped for that
/// line; a sink that logs from inside Write does not loop (the inner line goes to standard error).
/// </summary>
public static class EngineConsole
{
    private static readonly object s_gate = new();
    private static ILogSink[] s_sinks = [];
    [ThreadStatic] private static bool t_dispatching;

    static EngineConsole()
    {
        // The engine core's own diagnostics come through the console too.
        EngineLog.Sink = static (level, text, context) =>
        {
            string message = context is null ? text : text + " (" + context.Name + ")";
            Write(level switch
            {
                EngineLog.Level.Warning => LogType.Warning,
                EngineLog.Level.Error => LogType.Error,
                _ => LogType.Log,
            }, message, "");
        };
    }

    /// <summary>Raised for every line (message, stack trace or "", type), under the console's lock.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Routes the engine core's diagnostics here; runs once, on first use of the console.</summary>
    public static void Install() { }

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

    public static void Log(object? message) => Write(LogType.Log, ToText(message), "");
    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, WithContext(message, context), "");
    public static void LogWarning(object? message) => Write(LogType.Warning, ToText(message), "");
    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, WithContext(message, context), "");
    public static void LogError(object? message) => Write(LogType.Error, ToText(message), "");
    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, WithContext(message, context), "");

    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, Format(format, args), "");
    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, Format(format, args), "");
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, Format(format, args), "");

    public static void LogException(Exception exception) => LogException(exception, null);

    public static void LogException(Exception exception, EngineObject? context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string message = exception.GetType().FullName + ": " + exception.Message;
        if (context is not null) message += " (" + context.Name + ")";
        Write(LogType.Exception, message, exception.StackTrace ?? "");
    }

    /// <summary>Logs an error when the condition is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(LogType.Assert, message is null ? "Assertion failed" : "Assertion failed: " + ToText(message), "");
    }

    /// <summary>Delivers one line to every sink and to the event.</summary>
    public static void Write(LogType type, string message, string stackTrace)
    {
        message ??= "";
        stackTrace ??= "";
        if (t_dispatching)
        {
            // Logged from inside a sink or a handler: do not recurse.
            FallbackWrite(type, message);
            return;
        }
        lock (s_gate)
        {
            t_dispatching = true;
            try
            {
                ILogSink[] sinks = s_sinks;
                for (int i = 0; i < sinks.Length; i++)
                {
                    try { sinks[i].Write(type, message, stackTrace); }
                    catch (Exception e) { FallbackWrite(LogType.Error, "Log sink failed: " + e.Message); }
                }
                Action<string, string, LogType>? handlers = MessageReceived;
                if (handlers is not null)
                {
                    foreach (Action<string, string, LogType> h in handlers.GetInvocationList().Cast<Action<string, string, LogType>>())
                    {
                        try { h(message, stackTrace, type); }
                        catch (Exception e) { FallbackWrite(LogType.Error, "Log handler failed: " + e.Message); }
                    }
                }
            }
            finally
            {
                t_dispatching = false;
            }
        }
    }

    private static void FallbackWrite(LogType type, string message)
    {
        try { System.Console.Error.WriteLine("[" + type + "] " + message); }
        catch (Exception) { /* nowhere left to report */ }
    }

    private static string ToText(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    private static string WithContext(object? message, EngineObject? context)
        => context is null ? ToText(message) : ToText(message) + " (" + context.Name + ")";

    private static string Format(string format, object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
