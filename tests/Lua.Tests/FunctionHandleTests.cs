/*
 * Checks the life of LuaFunction handles and the calls made through them. A handle is shared and
 * counted: reading the same function again adds a count, and dropping the last one makes it dead
 * at once but frees its Lua reference only on a later release step. Calls run as BeginPCall, Push,
 * PCall, reading results, then EndPCall, and must leave the stack level even when they nest or
 * fail.
 */
using LuaBridge;

namespace Lua.Tests;

public class FunctionHandleTests
{
    [Fact]
    public void AFunctionReadTwiceIsOneCountedHandleReleasedLaterOnTheReleaseStep()
    {
        using var s = Fixture.Create();
        s.DoString("function Update(dt) return dt * 2 end");
        var a = s.GetFunction("Update")!;
        var b = s.GetFunction("Update")!;
        Assert.Same(a, b);
        Assert.Equal(2, a.RefCount);

        a.Dispose();
        Assert.True(a.IsAlive);
        b.Dispose();
        Assert.False(a.IsAlive);
        Assert.True(a.Reference > 0); // released only on the release step
        Assert.Equal(1, s.PendingReleaseCount);
        s.ReleasePending();
        Assert.Equal(0, a.Reference);
        Assert.True(LuaRef.IsNone(a));
        Assert.Equal(LuaFunction.DisposedMessage, Assert.Throws<LuaScriptException>(a.BeginPCall).Message);

        // read again after the release: a new live handle
        var c = s.GetFunction("Update")!;
        Assert.NotSame(a, c);
        Assert.True(c.IsAlive);
        Assert.False(LuaRef.AreEqual(a, c));
        // A released handle compares equal to null, which is also why it differs from the new
        // handle c.
        Assert.True(LuaRef.AreEqual(a, null));
    }

    [Fact]
    public void ADelayedDisposeOfASharedHandleKeepsItUntilTheLastCount()
    {
        using var s = Fixture.Create();
        s.DoString("function F() end");
        var f = s.GetFunction("F")!;
        // The count is now 2. The first delayed dispose brings it to 1 on the release step, the
        // second to 0 in Collect, which therefore runs that step too.
        f.AddRef();
        s.DelayDispose(f);
        s.ReleasePending();
        Assert.True(f.IsAlive);
        s.DelayDispose(f);
        s.Collect();
        Assert.Equal(0, f.Reference);
        Assert.Equal(0, s.ReferenceCount);
    }

    [Fact]
    public void CallsNestAndEveryFailureLeavesTheStackAsItWas()
    {
        using var s = Fixture.Create();
        s.DoString("function Down(n) if n == 0 then return 0 end return 1 + Reenter(n - 1) end");
        var down = s.GetFunction("Down")!;
        // Reenter calls this target, so it must be set before the first call. Down(5) then nests
        // five more calls on the same handle, each adding 1 to the final 0, which gives 5.
        Fixture.ReenterTarget = down;
        int top = Fixture.Top(s);

        down.BeginPCall();
        down.Push(5);
        down.PCall();
        Assert.Equal(5.0, down.CheckNumber());
        down.EndPCall();
        Assert.Equal(top, Fixture.Top(s));

        s.DoString("function Bad() error('script broke') end function Nothing() end");
        var bad = s.GetFunction("Bad")!;
        var ex = Assert.Throws<LuaScriptException>(bad.Call);
        Assert.StartsWith("chunk:1: script broke", ex.LuaMessage);
        Assert.Equal(top, Fixture.Top(s));

        var nothing = s.GetFunction("Nothing")!;
        nothing.BeginPCall();
        nothing.PCall();
        // No EndPCall follows: the failed read itself must end the call, restore the stack and let
        // go of the gate, as the next two checks show.
        Assert.Equal("boolean expected, got no value", Assert.Throws<LuaException>(() => nothing.CheckBoolean()).Message);
        Assert.Equal(top, Fixture.Top(s));
        Assert.False(s.Gate.IsHeldByCurrentThread);
    }

    [Fact]
    public void HostCallsTakeValuesAndGiveResults()
    {
        using var s = Fixture.Create();
        s.DoString("Network = { OnHttpRequestCb = function(a, b) return a .. b, #a end }");
        Assert.Equal(new object?[] { "ab", 1.0 }, s.CallFunction("Network.OnHttpRequestCb", "a", "b"));
        Assert.Null(s.CallFunction("Network.Missing"));
        var logged = new List<string>();
        // Set only after the lookup of Network.Missing, so the list holds just the line from
        // GetFunction.
        s.Log = logged.Add;
        Assert.Null(s.GetFunction("Missing"));
        Assert.Equal(["Lua function Missing not exists"], logged);
        var t = s.GetTable("Network")!;
        Assert.IsType<LuaFunction>(t["OnHttpRequestCb"]);
    }

    [Fact]
    public void HandlesOfAClosedStateAreNotSet()
    {
        var s = Fixture.Create();
        s.DoString("function F() end");
        var f = s.GetFunction("F")!;
        // The handle still has its count here; closing the state must make it dead without a
        // Dispose.
        s.Close();
        Assert.False(f.IsAlive);
        Assert.True(LuaRef.IsNone(f));
    }
}
