using System.Collections.Concurrent;

namespace Vardek.Display;

/// <summary>Hands on the records of a time-ordered queue whose match time the clock has reached.</summary>
internal static class DueRecords
{
    /// <summary>
    /// Takes, in queue order, every record due at <paramref name="now"/> and gives each to
    /// <paramref name="deliver"/>. Callers pass static lambdas and method groups, which are cached, so
    /// a frame allocates nothing here.
    /// </summary>
    public static void Deliver<T>(ConcurrentQueue<T> queue, float now, Func<T, float> timeOf, Action<T> deliver)
    {
        while (queue.TryPeek(out T? head) && timeOf(head) <= now && queue.TryDequeue(out T? record))
            deliver(record);
    }
}
