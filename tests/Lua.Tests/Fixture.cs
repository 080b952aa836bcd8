using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBridge;
using LuaBridge.Native;

namespace Lua.Tests;

/// <summary>A real state with the probe types bound the way the binding layer binds them.</summary>
internal static unsafe class Fixture
{
    public static LuaState Create(bool registerBaseLate = true)
    {
        var s = new LuaState();
        s.BeginModule(null);
        if (!registerBaseLate) ProbeWrap.RegisterProbeBase(s);
        ProbeWrap.RegisterProbe(s); // its base comes after it
        if (registerBaseLate) ProbeWrap.RegisterProbeBase(s);
        ProbeWrap.RegisterColor(s);
        ProbeWrap.RegisterFrame(s);
        s.RegFunction("Capture", &Capture);
        s.RegFunction("CloseState", &CloseState);
        s.RegFunction("Reenter", &Reenter);
        s.EndModule();
        return s;
    }

    /// <summary>Values the host left on the main thread's stack above the bridge's own handler slot.</summary>
    public static int Top(LuaState s) => LuaNative.lua_gettop(s.Handle) - LuaState.HandlerSlot;

    /// <summary>What <c>Capture(...)</c> does with its arguments; its result lands in Captured, a failure goes to the script.</summary>
    [ThreadStatic] public static Func<IntPtr, object?>? Check;
    [ThreadStatic] public static object? Captured;
    [ThreadStatic] public static LuaFunction? ReenterTarget = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Capture(IntPtr L)
    {
        try
        {
            Captured = Check!(L);
            return 0;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CloseState(IntPtr L)
    {
        try
        {
            LuaState.FromHandle(L).Close();
            return 0;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    /// <summary>Reenter(n): calls the target function with n from the host side and returns its number.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Reenter(IntPtr L)
    {
        try
        {
            int n = LuaApi.CheckInteger(L, 1);
            var f = ReenterTarget!;
            f.BeginPCall();
            f.Push(n);
            f.PCall();
            double r = f.CheckNumber();
            f.EndPCall();
            LuaApi.Push(L, r);
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }
}
