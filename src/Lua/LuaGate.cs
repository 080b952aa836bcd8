namespace LuaBridge;

/// <summary>
/// The one lock every host entry into a Lua state holds. Re-entrant on the owning thread; a bound
/// host function that does host-only work may give it back for a while (<see cref="GiveBack"/>) so
/// the other thread gets its turn, and takes it again before it touches the state.
/// </summary>
/// <remarks>
/// The gate is fair: threads are let in in the order they arrived (a ticket lock). A thread that
/// leaves while another waits hands the gate over to the waiter; if it comes straight back, it queues
/// behind it. So a thread that leaves and re-enters in a tight loop cannot keep a waiter out. The
/// holder can see that another thread waits (<see cref="WaiterCount"/>) and end its turn early.
/// </remarks>
public sealed class LuaGate
{
    private readonly object _sync = new();
    /// <summary>The next ticket handed out.</summary>
    private long _nextTicket;
    /// <summary>The ticket that may hold the gate now; every full release moves it on by one.</summary>
    private long _nowServing;
    /// <summary>Threads asleep (or about to sleep) on <see cref="_sync"/> for their turn.</summary>
    private int _sleepers;
    private Thread? _owner;
    private int _depth;

    public bool IsHeldByCurrentThread => _owner == Thread.CurrentThread;

    /// <summary>
    /// How many threads wait to enter besides the one holding the gate. Exact for the holder; for
    /// any other thread a snapshot.
    /// </summary>
    public int WaiterCount
    {
        get
        {
            long waiting = Volatile.Read(ref _nextTicket) - Volatile.Read(ref _nowServing) - 1;
            return waiting <= 0 ? 0 : (int)Math.Min(waiting, int.MaxValue);
        }
    }

    public Scope Enter()
    {
        Acquire();
        return new Scope(this);
    }

    public void Acquire()
    {
        var current = Thread.CurrentThread;
        if (_owner == current)
        {
            _depth++;
            return;
        }
        TakeTurn();
        _owner = current;
        _depth = 1;
    }

    public void Release()
    {
        if (_owner != Thread.CurrentThread)
            throw new SynchronizationLockException("The Lua gate is not held by this thread.");
        if (--_depth == 0)
            PassOn();
    }

    /// <summary>
    /// Leaves the gate completely until the returned scope ends; a no-op when it is not held. Only a
    /// host function running on a coroutine of its own may do this: frames of the main Lua thread
    /// must stay strictly nested. A thread waiting at that moment gets in before the scope ends.
    /// </summary>
    public Handback GiveBack()
    {
        if (_owner != Thread.CurrentThread) return default;
        int depth = _depth;
        _depth = 0;
        PassOn();
        return new Handback(this, depth);
    }

    private void Retake(int depth)
    {
        TakeTurn();
        _owner = Thread.CurrentThread;
        _depth = depth;
    }

    /// <summary>Draws a ticket and waits until it is served.</summary>
    private void TakeTurn()
    {
        long ticket = Interlocked.Increment(ref _nextTicket) - 1;
        if (Volatile.Read(ref _nowServing) == ticket)
            return;
        // A short spin covers the common hand-over of a brief hold without a sleep and a wake-up.
        var spin = new SpinWait();
        while (!spin.NextSpinWillYield)
        {
            spin.SpinOnce();
            if (Volatile.Read(ref _nowServing) == ticket)
                return;
        }
        bool interrupted = false;
        lock (_sync)
        {
            // The count goes up before the served ticket is read again, and a release moves the
            // ticket on before it reads the count: one of the two always sees the other.
            Interlocked.Increment(ref _sleepers);
            try
            {
                while (Volatile.Read(ref _nowServing) != ticket)
                {
                    try
                    {
                        Monitor.Wait(_sync);
                    }
                    catch (ThreadInterruptedException)
                    {
                        // The ticket is drawn: leaving without its turn would block every later one.
                        interrupted = true;
                    }
                }
            }
            finally
            {
                Interlocked.Decrement(ref _sleepers);
            }
        }
        if (interrupted)
            Thread.CurrentThread.Interrupt();
    }

    /// <summary>Leaves the gate: the next ticket is served and a sleeping waiter woken.</summary>
    private void PassOn()
    {
        _owner = null;
        Interlocked.Increment(ref _nowServing);
        if (Volatile.Read(ref _sleepers) > 0)
        {
            lock (_sync)
                Monitor.PulseAll(_sync);
        }
    }

    public readonly struct Scope : IDisposable
    {
        private readonly LuaGate? _gate;
        internal Scope(LuaGate gate) => _gate = gate;
        public void Dispose() => _gate?.Release();
    }

    public readonly struct Handback : IDisposable
    {
        private readonly LuaGate? _gate;
        private readonly int _depth;
        internal Handback(LuaGate gate, int depth) { _gate = gate; _depth = depth; }
        public void Dispose() => _gate?.Retake(_depth);
    }
}
