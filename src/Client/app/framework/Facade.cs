using Engine;

/// <summary>
/// The process-wide meeting point of the client's parts: the registry of managers (components on the
/// root object, keyed by class name without namespace) and the message bus.
/// </summary>
public class Facade
{
    public const string RootTag = "GameMain";

    protected IController? m_kController;
    protected GameObject? m_kGameMgr;
    protected Dictionary<string, object> m_kMgrList;
    private readonly List<string> m_kMgrOrder = new();

    protected Facade()
    {
        m_kMgrList = new Dictionary<string, object>(StringComparer.Ordinal);
        InitFramework();
    }

    protected virtual void InitFramework()
    {
        m_kController ??= CreateController();
    }

    private static Controller CreateController() => new(ReportReceiverFailure);

    /// <summary>A receiver's failure is logged at critical level; before the log manager exists it goes to the console.</summary>
    private static void ReportReceiverFailure(string text) => LogManager.WriteLine(ELogLevel.ELL_CRI, text);

    /// <summary>The root object, found by its tag on first use and again whenever the cached one was destroyed.</summary>
    public GameObject? AppGameMgr
    {
        get
        {
            if (!EngineObject.IsAlive(m_kGameMgr))
                m_kGameMgr = GameObject.FindWithTag(RootTag);
            return m_kGameMgr;
        }
    }

    public IController Controller => m_kController ??= CreateController();

    public void SendCommand(string name, object? body = null)
    {
        Controller.ExecuteCommand(new Message(name, body));
    }

    /// <summary>The registry's keys in the order the managers were added.</summary>
    public IReadOnlyList<string> ManagerKeys => m_kMgrOrder;

    public static string ManagerKey<T>() => typeof(T).Name;

    /// <summary>
    /// The registered manager of class T, added to the root object and registered when absent (or when
    /// the registered one was destroyed). Null when there is no root object to add it to.
    /// </summary>
    public T? AddManager<T>() where T : Component, new()
    {
        string key = ManagerKey<T>();
        if (m_kMgrList.TryGetValue(key, out object? existing) && existing is not EngineObject { IsDestroyed: true })
            return existing as T;
        GameObject? root = AppGameMgr;
        if (root is null)
        {
            EngineConsole.LogError("AddManager " + key + ": no root object tagged \"" + RootTag + "\"");
            return null;
        }
        T manager = root.AddComponent<T>();
        if (!m_kMgrList.ContainsKey(key))
            m_kMgrOrder.Add(key);
        m_kMgrList[key] = manager;
        return manager;
    }

    public T? GetManager<T>() where T : class
    {
        return m_kMgrList.TryGetValue(ManagerKey<T>(), out object? value) ? value as T : null;
    }

    public void RemoveManager<T>() where T : class
    {
        string key = ManagerKey<T>();
        if (!m_kMgrList.TryGetValue(key, out object? value))
            return;
        if (value is Component component)
            EngineObject.Destroy(component);
        m_kMgrList.Remove(key);
        m_kMgrOrder.Remove(key);
    }
}
