/*
 * Opens the host's built-in Lua libraries and implements two of them, the 32-bit bit operations
 * and the clock functions. OpenLibs feeds the names to OpenLibrary, which enters the host, gets
 * one library value onto the stack and stores it in package.loaded. For bit and socket.core that
 * value starts as a table filled by AddFunction, while pb and lpeg come from their own Open
 * methods. Scripts later reach the static functions as native callbacks, which read their
 * arguments from the Lua stack and return the number of results pushed.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

public sealed unsafe partial class LuaState
{
    /// <summary>The native libraries in the order the host opens them.</summary>
    public static readonly string[] NativeLibraries = ["pb", "lpeg", "bit", "socket.core"];

    /// <summary>Opens pb, lpeg, bit and socket.core, in this order.</summary>
    public void OpenLibs()
    {
        // A failure on one name ends the loop: libraries opened before it stay registered and
        // later ones are not tried.
        foreach (string name in NativeLibraries) OpenLibrary(name);
    }

    /// <summary>Opens one native library by name: it goes to package.loaded (and "bit" to a global as well).</summary>
    public void OpenLibrary(string name)
    {
        // Entered outside the try, so LeaveHost in the finally runs only after an entry that
        // succeeded.
        IntPtr L = EnterHost();
        int top = lua_gettop(L);
        try
        {
            // Whichever case runs must leave its library as the top value, because the
            // registration below takes it from there.
            switch (name)
            {
                case "bit":
                    // The 12 is a size hint matching the twelve fields added below; a different
                    // count would still work.
                    lua_createtable(L, 0, 12);
                    AddFunction(L, "tobit", &BitLibrary.ToBit);
                    AddFunction(L, "tohex", &BitLibrary.ToHex);
                    AddFunction(L, "bnot", &BitLibrary.BNot);
                    AddFunction(L, "band", &BitLibrary.BAnd);
                    AddFunction(L, "bor", &BitLibrary.BOr);
                    AddFunction(L, "bxor", &BitLibrary.BXor);
                    AddFunction(L, "lshift", &BitLibrary.LShift);
                    AddFunction(L, "rshift", &BitLibrary.RShift);
                    AddFunction(L, "arshift", &BitLibrary.ArShift);
                    AddFunction(L, "rol", &BitLibrary.Rol);
                    AddFunction(L, "ror", &BitLibrary.Ror);
                    AddFunction(L, "bswap", &BitLibrary.BSwap);
                    break;
                case "socket.core":
                    lua_createtable(L, 0, 2);
                    AddFunction(L, "gettime", &SocketLibrary.GetTime);
                    AddFunction(L, "sleep", &SocketLibrary.Sleep);
                    // The insert puts the name beneath the table, giving the bridge call its two
                    // arguments in the order name, table. Its single result takes their place and
                    // is what gets registered.
                    LuaStrings.Push(L, "socket");
                    lua_insert(L, -2);
                    CallBridge(L, "unavailable", 2, 1);
                    break;
                case "pb":
                    Pb.PbLibrary.Open(this, L);
                    break;
                case "lpeg":
                    LuaBridge.Lpeg.LpegLibrary.Open(this, L);
                    break;
                default:
                    throw new ArgumentException("Unknown native library: " + name, nameof(name));
            }
            // The absolute index stays valid while globals, package and loaded are pushed above
            // it, at lib + 1, lib + 2 and lib + 3.
            int lib = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            GetField(L, -1, "package");
            GetField(L, -1, "loaded");
            // With the entry in package.loaded, a script's require of this name returns it without
            // asking the searchers.
            LuaStrings.Push(L, name);
            lua_pushvalue(L, lib);
            lua_rawset(L, -3);
            if (name == "bit")
            {
                // The rawset above popped its key and value, so the globals table is still at lib
                // + 1.
                LuaStrings.Push(L, name);
                lua_pushvalue(L, lib);
                lua_rawset(L, lib + 1);
            }
        }
        finally
        {
            // A closed state has no stack left to restore, but the host must be left in either
            // case.
            if (!IsClosed) lua_settop(L, top);
            LeaveHost();
        }
    }

    /// <summary>
    /// Expects the target table on top of the stack and leaves it there. The field receives what
    /// the bridge's wrap returns for the function, not the bare native function.
    /// </summary>
    private void AddFunction(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaStrings.Push(L, name);
        PushFunction(L, fn);
        CallBridge(L, "wrap", 1, 1);
        lua_rawset(L, -3);
    }
}

/// <summary>Bit operations on signed 32-bit integers; every argument is first normalised modulo 2^32.</summary>
internal static unsafe class BitLibrary
{
    internal static int Arg(IntPtr L, int pos)
    {
        // Integers keep their low 32 bits, so 0xFFFFFFFF becomes -1. Floats and numeric strings
        // take the path through double below; anything else, a missing argument included, is a
        // type error.
        if (lua_isinteger(L, pos) != 0) return unchecked((int)lua_tointegerx(L, pos, null));
        int ok;
        double d = lua_tonumberx(L, pos, &ok);
        if (ok == 0) throw LuaApi.TypeError(L, pos, "number");
        return Normalize(d);
    }

    internal static int Normalize(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) return 0;
        // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4. The remainder keeps the
        // sign of d, so negatives are lifted by 2^32 to fit uint: -1 becomes 4294967295, which
        // reads as -1 again once cast to int.
        double r = Math.Round(d, MidpointRounding.ToEven) % 4294967296.0;
        if (r < 0) r += 4294967296.0;
        return unchecked((int)(uint)r);
    }

    private static int Result(IntPtr L, int v)
    {
        // Widening keeps the sign, so a result with bit 31 set reaches the script as a negative
        // number.
        lua_pushinteger(L, v);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToBit(IntPtr L)
    {
        // An exception must not leave an UnmanagedCallersOnly method, so it is caught here and
        // handed to LuaApi.Raise.
        try { return Result(L, Arg(L, 1)); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int BNot(IntPtr L)
    {
        try { return Result(L, ~Arg(L, 1)); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int BAnd(IntPtr L)
    {
        try
        {
            // The first argument is required and seeds the fold; called with it alone, the
            // function returns it normalised.
            int v = Arg(L, 1);
            for (int i = 2, n = lua_gettop(L); i <= n; i++) v &= Arg(L, i);
            return Result(L, v);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int BOr(IntPtr L)
    {
        try
        {
            int v = Arg(L, 1);
            for (int i = 2, n = lua_gettop(L); i <= n; i++) v |= Arg(L, i);
            return Result(L, v);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int BXor(IntPtr L)
    {
        try
        {
            int v = Arg(L, 1);
            for (int i = 2, n = lua_gettop(L); i <= n; i++) v ^= Arg(L, i);
            return Result(L, v);
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LShift(IntPtr L)
    {
        // Only the low five bits of the count matter: 32 shifts by 0, 33 by 1 and -1 by 31.
        try { return Result(L, Arg(L, 1) << (Arg(L, 2) & 31)); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int RShift(IntPtr L)
    {
        // The uint cast makes zeros come in from the left: -1 shifted by 28 gives 15.
        try { return Result(L, (int)((uint)Arg(L, 1) >> (Arg(L, 2) & 31))); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ArShift(IntPtr L)
    {
        // Shifting the signed int copies the sign bit in: -8 shifted by 1 gives -4.
        try { return Result(L, Arg(L, 1) >> (Arg(L, 2) & 31)); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Rol(IntPtr L)
    {
        // Bits pushed out on the left return on the right: 0x80000001 rotated by 1 gives 3.
        try { return Result(L, (int)System.Numerics.BitOperations.RotateLeft((uint)Arg(L, 1), Arg(L, 2) & 31)); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Ror(IntPtr L)
    {
        try { return Result(L, (int)System.Numerics.BitOperations.RotateRight((uint)Arg(L, 1), Arg(L, 2) & 31)); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int BSwap(IntPtr L)
    {
        // Reverses the four bytes: 0x12345678 becomes 0x78563412.
        try { return Result(L, System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(Arg(L, 1))); }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>tohex(x [, n]): n hex digits (default 8, at most 8), upper case when n is negative.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToHex(IntPtr L)
    {
        try
        {
            uint v = (uint)Arg(L, 1);
            // LUA_TNONE and LUA_TNIL are the types up to LUA_TNIL, so an absent and a nil count
            // both mean 8.
            int n = lua_type(L, 2) <= LUA_TNIL ? 8 : Arg(L, 2);
            bool upper = n < 0;
            if (upper) n = -n;
            if (n > 8) n = 8;
            if (n == 0) n = 8;
            string hex = v.ToString(upper ? "X8" : "x8", System.Globalization.CultureInfo.InvariantCulture);
            // Cutting from the front keeps the lowest digits: tohex(255, -4) formats 000000FF and
            // returns 00FF.
            LuaStrings.Push(L, hex[(8 - n)..]);
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }
}

/// <summary>The two clock functions of the socket core library.</summary>
internal static unsafe class SocketLibrary
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int GetTime(IntPtr L)
    {
        try
        {
            // A tick is 100 ns, so Ticks % 10000 is the part below a millisecond, and dividing by
            // 1e7 turns it into seconds: 7345 ticks add 0.0007345.
            lua_pushnumber(L, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0 + (DateTime.UtcNow.Ticks % 10000) / 1e7);
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>
    /// sleep(seconds). Called on a coroutine (a thread of the state other than the main one, as the
    /// match engine thread's loop runs) it gives the gate back while it waits, so the other thread
    /// gets its turn; on the main thread of the state it keeps the gate, since another entry would
    /// stack its frames on the same Lua thread.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Sleep(IntPtr L)
    {
        try
        {
            double seconds = LuaApi.CheckNumber(L, 1);
            // Zero, negative and NaN waits become 0. The cap keeps the cast within int, and
            // fractions of a millisecond are dropped: 0.25 gives 250 ms, 0.0009 gives 0.
            int ms = seconds <= 0 || double.IsNaN(seconds) ? 0 : (int)Math.Min(seconds * 1000.0, int.MaxValue);
            var state = LuaState.FromHandle(L);
            // The using covers just the wait, so what GiveBack returned is disposed before control
            // goes back to Lua.
            if (L == state.Handle) Thread.Sleep(ms);
            else using (state.Gate.GiveBack()) Thread.Sleep(ms);
            return 0;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }
}
