using Engine;

/// <summary>One queued action of an <see cref="AnimatorSequence"/>: a state name, an action and a condition on the state's normalized time.</summary>
public sealed class AnimSqeData : IRecycleableObj
{
    public string? Name;
    public Action? TriggerAction;
    public Func<float, bool>? TriggerCondition;

    public void OnReuse() => Reset();

    public void OnRecyle() => Reset();

    public void Reset()
    {
        Name = null;
        TriggerAction = null;
        TriggerCondition = null;
    }

    /// <summary>True when a condition is set, the state has the name and the condition holds for its normalized time.</summary>
    public bool CheckCondition(AnimatorStateInfo state) =>
        TriggerCondition is not null && state.IsName(Name) && TriggerCondition(state.NormalizedTime);

    public void DoAction() => TriggerAction?.Invoke();
}

/// <summary>
/// Runs queued actions when its object's animator reaches given states, one entry after another in
/// the order they were added, at most one a frame. Entries come from a pool shared by every sequence
/// (of the thread: each engine run keeps its own).
/// </summary>
public class AnimatorSequence : Behaviour
{
    [ThreadStatic] private static Pool<AnimSqeData>? t_DataPool;

    // Made with the component, so a step added before the first frame is queued, not lost.
    private readonly Queue<AnimSqeData> mList = new();
    private Animator? mAnimator;
    private AnimSqeData? mCurData;

    public AnimSqeData? Current => mCurData;
    public int QueuedCount => mList.Count;

    /// <summary>The shared pool of steps, made on first use with 5 steps ready.</summary>
    public static Pool<AnimSqeData> DataPool => t_DataPool ??= new Pool<AnimSqeData>(5);

    /// <summary>A step from the shared pool, emptied.</summary>
    public static AnimSqeData Take()
    {
        var entry = DataPool.Get();
        entry.Reset();
        return entry;
    }

    protected override void Start() => mAnimator = GetComponent<Animator>();

    public void AddSequence(AnimSqeData data)
    {
        mList.Enqueue(data);
        UpdateCur();
    }

    public void UpdateCur()
    {
        if (mCurData is null && mList.Count > 0)
            mCurData = mList.Dequeue();
    }

    /// <summary>Returns the watched step to the pool and drops the queued ones.</summary>
    public void Clear()
    {
        if (mCurData is not null)
            DataPool.Recyle(mCurData);
        mCurData = null;
        mList.Clear();
    }

    public void Play(string Name) => (mAnimator ??= GetComponent<Animator>())?.Play(Name);

    public void CrossFade(string name, float time) => (mAnimator ??= GetComponent<Animator>())?.CrossFade(name, time);

    protected override void Update()
    {
        mAnimator ??= GetComponent<Animator>();
        if (mAnimator is not { Controller: not null } animator || mCurData is not { } entry)
            return;
        if (!entry.CheckCondition(animator.GetCurrentAnimatorStateInfo(0)))
            return;
        var action = entry.TriggerAction;
        mCurData = null;
        DataPool.Recyle(entry);
        UpdateCur();
        action?.Invoke();
    }
}
