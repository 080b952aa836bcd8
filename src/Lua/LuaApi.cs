using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>
/// What bound host functions call on the stack of the state that called them: count and type tests,
/// argument conversions, pushes and the hand-off of failures. A bound function has the form
/// <c>[UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int F(IntPtr L)</c>, runs its
/// whole body in <c>try</c> and ends its <c>catch (Exception e)</c> with <c>return LuaApi.Raise(L, e);</c>.
/// Checks throw <see cref="LuaException"/>; nothing here raises a Lua error itself.
/// </summary>
public static unsafe class LuaApi
{
    // ------------------------------------------------------------------ failures

    /// <summary>Hands a failure to the calling script: the trampoline raises it as a Lua error.</summary>
    public static int Raise(IntPtr L, Exception e)
    {
        var state = LuaState.TryFromHandle(L);
        if (state is not null) state.LastHostFailure = e;
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        lua_checkstack(L, 3);
        lua_pushlightuserdata(L, LuaState.FailureMarker);
        string message = e.Message;
        if (e is LuaException { WithTraceback: true })
        {
            byte[] z = LuaStrings.Z(message);
            fixed (byte* p = z) luaL_traceback(L, L, p, 1);
        }
        else
        {
            LuaStrings.Push(L, message);
        }
        return 2;
    }

    /// <summary>The failure of a variable read or write: "attempt to index" when the object is missing.</summary>
    public static int RaiseIndex(IntPtr L, Exception e, object? obj, string name)
    {
        if (obj is null || obj is EngineObject { IsDestroyed: true })
            return Raise(L, new LuaException("attempt to index " + name + " on a nil value"));
        return Raise(L, e);
    }

    /// <summary>The failure of a variable read or write on something that is not an object of the member's type.</summary>
    public static int RaiseIndexOnNil(IntPtr L, string name) => Raise(L, new LuaException("attempt to index " + name + " on a nil value"));

    public static LuaException NoOverload(int count) => new("no overload for method takes '" + count + "' arguments");

    public static LuaException InvalidArguments(string className, string method)
        => new("invalid arguments to method: " + className + "." + method, withTraceback: true);

    public static LuaException InvalidCtorArguments(string fullClassName) => new("invalid arguments to ctor method: " + fullClassName + ".New");

    public static LuaException TypeError(IntPtr L, int pos, string expected) => new(expected + " expected, got " + TypeNameAt(L, pos));

