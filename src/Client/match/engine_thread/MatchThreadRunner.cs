using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LuaBridge;

namespace Vardek.Game;

/// <summary>
/// Runs the script global <c>MatchThreadLoop</c> on the match engine thread, on a coroutine of the one
/// Lua state, in slices. A slice holds the Lua gate while it resumes the coroutine; the coroutine
/// gives way at the first <see cref="Vardek.Display.DataHub"/> call after its turn is used up or
/// another thread has come to wait at the gate (or, in a stretch without such calls, at the next
/// instruction count check), so the main thread's <c>Update</c> and callbacks run between slices,
/// never beside the producer. The gate hands itself over to a waiting thread, so the next slice
/// queues behind it. Between slices the
/// coroutine is suspended cleanly: nothing of it is on any stack the main thread uses, and the state
/// may even be closed then. A stop ends the loop at the producer's next <c>DataHub</c> call
/// ("match stopped") or, failing that, at the end of the slice, when the coroutine is closed.
/// </summary>
public sealed unsafe class MatchThreadRunner : IDisposable
{
    public const string LoopFunctionName = "MatchThreadLoop";

    /// <summary>Instructions between two checks of the producer's turn.</summary>
    private const int HookCount = 1000;

    private const int LUA_OK = 0;
    private const int LUA_YIELD = 1;
    private const int LUA_REGISTRYINDEX = -1000000 - 1000;
    private const int LUA_RIDX_GLOBALS = 2;
    private const int LUA_TFUNCTION = 6;
    private const int LUA_MASKCOUNT = 1 << 3;
    private const int LUA_NOREF = -2;

    [ThreadStatic] private static MatchThreadRunner? t_resuming;

    private readonly LuaState _state;
    private IntPtr _co;
    private int _coRef = LUA_NOREF;
    private long _turnStart;
    private long _turnEnd;
    private volatile bool _disposed;

    public MatchThreadRunner(LuaState state) => _state = state ?? throw new ArgumentNullException(nameof(state));

    /// <summary>How long the producer holds the gate, when nobody else waits for it, before it gives way.</summary>
    public TimeSpan Turn { get; set; } = TimeSpan.FromMilliseconds(4);

    /// <summary>Makes this runner the engine thread's producer (<see cref="GameController.MatchLoop"/> and its end).</summary>
    public void Attach()
    {
        GameController.MatchLoop = RunSlice;
        GameController.MatchLoopEnd = End;
    }

    /// <summary>
    /// Runs the whole loop on the calling thread, slice after slice, and returns when it has returned.
    /// A script error comes back as <see cref="LuaScriptException"/>.
    /// </summary>
    public void Run()
    {
        try
        {
            while (!GameController.IsStopRequestedHere && RunSlice())
            {
            }
        }
        finally
        {
            End();
        }
    }

    /// <summary>
    /// One slice: starts the loop on a new coroutine the first time, else resumes it. True while the
    /// loop has more to do; false once it has returned, when the scripts define no loop, or when the
    /// state is closed. A script error closes the coroutine and comes back as <see cref="LuaScriptException"/>.
    /// </summary>
    public bool RunSlice()
    {
        if (_disposed || _state.IsClosed)
            return false;
        // the gate must be free between slices, or the main thread never gets its turn
        if (_state.Gate.IsHeldByCurrentThread)
            throw new InvalidOperationException("The match loop runs in slices of its own: call it without holding the Lua gate.");
        using (_state.Gate.Enter())
        {
            if (_state.IsClosed)
            {
                Forget();
                return false;
            }
            IntPtr L = _state.Handle;
            if (_co == IntPtr.Zero && !Begin(L))
                return false;

            long now = Stopwatch.GetTimestamp();
            if (_turnStart == 0)
            {
                _turnStart = now;
                _turnEnd = now + (long)(Turn.TotalSeconds * Stopwatch.Frequency);
            }
            int status = Resume(out int results);
            if (status == LUA_OK)
            {
                CloseCoroutine(L);
                return false;
            }
            if (status != LUA_YIELD)
            {
                string message = ErrorText(L, _co);
                CloseCoroutine(L);
                throw new LuaScriptException(message);
            }
            if (results > 0)
                Native.lua_settop(_co, -results - 1); // values of a script's own yield: nobody takes them
            if (TurnOver())
                _turnStart = 0;
        }
        return true;
    }

    /// <summary>
    /// Ends a loop that still lives (its stop came between two slices). On the stopped engine thread the
    /// coroutine runs once more, so that its next <c>DataHub</c> call raises "match stopped" as it would
    /// have inside a slice; whatever is left is then closed, its pending closes run.
    /// </summary>
    public void End()
    {
        _turnStart = 0;
        if (_co == IntPtr.Zero)
            return;
        using (_state.Gate.Enter())
        {
            if (_state.IsClosed)
            {
                Forget();
                return;
            }
            if (_co == IntPtr.Zero)
                return;
            if (GameController.IsStopRequestedHere)
                Resume(out _); // the hook yields at its first check once the stop is asked for
            CloseCoroutine(_state.Handle);
        }
    }

