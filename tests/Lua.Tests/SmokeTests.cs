/*
 * Registers Probe before its base in a new state and calls both from one script; tostring(p) only
 * has to succeed, whatever its text.
 */
using LuaBridge;

namespace Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void Runs()
    {
        using var s = new LuaState();
        s.BeginModule(null);
        ProbeWrap.RegisterProbe(s);
        ProbeWrap.RegisterProbeBase(s);
        s.EndModule();
        var r = s.DoString("local p = Probe.New(); return p:Mul(3), p:Hello(), p.BaseValue, Probe.Max, tostring(p), Probe.Add(1, 2)");
        Assert.Equal(new object?[] { 6.0, "base hello", 7.0, 10.0, r[4], 3.0 }, r);
    }
}
