namespace Engine;

/// <summary>
/// The engine core's own log lines (failed life-cycle calls, refused operations). Lines go to
/// <see cref="Sink"/>, which the console replaces at start; the default writes to standard error.
/// </summary>
public static class EngineLog
{
    public enum Level { Message, Warning, Error }

    /// <summary>Receives every line with its level and the object it concerns (may be null).</summary>
    public static Action<Level, string, EngineObject?> Sink { get; set; } = DefaultSink;

    public static void Warning(string text, EngineObject? context = null) => Write(Level.Warning, text, context);

    public static void Error(string text, EngineObject? context = null) => Write(Level.Error, text, context);

    public static void Exception(Exception e, EngineObject? context = null) =>
        Write(Level.Error, e.ToString(), context);

    private static void Write(Level level, string text, EngineObject? context)
    {
        try { Sink(level, text, context); }
        catch (Exception) { DefaultSink(level, text, context); }
    }

    private static void DefaultSink(Level level, string text, EngineObject? context) =>
        System.Console.Error.WriteLine(context is null ? $"[{level}] {text}" : $"[{level}] {text} ({context.Name})");
}
