using System.Runtime.InteropServices;

namespace LuaBridge.Pb;

/// <summary>
/// The decoder's own entry points into the Lua core: forms of calls that, used as the decoder uses them,
/// never allocate and never call back into managed code, so they skip the GC transition.
/// </summary>
internal static unsafe class PbNative
{
    private const string Lib = "lua54";

    /// <summary>lua_rawseti for an index inside the array part the table was made with: no resize, so no allocation.</summary>
    [DllImport(Lib, EntryPoint = "lua_rawseti", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rawseti_presized(IntPtr L, int idx, long n);
}