    /// <summary>Resumes the coroutine until it yields, returns or fails; the gate is held.</summary>
    private int Resume(out int results)
    {
        MatchThreadRunner? outer = t_resuming;
        t_resuming = this;
        try
        {
            int n;
            Native.lua_sethook(_co, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&Hook, LUA_MASKCOUNT, HookCount);
            int status = Native.lua_resume(_co, IntPtr.Zero, 0, &n);
            results = n;
            return status;
        }
        finally
        {
            t_resuming = outer;
        }
    }

    /// <summary>No more slices; a live coroutine is closed.</summary>
    public void Dispose()
    {
        _disposed = true;
        End();
    }

    /// <summary>From a <c>DataHub</c> call on the producer's coroutine: a used-up turn ends the slice right after the call.</summary>
    internal static void OnProducerCall()
    {
        MatchThreadRunner? runner = t_resuming;
        if (runner is not null && runner.TurnOver())
            Native.lua_sethook(runner._co, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&Hook, LUA_MASKCOUNT, 1);
    }

    /// <summary>The producer's turn is used up, or another thread waits for the gate.</summary>
    private bool TurnOver() => _state.Gate.WaiterCount > 0 || Stopwatch.GetTimestamp() >= _turnEnd;

    /// <summary>The count hook: yields the producer's coroutine once its turn is used up or its stop asked for.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hook(IntPtr L, IntPtr ar)
    {
        MatchThreadRunner? runner = t_resuming;
        if (runner is null || L != runner._co)
        {
            // a coroutine of the producer's own inherited the hook: it is not sliced
            Native.lua_sethook(L, IntPtr.Zero, 0, 0);
            return;
        }
        if (!runner.TurnOver() && !GameController.IsStopRequestedHere)
            return;
        // inside a call from host code (a callback, a sort comparator) the coroutine cannot yield: the next check will
        Native.lua_sethook(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&Hook, LUA_MASKCOUNT, HookCount);
        if (Native.lua_isyieldable(L) != 0)
            Native.lua_yieldk(L, 0, IntPtr.Zero, IntPtr.Zero);
    }

    /// <summary>A new coroutine anchored in the registry with the loop function on it; false when the scripts define none.</summary>
    private bool Begin(IntPtr L)
    {
        int top = Native.lua_gettop(L);
        Native.lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        fixed (byte* name = "MatchThreadLoop\0"u8)
            Native.lua_pushstring(L, name);
        if (Native.lua_rawget(L, -2) != LUA_TFUNCTION)
        {
            Native.lua_settop(L, top);
            return false;
        }
        IntPtr co = Native.lua_newthread(L);
        Native.lua_rotate(L, -2, 1); // globals, thread, function
        Native.lua_xmove(L, co, 1);
        _coRef = Native.luaL_ref(L, LUA_REGISTRYINDEX);
        _co = co;
        Native.lua_settop(L, top);
        return true;
    }

    private void CloseCoroutine(IntPtr L)
    {
        Native.lua_closethread(_co, IntPtr.Zero);
        Native.luaL_unref(L, LUA_REGISTRYINDEX, _coRef);
        Forget();
    }

    private void Forget()
    {
        _co = IntPtr.Zero;
        _coRef = LUA_NOREF;
        _turnStart = 0;
    }

    /// <summary>The error at the top of the dead coroutine with the coroutine's traceback.</summary>
    private static string ErrorText(IntPtr L, IntPtr co)
    {
        nuint length;
        byte* text = Native.lua_tolstring(co, -1, &length);
        string message = text is null ? "(error object is not a string)" : Encoding.UTF8.GetString(text, (int)length);
        int top = Native.lua_gettop(L);
        byte[] z = Encoding.UTF8.GetBytes(message + "\0");
        fixed (byte* m = z)
            Native.luaL_traceback(L, co, m, 0);
        byte* full = Native.lua_tolstring(L, -1, &length);
        string result = full is null ? message : Encoding.UTF8.GetString(full, (int)length);
        Native.lua_settop(L, top);
        return result;
    }

    /// <summary>The few entry points of the Lua core library the runner needs beyond the bridge's.</summary>
    private static class Native
    {
        private const string Lib = "lua54";

        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newthread(IntPtr L);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_closethread(IntPtr L, IntPtr from);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_yieldk(IntPtr L, int nresults, IntPtr ctx, IntPtr k);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_isyieldable(IntPtr L);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_sethook(IntPtr L, IntPtr func, int mask, int count);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gettop(IntPtr L);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_settop(IntPtr L, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rotate(IntPtr L, int idx, int n);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_rawget(IntPtr L, int idx);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_pushstring(IntPtr L, byte* s);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_ref(IntPtr L, int t);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(IntPtr L, int t, int r);
        [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    }
}
