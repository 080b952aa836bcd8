using System.Collections.Concurrent;
using System.Reflection;
using Engine;

/// <summary>
/// Messages from the native side to a scene object, by object name and method name, delivered on a
/// later frame on the main thread, the way a native SDK talks back to the host. The receiving method
/// is a public instance method of a component on that object, taking no argument or one string.
/// </summary>
public static class NativeMessages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>Queues a message for the frame <paramref name="delayFrames"/> (at least 1) after this one.</summary>
    public static void Send(string objectName, string method, string? argument, int delayFrames = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        NativeMessagePump.Get().Enqueue(objectName, method, argument, Time.FrameCount + Math.Max(1, delayFrames));
    }

    /// <summary>Messages waiting for their frame.</summary>
    public static int PendingCount => NativeMessagePump.Current?.Count ?? 0;

    /// <summary>Delivers at once to the object of that name; false (and a warning) when there is no such object or method.</summary>
    public static bool Deliver(string objectName, string method, string? argument)
    {
        GameObject? target = GameObject.Find(objectName);
        if (target is null)
        {
            EngineConsole.LogWarning("[native] message " + method + " dropped: no object named " + objectName);
            return false;
        }
        return Deliver(target, method, argument);
    }

    /// <summary>Delivers at once to the first component of the object that has the method.</summary>
    public static bool Deliver(GameObject target, string method, string? argument)
    {
        for (int i = 0; i < target.ComponentCount; i++)
        {
            Component component = target.GetComponentAt(i);
            MethodInfo? m = s_methods.GetOrAdd((component.GetType(), method), static key => FindMethod(key.Item1, key.Item2));
            if (m is null)
                continue;
            object?[]? args = m.GetParameters().Length == 0 ? null : [argument];
            try
            {
                m.Invoke(component, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                EngineConsole.LogException(e.InnerException, component);
            }
            return true;
        }
        EngineConsole.LogWarning("[native] message " + method + " dropped: " + target.Name + " has no receiver of that name");
        return false;
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition)
                continue;
            ParameterInfo[] p = m.GetParameters();
            if (p.Length == 0 || (p.Length == 1 && p[0].ParameterType == typeof(string)))
                return m;
        }
        return null;
    }
}

/// <summary>Runs the queued native messages of the current run; made on first use, kept across scene loads.</summary>
internal sealed class NativeMessagePump : Behaviour
{
    private struct Pending
    {
        public string ObjectName;
        public string Method;
        public string? Argument;
        public int DueFrame;
    }

    private readonly List<Pending> m_queue = new();
    private readonly List<Pending> m_due = new();
    private EngineRuntime? m_runtime;

    internal static NativeMessagePump? Current { get; private set; }

    internal int Count => m_queue.Count;

    internal static NativeMessagePump Get()
    {
        EngineRuntime runtime = EngineRuntime.Current ?? throw new InvalidOperationException("native messages need a running engine");
        if (Current is { } pump && IsAlive(pump) && pump.m_runtime == runtime)
            return pump;
        var go = new GameObject("NativeMessagePump");
        DontDestroyOnLoad(go);
        NativeMessagePump created = go.AddComponent<NativeMessagePump>();
        created.m_runtime = runtime;
        Current = created;
        return created;
    }

    internal void Enqueue(string objectName, string method, string? argument, int dueFrame)
        => m_queue.Add(new Pending { ObjectName = objectName, Method = method, Argument = argument, DueFrame = dueFrame });

    protected override void Update()
    {
        if (m_queue.Count == 0)
            return;
        int frame = Time.FrameCount;
        int kept = 0;
        for (int i = 0; i < m_queue.Count; i++)
        {
            Pending p = m_queue[i];
            if (p.DueFrame <= frame)
                m_due.Add(p);
            else
                m_queue[kept++] = p;
        }
        if (m_due.Count == 0)
            return;
        m_queue.RemoveRange(kept, m_queue.Count - kept);
        // A receiver may send further messages; they wait for their own frame.
        for (int i = 0; i < m_due.Count; i++)
            NativeMessages.Deliver(m_due[i].ObjectName, m_due[i].Method, m_due[i].Argument);
        m_due.Clear();
    }

    protected override void OnDestroy()
    {
        if (Current == this)
            Current = null;
    }
}
