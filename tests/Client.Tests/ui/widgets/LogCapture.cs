using Engine;

namespace Client.Tests.ui.widgets;

/// <summary>Collects the engine console's lines while alive (other tests' lines may come in too: match on text).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> m_lines = new();
    private readonly Action<string, string, LogType> m_handler;

    public LogCapture()
    {
        m_handler = (text, _, _) => { lock (m_lines) m_lines.Add(text); };
        EngineConsole.MessageReceived += m_handler;
    }

    public bool Has(string fragment)
    {
        lock (m_lines) return m_lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose() => EngineConsole.MessageReceived -= m_handler;
}
