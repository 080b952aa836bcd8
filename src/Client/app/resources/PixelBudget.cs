using Engine.Assets;

/// <summary>
/// The pixels that pictures decoding at once may hold together. A picture takes its pixels before it
/// is decoded and gives them back when its decoding work is done; one that does not fit waits, in
/// arrival order, and one larger than the whole budget fails with the picture error at once.
/// </summary>
public sealed class PixelBudget
{
    private readonly object m_gate = new();
    private readonly Queue<(long Pixels, TaskCompletionSource<Lease> Waiter)> m_waiting = new();
    private long m_free;

    public PixelBudget(long capacity)
    {
        if (capacity <= 0)
            throw new ArgumentOutOfRangeException(nameof(capacity), "a pixel budget must be positive");
        Capacity = capacity;
        m_free = capacity;
    }

    public long Capacity { get; }

    /// <summary>Takes <paramref name="pixels"/> of the budget, waiting while pictures before it hold too much.</summary>
    public Task<Lease> AcquireAsync(long pixels)
    {
        if (pixels > Capacity)
            return Task.FromException<Lease>(new AssetLoadException("a picture of " + pixels + " pixels is larger than the " + Capacity + "-pixel budget of pictures decoding at once"));
        lock (m_gate)
        {
            if (m_waiting.Count == 0 && pixels <= m_free)
            {
                m_free -= pixels;
                return Task.FromResult(new Lease(this, pixels));
            }
            var waiter = new TaskCompletionSource<Lease>(TaskCreationOptions.RunContinuationsAsynchronously);
            m_waiting.Enqueue((pixels, waiter));
            return waiter.Task;
        }
    }

    private void Release(long pixels)
    {
        var granted = new List<(TaskCompletionSource<Lease>, Lease)>();
        lock (m_gate)
        {
            m_free += pixels;
            while (m_waiting.TryPeek(out var next) && next.Pixels <= m_free)
            {
                m_waiting.Dequeue();
                m_free -= next.Pixels;
                granted.Add((next.Waiter, new Lease(this, next.Pixels)));
            }
        }
        foreach (var (waiter, lease) in granted)
            waiter.SetResult(lease);
    }

    /// <summary>Pixels held until disposed (once).</summary>
    public sealed class Lease : IDisposable
    {
        private PixelBudget? m_budget;
        private readonly long m_pixels;

        internal Lease(PixelBudget budget, long pixels)
        {
            m_budget = budget;
            m_pixels = pixels;
        }

        public void Dispose() => Interlocked.Exchange(ref m_budget, null)?.Release(m_pixels);
    }
}
