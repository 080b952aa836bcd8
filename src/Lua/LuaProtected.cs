using System.Runtime.CompilerServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// Lua API work that can raise on what a script puts in its way, run through a protected call: the
/// raise ends that call and comes back as a <see cref="LuaException"/> in the host function, which
/// hands it to the calling script as its error. No Lua error unwinds across a managed frame.
/// </summary>
internal static unsafe class LuaProtected
{
    /// <summary>The base library's next: lua_next under a protected call.</summary>
    private static readonly IntPtr s_next = LibraryFunction("next");

    private static IntPtr LibraryFunction(string name)
    {
        IntPtr L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("Lua state could not be created.");
        try
        {
            luaL_openlibs(L);
            LuaState.PushPath(L, name);
            return lua_tocfunction(L, -1);
        }
        finally { lua_close(L); }
    }

    /// <summary>
    /// Calls a native function (no upvalues) with the nargs values on top as its arguments and leaves
    /// nresults results (LUA_MULTRET: all of them); its error comes back as a LuaException.
    /// </summary>
    [ProtectedLuaEntry, MethodImpl(MethodImplOptions.NoInlining)]
    public static void Call(IntPtr L, IntPtr function, int nargs, int nresults)
    {
        lua_pushcclosure(L, function, 0);
        lua_insert(L, -nargs - 1);
        if (lua_pcall(L, nargs, nresults, 0) == LUA_OK) return;
        string message = LuaState.ErrorText(L, -1);
        lua_settop(L, -2);
        throw new LuaException(message);
    }

    /// <summary>
    /// lua_next over a table a script owns: the key on top is replaced by the next key and its value
    /// (true), or popped at the end (false). Code that runs meanwhile (a finaliser) may change the table
    /// so that the key is gone, where lua_next would raise.
    /// </summary>
    public static bool Next(IntPtr L, int t)
    {
        t = lua_absindex(L, t);
        lua_pushvalue(L, t);
        lua_insert(L, -2);
        Call(L, s_next, 2, 2);
        if (lua_type(L, -2) != LUA_TNIL) return true;
        lua_settop(L, -3);
        return false;
    }
}
