using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBridge;

/// <summary>
/// Marks a method whose calls into Lua are protected calls or resumes. An allocation over the state's
/// memory limit is refused only while such a method is the innermost managed caller, so the error
/// Lua raises for it unwinds to that protected call and never across a managed frame.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ProtectedLuaEntryAttribute : Attribute;

/// <summary>
/// The allocator of a Lua state: native memory with a running total against a limit. Over the limit
/// Lua sees a failed allocation, collects in an emergency and then raises "not enough memory".
/// </summary>
internal static unsafe class LuaMemory
{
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
        if (nsize == 0)
        {
            NativeMemory.Free(ptr);
            budget->Used -= old;
            return null;
        }
        if (nsize > old && budget->Used + (nsize - old) > budget->Limit && MayRefuse())
            return null;
        void* p = NativeMemory.Realloc(ptr, nsize);
        if (p == null) return nsize <= old || !MayRefuse() ? Abort() : null;
        budget->Used = budget->Used - old + nsize;
        return p;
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
