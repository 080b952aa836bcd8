using Engine;

/// <summary>
/// The message bus. Receivers register for message names; a message is delivered synchronously, on the
/// sender's thread, to every receiver registered for its name, in the order in which the receivers first
/// registered. The lock guards the registration table only and is never held while receivers run.
/// </summary>
public class Controller : IController
{
    private sealed class Entry
    {
        public readonly ICommand Commander;
        public readonly List<string> Names = new();

        public Entry(ICommand commander) => Commander = commander;
    }

    /// <summary>The registration table: receivers in first-registration order, with a look-up by reference.</summary>
    private List<Entry> m_kCmdMap = null!;
    private Dictionary<ICommand, Entry> m_kCmdIndex = null!;
    private readonly object m_kSyncRoot = new();

    /// <summary>Spare receiver lists, so that a dispatch (nested ones included) allocates nothing in steady state.</summary>
    private readonly Stack<List<ICommand>> m_kExecuteViews = new();

    private readonly Action<string>? m_kErrorLog;

    public Controller() : this(null) { }

    /// <param name="errorLog">Where a receiver's failure is reported; the engine console's error stream when null.</param>
    public Controller(Action<string>? errorLog)
    {
        m_kErrorLog = errorLog;
        InitializeController();
    }

    protected virtual void InitializeController()
    {
        m_kCmdMap = new List<Entry>();
        m_kCmdIndex = new Dictionary<ICommand, Entry>(ReferenceEqualityComparer.Instance);
    }

    public virtual void RegisterCommands(ICommand commander, string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(commander);
        if (commandNames is null)
            return;
        lock (m_kSyncRoot)
        {
            if (!m_kCmdIndex.TryGetValue(commander, out Entry? entry))
            {
                entry = new Entry(commander);
                m_kCmdIndex.Add(commander, entry);
                m_kCmdMap.Add(entry);
            }
            foreach (string name in commandNames)
            {
                if (name is not null && !entry.Names.Contains(name))
                    entry.Names.Add(name);
            }
        }
    }

    public virtual void RemoveCommands(ICommand commander, string[] commandNames)
    {
        if (commander is null || commandNames is null)
            return;
        lock (m_kSyncRoot)
        {
            if (!m_kCmdIndex.TryGetValue(commander, out Entry? entry))
                return;
            foreach (string name in commandNames)
            {
                if (name is not null)
                    entry.Names.Remove(name);
            }
            // A receiver without names leaves the table, so that nothing keeps a destroyed component alive.
            if (entry.Names.Count == 0)
            {
                m_kCmdIndex.Remove(commander);
                m_kCmdMap.Remove(entry);
            }
        }
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        string name = message.Name;
        List<ICommand> receivers;
        lock (m_kSyncRoot)
        {
            receivers = m_kExecuteViews.Count > 0 ? m_kExecuteViews.Pop() : new List<ICommand>();
            for (int i = 0; i < m_kCmdMap.Count; i++)
            {
                Entry entry = m_kCmdMap[i];
                if (entry.Names.Contains(name))
                    receivers.Add(entry.Commander);
            }
        }

        try
        {
            for (int i = 0; i < receivers.Count; i++)
            {
                ICommand commander = receivers[i];
                try
                {
                    commander.OnMessage(message);
                }
                catch (Exception ex)
                {
                    ReportFailure(name, commander, ex);
                }
            }
        }
        finally
        {
            receivers.Clear();
            lock (m_kSyncRoot)
                m_kExecuteViews.Push(receivers);
        }
    }

    /// <summary>True when the receiver is in the registration table (it holds at least one name).</summary>
    public bool HasCommands(ICommand commander)
    {
        lock (m_kSyncRoot)
            return m_kCmdIndex.ContainsKey(commander);
    }

    private void ReportFailure(string name, ICommand commander, Exception ex)
    {
        string text = "Message \"" + name + "\" failed in " + commander.GetType().Name + ": " + ex;
        try
        {
            if (m_kErrorLog is not null)
                m_kErrorLog(text);
            else
                EngineConsole.LogError(text);
        }
        catch (Exception logEx)
        {
            EngineConsole.LogError(text + "\n(log failed: " + logEx.Message + ")");
        }
    }
}
