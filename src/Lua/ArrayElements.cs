using System.Collections.Concurrent;
using System.Globalization;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// Element access of bound host arrays from scripts: <c>arr[i]</c> reads and <c>arr[i] = v</c> writes,
/// indexes 0-based as on the host. An element is pushed and checked by the bridge's conversion of its
/// declared type, so an array of numbers takes numbers and an array of records takes records.
/// </summary>
internal abstract unsafe class ArrayElements
{
    private static readonly ConcurrentDictionary<Type, ArrayElements> s_byType = new();

    /// <summary>The access for arrays of that type; null for arrays that are not one-dimensional and zero-based.</summary>
    public static ArrayElements? For(Type arrayType)
    {
        if (s_byType.TryGetValue(arrayType, out var access)) return access;
        if (!arrayType.IsSZArray) return null;
        access = (ArrayElements)Activator.CreateInstance(typeof(Of<>).MakeGenericType(arrayType.GetElementType()!))!;
        return s_byType.GetOrAdd(arrayType, access);
    }

    /// <summary>Pushes element i (already checked against the length).</summary>
    public abstract void Push(IntPtr L, Array array, int i);

    /// <summary>Converts the value at pos to the element type and stores it at i (already checked).</summary>
    public abstract void Store(IntPtr L, Array array, int i, int pos);

    /// <summary>The index at pos as an element position of the array; a non-integral or outside index fails.</summary>
    public static int CheckIndex(IntPtr L, int pos, Array array)
    {
        long index;
        if (lua_isinteger(L, pos) != 0)
        {
            index = lua_tointegerx(L, pos, null);
        }
        else
        {
            double d = LuaApi.CheckNumber(L, pos);
            if (d != Math.Floor(d) || double.IsInfinity(d))
                throw new LuaException("array index must be an integer, got " + d.ToString("R", CultureInfo.InvariantCulture));
            index = d < long.MinValue || d > long.MaxValue ? -1 : (long)d;
        }
        if ((ulong)index >= (ulong)array.Length)
            throw new LuaException("array index " + index.ToString(CultureInfo.InvariantCulture)
                + " is out of range (length " + array.Length.ToString(CultureInfo.InvariantCulture) + ")");
        return (int)index;
    }

    private sealed class Of<T> : ArrayElements
    {
        public override void Push(IntPtr L, Array array, int i) => LuaApi.Push(L, ((T[])array)[i]);

        public override void Store(IntPtr L, Array array, int i, int pos)
        {
            T value = LuaApi.Check<T>(L, pos);
            ((T[])array)[i] = value;
        }
    }
}
