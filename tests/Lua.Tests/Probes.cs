/*
 * Gives the binding tests small C# types to expose to Lua, together with the wrappers that expose
 * them. Each Register method in ProbeWrap opens a class or enum on a LuaState, adds function
 * pointers under their Lua names and closes it again. When Lua calls one, the wrapper reads its
 * arguments from the stack, runs the C# member, pushes the result and returns how many values it
 * pushed. Classes are handled as object references, while the struct Frame has to be changed in
 * place or written back.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using LuaBridge;

namespace Lua.Tests;

public class ProbeBase : EngineObject
{
    public int BaseValue = 7;
    public string Hello() => "base hello";
    public void Destroy() => MarkDestroyed();
}

public sealed class Probe : ProbeBase
{
    /// <summary>
    /// Static, so a value written from one Lua state is seen by every other state in the process.
    /// </summary>
    public static int Counter;
    public double Scale = 2;
    public const double Max = 10;
    public double Mul(double x) => x * Scale;
    public static double Add(double a, double b) => a + b;
    /// <summary>
    /// Throws on each call, which drives the wrapper's path from a C# exception to a Lua error.
    /// </summary>
    public static void Fail() => throw new InvalidOperationException("probe failed");
}

public enum Color
{
    Red,
    Green,
    Blue,
}

/// <summary>
/// ProbeWrap has no Register method for this enum. Its values start at 1, so the default value 0
/// has no name.
/// </summary>
public enum Unbound
{
    A = 1,
    B = 2,
}

/// <summary>
/// A mutable struct: Advance changes the copy it is called on, which matters to the wrappers below.
/// </summary>
public struct Frame
{
    public double time;
    public int index;
    public void Advance(double dt) => time += dt;
}

/// <summary>Wrap members written the way the binding generator writes them.</summary>
internal static unsafe class ProbeWrap
{
    public static void RegisterProbe(LuaState L)
    {
        // Hello and BaseValue are not registered here; they belong to the base named in this call,
        // which RegisterProbeBase sets up.
        L.BeginClass(typeof(Probe), typeof(ProbeBase));
        L.RegFunction("Mul", &Mul);
        L.RegFunction("Add", &Add);
        L.RegFunction("Fail", &Fail);
        L.RegFunction("New", &New);
        L.RegFunction("__eq", LuaApi.EngineObjectEqualsFunction);
        L.RegFunction("__tostring", LuaApi.ToStringFunction);
        L.RegVar("Scale", &get_Scale, &set_Scale);
        // A constant is handed over by value and needs no getter.
        L.RegConstant("Max", Probe.Max);
        L.RegVar("Counter", &get_Counter, &set_Counter);
        L.EndClass();
    }

    public static void RegisterProbeBase(LuaState L)
    {
        L.BeginClass(typeof(ProbeBase), typeof(EngineObject));
        L.RegFunction("Hello", &Hello);
        L.RegFunction("__eq", LuaApi.EngineObjectEqualsFunction);
        // The null setter registers the field without a way to write it, although the C# field
        // itself is writable.
        L.RegVar("BaseValue", &get_BaseValue, null);
        L.EndClass();
    }

    public static void RegisterColor(LuaState L)
    {
        L.BeginEnum(typeof(Color));
        L.RegVar("Red", &get_Red, null);
        L.RegVar("Green", &get_Green, null);
        L.RegVar("Blue", &get_Blue, null);
        L.RegFunction("IntToEnum", &IntToEnum);
        L.EndEnum();
    }

    public static void RegisterFrame(LuaState L)
    {
        L.BeginClass(typeof(Frame), null);
        L.RegFunction("Advance", &Advance);
        L.RegFunction("New", &NewFrame);
        L.RegFunction("__tostring", LuaApi.ToStringFunction);
        // Fields of a struct take three pointers. The read_ method is an ordinary managed one that
        // C# code can call directly, which is not allowed for methods marked UnmanagedCallersOnly,
        // such as the getter and setter.
        L.RegField("time", &read_time, &get_time, &set_time);
        L.RegField("index", &read_index, &get_index, &set_index);
        L.EndClass();
    }

    /// <summary>
    /// An exception must not escape into the native caller, so the whole body is inside the try and
    /// Raise turns any failure into a Lua error. The receiver is argument 1, which is why a method
    /// with one parameter expects two arguments.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Mul(IntPtr L)
    {
        try
        {
            LuaApi.CheckArgsCount(L, 2);
            var obj = LuaApi.CheckObject<Probe>(L, 1);
            double x = LuaApi.CheckNumber(L, 2);
            LuaApi.Push(L, obj!.Mul(x));
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>
    /// A static method has no receiver, so its parameters start at stack index 1.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L)
    {
        try
        {
            LuaApi.CheckArgsCount(L, 2);
            double a = LuaApi.CheckNumber(L, 1);
            double b = LuaApi.CheckNumber(L, 2);
            LuaApi.Push(L, Probe.Add(a, b));
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Fail(IntPtr L)
    {
        try
        {
            LuaApi.CheckArgsCount(L, 0);
            Probe.Fail();
            return 0;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr L)
    {
        try
        {
            // Any argument at all is refused, and the exception takes the same way out through the
            // catch below.
            if (LuaApi.GetTop(L) != 0) throw LuaApi.InvalidCtorArguments("Lua.Tests.Probe");
            LuaApi.PushObject(L, new Probe());
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Hello(IntPtr L)
    {
        try
        {
            LuaApi.CheckArgsCount(L, 1);
            // Asking for the base type lets a Probe be the receiver as well.
            var obj = LuaApi.CheckObject<ProbeBase>(L, 1);
            LuaApi.Push(L, obj!.Hello());
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int get_Scale(IntPtr L)
    {
        // Declared outside the try so that the catch can pass the receiver, or null if there was
        // none, to RaiseIndex along with the field name.
        object? o = null;
        try
        {
            o = LuaApi.ToObject(L, 1);
            LuaApi.Push(L, ((Probe)o!).Scale);
            return 1;
        }
        catch (Exception e) { return LuaApi.RaiseIndex(L, e, o, "Scale"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int set_Scale(IntPtr L)
    {
        object? o = null;
        try
        {
            o = LuaApi.ToObject(L, 1);
            ((Probe)o!).Scale = LuaApi.CheckNumber(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaApi.RaiseIndex(L, e, o, "Scale"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int get_BaseValue(IntPtr L)
    {
        object? o = null;
        try
        {
            o = LuaApi.ToObject(L, 1);
            LuaApi.Push(L, ((ProbeBase)o!).BaseValue);
            return 1;
        }
        catch (Exception e) { return LuaApi.RaiseIndex(L, e, o, "BaseValue"); }
    }

    /// <summary>
    /// A static field has no receiver to report, so errors go through Raise and not RaiseIndex.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int get_Counter(IntPtr L)
    {
        try
        {
            LuaApi.Push(L, Probe.Counter);
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int set_Counter(IntPtr L)
    {
        try
        {
            // The new value is at index 2, as in the instance setters, even though index 1 is not
            // read here.
            Probe.Counter = LuaApi.CheckInteger(L, 2);
            return 0;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int get_Red(IntPtr L) { LuaApi.PushEnum(L, Color.Red); return 1; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int get_Green(IntPtr L) { LuaApi.PushEnum(L, Color.Green); return 1; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int get_Blue(IntPtr L) { LuaApi.PushEnum(L, Color.Blue); return 1; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IntToEnum(IntPtr L)
    {
        // The cast drops the fraction, so 1.9 becomes 1, Green. The number is not compared with
        // the declared members.
        int arg0 = (int)LuaApi.ToNumber(L, 1);
        LuaApi.PushEnum(L, (Color)arg0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewFrame(IntPtr L)
    {
        LuaApi.PushValue(L, default(Frame));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Advance(IntPtr L)
    {
        try
        {
            LuaApi.CheckArgsCount(L, 2);
            var obj = LuaApi.CheckValue<Frame>(L, 1);
            double dt = LuaApi.CheckNumber(L, 2);
            obj.Advance(dt);
            // obj is a local copy of the struct. With time 1 and dt 0.5 the copy now holds 1.5,
            // and without this step the Frame in Lua would still hold 1.
            LuaApi.SetBack(L, 1, obj);
            return 0;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>
    /// Pushes nil when there is no Frame at index 1, where get_time raises an error.
    /// </summary>
    private static int read_time(IntPtr L)
    {
        ref var obj = ref LuaApi.ValueRef<Frame>(L, 1);
        if (Unsafe.IsNullRef(ref obj)) LuaApi.PushNil(L);
        else LuaApi.Push(L, obj.time);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int get_time(IntPtr L)
    {
        try
        {
            ref var obj = ref LuaApi.ValueRef<Frame>(L, 1);
            // A ref cannot be compared with null, so IsNullRef does the test; it has to come
            // before the first use of obj.
            if (Unsafe.IsNullRef(ref obj)) return LuaApi.RaiseIndexOnNil(L, "time");
            LuaApi.Push(L, obj.time);
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int set_time(IntPtr L)
    {
        try
        {
            ref var obj = ref LuaApi.ValueRef<Frame>(L, 1);
            if (Unsafe.IsNullRef(ref obj)) return LuaApi.RaiseIndexOnNil(L, "time");
            // The value is checked before the field is touched, so a bad argument leaves time as
            // it was. The assignment goes through the ref into the stored struct and needs no
            // SetBack.
            var value = LuaApi.CheckNumber(L, 2);
            obj.time = value;
            return 0;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    private static int read_index(IntPtr L)
    {
        ref var obj = ref LuaApi.ValueRef<Frame>(L, 1);
        if (Unsafe.IsNullRef(ref obj)) LuaApi.PushNil(L);
        else LuaApi.Push(L, obj.index);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int get_index(IntPtr L)
    {
        try
        {
            ref var obj = ref LuaApi.ValueRef<Frame>(L, 1);
            if (Unsafe.IsNullRef(ref obj)) return LuaApi.RaiseIndexOnNil(L, "index");
            LuaApi.Push(L, obj.index);
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int set_index(IntPtr L)
    {
        try
        {
            ref var obj = ref LuaApi.ValueRef<Frame>(L, 1);
            if (Unsafe.IsNullRef(ref obj)) return LuaApi.RaiseIndexOnNil(L, "index");
            // The same steps as set_time, except that the value is read as an integer.
            var value = LuaApi.CheckInteger(L, 2);
            obj.index = value;
            return 0;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }
}