    /// <summary>What a message names the value at pos: the Lua type, or the host type of an object.</summary>
    public static string TypeNameAt(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == LUA_TUSERDATA)
        {
            object? o = LuaState.TryFromHandle(L)?.HandleTarget(L, pos);
            if (o is IValueBox box) return LuaStrings.HostTypeName(box.ValueType);
            if (o is not null) return LuaStrings.HostTypeName(o.GetType());
        }
        return LuaStrings.TypeName(t);
    }

    // ------------------------------------------------------------------ counts and types

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetTop(IntPtr L) => lua_gettop(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CheckArgsCount(IntPtr L, int count)
    {
        int n = lua_gettop(L);
        if (n != count) throw NoOverload(n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int LuaType(IntPtr L, int pos) => lua_type(L, pos);

    public static bool IsNil(IntPtr L, int pos) => lua_type(L, pos) <= LUA_TNIL;

    // ------------------------------------------------------------------ numbers, booleans, strings

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int pos)
    {
        int ok;
        double d = lua_tonumberx(L, pos, &ok);
        if (ok == 0) throw TypeError(L, pos, "number");
        return d;
    }

    /// <summary>A number, or 0 for anything that is not one (never fails).</summary>
    public static double ToNumber(IntPtr L, int pos)
    {
        int ok;
        return lua_tonumberx(L, pos, &ok);
    }

    public static float CheckFloat(IntPtr L, int pos) => (float)CheckNumber(L, pos);

    /// <summary>A number cut toward zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckInteger(IntPtr L, int pos)
    {
        if (lua_isinteger(L, pos) != 0) return (int)lua_tointegerx(L, pos, null);
        return (int)Math.Truncate(CheckNumber(L, pos));
    }

    /// <summary>A number cut toward zero; a negative one wraps around modulo 2^32.</summary>
    public static uint CheckUInt(IntPtr L, int pos)
    {
        if (lua_isinteger(L, pos) != 0) return (uint)lua_tointegerx(L, pos, null);
        return unchecked((uint)(long)Math.Truncate(CheckNumber(L, pos)));
    }

    public static long CheckLong(IntPtr L, int pos)
    {
        if (lua_isinteger(L, pos) != 0) return lua_tointegerx(L, pos, null);
        return (long)Math.Truncate(CheckNumber(L, pos));
    }

    public static ulong CheckULong(IntPtr L, int pos)
    {
        if (lua_isinteger(L, pos) != 0) return unchecked((ulong)lua_tointegerx(L, pos, null));
        double d = Math.Truncate(CheckNumber(L, pos));
        return d < 0 ? unchecked((ulong)(long)d) : (ulong)d;
    }

    public static short CheckShort(IntPtr L, int pos) => unchecked((short)CheckInteger(L, pos));
    public static ushort CheckUShort(IntPtr L, int pos) => unchecked((ushort)CheckInteger(L, pos));
    public static byte CheckByte(IntPtr L, int pos) => unchecked((byte)CheckInteger(L, pos));
    public static sbyte CheckSByte(IntPtr L, int pos) => unchecked((sbyte)CheckInteger(L, pos));
    public static char CheckChar(IntPtr L, int pos) => unchecked((char)CheckInteger(L, pos));

    /// <summary>A Lua boolean only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CheckBoolean(IntPtr L, int pos)
    {
        if (lua_type(L, pos) != LUA_TBOOLEAN) throw TypeError(L, pos, "boolean");
        return lua_toboolean(L, pos) != 0;
    }

    /// <summary>A string, a number (written as Lua 5.1 writes it) or a host string; nil gives null.</summary>
    public static string? CheckString(IntPtr L, int pos)
    {
        switch (lua_type(L, pos))
        {
            case LUA_TSTRING: return LuaStrings.Read(L, pos);
            case LUA_TNIL:
            case LUA_TNONE: return null;
            case LUA_TNUMBER:
                if (lua_isinteger(L, pos) != 0) return LuaStrings.FormatNumber(lua_tointegerx(L, pos, null));
                int ok;
                return LuaStrings.FormatNumber(lua_tonumberx(L, pos, &ok));
            case LUA_TUSERDATA when LuaState.TryFromHandle(L)?.HandleTarget(L, pos) is string s: return s;
            default: throw TypeError(L, pos, "string");
        }
    }

    /// <summary>The raw bytes of a Lua string (never re-encoded) or a host byte array; nil gives null.</summary>
    public static byte[]? CheckByteBuffer(IntPtr L, int pos)
    {
        switch (lua_type(L, pos))
        {
            case LUA_TSTRING: return LuaStrings.ReadBytes(L, pos);
            case LUA_TNIL:
            case LUA_TNONE: return null;
            case LUA_TUSERDATA when LuaState.TryFromHandle(L)?.HandleTarget(L, pos) is byte[] b: return b;
            default: throw TypeError(L, pos, "string");
        }
    }

    // ------------------------------------------------------------------ script values

    public static LuaFunction? CheckLuaFunction(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == LUA_TFUNCTION) return LuaState.FromHandle(L).GetFunctionRef(L, pos);
        if (t <= LUA_TNIL) return null;
        throw TypeError(L, pos, "function");
    }

    public static LuaTable? CheckLuaTable(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t == LUA_TTABLE) return LuaState.FromHandle(L).GetTableRef(L, pos);
        if (t <= LUA_TNIL) return null;
        throw TypeError(L, pos, "table");
    }

    // ------------------------------------------------------------------ host objects

    /// <summary>Whatever host object stands at pos, unverified; null for nil, non-objects and destroyed engine objects.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ToObject(IntPtr L, int pos)
    {
        object? o = LuaState.FromHandle(L).HandleTarget(L, pos);
        if (o is EngineObject { IsDestroyed: true }) return null;
        return o is IValueBox box ? box.Boxed : o;
    }

    /// <summary>A host object of class T or a subclass; nil (and a destroyed engine object) gives null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? CheckObject<T>(IntPtr L, int pos) where T : class
    {
        object? o = LuaState.FromHandle(L).HandleTarget(L, pos);
        if (o is T v) return v is EngineObject { IsDestroyed: true } ? null : v;
        if (lua_type(L, pos) <= LUA_TNIL) return null;
        throw TypeError(L, pos, LuaStrings.HostTypeName(typeof(T)));
    }

    /// <summary>A copy of the value-type value at pos (a table with x/y/z/w is accepted for vectors).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckValue<T>(IntPtr L, int pos) where T : struct
    {
        if (VectorTable.IsVector<T>() && lua_type(L, pos) == LUA_TTABLE && VectorTable.TryRead(L, pos, out T v)) return v;
        if (LuaState.FromHandle(L).HandleTarget(L, pos) is ValueBox<T> box) return box.Value;
        throw TypeError(L, pos, LuaStrings.HostTypeName(typeof(T)));
    }

    /// <summary>
    /// The host copy of the value-type value at pos, by reference, so that a field is read or written
    /// in place without copying or boxing the whole value; a null reference (test it with
    /// <see cref="Unsafe.IsNullRef{T}(ref readonly T)"/>) when pos holds no such value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ref T ValueRef<T>(IntPtr L, int pos) where T : struct
    {
        if (LuaState.TryFromHandle(L)?.HandleTarget(L, pos) is ValueBox<T> box) return ref box.Value;
        return ref Unsafe.NullRef<T>();
    }

    /// <summary>Writes the changed copy back into the script-side value at pos (position 1 for methods and setters).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetBack<T>(IntPtr L, int pos, T value) where T : struct
    {
        if (VectorTable.IsVector<T>() && lua_type(L, pos) == LUA_TTABLE) VectorTable.Write(L, pos, value);
        else if (LuaState.FromHandle(L).HandleTarget(L, pos) is ValueBox<T> box) box.Value = value;
    }

    public static Vector2 CheckVector2(IntPtr L, int pos) => CheckValue<Vector2>(L, pos);
    public static Vector3 CheckVector3(IntPtr L, int pos) => CheckValue<Vector3>(L, pos);
    public static Vector4 CheckVector4(IntPtr L, int pos) => CheckValue<Vector4>(L, pos);
    public static Quaternion CheckQuaternion(IntPtr L, int pos) => CheckValue<Quaternion>(L, pos);

    /// <summary>An enumeration value object of T; plain numbers are refused.</summary>
    public static T CheckEnum<T>(IntPtr L, int pos) where T : struct, Enum
    {
        if (LuaState.FromHandle(L).HandleTarget(L, pos) is T v) return v;
        throw TypeError(L, pos, LuaStrings.HostTypeName(typeof(T)));
    }

    /// <summary>A type object: a host type or the table of a bound type; nil gives null.</summary>
    public static Type? CheckType(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t <= LUA_TNIL) return null;
        var state = LuaState.FromHandle(L);
        if (t == LUA_TUSERDATA && state.HandleTarget(L, pos) is Type type) return type;
        if (t == LUA_TTABLE && state.TypeOfTable(L, pos) is { } bound) return bound;
        throw TypeError(L, pos, "System.Type");
    }

    /// <summary>A callback of type T: from a script function, nil (the type's no-op default) or a callback object.</summary>
    public static T? CheckDelegate<T>(IntPtr L, int pos) where T : Delegate
    {
        int t = lua_type(L, pos);
        if (t == LUA_TFUNCTION) return (T)DelegateHooks.Convert(typeof(T), LuaState.FromHandle(L).GetFunctionRef(L, pos));
        if (t <= LUA_TNIL) return (T?)DelegateHooks.Convert(typeof(T), null);
        if (t == LUA_TUSERDATA && LuaState.FromHandle(L).HandleTarget(L, pos) is T d) return d;
        throw TypeError(L, pos, LuaStrings.HostTypeName(typeof(T)));
    }

    /// <summary>Any Lua value as the nearest host value (numbers as double).</summary>
    public static object? ToVariant(IntPtr L, int pos)
    {
        switch (lua_type(L, pos))
        {
            case LUA_TNUMBER:
                int ok;
                return lua_tonumberx(L, pos, &ok);
            case LUA_TSTRING: return LuaStrings.Read(L, pos);
            case LUA_TBOOLEAN: return lua_toboolean(L, pos) != 0;
            case LUA_TTABLE: return VectorTable.TryReadMarked(L, pos) ?? LuaState.FromHandle(L).GetTableRef(L, pos);
            case LUA_TFUNCTION: return LuaState.FromHandle(L).GetFunctionRef(L, pos);
            case LUA_TUSERDATA: return ToObject(L, pos);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, pos);
            default: return null;
        }
    }

    /// <summary>The values from pos to the top as one array.</summary>
    public static object?[] CheckParamsObject(IntPtr L, int pos)
    {
        int top = lua_gettop(L);
        int n = top - pos + 1;
        if (n <= 0) return [];
        var result = new object?[n];
        for (int i = 0; i < n; i++) result[i] = ToVariant(L, pos + i);
        return result;
    }

    /// <summary>An array: a Lua sequence converted element by element, or a host array of T; nil gives null.</summary>
    public static T[]? CheckArray<T>(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (t <= LUA_TNIL) return null;
        if (t == LUA_TUSERDATA && LuaState.FromHandle(L).HandleTarget(L, pos) is T[] arr) return arr;
        if (t != LUA_TTABLE) throw TypeError(L, pos, LuaStrings.HostTypeName(typeof(T[])));
        pos = lua_absindex(L, pos);
        int n = (int)lua_rawlen(L, pos);
        var result = new T[n];
        lua_checkstack(L, 2);
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, pos, i + 1);
            try { result[i] = Check<T>(L, -1); }
            finally { lua_settop(L, -2); }
        }
        return result;
    }

    /// <summary>The conversion of a declared type T, for generic callers (arrays, results).</summary>
    public static T Check<T>(IntPtr L, int pos)
    {
        if (typeof(T) == typeof(double)) return (T)(object)CheckNumber(L, pos);
        if (typeof(T) == typeof(float)) return (T)(object)CheckFloat(L, pos);
        if (typeof(T) == typeof(int)) return (T)(object)CheckInteger(L, pos);
        if (typeof(T) == typeof(uint)) return (T)(object)CheckUInt(L, pos);
        if (typeof(T) == typeof(long)) return (T)(object)CheckLong(L, pos);
        if (typeof(T) == typeof(ulong)) return (T)(object)CheckULong(L, pos);
        if (typeof(T) == typeof(short)) return (T)(object)CheckShort(L, pos);
        if (typeof(T) == typeof(ushort)) return (T)(object)CheckUShort(L, pos);
        if (typeof(T) == typeof(byte)) return (T)(object)CheckByte(L, pos);
        if (typeof(T) == typeof(sbyte)) return (T)(object)CheckSByte(L, pos);
        if (typeof(T) == typeof(char)) return (T)(object)CheckChar(L, pos);
        if (typeof(T) == typeof(bool)) return (T)(object)CheckBoolean(L, pos);
        return Converter<T>.Check(L, pos);
    }

    /// <summary>Conversions of types that need a generic method of their own, built once per type.</summary>
    private static class Converter<T>
    {
        public static readonly Func<IntPtr, int, T> Check = Build();

        private static Func<IntPtr, int, T> Build()
        {
            Type t = typeof(T);
            if (t == typeof(string)) return (Func<IntPtr, int, T>)(object)new Func<IntPtr, int, string?>(CheckString);
            if (t == typeof(byte[])) return (Func<IntPtr, int, T>)(object)new Func<IntPtr, int, byte[]?>(CheckByteBuffer);
            if (t == typeof(object)) return (Func<IntPtr, int, T>)(object)new Func<IntPtr, int, object?>(ToVariant);
            if (t == typeof(LuaFunction)) return (Func<IntPtr, int, T>)(object)new Func<IntPtr, int, LuaFunction?>(CheckLuaFunction);
            if (t == typeof(LuaTable)) return (Func<IntPtr, int, T>)(object)new Func<IntPtr, int, LuaTable?>(CheckLuaTable);
            if (t == typeof(Type)) return (Func<IntPtr, int, T>)(object)new Func<IntPtr, int, Type?>(CheckType);
            string name = t.IsEnum ? nameof(CheckEnum)
                : t.IsValueType ? nameof(CheckValue)
                : typeof(Delegate).IsAssignableFrom(t) ? nameof(CheckDelegate)
                : t.IsArray ? nameof(CheckArray)
                : nameof(CheckObject);
            var method = typeof(LuaApi).GetMethod(name)!.MakeGenericMethod(t.IsArray ? t.GetElementType()! : t);
            return method.CreateDelegate<Func<IntPtr, int, T>>();
        }
    }

    // ------------------------------------------------------------------ type tests (never raise)

    /// <summary>
    /// Whether the value at pos can stand for declared type T: numbers for numeric types, a boolean for
    /// bool, nil for any reference type, only a value object of T for an enumeration, only nil or a
    /// callback object of exactly T for a delegate type (never a plain script function).
    /// </summary>
    public static bool Is<T>(IntPtr L, int pos)
    {
        int t = lua_type(L, pos);
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(uint)
            || typeof(T) == typeof(long) || typeof(T) == typeof(ulong) || typeof(T) == typeof(short) || typeof(T) == typeof(ushort)
            || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte) || typeof(T) == typeof(char))
            return t == LUA_TNUMBER;
        if (typeof(T) == typeof(bool)) return t == LUA_TBOOLEAN;
        if (typeof(T) == typeof(object)) return true;
        if (typeof(T).IsValueType)
        {
            if (t != LUA_TUSERDATA) return t == LUA_TTABLE && VectorTable.IsVectorType(typeof(T));
            object? o = LuaState.FromHandle(L).HandleTarget(L, pos);
            return o is T || (o is IValueBox box && box.ValueType == typeof(T));
        }
        if (t <= LUA_TNIL) return true;
        if (typeof(T) == typeof(string)) return t == LUA_TSTRING || (t == LUA_TUSERDATA && LuaState.FromHandle(L).HandleTarget(L, pos) is string);
        if (typeof(T) == typeof(byte[])) return t == LUA_TSTRING || (t == LUA_TUSERDATA && LuaState.FromHandle(L).HandleTarget(L, pos) is byte[]);
        if (typeof(T) == typeof(LuaFunction)) return t == LUA_TFUNCTION;
        if (typeof(T) == typeof(LuaTable)) return t == LUA_TTABLE;
        if (typeof(T) == typeof(Type))
            return (t == LUA_TUSERDATA && LuaState.FromHandle(L).HandleTarget(L, pos) is Type)
                || (t == LUA_TTABLE && LuaState.FromHandle(L).TypeOfTable(L, pos) is not null);
        if (typeof(Delegate).IsAssignableFrom(typeof(T)))
        {
            var test = DelegateHooks.GetTest(typeof(T));
            if (test is not null) return test(L, pos);
            return IsDelegateOf(L, pos, typeof(T));
        }
        if (t != LUA_TUSERDATA) return typeof(T).IsArray && t == LUA_TTABLE;
        object? target = LuaState.FromHandle(L).HandleTarget(L, pos);
        return target is T || target is null;
    }

    /// <summary>The bridge's value test of a callback type: nil, or a handle holding no callback or one of exactly that type.</summary>
    public static bool IsDelegateOf(IntPtr L, int pos, Type delegateType)
    {
        int t = lua_type(L, pos);
        if (t <= LUA_TNIL) return true;
        if (t != LUA_TUSERDATA || !LuaState.IsHandle(L, pos)) return false;
        object? o = LuaState.FromHandle(L).HandleTarget(L, pos);
        return o is null || o.GetType() == delegateType;
    }

    public static bool CheckTypes<T1>(IntPtr L, int pos) => Is<T1>(L, pos);
    public static bool CheckTypes<T1, T2>(IntPtr L, int pos) => Is<T1>(L, pos) && Is<T2>(L, pos + 1);
    public static bool CheckTypes<T1, T2, T3>(IntPtr L, int pos) => Is<T1>(L, pos) && Is<T2>(L, pos + 1) && Is<T3>(L, pos + 2);
    public static bool CheckTypes<T1, T2, T3, T4>(IntPtr L, int pos) => CheckTypes<T1, T2>(L, pos) && CheckTypes<T3, T4>(L, pos + 2);
    public static bool CheckTypes<T1, T2, T3, T4, T5>(IntPtr L, int pos) => CheckTypes<T1, T2>(L, pos) && CheckTypes<T3, T4, T5>(L, pos + 2);
    public static bool CheckTypes<T1, T2, T3, T4, T5, T6>(IntPtr L, int pos) => CheckTypes<T1, T2, T3>(L, pos) && CheckTypes<T4, T5, T6>(L, pos + 3);

    // ------------------------------------------------------------------ pushes

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, double n) => lua_pushnumber(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, float n) => lua_pushnumber(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, int n) => lua_pushinteger(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, uint n) => lua_pushinteger(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, long n) => lua_pushinteger(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, ulong n) => lua_pushinteger(L, unchecked((long)n));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, short n) => lua_pushinteger(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, ushort n) => lua_pushinteger(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, byte n) => lua_pushinteger(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, sbyte n) => lua_pushinteger(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, char c) => lua_pushinteger(L, c);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void Push(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);
    public static void Push(IntPtr L, string? s) => LuaStrings.Push(L, s);
    public static void PushNil(IntPtr L) => lua_pushnil(L);

    public static void Push(IntPtr L, LuaRef? r)
    {
        if (r is null) lua_pushnil(L);
        else r.PushOnto(L);
    }

    /// <summary>Bytes as a Lua string (raw, not re-encoded); null gives nil.</summary>
    public static void PushByteBuffer(IntPtr L, byte[]? bytes)
    {
        if (bytes is null) lua_pushnil(L);
        else LuaStrings.PushBytes(L, bytes);
    }

    public static void PushByteBuffer(IntPtr L, ReadOnlySpan<byte> bytes) => LuaStrings.PushBytes(L, bytes);

    /// <summary>A host object as its handle; null and destroyed engine objects give nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushObject(IntPtr L, object? o)
    {
        if (o is null || o is EngineObject { IsDestroyed: true }) lua_pushnil(L);
        else LuaState.FromHandle(L).PushObject(L, o);
    }

    /// <summary>A copy of a value-type value as a fresh script-side value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushValue<T>(IntPtr L, T value) where T : struct
    {
        if (typeof(T) == typeof(Vector3) || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Quaternion) || typeof(T) == typeof(Vector4))
            VectorTable.Push(L, value);
        else LuaState.FromHandle(L).PushValueBox(L, value);
    }

    /// <summary>An enumeration value as its value object (one per value, so a member equals itself).</summary>
    public static void PushEnum<T>(IntPtr L, T value) where T : struct, Enum => LuaState.FromHandle(L).PushObject(L, EnumBoxes.Get(value));

    public static void PushEnum(IntPtr L, Enum? value)
    {
        if (value is null) lua_pushnil(L);
        else LuaState.FromHandle(L).PushObject(L, EnumBoxes.Get(value));
    }

    /// <summary>A callback through its type's push routine (the plain handle when the type has none); null gives nil.</summary>
    public static void PushDelegate(IntPtr L, Delegate? d)
    {
        if (d is null)
        {
            lua_pushnil(L);
            return;
        }
        var push = DelegateHooks.GetPush(d.GetType());
        if (push is not null) push(L, d);
        else LuaState.FromHandle(L).PushObject(L, d);
    }

    /// <summary>Any host value by its own kind.</summary>
    public static void PushVariant(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int i: lua_pushinteger(L, i); break;
            case long l: lua_pushinteger(L, l); break;
            case uint u: lua_pushinteger(L, u); break;
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); break;
            case short s: lua_pushinteger(L, s); break;
            case ushort us: lua_pushinteger(L, us); break;
            case byte b: lua_pushinteger(L, b); break;
            case sbyte sb: lua_pushinteger(L, sb); break;
            case char c: lua_pushinteger(L, c); break;
            case bool bo: lua_pushboolean(L, bo ? 1 : 0); break;
            case decimal m: lua_pushnumber(L, (double)m); break;
            case string str: LuaStrings.Push(L, str); break;
            case LuaRef r: r.PushOnto(L); break;
            case Enum e: PushEnum(L, e); break;
            case Delegate del: PushDelegate(L, del); break;
            case EngineObject { IsDestroyed: true }: lua_pushnil(L); break;
            case ValueType when VectorTable.TryPushBoxed(L, o): break;
            case ValueType: LuaState.FromHandle(L).PushBoxedValue(L, o); break;
            default: LuaState.FromHandle(L).PushObject(L, o); break;
        }
    }

    /// <summary>A value of declared type T, for generic callers.</summary>
    public static void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, (int)(object)value!);
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, (long)(object)value!);
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else PushVariant(L, value);
    }

    // ------------------------------------------------------------------ built-in members

    /// <summary>Generic "__tostring": the host object's text form.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> ToStringFunction => &ObjectToString;

    /// <summary>"__eq" of engine objects: both sides cast to the engine's object base; a destroyed one equals a missing one.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> EngineObjectEqualsFunction => &EngineObjectEquals;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(IntPtr L)
    {
        try
        {
            object? o = LuaState.FromHandle(L).HandleTarget(L, 1);
            if (o is IValueBox box) o = box.Boxed;
            LuaStrings.Push(L, o is null ? "nil" : o.ToString() ?? string.Empty);
            return 1;
        }
        catch (Exception e) { return Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EngineObjectEquals(IntPtr L)
    {
        try
        {
            CheckArgsCount(L, 2);
            var a = (EngineObject?)ToObject(L, 1);
            var b = (EngineObject?)ToObject(L, 2);
            bool equal = EngineObject.IsAlive(a) || EngineObject.IsAlive(b) ? ReferenceEquals(a, b) : true;
            lua_pushboolean(L, equal ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return Raise(L, e); }
    }
}

/// <summary>One boxed value per enumeration value, shared by every state, so value objects keep their identity.</summary>
internal static class EnumBoxes
{
    private static readonly ConcurrentDictionary<(Type, long), object> s_boxes = new();

    public static object Get<T>(T value) where T : struct, Enum
    {
        long key = Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref value),
            2 => Unsafe.As<T, short>(ref value),
            4 => Unsafe.As<T, int>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };
        if (s_boxes.TryGetValue((typeof(T), key), out var box)) return box;
        return s_boxes.GetOrAdd((typeof(T), key), value);
    }

    public static object Get(Enum value)
    {
        Type t = value.GetType();
        long key = Type.GetTypeCode(Enum.GetUnderlyingType(t)) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture))
            : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        return s_boxes.GetOrAdd((t, key), value);
    }
}

