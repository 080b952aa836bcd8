/*
 * Carries text between .NET strings and the byte strings on a Lua stack, and builds the wording
 * that messages use for numbers, Lua types and host types. The push methods encode into a
 * temporary buffer and leave one value on the stack; the read methods copy out of Lua's memory, so
 * their results outlive the stack slot. The only state is the shared encoder.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

internal static unsafe class LuaStrings
{
    /// <summary>
    /// Emits no byte order mark and does not throw on bad input: a lone surrogate or malformed
    /// bytes become U+FFFD, so such text does not round-trip.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false, false);

    public static void Push(IntPtr L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        // The worst case is (length + 1) * 3 bytes, so 169 chars (510 bytes) still encode on the
        // stack while 170 (513) take the rented buffer.
        int max = Utf8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Utf8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Utf8.GetBytes(s, rented);
            // Goes by the encoded size, not the larger rented length, and has to come before the
            // push that needs the memory.
            if (n > LuaMemory.SmallBlock) LuaMemory.Reserve(L, (nuint)n);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > LuaMemory.SmallBlock) LuaMemory.Reserve(L, (nuint)bytes.Length);
        // An empty span pins to null, so the address of the local p is passed instead; with length
        // 0 nothing is read through it.
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>Reads the string at idx (which must be a string, never a number: that would convert it in place).</summary>
    public static string Read(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? string.Empty : Utf8.GetString(p, (int)len);
    }

    /// <summary>
    /// Byte-exact counterpart of Read: nothing is decoded, so binary data survives. A number at idx
    /// is still converted in place.
    /// </summary>
    public static byte[] ReadBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? [] : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>Null-terminated UTF-8 copy for the few C entries that take a C string.</summary>
    public static byte[] Z(string s)
    {
        var bytes = new byte[Utf8.GetByteCount(s) + 1];
        Utf8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    /// <summary>A number written the way Lua 5.1 writes it ("%.14g").</summary>
    public static string FormatNumber(double d)
    {
        if (double.IsNaN(d)) return double.IsNegative(d) ? "-nan" : "nan";
        if (double.IsPositiveInfinity(d)) return "inf";
        if (double.IsNegativeInfinity(d)) return "-inf";
        string g = d.ToString("G14", CultureInfo.InvariantCulture);
        int e = g.IndexOf('E');
        if (e < 0) return g;
        // .NET writes "1E+15" / "1E-05"; C writes "1e+15" / "1e-05" (at least two exponent digits).
        string mantissa = g[..e];
        char sign = g[e + 1];
        // Trimming before padding leaves at least two digits: "05" becomes "5" and then "05"
        // again, while "100" stays as it is.
        string digits = g[(e + 2)..].TrimStart('0');
        if (digits.Length < 2) digits = digits.PadLeft(2, '0');
        return string.Concat(mantissa, "e", sign.ToString(), digits);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string TypeName(int luaType) => luaType switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "unknown",
    };

    /// <summary>Full name of a host type as messages show it: namespace dots, nested types joined by dots.</summary>
    public static string HostTypeName(Type t)
    {
        if (t.IsArray) return HostTypeName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return (t.FullName ?? t.Name).Replace('+', '.');
        string name = (t.GetGenericTypeDefinition().FullName ?? t.Name).Replace('+', '.');
        // The arity suffix gives way to the argument list: a List of int becomes
        // System.Collections.Generic.List<System.Int32>.
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        var sb = new StringBuilder(name).Append('<');
        var args = t.GetGenericArguments();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(HostTypeName(args[i]));
        }
        return sb.Append('>').ToString();
    }
}
