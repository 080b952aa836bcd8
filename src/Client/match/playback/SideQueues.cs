using System.Collections.Concurrent;

namespace Vardek.Display;

/// <summary>
/// The fixed 11 queues of one side, by side index 0..10. The queues are created once and can be
/// neither replaced nor removed: consumers take them once and keep them.
/// </summary>
public sealed class SideQueues<T>
{
    private readonly ConcurrentQueue<T>[] _queues;

    internal SideQueues(int count)
    {
        _queues = new ConcurrentQueue<T>[count];
        for (int i = 0; i < count; i++)
            _queues[i] = new ConcurrentQueue<T>();
    }

    public int Length => _queues.Length;

    public ConcurrentQueue<T> this[int index] => _queues[index];
}
