using LuaBridge;

namespace Lua.Tests;

public class ErrorBoundaryTests
{
    [Fact]
    public void HostFailuresAreCaughtByPcallManyTimesWithoutLeaking()
    {
        using var s = Fixture.Create();
        int top = Fixture.Top(s);
        var r = s.DoString("""
            local n, last = 0, nil
            for i = 1, 100000 do
              local ok, e = pcall(Probe.Fail)
              if not ok then n = n + 1 last = e end
            end
            return n, last
            """);
        Assert.Equal(100000.0, r[0]);
        Assert.Equal("probe failed", r[1]);
        Assert.Equal(top, Fixture.Top(s));
        s.Collect();
        Assert.True(s.MemoryKb < 2048);
    }

    [Theory]
    [InlineData("Probe.New():Mul()", "no overload for method takes '1' arguments")]
    [InlineData("Probe.New(1)", "invalid arguments to ctor method: Lua.Tests.Probe.New")]
    [InlineData("local x = Probe.Scale", "attempt to index Scale on a nil value")]
    [InlineData("Probe.New():Mul('x')", "number expected, got string")]
    [InlineData("Probe.Mul(Frame.New(), 1)", "Lua.Tests.Probe expected, got Lua.Tests.Frame")]
    [InlineData("Probe.Fail()", "probe failed")]
    public void ScriptsSeeTheBridgeTexts(string code, string message)
    {
        using var s = Fixture.Create();
        var r = s.DoString("local ok, e = pcall(function() " + code + " end) return e");
        Assert.Equal("chunk:1: " + message, r[0]);
    }

    [Fact]
    public void OverloadFailuresCarryTheScriptTraceback()
    {
        using var s = Fixture.Create();
        Fixture.Check = L => throw LuaApi.InvalidArguments("ResourceManager", "Load");
        var e = (string)s.DoString("local function f() Capture() end local ok, e = pcall(f) return e")[0]!;
        Assert.StartsWith("chunk:1: invalid arguments to method: ResourceManager.Load\nstack traceback:", e);
        Assert.Contains("\n\tchunk:1:", e);
    }

    [Fact]
    public void ScriptErrorsReachTheHostWithTextTracebackAndHostFailure()
    {
        using var s = Fixture.Create();
        int top = Fixture.Top(s);
        var ex = Assert.Throws<LuaScriptException>(() => s.DoString("local function inner() Probe.Fail() end\ninner()", "fixture"));
        Assert.StartsWith("fixture:1: probe failed", ex.LuaMessage);
        Assert.Contains("stack traceback:", ex.LuaMessage);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
        Assert.Equal(top, Fixture.Top(s));

        var syntax = Assert.Throws<LuaScriptException>(() => s.DoString("this is not lua"));
        Assert.Contains("syntax error", syntax.Message);
    }

    [Fact]
    public void CloseFromARunningScriptWaitsForTheOutermostCall()
    {
        var s = Fixture.Create();
        var r = s.DoString("CloseState() local after = 1 + 1 return after");
        Assert.Equal(2.0, r[0]);
        Assert.True(s.IsClosed);
        Assert.Null(s.GetFunction("Update"));
        Assert.Throws<ObjectDisposedException>(() => s.DoString("return 1"));
        s.Close(); // once only
    }
}
