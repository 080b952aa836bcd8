namespace LuaBridge;

/// <summary>
/// The one lock every host entry into a Lua state holds. Re-entrant on the owning thread; a bound
/// host function that does host-only work may give it back for a while (<see cref="GiveBack"/>) so
/// the other thread gets its turn, and takes it again before it touches the state.
/// </summary>
public sealed class LuaGate
{
    private readonly object _lock = new();
    private Thread? _owner;
    private int _depth;

    public bool IsHeldByCurrentThread => _owner == Thread.CurrentThread;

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
        Monitor.Enter(_lock);
        _owner = current;
        _depth = 1;
    }

    public void Release()
    {
        if (_owner != Thread.CurrentThread)
            throw new SynchronizationLockException("The Lua gate is not held by this thread.");
        if (--_depth == 0)
        {
            _owner = null;
            Monitor.Exit(_lock);
        }
    }

    /// <summary>
    /// Leaves the gate completely until the returned scope ends; a no-op when it is not held. Only a
    /// host function running on a coroutine of its own may do this: frames of the main Lua thread
    /// must stay strictly nested.
    /// </summary>
    public Handback GiveBack()
    {
        if (_owner != Thread.CurrentThread) return default;
        int depth = _depth;
        _depth = 0;
        _owner = null;
        Monitor.Exit(_lock);
        return new Handback(this, depth);
    }

    private void Retake(int depth)
    {
        Monitor.Enter(_lock);
        _owner = Thread.CurrentThread;
        _depth = depth;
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
