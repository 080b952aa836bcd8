using Engine;

namespace Vardek.Display;

/// <summary>What the three upper-body handlers share: the player, its animator and the state of their work.</summary>
public abstract class PlayerUpperBodyBaseHandler : IBehaviorScheduler
{
    public readonly int id;
    protected Animator? anim;
    protected Transform? transform;
    public WorkStatus workStatus;

    protected PlayerUpperBodyBaseHandler(int id, Transform? transform, Animator? anim)
    {
        this.id = id;
        this.transform = transform;
        this.anim = anim;
        workStatus = WorkStatus.Stop;
    }

    public bool IsWorking() => workStatus != WorkStatus.Stop;

    public abstract void UpdateFunction();

    public virtual void LateUpdateFunction()
    {
    }

    public virtual void FixedUpdateFunction()
    {
    }

    /// <summary>The duplicate name of a state or parameter, shared so that steady play builds no strings.</summary>
    internal static string Duplicate(string name) =>
        s_duplicates.GetOrAdd(name, static n => n + Constants.DuplicateStateSuffix);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_duplicates = new();
}
