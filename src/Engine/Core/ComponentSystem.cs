namespace Engine;

/// <summary>A frame system of one runtime that runs once per call of its phase over a list of components.</summary>
internal abstract class ComponentSystem<T> : IFrameSystem where T : Component
{
    protected readonly EngineRuntime Runtime;
    protected readonly List<T> Items;

    protected ComponentSystem(EngineRuntime runtime, FramePhase phase, int capacity)
    {
        Runtime = runtime;
        Items = new List<T>(capacity);
        runtime.AddSystem(phase, this);
    }

    internal int Count => Items.Count;

    internal void Add(T item)
    {
        if (!Items.Contains(item)) Items.Add(item);
    }

    internal void Remove(T item) => Items.Remove(item);

    public abstract void Run(FramePhase phase);
}
