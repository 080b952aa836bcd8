using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBridge.Native;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// Owner of one Lua 5.4 state: creation, closing, chunks, globals, calls and collection. Every entry
/// from the host into the state holds <see cref="Gate"/> and runs in protected mode with a traceback
/// handler; a script error arrives as <see cref="LuaScriptException"/>.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static LuaState?[] s_states = new LuaState?[16];
    private static readonly object s_statesLock = new();

    /// <summary>Marker a host function returns (with the message) to have the trampoline raise an error.</summary>
    internal static readonly IntPtr FailureMarker = 0x4C5542; // any address: only its identity matters

    /// <summary>Stamp of the script-side handles of this process, so foreign userdata is never taken for ours.</summary>
    internal static readonly long HandleMagic = Random.Shared.NextInt64() | 1;

    private readonly int _id;
    private IntPtr _L;
    private int _callDepth;
    private bool _closePending;
    private readonly Thread _mainThread;

    internal int BridgeRef;
    internal int HandlerRef;

    /// <summary>
    /// Slot of the main thread's stack that holds the traceback handler for the state's whole life,
    /// below every host entry, so a protected call from the host names it without pushing it.
    /// </summary>
    internal const int HandlerSlot = 1;
    internal int HandleCacheRef;
    internal int RefIndexRef;

    /// <summary>Registry references of the metatables of Vector2, Vector3, Vector4 and Quaternion tables.</summary>
    internal readonly int[] VectorMetaRefs = new int[4];

    /// <summary>Registry references of the strings "x", "y", "z" and "w".</summary>
    internal readonly int[] VectorKeyRefs = new int[4];

    /// <summary>Delegates handed to native code that must stay reachable while the state lives.</summary>
    private readonly List<Delegate> _rooted = [];

    /// <summary>Memory a state may hold unless told otherwise.</summary>
    public const long DefaultMemoryLimitBytes = 1024L << 20;

    private LuaMemory.Budget* _budget;

    /// <summary>The allocator's budget of this state (null once closed).</summary>
    internal LuaMemory.Budget* Budget => _budget;

    public LuaState() : this(DefaultMemoryLimitBytes) { }

    /// <summary>A state whose allocations stop at <paramref name="memoryLimitBytes"/> (0 or less: no limit).</summary>
    public LuaState(long memoryLimitBytes)
    {
        _budget = LuaMemory.NewBudget(memoryLimitBytes);
        _L = lua_newstate(LuaMemory.Allocator, (IntPtr)_budget);
        if (_L == IntPtr.Zero)
        {
            LuaMemory.FreeBudget(_budget);
            _budget = null;
            throw new OutOfMemoryException("Lua state could not be created.");
        }
        _mainThread = Thread.CurrentThread;
        lock (s_statesLock)
        {
            int id = Array.IndexOf(s_states, null, 1);
            if (id < 0)
            {
                id = s_states.Length;
                Array.Resize(ref s_states, id * 2);
            }
            s_states[id] = this;
            _id = id;
        }
        *lua_getextraspace(_L) = _id;
        using var _ = Gate.Enter();
        luaL_openlibs(_L);
        InitBridge();
    }

    /// <summary>The main thread of the state (for code that talks to the C API directly).</summary>
    public IntPtr Handle => _L;

    /// <summary>The lock held by every host entry into this state.</summary>
    public LuaGate Gate { get; } = new();

    public bool IsClosed => _L == IntPtr.Zero;

    /// <summary>Optional sink of the bridge's log lines (missing globals and the like).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The last failure a host function handed to Lua, attached to the next script exception.</summary>
    internal Exception? LastHostFailure;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState FromHandle(IntPtr L) => s_states[(int)*lua_getextraspace(L)]!;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaState? TryFromHandle(IntPtr L)
    {
        nint id = *lua_getextraspace(L);
        var states = s_states;
        return (ulong)id < (ulong)states.Length ? states[id] : null;
    }

    internal IntPtr L
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _L != IntPtr.Zero ? _L : throw new ObjectDisposedException(nameof(LuaState), "The Lua state has been closed.");
    }

    internal void Root(Delegate d) => _rooted.Add(d);

    // ---------------------------------------------------------------- entries

    /// <summary>Takes the gate and counts one host entry; pairs with <see cref="LeaveHost"/>.</summary>
    internal IntPtr EnterHost()
    {
        Gate.Acquire();
        if (_L == IntPtr.Zero)
        {
            Gate.Release();
            throw new ObjectDisposedException(nameof(LuaState), "The Lua state has been closed.");
        }
        if (_callDepth++ == 0 && _releasesQueued && Thread.CurrentThread == _mainThread)
            DrainReleases();
        return _L;
    }

    /// <summary>True inside the one host entry that is not nested in another (with the gate held).</summary>
    internal bool IsOutermostEntry => _callDepth == 1;

    internal void LeaveHost()
    {
        if (--_callDepth == 0 && _closePending) CloseNow();
        Gate.Release();
    }

    /// <summary>Calls what is on the stack (function, then nargs arguments) in protected mode with the traceback handler.</summary>
    [ProtectedLuaEntry, MethodImpl(MethodImplOptions.NoInlining)]
    internal void CallProtected(IntPtr L, int nargs, int nresults)
    {
        int status;
        LastHostFailure = null;
        if (L == _L && HandlerRef != 0)
        {
            status = lua_pcall(L, nargs, nresults, HandlerSlot);
        }
        else
        {
            // a coroutine's stack (or the bridge's own start, before the handler exists): the handler goes under the function
            int fn = lua_gettop(L) - nargs;
            lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
            lua_insert(L, fn);
            status = lua_pcall(L, nargs, nresults, fn);
            lua_remove(L, fn);
        }
        if (status != LUA_OK)
        {
            string message = ErrorText(L, -1);
            lua_settop(L, -2);
            var failure = LastHostFailure;
            LastHostFailure = null;
            throw new LuaScriptException(message, failure);
        }
    }

    internal static string ErrorText(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING) return LuaStrings.Read(L, idx);
        if (t == LUA_TNUMBER)
        {
            int ok;
            return LuaStrings.FormatNumber(lua_tonumberx(L, idx, &ok));
        }
        return "(error object is a " + LuaStrings.TypeName(t) + " value)";
    }

    // ---------------------------------------------------------------- chunks

    /// <summary>Compiles a text chunk; binary chunks are refused.</summary>
    internal void LoadChunk(IntPtr L, ReadOnlySpan<byte> text, string chunkName)
    {
        byte[] name = LuaStrings.Z(chunkName);
        int status;
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        fixed (byte* p = text)
        fixed (byte* n = name)
            status = luaL_loadbufferx(L, p == null ? mode : p, (nuint)text.Length, n, mode);
        if (status != LUA_OK)
        {
            string message = ErrorText(L, -1);
            lua_settop(L, -2);
            throw new LuaScriptException(message);
        }
    }

    /// <summary>Runs a text chunk and returns its results (empty when it returns nothing).</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
        => DoBuffer(System.Text.Encoding.UTF8.GetBytes(chunk), "=" + chunkName);

    /// <summary>Runs a text chunk given as bytes under the chunk name as given (prefix "@" for file names).</summary>
    public object?[] DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        IntPtr L = EnterHost();
        int top = lua_gettop(L);
        try
        {
            LoadChunk(L, chunk, chunkName);
            CallProtected(L, 0, LUA_MULTRET);
            return CollectResults(L, top);
        }
        finally
        {
            if (!IsClosed) lua_settop(L, top);
            LeaveHost();
        }
    }

    /// <summary>Loads the chunk of that name through the chunk loader and runs it.</summary>
    public object?[] DoFile(string name)
    {
        IntPtr L = EnterHost();
        int top = lua_gettop(L);
        try
        {
            LoadThroughLoader(L, name);
            CallProtected(L, 0, LUA_MULTRET);
            return CollectResults(L, top);
        }
        finally
        {
            if (!IsClosed) lua_settop(L, top);
            LeaveHost();
        }
    }

    private object?[] CollectResults(IntPtr L, int top)
    {
        int n = lua_gettop(L) - top;
        if (n <= 0) return [];
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaApi.ToVariant(L, top + 1 + i);
        return results;
    }

    // ---------------------------------------------------------------- globals

    /// <summary>Pushes the value of a global; a dotted name is looked up through tables (raw, no metamethods).</summary>
    internal static int PushPath(IntPtr L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        int start = 0;
        while (true)
        {
            int dot = name.IndexOf('.', start);
            string part = dot < 0 ? name[start..] : name[start..dot];
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                lua_pushnil(L);
                return LUA_TNIL;
            }
            LuaStrings.Push(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (dot < 0) return lua_type(L, -1);
            start = dot + 1;
        }
    }

    /// <summary>The value of a global (dotted names through tables), converted to the nearest host value.</summary>
    public object? GetGlobal(string name)
    {
        IntPtr L = EnterHost();
        try
        {
            PushPath(L, name);
            object? v = LuaApi.ToVariant(L, -1);
            lua_settop(L, -2);
            return v;
        }
        finally { LeaveHost(); }
    }

    /// <summary>Sets a global of the global table (no dotted lookup) to a host value.</summary>
    public void SetGlobal(string name, object? value)
    {
        IntPtr L = EnterHost();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            LuaStrings.Push(L, name);
            LuaApi.PushVariant(L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            if (!IsClosed) lua_settop(L, top);
            LeaveHost();
        }
    }

    /// <summary>A handle of the global function of that name, or null (logged) when there is none.</summary>
    public LuaFunction? GetFunction(string name)
    {
        if (IsClosed) return null;
        IntPtr L = EnterHost();
        try
        {
            LuaFunction? f = PushPath(L, name) == LUA_TFUNCTION ? GetFunctionRef(L, -1) : null;
            lua_settop(L, -2);
            if (f is null) Log?.Invoke("Lua function " + name + " not exists");
            return f;
        }
        finally { LeaveHost(); }
    }

    /// <summary>A handle of the global table of that name, or null.</summary>
    public LuaTable? GetTable(string name)
    {
        IntPtr L = EnterHost();
        try
        {
            LuaTable? t = PushPath(L, name) == LUA_TTABLE ? GetTableRef(L, -1) : null;
            lua_settop(L, -2);
            return t;
        }
        finally { LeaveHost(); }
    }

    /// <summary>Calls the global function of that name with the arguments; null when there is no such function.</summary>
    public object?[]? CallFunction(string name, params object?[]? args)
    {
        IntPtr L = EnterHost();
        int top = lua_gettop(L);
        try
        {
            if (PushPath(L, name) != LUA_TFUNCTION) return null;
            int n = args?.Length ?? 0;
            if (lua_checkstack(L, n + 2) == 0) throw new LuaException("stack overflow");
            for (int i = 0; i < n; i++) LuaApi.PushVariant(L, args![i]);
            CallProtected(L, n, LUA_MULTRET);
            return CollectResults(L, top);
        }
        finally
        {
            if (!IsClosed) lua_settop(L, top);
            LeaveHost();
        }
    }

    // ---------------------------------------------------------------- collection and closing

    /// <summary>A full collection of the state (releases that are due are done first).</summary>
    public void Collect()
    {
        IntPtr L = EnterHost();
        try
        {
            DrainReleases();
            lua_gc(L, LUA_GCCOLLECT, 0);
        }
        finally { LeaveHost(); }
    }

    /// <summary>Kilobytes in use by the state.</summary>
    public int MemoryKb
    {
        get
        {
            IntPtr L = EnterHost();
            try { return lua_gc(L, LUA_GCCOUNT, 0); }
            finally { LeaveHost(); }
        }
    }

    /// <summary>The allocator's running total and Lua's own count of the bytes the state holds; the two agree.</summary>
    internal (long Budget, long Lua) MemoryCounts
    {
        get
        {
            IntPtr L = EnterHost();
            try { return ((long)_budget->Used, (long)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0)); }
            finally { LeaveHost(); }
        }
    }

    /// <summary>Bytes the state may hold (0: no limit); over it allocations fail with "not enough memory".</summary>
    public long MemoryLimitBytes => _budget == null || _budget->Limit > long.MaxValue ? 0 : (long)_budget->Limit;

    /// <summary>Host objects currently referred to by script-side handles.</summary>
    public int HandleCount => Objects.Count;

    /// <summary>
    /// Closes the state once. Called while a script runs on it (a script's own call), the state is
    /// closed when the outermost host entry returns, never under the running script.
    /// </summary>
    public void Close()
    {
        Gate.Acquire();
        try
        {
            if (_L == IntPtr.Zero) return;
            if (_callDepth > 0)
            {
                _closePending = true;
                return;
            }
            CloseNow();
        }
        finally { Gate.Release(); }
    }

    public void Dispose() => Close();

    private void CloseNow()
    {
        _closePending = false;
        IntPtr L = _L;
        lua_close(L); // runs the "__gc" of every handle while the state can still be found
        _L = IntPtr.Zero;
        LuaMemory.FreeBudget(_budget);
        _budget = null;
        lock (s_statesLock) s_states[_id] = null;
        while (_releases.TryDequeue(out _)) { }
        foreach (var weak in _refs.Values)
            if (weak.TryGetTarget(out var r)) r.MarkReleased();
        _refs.Clear();
        _rooted.Clear();
    }

    // ---------------------------------------------------------------- bridge start

    private void InitBridge()
    {
        IntPtr L = _L;
        LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(BridgeScript.Core), "=[bridge]");
        lua_pushlightuserdata(L, FailureMarker);
        CallProtected(L, 1, 1);
        lua_pushvalue(L, -1);
        BridgeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        GetField(L, -1, "handler");
        lua_pushvalue(L, -1);
        HandlerRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_insert(L, HandlerSlot);
        lua_settop(L, -2);

        for (int i = 0; i < VectorKeyRefs.Length; i++)
        {
            LuaStrings.Push(L, "xyzw".Substring(i, 1));
            VectorKeyRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        string[] vectorNames = ["Engine.Vector2", "Engine.Vector3", "Engine.Vector4", "Engine.Quaternion"];
        for (int i = 0; i < vectorNames.Length; i++)
        {
            LuaStrings.Push(L, vectorNames[i]);
            lua_pushinteger(L, i == 3 ? 4 : i + 2);
            CallBridge(L, "vectormeta", 2, 1);
            VectorMetaRefs[i] = luaL_ref(L, LUA_REGISTRYINDEX);
        }

        // script-side handles by slot, weak so that the collector can take unused ones
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaStrings.Push(L, "__mode");
        LuaStrings.Push(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        HandleCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // script function or table -> its registry reference
        lua_createtable(L, 0, 0);
        RefIndexRef = luaL_ref(L, LUA_REGISTRYINDEX);

        LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(BridgeScript.Prelude), "=[prelude]");
        PushSandboxLoaders(L);
        CallProtected(L, 2, 0);

        InstallLoader(L);
        InstallFileAccess(L);
        RegisterBaseSet();
    }

    /// <summary>Pushes t[name] (raw) for the table at idx.</summary>
    internal static void GetField(IntPtr L, int idx, string name)
    {
        idx = lua_absindex(L, idx);
        LuaStrings.Push(L, name);
        lua_rawget(L, idx);
    }

    /// <summary>Calls bridge function <paramref name="name"/> with nargs values already on the stack.</summary>
    internal void CallBridge(IntPtr L, string name, int nargs, int nresults)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, BridgeRef);
        GetField(L, -1, name);
        lua_remove(L, -2);
        lua_insert(L, -nargs - 1);
        CallProtected(L, nargs, nresults);
    }

    internal static void PushFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => lua_pushcclosure(L, (IntPtr)fn, 0);

    /// <summary>Pushes a host function behind the error boundary (its failures are raised on the Lua side).</summary>
    internal void PushWrapped(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        PushFunction(L, fn);
        CallBridge(L, "wrapmany", 1, 1);
    }

    /// <summary>Sets <paramref name="name"/> of the table on top of the stack to a host function behind the error boundary.</summary>
    internal void SetWrapped(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaStrings.Push(L, name);
        PushWrapped(L, fn);
        lua_rawset(L, -3);
    }
}
