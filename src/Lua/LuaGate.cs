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
/// <para>
/// The thread that made the gate (the state's main thread, which makes nearly every entry) keeps the
/// served ticket between its entries while nobody else comes, so its own entries and exits take no
/// atomic operation: it only marks itself inside and checks that no ticket was drawn since. A thread
/// that draws a ticket while the gate is kept that way makes every processor flush its pending
/// writes (a process-wide barrier) and then reads the mark: either it sees the main thread outside
/// and takes the kept ticket from it, or the main thread, on its way out, sees the drawn ticket and
/// hands the gate over. The main thread's check and the other thread's read cannot both miss.
/// </para>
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

    /// <summary>The thread the gate keeps its served ticket for between entries.</summary>
    private readonly Thread _home;
    /// <summary>1 while the served ticket is kept for the home thread; only a compare-exchange takes it back to 0.</summary>
    private int _kept;
    /// <summary>1 while the home thread is inside an entry made on the kept ticket; written by the home thread alone.</summary>
    private int _homeInside;

    public LuaGate() => _home = Thread.CurrentThread;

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
        TakeGate(current);
        _owner = current;
        _depth = 1;
    }

    public void Release()
    {
        var current = Thread.CurrentThread;
        if (_owner != current)
            throw new SynchronizationLockException("The Lua gate is not held by this thread.");
        if (--_depth == 0)
            Leave(current);
    }

    /// <summary>
    /// Leaves the gate completely until the returned scope ends; a no-op when it is not held. Only a
    /// host function running on a coroutine of its own may do this: frames of the main Lua thread
    /// must stay strictly nested. A thread waiting at that moment gets in before the scope ends.
    /// </summary>
    public Handback GiveBack()
    {
        var current = Thread.CurrentThread;
        if (_owner != current) return default;
        int depth = _depth;
        _depth = 0;
        Leave(current);
        return new Handback(this, depth);
    }

    private void Retake(int depth)
    {
        var current = Thread.CurrentThread;
        TakeGate(current);
        _owner = current;
        _depth = depth;
    }

    /// <summary>Waits for the gate; on return the caller holds it (its owner fields not yet set).</summary>
    private void TakeGate(Thread current)
    {
        if (current == _home)
        {
            Volatile.Write(ref _homeInside, 1);
            // no ticket drawn since the home thread's last exit: the kept ticket is still the served one
            if (Volatile.Read(ref _kept) == 1 && Volatile.Read(ref _nextTicket) - Volatile.Read(ref _nowServing) == 1)
                return;
            Volatile.Write(ref _homeInside, 0);
            // someone waits: the kept ticket goes to them and the home thread queues like anyone else
            TryHandOver();
        }
        TakeTurn();
    }

    /// <summary>Leaves after the outermost entry: the home thread keeps the ticket unless someone waits.</summary>
    private void Leave(Thread current)
    {
        _owner = null;
        if (current != _home)
        {
            HandOver();
            return;
        }
        if (Volatile.Read(ref _homeInside) == 1)
            Volatile.Write(ref _homeInside, 0);
        else
            Interlocked.Exchange(ref _kept, 1); // a full fence: a thread drawing a ticket now sees it kept, or is seen below
        if (Volatile.Read(ref _nextTicket) - Volatile.Read(ref _nowServing) != 1)
            TryHandOver();
    }

    /// <summary>Passes the kept ticket on, once: whoever wins the exchange moves the served ticket.</summary>
    private void TryHandOver()
    {
        if (Interlocked.CompareExchange(ref _kept, 0, 1) == 1)
            HandOver();
    }

    /// <summary>Draws a ticket and waits until it is served.</summary>
    private void TakeTurn()
    {
        long ticket = Interlocked.Increment(ref _nextTicket) - 1;
        if (Volatile.Read(ref _nowServing) == ticket)
            return;
        if (Volatile.Read(ref _kept) == 1)
        {
            // The drawn ticket is visible everywhere once the barrier returns: the home thread either
            // shows as inside here (and sees the ticket when it leaves) or sees the ticket on entry.
            Interlocked.MemoryBarrierProcessWide();
            if (Volatile.Read(ref _homeInside) == 0)
                TryHandOver();
            if (Volatile.Read(ref _nowServing) == ticket)
                return;
        }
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

    /// <summary>Serves the next ticket and wakes a sleeping waiter.</summary>
    private void HandOver()
    {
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
