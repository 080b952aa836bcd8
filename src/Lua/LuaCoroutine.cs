using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>How one <see cref="LuaCoroutine.Resume"/> ended.</summary>
public enum LuaResumeOutcome
{
    /// <summary>The function returned: the coroutine is dead and should be closed.</summary>
    Returned,
    /// <summary>The coroutine gave way (its own yield or its count hook) and can be resumed.</summary>
    Yielded,
    /// <summary>An error ended the coroutine; <see cref="LuaCoroutine.ErrorText"/> gives it with its traceback.</summary>
    Failed,
}

/// <summary>
/// A coroutine of the one state that runs a global function in slices, given way to by an instruction
/// count hook when its owner wants it to. Every member is called with the state's gate held. The
/// coroutine is anchored in the registry until <see cref="Close"/>; values a script yields itself are
/// dropped, since nobody resumes with them.
/// </summary>
public sealed unsafe class LuaCoroutine
{
    [ThreadStatic] private static LuaCoroutine? t_resuming;

    private readonly LuaState _state;
    private readonly Func<bool> _giveWay;
    private readonly int _checkInterval;
    private IntPtr _co;
    private int _ref;

    private LuaCoroutine(LuaState state, IntPtr co, int reference, Func<bool> giveWay, int checkInterval)
    {
        _state = state;
        _co = co;
        _ref = reference;
        _giveWay = giveWay;
        _checkInterval = checkInterval;
    }

    /// <summary>False once closed (or forgotten with its state).</summary>
    public bool IsAlive => _co != IntPtr.Zero;

    /// <summary>
    /// A new coroutine with the global function <paramref name="functionName"/> on it, or null when the
    /// scripts define no such function. Every <paramref name="checkInterval"/> instructions the hook asks
    /// <paramref name="giveWay"/> whether the coroutine should yield.
    /// </summary>
    public static LuaCoroutine? StartGlobal(LuaState state, string functionName, Func<bool> giveWay, int checkInterval)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(giveWay);
        IntPtr L = state.Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaStrings.Push(L, functionName);
        if (lua_rawget(L, -2) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            return null;
        }
        IntPtr co = lua_newthread(L);
        lua_rotate(L, -2, 1); // globals, thread, function
        lua_xmove(L, co, 1);
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return new LuaCoroutine(state, co, reference, giveWay, checkInterval);
    }

    /// <summary>Resumes the coroutine until it yields, returns or fails.</summary>
    public LuaResumeOutcome Resume()
    {
        LuaCoroutine? outer = t_resuming;
        t_resuming = this;
        int status;
        int results;
        try
        {
            lua_sethook(_co, HookPointer, LUA_MASKCOUNT, _checkInterval);
            status = lua_resume(_co, IntPtr.Zero, 0, &results);
        }
        finally
        {
            t_resuming = outer;
        }
        if (status == LUA_OK)
            return LuaResumeOutcome.Returned;
        if (status != LUA_YIELD)
            return LuaResumeOutcome.Failed;
        if (results > 0)
            lua_settop(_co, -results - 1);
        return LuaResumeOutcome.Yielded;
    }

    /// <summary>Makes the hook ask again at the very next instruction (a host call found the turn used up).</summary>
    public void CheckSoon() => lua_sethook(_co, HookPointer, LUA_MASKCOUNT, 1);

    /// <summary>The error at the top of the failed coroutine with the coroutine's traceback.</summary>
    public string ErrorText()
    {
        IntPtr L = _state.Handle;
        nuint length;
        byte* text = lua_tolstring(_co, -1, &length);
        string message = text is null ? "(error object is not a string)" : Encoding.UTF8.GetString(text, (int)length);
        int top = lua_gettop(L);
        fixed (byte* m = LuaStrings.Z(message))
            luaL_traceback(L, _co, m, 0);
        string result = LuaStrings.Read(L, -1);
        lua_settop(L, top);
        return result;
    }

    /// <summary>Closes the coroutine (its pending closes run) and releases its anchor.</summary>
    public void Close()
    {
        if (_co == IntPtr.Zero)
            return;
        lua_closethread(_co, IntPtr.Zero);
        luaL_unref(_state.Handle, LUA_REGISTRYINDEX, _ref);
        Forget();
    }

    /// <summary>Drops the coroutine without touching the state (the state was closed under it).</summary>
    public void Forget()
    {
        _co = IntPtr.Zero;
        _ref = LUA_NOREF;
    }

    private static IntPtr HookPointer
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&Hook;
    }

    /// <summary>The count hook: yields the coroutine once its owner wants it to give way.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hook(IntPtr L, IntPtr ar)
    {
        LuaCoroutine? co = t_resuming;
        if (co is null || L != co._co)
        {
            // a coroutine of the script's own inherited the hook: it is not sliced
            lua_sethook(L, IntPtr.Zero, 0, 0);
            return;
        }
        if (!co._giveWay())
            return;
        // inside a call from host code (a callback, a sort comparator) the coroutine cannot yield: the next check will
        lua_sethook(L, HookPointer, LUA_MASKCOUNT, co._checkInterval);
        if (lua_isyieldable(L) != 0)
            lua_yieldk(L, 0, IntPtr.Zero, IntPtr.Zero);
    }
}
