using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// Handle of a script function. Calls are protected, hold the gate from <see cref="BeginPCall"/> to
/// <see cref="EndPCall"/> and nest: a call of the same function while one runs saves and restores
/// the running call's state. A failing push, call or result check ends the call before it leaves.
/// </summary>
public sealed unsafe class LuaFunction : LuaRef
{
    public const string DisposedMessage = "the Lua function has been disposed";

    private int _oldTop = -1;
    private int _argCount;
    private IntPtr _L;
    private long[]? _saved;
    private int _savedCount;

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Places the function on the stack and starts a fresh argument count.</summary>
    public void BeginPCall()
    {
        IntPtr L = Enter(out int top);
        if (_oldTop >= 0)
        {
            _saved ??= new long[4];
            if (_savedCount == _saved.Length) Array.Resize(ref _saved, _savedCount * 2);
            _saved[_savedCount++] = ((long)_oldTop << 32) | (uint)_argCount;
        }
        _L = L;
        _oldTop = top;
        _argCount = 0;
    }

    /// <summary>
    /// Takes the gate and pushes the function; <paramref name="top"/> is the height to go back to.
    /// The traceback handler stays in its slot at the bottom of the main thread's stack.
    /// </summary>
    private IntPtr Enter(out int top)
    {
        if (!IsAlive) throw new LuaScriptException(DisposedMessage);
        IntPtr L = _state.EnterHost();
        top = lua_gettop(L);
        // The outermost entry onto an empty stack has the LUA_MINSTACK (20) slots Lua keeps for host
        // code; only a nested entry or a used stack needs the (allocating, so slower) check.
        if ((top != LuaState.HandlerSlot || !_state.IsOutermostEntry) && lua_checkstack(L, 8) == 0)
        {
            _state.LeaveHost();
            throw new LuaScriptException("stack overflow");
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }

    /// <summary>
    /// Calls what <see cref="Enter"/> pushed with its <paramref name="nargs"/> arguments, drops the
    /// results and leaves the gate, also when the call fails.
    /// </summary>
    [ProtectedLuaEntry, System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void CallAndLeave(IntPtr L, int top, int nargs)
    {
        _state.LastHostFailure = null;
        int status = lua_pcall(L, nargs, 0, LuaState.HandlerSlot);
        if (status != LUA_OK)
        {
            string message = LuaState.ErrorText(L, -1);
            var failure = _state.LastHostFailure;
            _state.LastHostFailure = null;
            if (!_state.IsClosed) lua_settop(L, top);
            _state.LeaveHost();
            throw new LuaScriptException(message, failure);
        }
        lua_settop(L, top);
        _state.LeaveHost();
    }

    /// <summary>Drops what the call left and restores the state of the call this one nested in.</summary>
    public void EndPCall()
    {
        if (_oldTop < 0) return;
        if (!_state.IsClosed) lua_settop(_L, _oldTop);
        if (_savedCount > 0)
        {
            long s = _saved![--_savedCount];
            _oldTop = (int)(s >> 32);
            _argCount = (int)(uint)s;
        }
        else
        {
            _oldTop = -1;
            _argCount = 0;
        }
        _state.LeaveHost();
    }

    private void Grow()
    {
        if (++_argCount % 8 == 0 && lua_checkstack(_L, 8) == 0)
        {
            EndPCall();
            throw new LuaScriptException("stack overflow");
        }
    }

    public void Push(double n) { lua_pushnumber(_L, n); Grow(); }
    public void Push(float n) { lua_pushnumber(_L, n); Grow(); }
    public void Push(int n) { lua_pushinteger(_L, n); Grow(); }
    public void Push(uint n) { lua_pushinteger(_L, n); Grow(); }
    public void Push(long n) { lua_pushinteger(_L, n); Grow(); }
    public void Push(ulong n) { lua_pushinteger(_L, (long)n); Grow(); }
    public void Push(bool b) { lua_pushboolean(_L, b ? 1 : 0); Grow(); }
    public void Push(char c) { lua_pushinteger(_L, c); Grow(); }

    public void Push(string? s)
    {
        try { LuaStrings.Push(_L, s); }
        catch
        {
            EndPCall();
            throw;
        }
        Grow();
    }

    /// <summary>Pushes bytes as a byte buffer (a raw Lua string); one the state has no room for fails with "not enough memory".</summary>
    public void PushByteBuffer(ReadOnlySpan<byte> bytes)
    {
        try { LuaStrings.PushBytes(_L, bytes); }
        catch
        {
            EndPCall();
            throw;
        }
        Grow();
    }

    public void Push(LuaRef? r)
    {
        if (r is null) lua_pushnil(_L);
        else r.PushOnto(_L);
        Grow();
    }

    /// <summary>Pushes any host value by its own kind (objects as handles, enumerations as value objects).</summary>
    public void PushVariant(object? value)
    {
        try { LuaApi.PushVariant(_L, value); }
        catch
        {
            EndPCall();
            throw;
        }
        Grow();
    }

    public void PushObject(object? value)
    {
        try { LuaApi.PushObject(_L, value); }
        catch
        {
            EndPCall();
            throw;
        }
        Grow();
    }

    public void PushValue<T>(T value) where T : struct
    {
        LuaApi.PushValue(_L, value);
        Grow();
    }

    public void PushEnum<T>(T value) where T : struct, Enum
    {
        LuaApi.PushEnum(_L, value);
        Grow();
    }

    /// <summary>Calls the function with the arguments pushed since <see cref="BeginPCall"/>, keeping all results.</summary>
    [ProtectedLuaEntry, System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public void PCall()
    {
        IntPtr L = _L;
        _state.LastHostFailure = null;
        int status = lua_pcall(L, _argCount, LUA_MULTRET, LuaState.HandlerSlot);
        if (status != LUA_OK)
        {
            string message = LuaState.ErrorText(L, -1);
            var failure = _state.LastHostFailure;
            _state.LastHostFailure = null;
            EndPCall();
            throw new LuaScriptException(message, failure);
        }
    }

    /// <summary>Results left by the last <see cref="PCall"/>.</summary>
    public int ResultCount => lua_gettop(_L) - _oldTop;

    private int First => _oldTop + 1;

    private T Read<T>(Func<IntPtr, int, T> check)
    {
        try { return check(_L, First); }
        catch
        {
            EndPCall();
            throw;
        }
    }

    public double CheckNumber() => Read(static (L, i) => LuaApi.CheckNumber(L, i));
    public int CheckInteger() => Read(static (L, i) => LuaApi.CheckInteger(L, i));
    public uint CheckUInt() => Read(static (L, i) => LuaApi.CheckUInt(L, i));
    public long CheckLong() => Read(static (L, i) => LuaApi.CheckLong(L, i));
    public ulong CheckULong() => Read(static (L, i) => LuaApi.CheckULong(L, i));
    public bool CheckBoolean() => Read(static (L, i) => LuaApi.CheckBoolean(L, i));
    public string? CheckString() => Read(static (L, i) => LuaApi.CheckString(L, i));
    public object? CheckVariant() => Read(static (L, i) => LuaApi.ToVariant(L, i));
    public T? CheckObject<T>() where T : class => Read(static (L, i) => LuaApi.CheckObject<T>(L, i));
    public T CheckValue<T>() where T : struct => Read(static (L, i) => LuaApi.CheckValue<T>(L, i));

    /// <summary>Calls without arguments, nothing read.</summary>
    public void Call()
    {
        IntPtr L = Enter(out int top);
        CallAndLeave(L, top, 0);
    }

    /// <summary>The per-frame road: two numbers in, nothing read, nothing allocated.</summary>
    public void Call(double a, double b)
    {
        IntPtr L = Enter(out int top);
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        CallAndLeave(L, top, 2);
    }

    /// <summary>The packet road: an integer and raw bytes (as a Lua string) in, nothing read, nothing allocated.</summary>
    public void Call(long n, ReadOnlySpan<byte> bytes)
    {
        IntPtr L = Enter(out int top);
        lua_pushinteger(L, n);
        LuaStrings.PushBytes(L, bytes);
        CallAndLeave(L, top, 2);
    }

    /// <summary>Calls with host values and returns every result as a host value.</summary>
    public object?[] Invoke(params object?[]? args)
    {
        BeginPCall();
        int n = args?.Length ?? 0;
        if (lua_checkstack(_L, n + 2) == 0)
        {
            EndPCall();
            throw new LuaScriptException("stack overflow");
        }
        for (int i = 0; i < n; i++) PushVariant(args![i]);
        PCall();
        int count = ResultCount;
        var results = count == 0 ? [] : new object?[count];
        try
        {
            for (int i = 0; i < count; i++) results[i] = LuaApi.ToVariant(_L, First + i);
        }
        finally { EndPCall(); }
        return results;
    }
}

/// <summary>Handle of a script table; reads and writes are raw (no metamethods run).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get => Get(L => LuaStrings.Push(L, key));
        set => Set(L => LuaStrings.Push(L, key), value);
    }

    public object? this[long index]
    {
        get => Get(L => lua_pushinteger(L, index));
        set => Set(L => lua_pushinteger(L, index), value);
    }

    /// <summary>The border of the sequence part (the # length, without metamethods).</summary>
    public int Length
    {
        get
        {
            IntPtr L = Enter();
            try
            {
                PushOnto(L);
                int n = (int)lua_rawlen(L, -1);
                lua_settop(L, -2);
                return n;
            }
            finally { _state.LeaveHost(); }
        }
    }

    /// <summary>The sequence 1..Length as host values.</summary>
    public object?[] ToArray()
    {
        IntPtr L = Enter();
        try
        {
            PushOnto(L);
            int n = (int)lua_rawlen(L, -1);
            var result = new object?[n];
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, -1, i + 1);
                result[i] = LuaApi.ToVariant(L, -1);
                lua_settop(L, -2);
            }
            lua_settop(L, -2);
            return result;
        }
        finally { _state.LeaveHost(); }
    }

    private IntPtr Enter()
    {
        if (!IsAlive) throw new LuaScriptException("the Lua table has been disposed");
        return _state.EnterHost();
    }

    private object? Get(Action<IntPtr> pushKey)
    {
        IntPtr L = Enter();
        try
        {
            PushOnto(L);
            pushKey(L);
            lua_rawget(L, -2);
            object? v = LuaApi.ToVariant(L, -1);
            lua_settop(L, -3);
            return v;
        }
        finally { _state.LeaveHost(); }
    }

    private void Set(Action<IntPtr> pushKey, object? value)
    {
        IntPtr L = Enter();
        int top = lua_gettop(L);
        try
        {
            PushOnto(L);
            pushKey(L);
            LuaApi.PushVariant(L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
            _state.LeaveHost();
        }
    }
}

/// <summary>
/// Base of the objects a host callback calls when it stands for a script function: the function,
/// an optional self table passed first, and the method the first callback was bound to.
/// </summary>
public abstract class LuaDelegate : IDisposable
{
    protected LuaDelegate(LuaFunction? func, LuaTable? self = null)
    {
        Func = func;
        Self = self;
    }

    public LuaFunction? Func { get; private set; }
    public LuaTable? Self { get; private set; }
    public System.Reflection.MethodInfo? Method { get; set; }

    public override bool Equals(object? obj)
    {
        if (obj is LuaDelegate other)
            return Func is { IsAlive: true } && LuaRef.AreEqual(Func, other.Func) && LuaRef.AreEqual(Self, other.Self);
        return obj is null && LuaRef.IsNone(Func) && Self is null;
    }

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Forgets the method and gives back the function and self table unless they are shared.</summary>
    public virtual void Dispose()
    {
        Method = null;
        if (Func is { RefCount: <= 1 }) Func.Dispose();
        if (Self is { RefCount: <= 1 }) Self.Dispose();
        Func = null;
        Self = null;
        GC.SuppressFinalize(this);
    }
}
