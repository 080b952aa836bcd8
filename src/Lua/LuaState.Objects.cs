using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>Memory of a script-side handle: the slot of its host object, the owning state and a stamp.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct HandleHeader
{
    public int Slot;
    public int State;
    public long Magic;
}

public sealed unsafe partial class LuaState
{
    internal readonly ObjectTable Objects = new();
    private readonly Dictionary<Type, int> _metaCache = new();

    /// <summary>The object a script-side handle at idx refers to, or null for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? HandleTarget(IntPtr L, int idx)
    {
        var h = (HandleHeader*)lua_touserdata(L, idx);
        if (h == null || lua_rawlen(L, idx) != (ulong)sizeof(HandleHeader) || h->Magic != HandleMagic) return null;
        return Objects.Get(h->Slot);
    }

    /// <summary>True when the value at idx is a handle of ours (its object may be gone).</summary>
    internal static bool IsHandle(IntPtr L, int idx)
    {
        var h = (HandleHeader*)lua_touserdata(L, idx);
        return h != null && lua_rawlen(L, idx) == (ulong)sizeof(HandleHeader) && h->Magic == HandleMagic;
    }

    /// <summary>Pushes a host object (never null) as its handle; the same object gives the same handle while that lives.</summary>
    internal void PushObject(IntPtr L, object o)
    {
        if (Objects.TryGetSlot(o, out int slot))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, HandleCacheRef);
            if (lua_rawgeti(L, -1, slot) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            lua_settop(L, -3);
        }
        int meta = MetaFor(o.GetType());
        slot = Objects.Add(o, track: true);
        PushNewHandle(L, slot, meta);
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandleCacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
    }

    /// <summary>Pushes a fresh handle for a copy of a value (value types are never shared).</summary>
    internal void PushValueBox<T>(IntPtr L, T value) where T : struct
    {
        int meta = MetaFor(typeof(T));
        int slot = Objects.Add(new ValueBox<T>(value), track: false);
        PushNewHandle(L, slot, meta);
    }

    private void PushNewHandle(IntPtr L, int slot, int meta)
    {
        var h = (HandleHeader*)lua_newuserdatauv(L, (nuint)sizeof(HandleHeader), 0);
        h->Slot = slot;
        h->State = _id;
        h->Magic = HandleMagic;
        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable(L, -2);
    }

    /// <summary>Registry reference of the metatable for handles of that type: its own class or the nearest registered base.</summary>
    internal int MetaFor(Type t)
    {
        if (_metaCache.TryGetValue(t, out int meta)) return meta;
        meta = 0;
        for (Type? x = t; x is not null && meta == 0; x = x.BaseType)
            if (_classes.TryGetValue(x, out var rec)) meta = rec.MetaRef;
        if (meta == 0) meta = _classes[typeof(object)].MetaRef;
        _metaCache[t] = meta;
        return meta;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int CollectHandle(IntPtr L)
    {
        try
        {
            var h = (HandleHeader*)lua_touserdata(L, 1);
            if (h == null || lua_rawlen(L, 1) != (ulong)sizeof(HandleHeader) || h->Magic != HandleMagic) return 0;
            TryFromHandle(L)?.Objects.Remove(h->Slot);
            h->Slot = -1;
        }
        catch
        {
            // a finaliser never raises
        }
        return 0;
    }
}
