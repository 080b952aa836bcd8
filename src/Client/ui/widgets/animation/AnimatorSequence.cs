using Engine;

/// <summary>One queued action of an <see cref="AnimatorSequence"/>: a state name, an action and a condition on the state's normalized time.</summary>
public sealed class AnimSqeData
{
    public string? Name;
    public Action? TriggerAction;
    public Func<float, bool>? TriggerCondition;

    public void Reset()
    {
        Name = null;
        TriggerAction = null;
        TriggerCondition = null;
    }

    /// <summary>True when a condition is set, the state has the name and the condition holds for its normalized time.</summary>
    public bool CheckCondition(AnimatorStateInfo state) =>
        TriggerCondition is not null && state.IsName(Name) && TriggerCondition(state.NormalizedTime);
}

/// <summary>
/// Runs queued actions when its object's animator reaches given states, one entry after another in
/// the order they were added. Entries come from a pool shared by every instance.
/// </summary>
public class AnimatorSequence : Behaviour
{
    [ThreadStatic] private static Stack<AnimSqeData>? t_Pool;

    private readonly Queue<AnimSqeData> m_Queue = new();
    private Animator? m_Animator;
    private AnimSqeData? m_Current;

    public AnimSqeData? Current => m_Current;
    public int QueuedCount => m_Queue.Count;

    /// <summary>An entry from the shared pool, emptied.</summary>
    public static AnimSqeData Take()
    {
        var pool = t_Pool ??= new Stack<AnimSqeData>();
        var entry = pool.Count > 0 ? pool.Pop() : new AnimSqeData();
        entry.Reset();
        return entry;
    }

    private static void Give(AnimSqeData entry)
    {
        entry.Reset();
        (t_Pool ??= new Stack<AnimSqeData>()).Push(entry);
    }

    protected override void Start() => m_Animator = GetComponent<Animator>();

    public void AddSequence(AnimSqeData entry)
    {
        m_Queue.Enqueue(entry);
        if (m_Current is null)
            m_Current = m_Queue.Dequeue();
    }

    public void Clear()
    {
        if (m_Current is not null)
            Give(m_Current);
        m_Current = null;
        while (m_Queue.Count > 0)
            Give(m_Queue.Dequeue());
    }

    protected override void Update()
    {
        m_Animator ??= GetComponent<Animator>();
        if (m_Animator is not { Controller: not null } animator || m_Current is not { } entry)
            return;
        if (!entry.CheckCondition(animator.GetCurrentAnimatorStateInfo(0)))
            return;
        var action = entry.TriggerAction;
        Give(entry);
        m_Current = m_Queue.Count > 0 ? m_Queue.Dequeue() : null;
        action?.Invoke();
    }
}
