using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// Marks a method whose calls into Lua are protected calls or resumes. An allocation over the state's
/// memory limit is refused only while such a method is the innermost managed caller, so the error
/// Lua raises for it unwinds to that protected call and never across a managed frame.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ProtectedLuaEntryAttribute : Attribute;

/// <summary>
/// The allocator of a Lua state: the library's own allocator with a running total against a limit.
/// Over the limit Lua sees a failed allocation, collects in an emergency and then raises "not enough
/// memory".
/// </summary>
internal static unsafe class LuaMemory
{
    /// <summary>The library's own allocator (realloc and free of the heap it links against), and its user data.</summary>
    private static readonly (IntPtr Function, IntPtr Data) s_library = LibraryAllocator();

    private static (IntPtr, IntPtr) LibraryAllocator()
    {
        IntPtr L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("Lua state could not be created.");
        IntPtr ud;
        IntPtr f = lua_getallocf(L, &ud);
        lua_close(L);
        return (f, ud);
    }

    internal struct Budget
    {
        public nuint Used;
        public nuint Limit;
    }

    public static Budget* NewBudget(long limitBytes)
    {
        var b = (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
        b->Limit = limitBytes <= 0 ? nuint.MaxValue : (nuint)limitBytes;
        return b;
    }

    public static void FreeBudget(Budget* b) => NativeMemory.Free(b);

    public static IntPtr Allocator => (IntPtr)(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)&Allocate;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var budget = (Budget*)ud;
        // with no block, osize tells the kind of object, not a size
        nuint old = ptr == null ? 0 : osize;
        var library = (delegate* unmanaged[Cdecl]<IntPtr, void*, nuint, nuint, void*>)s_library.Function;
        if (nsize == 0)
        {
            library(s_library.Data, ptr, osize, 0);
            budget->Used -= old;
            return null;
        }
        if (nsize > old && budget->Used + (nsize - old) > budget->Limit && MayRefuse())
            return null;
        void* p = library(s_library.Data, ptr, osize, nsize);
        if (p == null) return nsize <= old || !MayRefuse() ? Abort() : null;
        budget->Used = budget->Used - old + nsize;
        return p;
    }

    /// <summary>
    /// Hands the state's allocations to the library's allocator directly until the scope ends, for host
    /// code that builds many values in one go (a decoded message): no managed call per block. Host code
    /// never has an allocation refused (see MayRefuse): it keeps the limit itself through
    /// <see cref="Reserve"/>, which reads Lua's own count meanwhile; the running total is taken again
    /// from that count when the scope ends.
    /// Does nothing for a state without this allocator, inside a scope already, or in a finaliser
    /// (where Lua gives no count).
    /// </summary>
    public static DirectScope Direct(IntPtr L)
    {
        IntPtr ud;
        if (lua_getallocf(L, &ud) != Allocator || lua_gc_count(L, LUA_GCCOUNT, 0) < 0) return default;
        lua_setallocf(L, s_library.Function, s_library.Data);
        return new DirectScope(L, (Budget*)ud);
    }

    public readonly ref struct DirectScope
    {
        private readonly IntPtr _L;
        private readonly Budget* _budget;

        public DirectScope(IntPtr L, Budget* budget)
        {
            _L = L;
            _budget = budget;
        }

        public void Dispose()
        {
            if (_budget == null) return;
            lua_setallocf(_L, Allocator, (IntPtr)_budget);
            // Lua counts every block it holds, as the allocator does
            _budget->Used = Counted(_L);
        }
    }

    /// <summary>What a state that cannot make room says, as Lua itself says it.</summary>
    public const string NotEnoughMemory = "not enough memory";

    /// <summary>Strings and buffers a host pushes up to this size are not asked about first.</summary>
    public const int SmallBlock = 4096;

    /// <summary>
    /// Host code that builds Lua values asks here before it makes something of <paramref name="bytes"/>
    /// (and now and then while it builds many small ones, with 0): an allocation is never refused to host
    /// code, since Lua's error would unwind across its frame, so the host keeps the state's limit itself.
    /// Past the limit a full collection runs, as Lua runs one before it gives up; if there is still no
    /// room the host call fails with "not enough memory", which the calling script sees as its error.
    /// </summary>
    public static void Reserve(IntPtr L, nuint bytes)
    {
        var budget = LuaState.TryFromHandle(L)?.Budget;
        if (budget == null || budget->Limit == nuint.MaxValue || Fits(L, budget, bytes)) return;
        lua_gc(L, LUA_GCCOLLECT, 0);
        if (!Fits(L, budget, bytes)) throw new LuaException(NotEnoughMemory);
    }

    /// <summary>Whether bytes more fit under the limit, by the allocator's total or, inside a direct scope, Lua's count.</summary>
    private static bool Fits(IntPtr L, Budget* budget, nuint bytes)
    {
        IntPtr ud;
        nuint used = lua_getallocf(L, &ud) == Allocator ? budget->Used : Counted(L);
        return bytes <= budget->Limit && used <= budget->Limit - bytes;
    }

    /// <summary>The bytes Lua counts as held by the state (0 inside a finaliser, where it gives no count).</summary>
    private static nuint Counted(IntPtr L)
    {
        int kb = lua_gc_count(L, LUA_GCCOUNT, 0);
        return kb < 0 ? 0 : (nuint)kb * 1024 + (nuint)lua_gc_count(L, LUA_GCCOUNTB, 0);
    }

    /// <summary>
    /// Counts host memory held for a script for a while (a pattern match's capture records) against the
    /// state's limit, as if Lua held it. False, and nothing counted, when it would pass the limit; the
    /// caller raises its own error then. A state without this allocator counts nothing and answers true.
    /// </summary>
    public static bool TryCharge(IntPtr L, long bytes)
    {
        IntPtr ud;
        if (bytes <= 0 || lua_getallocf(L, &ud) != Allocator) return true;
        var budget = (Budget*)ud;
        if (!Fits(L, budget, (nuint)bytes)) return false;
        budget->Used += (nuint)bytes;
        return true;
    }

    /// <summary>Gives back what TryCharge counted (never below zero: a direct scope may have retaken the total meanwhile).</summary>
    public static void Uncharge(IntPtr L, long bytes)
    {
        IntPtr ud;
        if (bytes <= 0 || lua_getallocf(L, &ud) != Allocator) return;
        var budget = (Budget*)ud;
        budget->Used -= Math.Min(budget->Used, (nuint)bytes);
    }

    /// <summary>
    /// True when the innermost managed caller entered Lua through a protected call: the native entry
    /// itself (a protected call, a resume or the compiler, which returns a memory error as a status),
    /// or a method marked as a protected entry where that native entry was compiled into its caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool MayRefuse()
    {
        MethodBase? caller = new StackFrame(2, false).GetMethod();
        if (caller is null) return false;
        if ((caller.Attributes & MethodAttributes.PinvokeImpl) != 0)
            return caller.Name is "lua_pcallk" or "lua_resume" or "luaL_loadbufferx";
        return caller.IsDefined(typeof(ProtectedLuaEntryAttribute), false);
    }

    private static void* Abort()
    {
        Environment.FailFast("The process ran out of memory inside the Lua state.");
        return null;
    }
}
