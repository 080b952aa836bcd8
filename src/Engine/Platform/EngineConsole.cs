/*
 * Routes the public log calls to EngineLog.Write, each with its own LogType. Plain messages pass
 * through Write and ToText, formatted ones through WriteFormat and Format, while exceptions and
 * assertions build their text themselves. The class holds no state, and every path checks
 * EngineLog.Enabled before it builds text. Only exceptions carry a stack trace.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// The console's streams as the game's code writes to them (messages, warnings, errors, exceptions,
/// assertions, formatted lines): each call is one line of <see cref="EngineLog"/>. Nothing is built
/// while no sink listens.
/// </summary>
public static class EngineConsole
{
    public static void Log(object? message) => Write(LogType.Log, message, null);
    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, message, context);
    public static void LogWarning(object? message) => Write(LogType.Warning, message, null);
    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, message, context);
    public static void LogError(object? message) => Write(LogType.Error, message, null);
    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, message, context);

    public static void LogFormat(string format, params object?[] args) => WriteFormat(LogType.Log, format, args);
    public static void LogWarningFormat(string format, params object?[] args) => WriteFormat(LogType.Warning, format, args);
    public static void LogErrorFormat(string format, params object?[] args) => WriteFormat(LogType.Error, format, args);

    public static void LogException(Exception exception) => LogException(exception, null);

    public static void LogException(Exception exception, EngineObject? context)
    {
        // Checked before Enabled, so a null exception throws even while nothing listens.
        ArgumentNullException.ThrowIfNull(exception);
        if (!EngineLog.Enabled) return;
        string message = EngineLog.WithContext(exception.GetType().FullName + ": " + exception.Message, context);
        // StackTrace is null for an exception that was never thrown, hence the fallback to "".
        EngineLog.Write(LogType.Exception, message, exception.StackTrace ?? "");
    }

    /// <summary>Logs an error when the condition is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        // A failed assertion only logs; execution continues after the call.
        if (!condition && EngineLog.Enabled)
            EngineLog.Write(LogType.Assert, message is null ? "Assertion failed" : "Assertion failed: " + ToText(message), "");
    }

    private static void Write(LogType type, object? message, EngineObject? context)
    {
        if (EngineLog.Enabled)
            EngineLog.Write(type, EngineLog.WithContext(ToText(message), context), "");
    }

    private static void WriteFormat(LogType type, string format, object?[] args)
    {
        if (EngineLog.Enabled)
            EngineLog.Write(type, Format(format, args), "");
    }

    /// <summary>
    /// The invariant culture keeps the text the same on every machine: 1.5 gives "1.5", never
    /// "1,5". A ToString that returns null gives "".
    /// </summary>
    private static string ToText(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    private static string Format(string format, object?[] args)
    {
        // A bad format must not break the caller: "{1}" with one argument is logged as "{1}",
        // without its arguments. A null format still throws.
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
