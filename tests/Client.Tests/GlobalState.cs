namespace Client.Tests;

/// <summary>Tests that change process-wide state (the console writer, the configuration, the root scene) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalState
{
    public const string Name = "Global state";
}

/// <summary>
/// The lines a test captured. Links and servers write from their own threads while the test reads, so
/// every read (enumerating, counting, indexing) works on a copy taken under the lock.
/// </summary>
public sealed class CapturedLines : IReadOnlyList<(string Stream, string Text)>
{
    private readonly List<(string Stream, string Text)> m_lines = new();

    public void Add((string Stream, string Text) line) { lock (m_lines) m_lines.Add(line); }

    public void Clear() { lock (m_lines) m_lines.Clear(); }

    public int Count { get { lock (m_lines) return m_lines.Count; } }

    public (string Stream, string Text) this[int index] { get { lock (m_lines) return m_lines[index]; } }

    public bool Exists(Predicate<(string Stream, string Text)> match) { lock (m_lines) return m_lines.Exists(match); }

    public IEnumerator<(string Stream, string Text)> GetEnumerator()
    {
        (string Stream, string Text)[] copy;
        lock (m_lines)
            copy = [.. m_lines];
        return ((IEnumerable<(string Stream, string Text)>)copy).GetEnumerator();
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

public sealed class CapturedConsole : IConsoleWriter, IDisposable
{
    private readonly IConsoleWriter m_previous;
    public readonly CapturedLines Lines = new();

    public CapturedConsole()
    {
        m_previous = AppConsole.Writer;
        AppConsole.Writer = this;
    }

    public void Info(string text) => Lines.Add(("info", text));
    public void Warning(string text) => Lines.Add(("warning", text));
    public void Error(string text) => Lines.Add(("error", text));

    public void Dispose() => AppConsole.Writer = m_previous;
}
