using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using LuaBridge;
using MoonSharp.Interpreter;
using KLua = KeraLua.Lua;

namespace Bench;

/// <summary>A bound value record as the match records are: a struct with a number field.</summary>
public struct BenchRecord
{
    public double time;
}

/// <summary>The same record as a class, for the libraries that cannot write fields of a struct in place.</summary>
[MoonSharpUserData]
public sealed class BenchRecordObject
{
    public double time;
}

/// <summary>An object with a vector property, for the vector round trip (read a copy, change it, assign it back).</summary>
[MoonSharpUserData]
public sealed class BenchMover
{
    public Engine.Vector3 pos;
}

[MoonSharpUserData]
public static class BenchHost
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>
/// Four roads side by side, each through our bridge, a raw KeraLua C function (the floor), NLua and
/// MoonSharp: (a) Lua calls a bound static host function (two numbers in, one out); (b) the host calls a
/// Lua global with two numbers (the per-frame Update road); (c) Lua reads and writes a field of a
/// bound value record; (d) Lua reads a vector property, changes a component and assigns it back.
/// Every invocation runs the operation 1000 times. The raw floor does what the bridge must do and no
/// more: it calls the global through a registry reference, as a kept function handle does, and it tells
/// keys apart by their bytes without making managed strings. The bridge's record is bound as the
/// generator binds a value record: its field is read through the handles' own index function, written
/// through the setter behind the script-side trampoline (a write can fail and must raise in the script).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaBridgeBenchmarks
{
    private const int N = 1000;

    private const string Script = """
        t = 0
        function Update(dt, udt) t = t + dt end
        function LoopCall(n) local x = 0 for i = 1, n do x = Host.Add(i, 2) end return x end
        function LoopField(n) local v = rec for i = 1, n do v.time = v.time + 1 end return v.time end
        function LoopVector(n) local o = mover for i = 1, n do local p = o.pos p.x = p.x + 1 o.pos = p end return o.pos.x end
        """;

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    /// <summary>Whether the string at idx is the key, compared as bytes.</summary>
    private static bool KeyIs(IntPtr L, int idx, ReadOnlySpan<byte> key)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p != null && new ReadOnlySpan<byte>(p, (int)len).SequenceEqual(key);
    }

    private LuaState _bridge = null!;
    private LuaFunction _bridgeUpdate = null!;
    private LuaFunction _bridgeLoopCall = null!;
    private LuaFunction _bridgeLoopField = null!;
    private LuaFunction _bridgeLoopVector = null!;

    private KLua _raw = null!;
    private KeraLua.LuaFunction _rawAdd = null!, _rawIndex = null!, _rawNewIndex = null!, _rawMoverIndex = null!, _rawMoverNewIndex = null!;
    private int _rawUpdateRef;
    private static BenchRecord s_rawRecord;
    private static Engine.Vector3 s_rawPos;

    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaUpdate = null!, _nluaLoopCall = null!, _nluaLoopField = null!, _nluaLoopVector = null!;

    private Script _moon = null!;
    private DynValue _moonUpdate = null!, _moonLoopCall = null!, _moonLoopField = null!, _moonLoopVector = null!;

    [GlobalSetup]
    public void Setup()
    {
        // our bridge
        _bridge = new LuaState();
        _bridge.BeginModule(null);
        _bridge.BeginStaticLibs("Host");
        _bridge.RegFunction("Add", &BridgeAdd);
        _bridge.EndStaticLibs();
        _bridge.BeginClass(typeof(BenchRecord), null);
        _bridge.RegField("time", &BridgeReadTime, &BridgeGetTime, &BridgeSetTime);
        _bridge.RegFunction("New", &BridgeNewRecord);
        _bridge.EndClass();
        _bridge.BeginClass(typeof(BenchMover), typeof(object));
        _bridge.RegVar("pos", &BridgeGetPos, &BridgeSetPos);
        _bridge.EndClass();
        _bridge.EndModule();
        _bridge.DoString(Script);
        _bridge.DoString("rec = BenchRecord.New()");
        _bridge.SetGlobal("mover", new BenchMover());
        _bridgeLoopVector = _bridge.GetFunction("LoopVector")!;
        _bridgeUpdate = _bridge.GetFunction("Update")!;
        _bridgeLoopCall = _bridge.GetFunction("LoopCall")!;
        _bridgeLoopField = _bridge.GetFunction("LoopField")!;

        // raw KeraLua: C functions as delegates, as a KeraLua user writes them
        _raw = new KLua();
        _rawAdd = RawAdd;
        _rawIndex = RawIndex;
        _rawNewIndex = RawNewIndex;
        _raw.NewTable();
        _raw.PushCFunction(_rawAdd);
        _raw.SetField(-2, "Add");
        _raw.SetGlobal("Host");
        _raw.NewUserData(8);
        _raw.NewTable();
        _raw.PushCFunction(_rawIndex);
        _raw.SetField(-2, "__index");
        _raw.PushCFunction(_rawNewIndex);
        _raw.SetField(-2, "__newindex");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("rec");
        _rawMoverIndex = RawMoverIndex;
        _rawMoverNewIndex = RawMoverNewIndex;
        _raw.NewUserData(8);
        _raw.NewTable();
        _raw.PushCFunction(_rawMoverIndex);
        _raw.SetField(-2, "__index");
        _raw.PushCFunction(_rawMoverNewIndex);
        _raw.SetField(-2, "__newindex");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("mover");
        if (_raw.DoString(Script)) throw new InvalidOperationException(_raw.ToString(-1));
        _raw.GetGlobal("Update");
        _rawUpdateRef = _raw.Ref(KeraLua.LuaRegistry.Index);

        // NLua
        _nlua = new NLua.Lua();
        _nlua.NewTable("Host");
        _nlua.RegisterFunction("Host.Add", typeof(BenchHost).GetMethod(nameof(BenchHost.Add)));
        _nlua["rec"] = new BenchRecordObject();
        _nlua["mover"] = new BenchMover();
        _nlua.DoString(Script);
        _nluaLoopVector = _nlua.GetFunction("LoopVector");
        _nluaUpdate = _nlua.GetFunction("Update");
        _nluaLoopCall = _nlua.GetFunction("LoopCall");
        _nluaLoopField = _nlua.GetFunction("LoopField");

        // MoonSharp
        UserData.RegisterType(typeof(BenchHost));
        UserData.RegisterType<BenchRecordObject>();
        UserData.RegisterType<BenchMover>();
        UserData.RegisterType<Engine.Vector3>();
        _moon = new Script();
        _moon.Globals["mover"] = UserData.Create(new BenchMover());
        _moon.Globals["Host"] = UserData.CreateStatic(typeof(BenchHost));
        _moon.Globals["rec"] = UserData.Create(new BenchRecordObject());
        _moon.DoString(Script);
        _moonUpdate = _moon.Globals.Get("Update");
        _moonLoopCall = _moon.Globals.Get("LoopCall");
        _moonLoopField = _moon.Globals.Get("LoopField");
        _moonLoopVector = _moon.Globals.Get("LoopVector");

        // every road computes the same thing
        Check(BridgeCall(), RawCall(), NLuaCall(), MoonCall());
        double f0 = BridgeField(), f1 = RawField(), f2 = NLuaField(), f3 = MoonField();
        if (f0 != f1 || f1 != f2 || f2 != f3) throw new InvalidOperationException($"field roads disagree: {f0} {f1} {f2} {f3}");
        Check(BridgeVector(), RawVector(), NLuaVector(), MoonVector());
    }

    private static void Check(params double[] values)
    {
        foreach (double v in values)
            if (v != values[0]) throw new InvalidOperationException("roads disagree: " + string.Join(", ", values));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bridge.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    // ------------------------------------------------------------- (a) Lua calls a bound static function

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("a: Lua calls host")]
    public double BridgeCall()
    {
        _bridgeLoopCall.BeginPCall();
        _bridgeLoopCall.Push(N);
        _bridgeLoopCall.PCall();
        double r = _bridgeLoopCall.CheckNumber();
        _bridgeLoopCall.EndPCall();
        return r;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("a: Lua calls host")]
    public double RawCall()
    {
        _raw.GetGlobal("LoopCall");
        _raw.PushInteger(N);
        _raw.PCall(1, 1, 0);
        double r = _raw.ToNumber(-1);
        _raw.Pop(1);
        return r;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("a: Lua calls host")]
    public double NLuaCall() => Convert.ToDouble(_nluaLoopCall.Call(N)[0]);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("a: Lua calls host")]
    public double MoonCall() => _moon.Call(_moonLoopCall, N).Number;

    // ------------------------------------------------------------- (b) the host calls a Lua global

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("b: host calls Lua")]
    public void BridgeUpdate()
    {
        for (int i = 0; i < N; i++) _bridgeUpdate.Call(0.016, 0.016);
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("b: host calls Lua")]
    public void RawUpdate()
    {
        for (int i = 0; i < N; i++)
        {
            _raw.RawGetInteger(KeraLua.LuaRegistry.Index, _rawUpdateRef);
            _raw.PushNumber(0.016);
            _raw.PushNumber(0.016);
            _raw.PCall(2, 0, 0);
        }
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("b: host calls Lua")]
    public void NLuaUpdate()
    {
        for (int i = 0; i < N; i++) _nluaUpdate.Call(0.016, 0.016);
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("b: host calls Lua")]
    public void MoonUpdate()
    {
        for (int i = 0; i < N; i++) _moon.Call(_moonUpdate, 0.016, 0.016);
    }

    // ------------------------------------------------------------- (c) a field of a bound value record

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("c: record field")]
    public double BridgeField()
    {
        _bridgeLoopField.BeginPCall();
        _bridgeLoopField.Push(N);
        _bridgeLoopField.PCall();
        double r = _bridgeLoopField.CheckNumber();
        _bridgeLoopField.EndPCall();
        return r;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("c: record field")]
    public double RawField()
    {
        _raw.GetGlobal("LoopField");
        _raw.PushInteger(N);
        _raw.PCall(1, 1, 0);
        double r = _raw.ToNumber(-1);
        _raw.Pop(1);
        return r;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("c: record field")]
    public double NLuaField() => Convert.ToDouble(_nluaLoopField.Call(N)[0]);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("c: record field")]
    public double MoonField() => _moon.Call(_moonLoopField, N).Number;

    // ------------------------------------------------------------- (d) a vector property round trip

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("d: vector round trip")]
    public double BridgeVector()
    {
        _bridgeLoopVector.BeginPCall();
        _bridgeLoopVector.Push(N);
        _bridgeLoopVector.PCall();
        double r = _bridgeLoopVector.CheckNumber();
        _bridgeLoopVector.EndPCall();
        return r;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("d: vector round trip")]
    public double RawVector()
    {
        _raw.GetGlobal("LoopVector");
        _raw.PushInteger(N);
        _raw.PCall(1, 1, 0);
        double r = _raw.ToNumber(-1);
        _raw.Pop(1);
        return r;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("d: vector round trip")]
    public double NLuaVector() => Convert.ToDouble(_nluaLoopVector.Call(N)[0]);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("d: vector round trip")]
    public double MoonVector() => _moon.Call(_moonLoopVector, N).Number;

    // ------------------------------------------------------------- bridge wrap members (generator style)

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BridgeGetPos(IntPtr L)
    {
        object? o = null;
        try
        {
            o = LuaApi.ToObject(L, 1);
            LuaApi.PushValue(L, ((BenchMover)o!).pos);
            return 1;
        }
        catch (Exception e) { return LuaApi.RaiseIndex(L, e, o, "pos"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BridgeSetPos(IntPtr L)
    {
        object? o = null;
        try
        {
            o = LuaApi.ToObject(L, 1);
            var value = LuaApi.CheckValue<Engine.Vector3>(L, 2);
            ((BenchMover)o!).pos = value;
            return 0;
        }
        catch (Exception e) { return LuaApi.RaiseIndex(L, e, o, "pos"); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BridgeAdd(IntPtr L)
    {
        try
        {
            LuaApi.CheckArgsCount(L, 2);
            double a = LuaApi.CheckNumber(L, 1);
            double b = LuaApi.CheckNumber(L, 2);
            LuaApi.Push(L, BenchHost.Add(a, b));
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BridgeNewRecord(IntPtr L)
    {
        LuaApi.PushValue(L, default(BenchRecord));
        return 1;
    }

    private static int BridgeReadTime(IntPtr L)
    {
        ref var obj = ref LuaApi.ValueRef<BenchRecord>(L, 1);
        if (Unsafe.IsNullRef(ref obj)) LuaApi.PushNil(L);
        else LuaApi.Push(L, obj.time);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BridgeGetTime(IntPtr L)
    {
        try
        {
            ref var obj = ref LuaApi.ValueRef<BenchRecord>(L, 1);
            if (Unsafe.IsNullRef(ref obj)) return LuaApi.RaiseIndexOnNil(L, "time");
            LuaApi.Push(L, obj.time);
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BridgeSetTime(IntPtr L)
    {
        try
        {
            ref var obj = ref LuaApi.ValueRef<BenchRecord>(L, 1);
            if (Unsafe.IsNullRef(ref obj)) return LuaApi.RaiseIndexOnNil(L, "time");
            var value = LuaApi.CheckNumber(L, 2);
            obj.time = value;
            return 0;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    // ------------------------------------------------------------- raw KeraLua C functions

    private static int RawAdd(IntPtr p)
    {
        var l = KLua.FromIntPtr(p);
        l.PushNumber(l.ToNumber(1) + l.ToNumber(2));
        return 1;
    }

    private static int RawIndex(IntPtr p)
    {
        var l = KLua.FromIntPtr(p);
        if (KeyIs(p, 2, "time"u8)) l.PushNumber(s_rawRecord.time);
        else l.PushNil();
        return 1;
    }

    private static int RawNewIndex(IntPtr p)
    {
        var l = KLua.FromIntPtr(p);
        if (KeyIs(p, 2, "time"u8)) s_rawRecord.time = l.ToNumber(3);
        return 0;
    }

    private static int RawMoverIndex(IntPtr p)
    {
        var l = KLua.FromIntPtr(p);
        if (!KeyIs(p, 2, "pos"u8))
        {
            l.PushNil();
            return 1;
        }
        l.CreateTable(0, 3);
        l.PushNumber(s_rawPos.x);
        l.SetField(-2, "x");
        l.PushNumber(s_rawPos.y);
        l.SetField(-2, "y");
        l.PushNumber(s_rawPos.z);
        l.SetField(-2, "z");
        return 1;
    }

    private static int RawMoverNewIndex(IntPtr p)
    {
        var l = KLua.FromIntPtr(p);
        if (!KeyIs(p, 2, "pos"u8)) return 0;
        l.GetField(3, "x");
        l.GetField(3, "y");
        l.GetField(3, "z");
        s_rawPos = new Engine.Vector3((float)l.ToNumber(-3), (float)l.ToNumber(-2), (float)l.ToNumber(-1));
        l.Pop(3);
        return 0;
    }
}
