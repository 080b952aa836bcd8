using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using LuaBridge;
using MoonSharp.Interpreter;
using static LuaBridge.Native.LuaNative;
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
/// Four roads side by side, each through our bridge, the floor, raw KeraLua C functions, NLua and
/// MoonSharp: (a) Lua calls a bound static host function (two numbers in, one out); (b) the host calls a
/// Lua global with two numbers (the per-frame Update road); (c) Lua reads and writes a field of a
/// bound value record; (d) Lua reads a vector property, changes a component and assigns it back.
/// Every invocation runs the operation 1000 times, with the same script on every road.
/// <para>
/// The floor is a plain Lua state whose host functions are [UnmanagedCallersOnly] entries called through
/// the bridge's own native declarations, with no check at all: the cheapest the C API allows from C#.
/// The checked floor is the same state with the bridge's argument checks and try/catch in its entries,
/// but no script-side trampoline around them (a failure could not raise there). Raw KeraLua registers
/// delegates, as a KeraLua user writes them. On the Update road every road calls the global through a
/// registry reference, as a kept function handle does; the floors and raw KeraLua tell keys apart by
/// their bytes without making managed strings.
/// </para>
/// <para>
/// The bridge's record is bound as the generator binds a value record: its field is read through the
/// handles' own index function, written through the setter behind the script-side trampoline (a write
/// can fail and must raise in the script). "Direct" is an entry that cannot fail (no check that can
/// fail, no host code that throws), bound as the generator binds one: without the trampoline. "Lua's
/// allocator" is the bridge's state with its allocator handed back to the library's own, which keeps no
/// total and so no memory cap: the difference to the bridge's row is what the cap's per-allocation
/// managed callback costs.
/// </para>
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

    /// <summary>Whether the string at idx is the key, compared as bytes.</summary>
    private static bool KeyIs(IntPtr L, int idx, ReadOnlySpan<byte> key)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p != null && new ReadOnlySpan<byte>(p, (int)len).SequenceEqual(key);
    }

    /// <summary>One bridge state with the benchmark's bindings and handles of its script's functions.</summary>
    private sealed class BridgeRoad : IDisposable
    {
        public readonly LuaState State = new();
        public LuaFunction Update = null!, LoopCall = null!, LoopField = null!, LoopVector = null!;

        public void Dispose() => State.Dispose();
    }

    /// <summary>A plain Lua state (the floor) and references to its script's functions.</summary>
    private sealed class FloorRoad : IDisposable
    {
        public IntPtr L;
        public int Update, LoopCall, LoopField, LoopVector;

        public void Dispose() => lua_close(L);
    }

    private BridgeRoad _bridge = null!, _bridgeDirect = null!, _bridgeOwnAllocator = null!;
    private FloorRoad _floor = null!, _checked = null!;
    private static BenchRecord s_floorRecord, s_checkedRecord;
    private static Engine.Vector3 s_floorPos, s_checkedPos;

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
        // the roads that keep their record and vector in statics start from zero, as the fresh states do
        s_rawRecord = s_floorRecord = s_checkedRecord = default;
        s_rawPos = s_floorPos = s_checkedPos = default;

        // our bridge; the same with the entry that cannot fail; the same on Lua's own allocator
        _bridge = NewBridge(direct: false);
        _bridgeDirect = NewBridge(direct: true);
        _bridgeOwnAllocator = NewBridge(direct: false);
        UseLibraryAllocator(_bridgeOwnAllocator.State);

        // the floor and the checked floor
        _floor = NewFloor(&FloorAdd, &FloorIndex, &FloorNewIndex, &FloorMoverIndex, &FloorMoverNewIndex);
        _checked = NewFloor(&BridgeAdd, &CheckedIndex, &CheckedNewIndex, &CheckedMoverIndex, &CheckedMoverNewIndex);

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
        Check(BridgeCall(), BridgeDirectCall(), FloorCall(), CheckedFloorCall(), RawCall(), NLuaCall(), MoonCall());
        Check(BridgeField(), BridgeFieldOwnAllocator(), FloorField(), CheckedFloorField(), RawField(), NLuaField(), MoonField());
        Check(BridgeVector(), BridgeVectorOwnAllocator(), FloorVector(), CheckedFloorVector(), RawVector(), NLuaVector(), MoonVector());
    }

    private static BridgeRoad NewBridge(bool direct)
    {
        var road = new BridgeRoad();
        var s = road.State;
        s.BeginModule(null);
        s.BeginStaticLibs("Host");
        if (direct) s.RegDirectFunction("Add", &BridgeDirectAdd);
        else s.RegFunction("Add", &BridgeAdd);
        s.EndStaticLibs();
        s.BeginClass(typeof(BenchRecord), null);
        s.RegField("time", &BridgeReadTime, &BridgeGetTime, &BridgeSetTime);
        s.RegDirectFunction("New", &BridgeNewRecord);
        s.EndClass();
        s.BeginClass(typeof(BenchMover), typeof(object));
        s.RegVar("pos", &BridgeGetPos, &BridgeSetPos);
        s.EndClass();
        s.EndModule();
        s.DoString(Script);
        s.DoString("rec = BenchRecord.New()");
        s.SetGlobal("mover", new BenchMover());
        road.LoopVector = s.GetFunction("LoopVector")!;
        road.Update = s.GetFunction("Update")!;
        road.LoopCall = s.GetFunction("LoopCall")!;
        road.LoopField = s.GetFunction("LoopField")!;
        return road;
    }

    /// <summary>Hands the state's allocations to the library's own allocator (no running total, no cap).</summary>
    private static void UseLibraryAllocator(LuaState state)
    {
        IntPtr probe = luaL_newstate();
        IntPtr ud;
        IntPtr library = lua_getallocf(probe, &ud);
        lua_close(probe);
        IntPtr L = state.EnterHost();
        lua_setallocf(L, library, ud);
        state.LeaveHost();
    }

    private static FloorRoad NewFloor(
        delegate* unmanaged[Cdecl]<IntPtr, int> add, delegate* unmanaged[Cdecl]<IntPtr, int> index, delegate* unmanaged[Cdecl]<IntPtr, int> newIndex,
        delegate* unmanaged[Cdecl]<IntPtr, int> moverIndex, delegate* unmanaged[Cdecl]<IntPtr, int> moverNewIndex)
    {
        IntPtr L = luaL_newstate();
        luaL_openlibs(L);
        var road = new FloorRoad { L = L };
        lua_createtable(L, 0, 1);
        lua_pushcclosure(L, (IntPtr)add, 0);
        SetField(L, "Add");
        SetGlobal(L, "Host");
        PushHandle(L, index, newIndex, 0);
        SetGlobal(L, "rec");
        PushHandle(L, moverIndex, moverNewIndex, 3);
        SetGlobal(L, "mover");
        byte[] chunk = System.Text.Encoding.UTF8.GetBytes(Script);
        fixed (byte* p = chunk)
        fixed (byte* name = "=floor"u8)
        {
            if (luaL_loadbufferx(L, p, (nuint)chunk.Length, name, null) != LUA_OK || lua_pcall(L, 0, 0, 0) != LUA_OK)
                throw new InvalidOperationException(LuaState.ErrorText(L, -1));
        }
        road.Update = GlobalRef(L, "Update");
        road.LoopCall = GlobalRef(L, "LoopCall");
        road.LoopField = GlobalRef(L, "LoopField");
        road.LoopVector = GlobalRef(L, "LoopVector");
        return road;
    }

    /// <summary>A full userdata with __index and __newindex; with keys, the vector keys x, y, z are upvalues of both.</summary>
    private static void PushHandle(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> index, delegate* unmanaged[Cdecl]<IntPtr, int> newIndex, int keys)
    {
        lua_newuserdatauv(L, 8, 0);
        lua_createtable(L, 0, 2);
        PushKeys(L, keys);
        lua_pushcclosure(L, (IntPtr)index, keys);
        SetField(L, "__index");
        PushKeys(L, keys);
        lua_pushcclosure(L, (IntPtr)newIndex, keys);
        SetField(L, "__newindex");
        lua_setmetatable(L, -2);
    }

    private static void PushKeys(IntPtr L, int keys)
    {
        for (int i = 0; i < keys; i++) PushString(L, "xyz"[i].ToString());
    }

    private static void PushString(IntPtr L, string s)
    {
        byte[] b = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = b) lua_pushlstring(L, p, (nuint)b.Length);
    }

    /// <summary>t[name] = value, with the value on top and the table below it.</summary>
    private static void SetField(IntPtr L, string name)
    {
        PushString(L, name);
        lua_insert(L, -2);
        lua_rawset(L, -3);
    }

    private static void SetGlobal(IntPtr L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_insert(L, -2);
        SetField(L, name);
        lua_settop(L, -2);
    }

    private static int GlobalRef(IntPtr L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, name);
        lua_rawget(L, -2);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, -2);
        return r;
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
        _bridgeDirect.Dispose();
        _bridgeOwnAllocator.Dispose();
        _floor.Dispose();
        _checked.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    // ------------------------------------------------------------- (a) Lua calls a bound static function

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("a: Lua calls host")]
    public double BridgeCall() => Loop(_bridge.LoopCall);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("a: Lua calls host")]
    public double BridgeDirectCall() => Loop(_bridgeDirect.LoopCall);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("a: Lua calls host")]
    public double FloorCall() => Loop(_floor.L, _floor.LoopCall);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("a: Lua calls host")]
    public double CheckedFloorCall() => Loop(_checked.L, _checked.LoopCall);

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
        for (int i = 0; i < N; i++) _bridge.Update.Call(0.016, 0.016);
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("b: host calls Lua")]
    public void FloorUpdate()
    {
        IntPtr L = _floor.L;
        int f = _floor.Update;
        for (int i = 0; i < N; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, f);
            lua_pushnumber(L, 0.016);
            lua_pushnumber(L, 0.016);
            lua_pcall(L, 2, 0, 0);
        }
    }

    /// <summary>The floor with the bridge's status check: a failed call leaves the stack as it found it and throws.</summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("b: host calls Lua")]
    public void CheckedFloorUpdate()
    {
        IntPtr L = _checked.L;
        int f = _checked.Update;
        for (int i = 0; i < N; i++)
        {
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, f);
            lua_pushnumber(L, 0.016);
            lua_pushnumber(L, 0.016);
            if (lua_pcall(L, 2, 0, 0) != LUA_OK)
            {
                string message = LuaState.ErrorText(L, -1);
                lua_settop(L, top);
                throw new LuaScriptException(message);
            }
        }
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
    public double BridgeField() => Loop(_bridge.LoopField);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("c: record field")]
    public double BridgeFieldOwnAllocator() => Loop(_bridgeOwnAllocator.LoopField);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("c: record field")]
    public double FloorField() => Loop(_floor.L, _floor.LoopField);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("c: record field")]
    public double CheckedFloorField() => Loop(_checked.L, _checked.LoopField);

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
    public double BridgeVector() => Loop(_bridge.LoopVector);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("d: vector round trip")]
    public double BridgeVectorOwnAllocator() => Loop(_bridgeOwnAllocator.LoopVector);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("d: vector round trip")]
    public double FloorVector() => Loop(_floor.L, _floor.LoopVector);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("d: vector round trip")]
    public double CheckedFloorVector() => Loop(_checked.L, _checked.LoopVector);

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

    /// <summary>One invocation of a loop function through a kept bridge handle: N in, the last result out.</summary>
    private static double Loop(LuaFunction f)
    {
        f.BeginPCall();
        f.Push(N);
        f.PCall();
        double r = f.CheckNumber();
        f.EndPCall();
        return r;
    }

    /// <summary>The same through a registry reference of a plain state.</summary>
    private static double Loop(IntPtr L, int f)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, f);
        lua_pushinteger(L, N);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new InvalidOperationException(LuaState.ErrorText(L, -1));
        double r = lua_tonumberx(L, -1, null);
        lua_settop(L, -2);
        return r;
    }

    // ------------------------------------------------------------- bridge wrap members (generator style)

    /// <summary>An entry that cannot fail, as the generator writes one: no check that can fail, nothing handed back.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BridgeDirectAdd(IntPtr L)
    {
        try
        {
            LuaApi.Push(L, BenchHost.Add(LuaApi.ToNumber(L, 1), LuaApi.ToNumber(L, 2)));
            return 1;
        }
        catch
        {
            LuaApi.PushNil(L);
            return 1;
        }
    }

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

    // ------------------------------------------------------------- the floor: no checks at all

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorAdd(IntPtr L)
    {
        lua_pushnumber(L, BenchHost.Add(lua_tonumberx(L, 1, null), lua_tonumberx(L, 2, null)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorIndex(IntPtr L)
    {
        if (KeyIs(L, 2, "time"u8)) lua_pushnumber(L, s_floorRecord.time);
        else lua_pushnil(L);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorNewIndex(IntPtr L)
    {
        if (KeyIs(L, 2, "time"u8)) s_floorRecord.time = lua_tonumberx(L, 3, null);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorMoverIndex(IntPtr L)
    {
        if (!KeyIs(L, 2, "pos"u8))
        {
            lua_pushnil(L);
            return 1;
        }
        PushVector(L, s_floorPos);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloorMoverNewIndex(IntPtr L)
    {
        if (KeyIs(L, 2, "pos"u8))
            s_floorPos = new Engine.Vector3((float)Component(L, 1), (float)Component(L, 2), (float)Component(L, 3));
        return 0;
    }

    /// <summary>A fresh table {x, y, z} made with room for its keys (the upvalues), so the sets never resize it.</summary>
    private static void PushVector(IntPtr L, Engine.Vector3 v)
    {
        lua_createtable(L, 0, 3);
        lua_pushvalue(L, lua_upvalueindex(1));
        lua_pushnumber(L, v.x);
        lua_rawset_presized(L, -3);
        lua_pushvalue(L, lua_upvalueindex(2));
        lua_pushnumber(L, v.y);
        lua_rawset_presized(L, -3);
        lua_pushvalue(L, lua_upvalueindex(3));
        lua_pushnumber(L, v.z);
        lua_rawset_presized(L, -3);
    }

    /// <summary>Component i (the key in upvalue i) of the table at 3, unchecked.</summary>
    private static double Component(IntPtr L, int i)
    {
        lua_pushvalue(L, lua_upvalueindex(i));
        lua_rawget(L, 3);
        double d = lua_tonumberx(L, -1, null);
        lua_settop(L, -2);
        return d;
    }

    // ------------------------------------------------------------- the checked floor: the bridge's checks, no trampoline
    // (Lua calls host uses BridgeAdd itself)

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckedIndex(IntPtr L)
    {
        try
        {
            if (KeyIs(L, 2, "time"u8)) LuaApi.Push(L, s_checkedRecord.time);
            else LuaApi.PushNil(L);
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckedNewIndex(IntPtr L)
    {
        try
        {
            if (KeyIs(L, 2, "time"u8)) s_checkedRecord.time = LuaApi.CheckNumber(L, 3);
            return 0;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckedMoverIndex(IntPtr L)
    {
        try
        {
            if (!KeyIs(L, 2, "pos"u8))
            {
                LuaApi.PushNil(L);
                return 1;
            }
            PushVector(L, s_checkedPos);
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckedMoverNewIndex(IntPtr L)
    {
        try
        {
            if (!KeyIs(L, 2, "pos"u8)) return 0;
            if (lua_type(L, 3) != LUA_TTABLE) throw LuaApi.TypeError(L, 3, "Engine.Vector3");
            s_checkedPos = new Engine.Vector3((float)CheckedComponent(L, 1), (float)CheckedComponent(L, 2), (float)CheckedComponent(L, 3));
            return 0;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    private static double CheckedComponent(IntPtr L, int i)
    {
        lua_pushvalue(L, lua_upvalueindex(i));
        lua_rawget(L, 3);
        int ok;
        double d = lua_tonumberx(L, -1, &ok);
        lua_settop(L, -2);
        if (ok == 0) throw new LuaException("number expected for field " + "xyz"[i - 1]);
        return d;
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
