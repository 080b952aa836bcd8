/*
 * Checks how registered C# classes, enumerations and structs behave when scripts use them. Every
 * test creates its own state through Fixture.Create and disposes it at the end; DoString hands the
 * chunk's results back as an object array in which Lua numbers are doubles. Probe's static members
 * live in C#, so they outlast a state, while script globals do not.
 */
using LuaBridge;

namespace Lua.Tests;

public unsafe class RegistrationTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClassWithBaseWorksWhicheverIsRegisteredFirst(bool baseLate)
    {
        using var s = Fixture.Create(baseLate);
        // The counter is static and outlives the state. Without the reset the second theory case
        // would start at 4 and could pass without the script's write reaching C#.
        Probe.Counter = 0;
        var r = s.DoString("""
            local p = Probe.New()
            p.Scale = 5
            Probe.Counter = 4
            return p:Mul(2), p:Hello(), p.BaseValue, Probe.Max, Probe.Counter, p.Counter, math.type(Probe.Max)
            """);
        // Scale 5 times 2 gives 10. Probe.Max arrives as the double 10.0 although math.type shows
        // that Lua itself holds an integer, and the static Counter reads as 4 through the instance
        // too.
        Assert.Equal(new object?[] { 10.0, "base hello", 7.0, 10.0, 4.0, 4.0, "integer" }, r);
        Assert.Equal(4, Probe.Counter);
    }

    [Fact]
    public void UnknownNamesAreRefusedOnWriteAndReadAsNil()
    {
        using var s = Fixture.Create();
        var r = s.DoString("""
            local p = Probe.New()
            local ok, e = pcall(function() p.Nope = 1 end)
            local ok2, e2 = pcall(function() Probe.Nope = 1 end)
            return ok, e, ok2, e2, p.Nope
            """);
        Assert.Equal(false, r[0]);
        // EndsWith leaves room for a source position in front of the message.
        Assert.EndsWith("field or property Nope does not exist", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Null(r[4]);
    }

    [Fact]
    public void ModulesNestByDottedNameAndATypeNamedModuleAddsToTheType()
    {
        using var s = Fixture.Create();
        s.BeginModule("Vardek.Display");
        ProbeWrap.RegisterFrame(s);
        s.EndModule();
        // A null name opens the global table, where Probe is already a type; reopening it as a
        // module must add Extra and keep New and Mul working. One EndModule closes one
        // BeginModule, even for a dotted name.
        s.BeginModule(null);
        s.BeginModule("Probe");
        s.RegFunction("Extra", LuaApi.ToStringFunction);
        s.EndModule();
        s.EndModule();
        var r = s.DoString("""
            local f = Vardek.Display.Frame.New()
            f.time = 2
            return f.time, type(Probe.Extra), Probe.New():Mul(1), rawequal(Probe, Probe)
            """);
        Assert.Equal(new object?[] { 2.0, "function", 2.0, true }, r);
    }

    [Fact]
    public void EntriesAreRecordedInRegistrationOrder()
    {
        using var s = Fixture.Create();
        // Hello and BaseValue are absent because the list holds a type's own entries, not those
        // reached through its base.
        Assert.Equal(["Mul", "Add", "Fail", "New", "__eq", "__tostring", "Scale", "Max", "Counter"], s.GetRegisteredEntries(typeof(Probe)));
        Assert.Equal(["Red", "Green", "Blue", "IntToEnum"], s.GetRegisteredEntries(typeof(Color)));
    }

    [Fact]
    public void EnumerationMembersAreValueObjects()
    {
        using var s = Fixture.Create();
        // IntToEnum cuts 1.9 down to 1, which is Green, and answers the non-numeric "x" with Red
        // instead of an error. rawequal bypasses __eq, so it proves that both reads gave the same
        // userdata.
        var r = s.DoString("""
            return Color.Red == Color.Red, rawequal(Color.Blue, Color.Blue), Color.IntToEnum(1) == Color.Green,
                   Color.IntToEnum(1.9) == Color.Green, Color.IntToEnum("x") == Color.Red, tostring(Color.Blue),
                   Color.Blue:ToInt(), type(Color.Red)
            """);
        Assert.Equal(new object?[] { true, true, true, true, true, "Blue", 2.0, "userdata" }, r);
    }

    [Fact]
    public void UnregisteredEnumerationsStillGetValueObjects()
    {
        using var s = Fixture.Create();
        s.SetGlobal("a", Unbound.B);
        s.SetGlobal("b", Unbound.B);
        // rawequal holds only if both pushes of the value gave one userdata.
        Assert.Equal(new object?[] { true, "B", 2.0 }, s.DoString("return rawequal(a, b), tostring(a), a:ToInt()"));
        Assert.Equal(Unbound.B, s.GetGlobal("a"));
    }

    [Fact]
    public void ValueTypesAreCopiesWrittenBackByMethodsAndSetters()
    {
        using var s = Fixture.Create();
        // Advance changes a struct, so the result must be stored back into the userdata: time goes
        // from 3 to 5. w stays at 0 because each New has its own storage.
        var r = s.DoString("""
            local v = Frame.New()
            v.time = 3
            v:Advance(2)
            v.index = 7
            local w = Frame.New()
            return v.time, v.index, w.time
            """);
        Assert.Equal(new object?[] { 5.0, 7.0, 0.0 }, r);
        var frame = (Frame)s.DoString("local v = Frame.New() v.time = 1.5 return v")[0]!;
        Assert.Equal(1.5, frame.time);
    }

    /// <summary>A light userdata found among the bridge's upvalues (the failure marker): no reader's slot.</summary>
    private const string FindLightUserdata = """
        local function find(f, depth)
          for i = 1, 30 do
            local n, v = debug.getupvalue(f, i)
            if n == nil then return nil end
            if type(v) == "userdata" and debug.getmetatable(v) == nil then return v end
            if type(v) == "function" and depth < 4 then
              local r = find(v, depth + 1)
              if r ~= nil then return r end
            end
          end
        end
        marker = find(Probe.Mul, 0)
        lookup = select(2, debug.getupvalue(debug.getmetatable(Frame.New()).__index, 1))
        """;

    /// <summary>
    /// The fields of a value record read without the failing road; what is not such a field still
    /// behaves as before, and nothing a script does to the index's own table or arguments gets past it.
    /// </summary>
    [Theory]
    [InlineData("local f = Frame.New() f.time = 2.5 f.index = 3 return f.time + f.index", 5.5)]
    [InlineData("local f = Frame.New() f:Advance(1.5) return f.time", 1.5)]
    [InlineData("return Frame.New().missing == nil", true)]
    [InlineData("return debug.getmetatable(Frame.New()).__index(Probe.New(), 'time') == nil", true)]
    [InlineData("return debug.getmetatable(Frame.New()).__index(42, 'index') == nil", true)]
    [InlineData("lookup.time = marker return marker ~= nil and Frame.New().time == nil", true)]
    [InlineData("lookup.other = lookup.index local f = Frame.New() f.index = 9 return f.other", 9.0)]
    [InlineData("return select(2, pcall(function() return Frame.time end))", "attempt to index time on a nil value")]
    [InlineData("return select(2, pcall(function() Frame.New().time = 'x' end))", "number expected, got string")]
    public void ValueRecordFieldsAreReadDirectly(string chunk, object expected)
    {
        using var s = Fixture.Create();
        // Must run before the chunk, since some cases use the globals it sets: marker, and lookup,
        // the first upvalue of Frame's __index.
        s.DoString(FindLightUserdata);
        object? result = s.DoString(chunk)[0];
        if (expected is string text) Assert.EndsWith(text, Assert.IsType<string>(result));
        else Assert.Equal(expected, result);
        // Cases that raise an error must leave the Lua stack empty as well.
        Assert.Equal(0, Fixture.Top(s));
    }
}