/// <summary>
/// Vectors and quaternions on the script side: plain tables with x, y, z (and w) fields, one fresh
/// table per value handed to a script (a copy: changing it changes nothing until it is assigned
/// back), marked by a metatable of its type. Scripts may pass any table with those fields.
/// </summary>
internal static unsafe class VectorTable
{
    public static bool IsVectorType(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion);

    /// <summary>Whether T is carried as a table (a constant for the compiler).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsVector<T>() => Components<T>() != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Components<T>()
    {
        if (typeof(T) == typeof(Vector2)) return 2;
        if (typeof(T) == typeof(Vector3)) return 3;
        if (typeof(T) == typeof(Vector4) || typeof(T) == typeof(Quaternion)) return 4;
        return 0;
    }

    /// <summary>Index of the type's metatable among the state's vector metatables.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Kind<T>()
    {
        if (typeof(T) == typeof(Vector2)) return 0;
        if (typeof(T) == typeof(Vector3)) return 1;
        if (typeof(T) == typeof(Vector4)) return 2;
        return 3;
    }

    public static bool TryRead<T>(IntPtr L, int pos, out T value) where T : struct
    {
        value = default;
        int n = Components<T>();
        if (n == 0) return false;
        pos = lua_absindex(L, pos);
        ref float c = ref Unsafe.As<T, float>(ref value);
        for (int i = 0; i < n; i++) Unsafe.Add(ref c, i) = Field(L, pos, i);
        return true;
    }

