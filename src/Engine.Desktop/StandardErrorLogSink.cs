/*
 * Formats each log entry as a bracketed kind plus message and sends it to standard error in one
 * call, keeping no state.
 */
namespace Engine.Desktop;

/// <summary>Writes every console line to standard error, with its kind.</summary>
public sealed class StandardErrorLogSink : ILogSink
{
    public void Write(LogType type, string message, string stackTrace)
    {
        // Any type without its own arm is labelled "error".
        string kind = type switch
        {
            LogType.Log => "info",
            LogType.Warning => "warning",
            LogType.Assert => "assert",
            LogType.Exception => "exception",
            _ => "error",
        };
        // An empty trace adds no trailing line break; a null one throws at Length.
        Console.Error.WriteLine(stackTrace.Length == 0 ? $"[{kind}] {message}" : $"[{kind}] {message}\n{stackTrace}");
    }
}
