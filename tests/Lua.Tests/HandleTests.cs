/*
 * Checks how C# objects look to scripts through handles: one handle per object, slots given back
 * after collection, and destroyed engine objects behaving as nil. Each test builds its own state
 * with Fixture.Create, pushes Probe objects as globals or lets the script create them, and asserts
 * on what a chunk returns.
 */
using LuaBridge;

namespace Lua.Tests;

public class HandleTests
{
    [Fact]
    public void TheSameObjectGivesTheSameHandle()
    {
        using var s = Fixture.Create();
        var p = new Probe();
        s.SetGlobal("a", p);
        s.SetGlobal("b", p);
        s.SetGlobal("c", new Probe());
        // rawequal skips __eq, so true means both globals hold the very same handle, not two that
        // merely compare equal.
        Assert.Equal(new object?[] { true, false }, s.DoString("return rawequal(a, b), rawequal(a, c)"));
        Assert.Same(p, s.GetGlobal("a"));
    }

    [Fact]
    public void CollectedHandlesFreeTheirSlots()
    {
        using var s = Fixture.Create();
        s.Collect();
        // Counted after a collection, so garbage from setting up the state cannot pull the later
        // count below this baseline.
        int before = s.HandleCount;
        s.DoString("local keep = {} for i = 1, 1000 do keep[i] = Probe.New() end keep = nil local f = Frame.New()");
        Assert.True(s.HandleCount >= before + 1000);
        s.Collect();
        Assert.Equal(before, s.HandleCount);

        // an object pushed again after its handle was collected gets a working new handle
        var p = new Probe();
        s.SetGlobal("p", p);
        s.DoString("p = nil");
        s.Collect();
        s.SetGlobal("p", p);
        Assert.Equal(2.0, s.DoString("return p:Mul(1)")[0]);
    }

    [Fact]
    public void ADestroyedEngineObjectArrivesAsNilAndEqualsAMissingOne()
    {
        using var s = Fixture.Create();
        var dead = new Probe();
        dead.Destroy();
        s.SetGlobal("d", dead);
        Assert.Equal(true, s.DoString("return d == nil")[0]);

        var a = new Probe();
        var b = new Probe();
        s.SetGlobal("a", a);
        s.SetGlobal("b", b);
        s.SetGlobal("a2", a);
        Assert.Equal(new object?[] { false, true }, s.DoString("return a == b, a == a2"));
        a.Destroy();
        b.Destroy();
        // a and b still hold two different handles, unequal above; with both objects destroyed, ==
        // answers true and indexing raises the nil error.
        var r = s.DoString("local ok, e = pcall(function() return a.Scale end) return a == b, e");
        Assert.Equal(true, r[0]);
        Assert.Equal("chunk:1: attempt to index Scale on a nil value", r[1]);
    }

    [Fact]
    public void EqualityOfAnEngineObjectWithAnotherClassFailsWithTheCastMessage()
    {
        using var s = Fixture.Create();
        var r = s.DoString("local ok, e = pcall(Probe.__eq, Probe.New(), Frame.New()) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("Unable to cast", (string)r[1]!);
    }
}
