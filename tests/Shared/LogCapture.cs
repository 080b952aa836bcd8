using Engine;

namespace TestSupport;

/// <summary>
/// Collects the lines of the engine log while alive, each with its level. Links, servers and the match
/// engine thread write from their own threads while a test reads, so every read works on a copy taken
/// under the lock. Tests that run beside others may see their lines too: match those on text.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogType Type, string Text)> m_lines = new();

    public LogCapture() => EngineLog.AddSink(this);

    void ILogSink.Write(LogType type, string message, string stackTrace)
    {
        lock (m_lines) m_lines.Add((type, message));
    }

    /// <summary>A copy of every line so far, in the order written.</summary>
    public List<(LogType Type, string Text)> Lines
    {
        get { lock (m_lines) return [.. m_lines]; }
    }

    public List<string> Infos => Texts(LogType.Log);
    public List<string> Warnings => Texts(LogType.Warning);
    public List<string> Errors => Texts(LogType.Error);

    /// <summary>The texts of every line, in the order written.</summary>
    public List<string> Texts()
    {
        lock (m_lines) return m_lines.Select(l => l.Text).ToList();
    }

    public List<string> Texts(LogType type)
    {
        lock (m_lines) return m_lines.Where(l => l.Type == type).Select(l => l.Text).ToList();
    }

    public bool Has(string fragment)
    {
        lock (m_lines) return m_lines.Exists(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public bool Has(LogType type, string fragment)
    {
        lock (m_lines) return m_lines.Exists(l => l.Type == type && l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (m_lines) m_lines.Clear();
    }

    public void Dispose() => EngineLog.RemoveSink(this);
}
