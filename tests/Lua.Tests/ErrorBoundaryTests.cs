/*
 * Checks what happens when a failure crosses between host code and Lua, in both directions. Host
 * exceptions inside a bound function must reach the script as ordinary errors that pcall can
 * catch, and uncaught script errors must reach the host as exceptions. Several tests plant the
 * failing host code in Fixture.Check and trigger it by calling Capture from a chunk. Many also
 * check that the stack is level again or that the state still runs code afterwards.
 */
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
        // Collecting first removes the garbage of the loop, so the figure shows only what is still
        // held. The bound of 2048 KB over 100000 failures leaves under 21 bytes each, so even a
        // small leak per failure exceeds it.
        s.Collect();
        Assert.True(s.MemoryKb < 2048);
    }

    /// <summary>Keys Lua raises on when a table is given them: inside a host function the raise would cross its frame.</summary>
    public static TheoryData<string, Action<IntPtr>> RaisingKeys => new()
    {
        { "table index is nil", L => LuaBridge.Native.LuaNative.lua_pushnil(L) },
        { "table index is NaN", L => LuaBridge.Native.LuaNative.lua_pushnumber(L, double.NaN) },
    };

    [Theory]
    [MemberData(nameof(RaisingKeys))]
    public unsafe void A_key_Lua_would_raise_on_fails_as_the_scripts_error_inside_a_host_function_and_as_an_exception_outside(string message, Action<IntPtr> pushKey)
    {
        using var s = Fixture.Create();
        Fixture.Check = L =>
        {
            LuaBridge.Native.LuaNative.lua_createtable(L, 0, 0);
            pushKey(L);
            LuaBridge.Native.LuaNative.lua_pushinteger(L, 1);
            // The stack holds table, key and value from the bottom up, so the table is at -3.
            LuaBridge.Native.LuaNative.lua_rawset(L, -3);
            return null;
        };
        try
        {
            // select(2, ...) drops pcall's false and keeps the message. Capture is called from a
            // script function here, so the text starts with that line's position.
            Assert.Equal("chunk:1: " + message, s.DoString("return select(2, pcall(function() Capture() end))")[0]);
        }
        finally { Fixture.Check = null; }
        // the host's own table writes: a handle, a global
        var t = (LuaTable)s.DoString("return {}")[0]!;
        // Outside a running script the same bad key must arrive as a LuaException with no script
        // position.
        Assert.Equal("table index is nil", Assert.Throws<LuaException>(() => t[(string)null!] = 1).Message);
        Assert.Equal("table index is nil", Assert.Throws<LuaException>(() => s.SetGlobal(null!, 1)).Message);
        Assert.Equal(0, Fixture.Top(s));
        Assert.Equal(42L, Convert.ToInt64(s.DoString("return 40 + 2")[0]));
    }

    [Fact]
    public void A_traversal_whose_key_left_the_table_meanwhile_fails_as_the_scripts_error()
    {
        using var s = Fixture.Create();
        // what a finaliser run by a collector step could do to a script's table while host code walks it
        Fixture.Check = L =>
        {
            LuaBridge.Native.LuaNative.lua_createtable(L, 0, 0);
            int t = LuaBridge.Native.LuaNative.lua_gettop(L);
            // Writes through the absolute index t, because pushing the key and value moves
            // relative ones. A nil value removes the key.
            void Set(string key, bool present)
            {
                LuaApi.Push(L, key);
                if (present) LuaBridge.Native.LuaNative.lua_pushinteger(L, 1);
                else LuaBridge.Native.LuaNative.lua_pushnil(L);
                LuaBridge.Native.LuaNative.lua_rawset(L, t);
            }
            for (int i = 0; i < 8; i++) Set("k" + i, true);
            LuaBridge.Native.LuaNative.lua_pushnil(L);
            Assert.True(LuaProtected.Next(L, t));
            // Drops the value and leaves the key on top, which is what the next traversal step
            // takes as its starting point.
            LuaBridge.Native.LuaNative.lua_settop(L, -2);
            for (int i = 0; i < 8; i++) Set("k" + i, false);
            // Removing the keys is not enough, since Lua can still step on from a cleared entry.
            // Adding 64 new ones makes the table rebuild itself, after which the old key cannot be
            // found.
            for (int i = 0; i < 64; i++) Set("new" + i, true);
            LuaProtected.Next(L, t);
            return null;
        };
        try
        {
            Assert.Equal("chunk:1: invalid key to 'next'", s.DoString("return select(2, pcall(function() Capture() end))")[0]);
        }
        finally { Fixture.Check = null; }
        Assert.Equal(0, Fixture.Top(s));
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
        // Capture catches this and hands it to LuaApi.Raise. The script then sees position, text
        // and traceback in one string.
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
        // The script closes its own state halfway and must still compute 1 + 1, so the close takes
        // effect only once DoString is done.
        var r = s.DoString("CloseState() local after = 1 + 1 return after");
        Assert.Equal(2.0, r[0]);
        Assert.True(s.IsClosed);
        // On a closed state a lookup gives null, while running code throws.
        Assert.Null(s.GetFunction("Update"));
        Assert.Throws<ObjectDisposedException>(() => s.DoString("return 1"));
        s.Close(); // once only
    }
}
