namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// A destroyed object stays reachable from managed references but reads as gone:
/// <see cref="IsAlive(EngineObject?)"/> is false for it and for null alike.
/// </summary>
public abstract class EngineObject
{
    private static int s_lastInstanceId;

    protected EngineObject(string name = "")
    {
        InstanceId = Interlocked.Increment(ref s_lastInstanceId);
        Name = name;
    }

    /// <summary>Unique within the run, never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name { get; set; }

    /// <summary>True once the object has been destroyed (after the deferred destroy has run).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The alive test: false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Marks the object destroyed; called by the engine when destruction takes effect.</summary>
    protected internal void MarkDestroyed() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