    public static void Write<T>(IntPtr L, int pos, T value) where T : struct
    {
        int n = Components<T>();
        if (n == 0) return;
        pos = lua_absindex(L, pos);
        ref float c = ref Unsafe.As<T, float>(ref value);
        for (int i = 0; i < n; i++) Set(L, pos, i, Unsafe.Add(ref c, i));
    }

    /// <summary>Pushes a fresh table holding a copy of the value.</summary>
    public static void Push<T>(IntPtr L, T value) where T : struct
    {
        int n = Components<T>();
        var state = LuaState.FromHandle(L);
        lua_createtable(L, 0, n);
        int pos = lua_gettop(L);
        ref float c = ref Unsafe.As<T, float>(ref value);
        int[] keys = state.VectorKeyRefs;
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, keys[i]);
            lua_pushnumber(L, Unsafe.Add(ref c, i));
            lua_rawset_presized(L, pos);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.VectorMetaRefs[Kind<T>()]);
        lua_setmetatable(L, pos);
    }

    /// <summary>The vector or quaternion a table handed out by the host holds (boxed), or null for any other table.</summary>
    public static object? TryReadMarked(IntPtr L, int pos)
    {
        pos = lua_absindex(L, pos);
        if (lua_getmetatable(L, pos) == 0) return null;
        int[] metas = LuaState.FromHandle(L).VectorMetaRefs;
        int kind = -1;
        for (int i = 0; i < metas.Length && kind < 0; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, metas[i]);
            if (lua_rawequal(L, -1, -2) != 0) kind = i;
            lua_settop(L, -2);
        }
        lua_settop(L, -2);
        try
        {
            switch (kind)
            {
                case 0: TryRead(L, pos, out Vector2 a); return a;
                case 1: TryRead(L, pos, out Vector3 b); return b;
                case 2: TryRead(L, pos, out Vector4 c); return c;
                case 3: TryRead(L, pos, out Quaternion q); return q;
                default: return null;
            }
        }
        catch (LuaException)
        {
            return null; // a script put something else into a field: the table itself
        }
    }

    /// <summary>Pushes a boxed vector or quaternion as its table; false for any other value.</summary>
    public static bool TryPushBoxed(IntPtr L, object o)
    {
        switch (o)
        {
            case Vector2 a: Push(L, a); return true;
            case Vector3 b: Push(L, b); return true;
            case Vector4 c: Push(L, c); return true;
            case Quaternion q: Push(L, q); return true;
            default: return false;
        }
    }

    // the keys are kept in the registry: pushing one from there is a plain copy, no string hashing
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushKey(IntPtr L, int i) => lua_rawgeti(L, LUA_REGISTRYINDEX, LuaState.FromHandle(L).VectorKeyRefs[i]);

    private static float Field(IntPtr L, int pos, int i)
    {
        PushKey(L, i);
        lua_rawget(L, pos);
        int ok;
        double d = lua_tonumberx(L, -1, &ok);
        int t = lua_type(L, -1);
        lua_settop(L, -2);
        if (ok == 0) throw new LuaException("number expected, got " + LuaStrings.TypeName(t) + " for field " + (char)"xyzw"u8[i]);
        return (float)d;
    }

    private static void Set(IntPtr L, int pos, int i, float v)
    {
        PushKey(L, i);
        lua_pushnumber(L, v);
        lua_rawset(L, pos);
    }
}
