using System.Collections.Concurrent;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<int, WeakReference<LuaRef>> _refs = new();
    private readonly ConcurrentQueue<(LuaRef? Handle, int Reference, bool Decrement)> _releases = new();

    /// <summary>Set after a release is queued and cleared before the queue is drained: a cheap test for every host entry.</summary>
    private volatile bool _releasesQueued;

    internal LuaFunction GetFunctionRef(IntPtr L, int idx) => (LuaFunction)GetRef(L, idx, function: true);

    internal LuaTable GetTableRef(IntPtr L, int idx) => (LuaTable)GetRef(L, idx, function: false);

    /// <summary>The handle of the function or table at idx: the existing one (counted once more) or a new one.</summary>
    private LuaRef GetRef(IntPtr L, int idx, bool function)
    {
        idx = lua_absindex(L, idx);
        lua_rawgeti(L, LUA_REGISTRYINDEX, RefIndexRef);
        lua_pushvalue(L, idx);
        LuaRef? handle;
        if (lua_rawget(L, -2) == LUA_TNUMBER)
        {
            int r = (int)lua_tointegerx(L, -1, null);
            lua_settop(L, -3);
            if (_refs.TryGetValue(r, out var weak))
            {
                if (weak.TryGetTarget(out handle))
                {
                    handle.Revive();
                    return handle;
                }
                handle = function ? new LuaFunction(this, r) : new LuaTable(this, r);
                weak.SetTarget(handle);
                return handle;
            }
            handle = function ? new LuaFunction(this, r) : new LuaTable(this, r);
            _refs[r] = new WeakReference<LuaRef>(handle);
            return handle;
        }
        lua_settop(L, -2);
        lua_pushvalue(L, idx);
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, idx);
        lua_pushinteger(L, reference);
        lua_rawset(L, -3);
        lua_settop(L, -2);
        handle = function ? new LuaFunction(this, reference) : new LuaTable(this, reference);
        _refs[reference] = new WeakReference<LuaRef>(handle);
        return handle;
    }

    internal void QueueRelease(LuaRef? handle, int reference, bool decrement)
    {
        if (IsClosed) return;
        _releases.Enqueue((handle, reference, decrement));
        _releasesQueued = true;
    }

    /// <summary>Schedules one count of the handle to be given back at the next release step.</summary>
    public void DelayDispose(LuaRef? handle)
    {
        if (handle is null || handle.Reference <= 0) return;
        QueueRelease(handle, handle.Reference, decrement: true);
    }

    /// <summary>Number of releases waiting for the next release step.</summary>
    public int PendingReleaseCount => _releases.Count;

    /// <summary>Runs the release step: gives back what was scheduled and frees references nobody holds.</summary>
    public void ReleasePending()
    {
        EnterHost();
        try { DrainReleases(); }
        finally { LeaveHost(); }
    }

    internal void DrainReleases()
    {
        IntPtr L = _L;
        _releasesQueued = false;
        while (_releases.TryDequeue(out var item))
        {
            var (handle, reference, decrement) = item;
            if (decrement && handle is not null)
            {
                handle.DecrementForRelease();
                if (handle.CountForRelease > 0) continue;
            }
            if (!_refs.TryGetValue(reference, out var weak)) continue;
            if (weak.TryGetTarget(out var live))
            {
                if (live.CountForRelease > 0) continue;
                if (handle is not null && !ReferenceEquals(live, handle)) continue;
            }
            lua_rawgeti(L, LUA_REGISTRYINDEX, RefIndexRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
            lua_pushnil(L);
            lua_rawset(L, -3);
            lua_settop(L, -2);
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
            _refs.Remove(reference);
            live?.MarkReleased();
        }
    }

    /// <summary>Script function and table handles held by the host right now (released ones excluded).</summary>
    public int ReferenceCount => _refs.Count;

    // ------------------------------------------------------------ delegate table

    private readonly Dictionary<(int Func, int Self, bool WithSelf), WeakReference<LuaDelegate>> _delegates = new();

    /// <summary>The live script-function delegate recorded for the function alone, if any.</summary>
    public bool TryGetDelegate(LuaFunction func, out LuaDelegate? target) => TryGetDelegate((func.Reference, 0, false), out target);

    /// <summary>The live script-function delegate recorded for the function with that self table (none included), if any.</summary>
    public bool TryGetDelegate(LuaFunction func, LuaTable? self, out LuaDelegate? target)
        => TryGetDelegate((func.Reference, self?.Reference ?? 0, true), out target);

    public void AddDelegate(LuaFunction func, LuaDelegate target) => _delegates[(func.Reference, 0, false)] = new(target);

    public void AddDelegate(LuaFunction func, LuaTable? self, LuaDelegate target)
        => _delegates[(func.Reference, self?.Reference ?? 0, true)] = new(target);

    private bool TryGetDelegate((int, int, bool) key, out LuaDelegate? target)
    {
        if (_delegates.TryGetValue(key, out var weak))
        {
            if (weak.TryGetTarget(out target) && target.Func is { IsAlive: true }) return true;
            _delegates.Remove(key);
        }
        target = null;
        return false;
    }
}
