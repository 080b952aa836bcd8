using System.Collections.Concurrent;

/// <summary>
/// The received messages waiting for the main thread, bounded in count and in the bytes of their
/// bodies: a server far ahead of the scripts makes the receive worker wait, not the client's memory grow.
/// One body larger than the byte bound still passes when the queue is empty.
/// </summary>
internal sealed class IncomingQueue(int maxCount = IncomingQueue.DefaultMaxCount, long maxBytes = IncomingQueue.DefaultMaxBytes)
{
    // the main thread takes at most 6 a frame; past these the worker waits
    public const int DefaultMaxCount = 4096;

    /// <summary>Two of the largest bodies unpacking may give.</summary>
    public const long DefaultMaxBytes = 2L * FrameCodec.DefaultMaxUnpackedLength;

    private readonly ConcurrentQueue<Incoming> m_items = new();
    private long m_bytes;

    public int Count => m_items.Count;

    /// <summary>Bytes of the bodies queued now.</summary>
    public long Bytes => Interlocked.Read(ref m_bytes);

    /// <summary>Whether a message with a body of that length may be queued now.</summary>
    public bool HasRoomFor(int bodyLength) => m_items.IsEmpty || (Count < maxCount && Bytes + bodyLength <= maxBytes);

    /// <summary>Queues a message whatever the bounds (the worker asks <see cref="HasRoomFor"/> first; the end of the link always goes in).</summary>
    public void Add(Incoming item)
    {
        Interlocked.Add(ref m_bytes, item.Body.Length);
        m_items.Enqueue(item);
    }

    public bool TryTake(out Incoming item)
    {
        if (!m_items.TryDequeue(out item)) return false;
        Interlocked.Add(ref m_bytes, -item.Body.Length);
        return true;
    }
}
