using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// A script function or table the host keeps, by registry reference. One handle per script value
/// and state; every read of the value counts once (<see cref="RefCount"/>), every
/// <see cref="Dispose"/> takes one count back. At zero the reference is released later, on the main
/// thread inside the gate; a finaliser only queues the release.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private protected readonly LuaState _state;
    private int _reference;
    private int _count;

    private protected LuaRef(LuaState state, int reference)
    {
        _state = state;
        _reference = reference;
        _count = 1;
    }

    /// <summary>The registry reference; 0 once released.</summary>
    public int Reference => _reference;

    public int RefCount => Volatile.Read(ref _count);

    /// <summary>Held: the reference is at least 1, some count is held and the state is open.</summary>
    public bool IsAlive => _reference > 0 && Volatile.Read(ref _count) > 0 && !_state.IsClosed;

    public LuaState GetLuaState() => _state;

    public void AddRef() => Interlocked.Increment(ref _count);

    /// <summary>Gives one count back; the last one schedules the release.</summary>
    public void Dispose()
    {
        if (_reference <= 0) return;
        int c = Interlocked.Decrement(ref _count);
        if (c == 0) _state.QueueRelease(this, _reference, decrement: false);
        else if (c < 0) Interlocked.Exchange(ref _count, 0);
    }

    /// <summary>True when the handle stands for no value: missing, released or of a closed state.</summary>
    public static bool IsNone(LuaRef? r) => r is null || r._reference <= 0 || r._state.IsClosed;

    /// <summary>Two handles are equal when they hold the same live reference; two "none" handles are equal too.</summary>
    public static bool AreEqual(LuaRef? a, LuaRef? b)
    {
        bool na = IsNone(a), nb = IsNone(b);
        if (na || nb) return na && nb;
        return ReferenceEquals(a!._state, b!._state) && a._reference == b._reference;
    }

    public override bool Equals(object? obj) => obj is LuaRef r ? AreEqual(this, r) : IsNone(this) && obj is null;

    public override int GetHashCode() => _reference;

    internal int CountForRelease => Volatile.Read(ref _count);

    internal void DecrementForRelease()
    {
        if (Interlocked.Decrement(ref _count) < 0) Interlocked.Exchange(ref _count, 0);
    }

    internal void Revive() => Interlocked.Increment(ref _count);

    internal void MarkReleased()
    {
        _reference = 0;
        Interlocked.Exchange(ref _count, 0);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        if (_reference > 0 && !_state.IsClosed) _state.QueueRelease(null, _reference, decrement: false);
    }

    /// <summary>Pushes the value (nil when released).</summary>
    internal void PushOnto(IntPtr L)
    {
        if (_reference > 0) lua_rawgeti(L, LUA_REGISTRYINDEX, _reference);
        else lua_pushnil(L);
    }
}
