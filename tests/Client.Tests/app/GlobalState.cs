/// <summary>Tests that change process-wide state (the console writer, the configuration, the root scene) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalState
{
    public const string Name = "Global state";
}

public sealed class CapturedConsole : IConsoleWriter, IDisposable
{
    private readonly IConsoleWriter m_previous;
    public readonly List<(string Stream, string Text)> Lines = new();

    public CapturedConsole()
    {
        m_previous = AppConsole.Writer;
        AppConsole.Writer = this;
    }

    public void Info(string text) { lock (Lines) Lines.Add(("info", text)); }
    public void Warning(string text) { lock (Lines) Lines.Add(("warning", text)); }
    public void Error(string text) { lock (Lines) Lines.Add(("error", text)); }

    public void Dispose() => AppConsole.Writer = m_previous;
}
