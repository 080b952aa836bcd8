using System.Globalization;

namespace Engine;

/// <summary>Writes console lines to standard output (warnings and errors to standard error).</summary>
public sealed class StandardOutputLogSink : ILogSink
{
    public void Write(LogType type, string message, string stackTrace)
    {
        TextWriter w = type == LogType.Log ? System.Console.Out : System.Console.Error;
        string prefix = type switch
        {
            LogType.Log => "",
            LogType.Warning => "Warning: ",
            _ => "Error: ",
        };
        w.WriteLine(prefix + message);
        if (stackTrace.Length > 0) w.WriteLine(stackTrace);
    }
}
