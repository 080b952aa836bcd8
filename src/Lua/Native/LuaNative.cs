/*
 * Declares the Lua C API for the bridge, which passes a raw state or coroutine pointer to each
 * call. Values travel over that thread's stack: a caller pushes operands, calls, then reads and
 * pops results, with positive indexes counting from the bottom and negative ones from the top. The
 * stack macros of the C headers are rebuilt here as inlined methods over lua_rotate, lua_copy and
 * lua_settop. Table writes through lua_rawset pass a key check first, so a bad key surfaces as a
 * managed exception before native code is entered. The class holds no state of its own.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBridge.Native;

/// <summary>
/// Direct entry points of the Lua 5.4 core library. Everything is blittable, so no marshalling stub
/// runs. Entries marked with SuppressGCTransition never allocate inside Lua and never call back into
/// managed code (no metamethods, no collector step); everything that may allocate keeps the normal
/// transition because a collector step can run "__gc" finalisers, which are managed functions.
/// </summary>
internal static unsafe class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// Status codes of loads, protected calls and resumes. With an error status the error object is
    /// on top of the stack, and the caller has to pop it.
    /// </summary>
    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    /// <summary>
    /// Type tags as lua_type returns them. An index past the top gives LUA_TNONE, so a test for
    /// &lt;= LUA_TNIL covers both a missing and a nil argument.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>
    /// As a result count it keeps whatever the function returns; the caller then finds the number
    /// by comparing lua_gettop with the top it saved beforehand.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// A pseudo-index, -1001000, far below any real stack position; it names the registry table
    /// without a push.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// Neither of these names a registry slot: luaL_ref returns LUA_REFNIL when it is given nil,
    /// and luaL_unref ignores negative references.
    /// </summary>
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Whole kilobytes, with LUA_GCCOUNTB giving the remaining bytes: 3 and 100 mean 3 * 1024 + 100
    /// = 3172 bytes.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    /// <summary>
    /// Hook mask bit for a call after every count VM instructions.
    /// </summary>
    public const int LUA_MASKCOUNT = 1 << 3;

    // state
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr luaL_newstate();
    /// <summary>
    /// Returns zero when the first allocation fails. ud is handed to every allocator call, so what
    /// it points to must live until lua_close has returned.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newstate(IntPtr allocator, IntPtr ud);
    /// <summary>
    /// Frees every object and runs the pending finalisers, so managed callbacks can arrive during
    /// the call. Pointers to the state or its coroutines are dead afterwards.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_close(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_openlibs(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gc(IntPtr L, int what, int arg);
    /// <summary>lua_gc for LUA_GCCOUNT and LUA_GCCOUNTB only: those read a counter and run nothing.</summary>
    [DllImport(Lib, EntryPoint = "lua_gc", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gc_count(IntPtr L, int what, int arg);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_getallocf(IntPtr L, IntPtr* ud);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_setallocf(IntPtr L, IntPtr f, IntPtr ud);

    // stack
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// A negative idx counts from the top, so -2 drops one value; a larger top fills the new slots
    /// with nil.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    /// <summary>
    /// Needed before pushing when idx may be relative, because each push shifts what -1 means.
    /// GetField relies on this.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    /// <summary>
    /// Turns the slots from idx to the top by n places, towards the top when n is positive.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    /// <summary>
    /// Makes room for n more values and returns 0 instead of raising when it cannot. Pushes do not
    /// check for space themselves, so a variable number of them needs this first. Growing the stack
    /// allocates, hence the normal transition.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_checkstack(IntPtr L, int n);
    /// <summary>
    /// Pops n values from one thread and pushes them on another; both must belong to the same
    /// state.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_xmove(IntPtr from, IntPtr to, int n);

    // access
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    /// <summary>
    /// Accepts numeric strings as well as numbers, so callers that care test lua_type first. A
    /// failed conversion returns 0, which only isnum tells from a real 0; isnum may be null.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Only nil, false and a missing value give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    /// <summary>
    /// Byte length of a string, block size of a full userdata, or a border of a table, without
    /// "__len".
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern IntPtr lua_tocfunction(IntPtr L, int idx);
    /// <summary>
    /// Pops the value only on success. When the function has no upvalue n it returns null and
    /// leaves the value, which is why Compile then pops it itself.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_setupvalue(IntPtr L, int funcindex, int n);
    /// <summary>Converts a number in place to a string (allocates), so it keeps the normal transition.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    // push
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    /// <summary>
    /// Lua makes its own copy of the len bytes, zeros included, so a stack or pooled buffer can be
    /// reused right after the call.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Pops n values as the closure's upvalues. fn is a bare address that keeps no delegate alive.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pushthread(IntPtr L);

    // get / set (raw forms never run metamethods; rawget/rawgeti do not allocate)
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    /// <summary>
    /// Pushes the value and returns its type; an absent key pushes nil.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib, EntryPoint = "lua_rawset", CallingConvention = CallingConvention.Cdecl)] private static extern void lua_rawset_native(IntPtr L, int idx);

    /// <summary>
    /// lua_rawset with the key (below the value on top) checked first: Lua raises on a nil or NaN key,
    /// and no Lua error may unwind across a managed frame, so such a key fails here as a host exception.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_rawset(IntPtr L, int idx)
    {
        // The key sits just below the value. If the check throws, both are still on the stack for
        // the caller to clean up.
        CheckKey(L, -2);
        lua_rawset_native(L, idx);
    }

    /// <summary>Throws the error Lua would raise for the value at idx as a table key.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CheckKey(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL) throw new LuaException("table index is nil");
        // Integers cannot be NaN, so the float is read only for the other subtype. Infinity is a
        // valid key and passes.
        if (t == LUA_TNUMBER && lua_isinteger(L, idx) == 0 && double.IsNaN(lua_tonumberx(L, idx, null))) throw new LuaException("table index is NaN");
    }
    /// <summary>
    /// Needs no key check because an integer is neither nil nor NaN, but a new key can grow the
    /// table and so allocate.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    /// <summary>
    /// lua_rawset for a new key of a table made with room for it (lua_createtable): no resize, so no
    /// allocation; the key is unchecked, so the caller knows it is neither nil nor NaN.
    /// </summary>
    [DllImport(Lib, EntryPoint = "lua_rawset", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rawset_presized(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a nonzero result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Replaces the key on top by the next key and value, or pops it and returns 0 at the end.
    /// Calling lua_tolstring on a numeric key would change it in place and confuse the traversal.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_next(IntPtr L, int idx);
    /// <summary>
    /// Can run an "__index" metamethod of the global table, unlike the raw lookup in PushPath.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getglobal(IntPtr L, byte* name);

    // calls
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    /// <summary>
    /// Pushes the compiled function, or an error message with a status other than LUA_OK. Mode "t"
    /// makes Lua refuse precompiled chunks.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);
    /// <summary>
    /// Leaves the coroutine on L's stack; it can be collected once nothing refers to it. Its extra
    /// space starts as a copy of the main thread's, so FromHandle finds the owner from a coroutine
    /// too.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern IntPtr lua_newthread(IntPtr L);
    /// <summary>
    /// Returns LUA_YIELD or LUA_OK with nres values on top of L, or an error status with the error
    /// object there.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_status(IntPtr L);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_closethread(IntPtr L, IntPtr from);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_yieldk(IntPtr L, int nresults, IntPtr ctx, IntPtr k);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_isyieldable(IntPtr L);
    /// <summary>
    /// Only stores the hook; it is called later, while Lua code runs. A zero mask turns it off.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_sethook(IntPtr L, IntPtr func, int mask, int count);

    // auxiliary
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(IntPtr L, int t, int r);
    /// <summary>
    /// Pushes the text on L while describing the stack of L1, so one thread can report on another.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_requiref(IntPtr L, byte* modname, IntPtr openf, int glb);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// With a, b, c on the stack, inserting at 1 gives c, a, b.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr L, int idx)
    {
        // With a, b, c and idx 1 the rotation gives b, c, a, and dropping the top leaves b, c.
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_replace(IntPtr L, int idx)
    {
        // Overwrites the slot without shifting others: a, b, c with idx 1 ends as c, b.
        lua_copy(L, -1, idx);
        lua_settop(L, -2);
    }

    /// <summary>
    /// Without a continuation, the called function cannot yield across this call. errfunc is the
    /// stack index of the handler, or 0 for none.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    /// <summary>
    /// Upvalues lie just below the registry index, so the first is -1001001; valid only inside the
    /// running C closure.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    /// <summary>The block of LUA_EXTRASPACE bytes (one pointer) every thread of a state carries in front of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static nint* lua_getextraspace(IntPtr L) => (nint*)((byte*)L - sizeof(nint));
}
