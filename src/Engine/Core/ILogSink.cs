namespace Engine;

/// <summary>A receiver of log lines. Calls are serialized: a sink need not be thread safe.</summary>
public interface ILogSink
{
    void Write(LogType type, string message, string stackTrace);
}
