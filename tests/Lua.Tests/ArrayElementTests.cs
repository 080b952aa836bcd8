/*
 * Runs Lua chunks against three host arrays set as globals, then checks the arrays from C#. Create
 * binds a new state to the fields, which xUnit makes anew for each case, so writes by one case do
 * not reach another.
 */
using LuaBridge;

namespace Lua.Tests;

/// <summary>Scripts read and write elements of host arrays by 0-based index, converted by the element type.</summary>
public class ArrayElementTests
{
    private readonly int[] _ints = [10, 20, 30];
    private readonly string?[] _names = ["a", null];
    private readonly Frame[] _frames = new Frame[2];

    private LuaState Create()
    {
        var s = Fixture.Create();
        s.SetGlobal("ints", _ints);
        s.SetGlobal("names", _names);
        s.SetGlobal("frames", _frames);
        return s;
    }

    [Fact]
    public void ElementsAreReadAndWrittenInPlace()
    {
        using var s = Create();
        // Traced: ints[1] becomes 10 + 30 = 40, and 7.9 is stored as 7. names[1] is built from
        // names[0] before that is cleared. Frame elements are copied both ways, so setting f.time
        // to 5 or copy.time to 6 leaves frames[1].time at 4.
        var r = s.DoString("""
            ints[1] = ints[0] + ints[2]
            ints[2] = 7.9
            names[1] = names[0] .. "b"
            names[0] = nil
            local f = Frame.New() f.time = 4
            frames[1] = f
            f.time = 5
            local copy = frames[1]
            copy.time = 6
            return ints[1], names[0], frames[1].time, ints.Length
            """);
        Assert.Equal([40.0, null, 4.0, 3.0], r);
        Assert.Equal([10, 40, 7], _ints);
        Assert.Equal(new string?[] { null, "ab" }, _names);
        Assert.Equal(4.0, _frames[1].time);
    }

    [Theory]
    [InlineData("return ints[3]", "array index 3 is out of range (length 3)")]
    [InlineData("return ints[-1]", "array index -1 is out of range (length 3)")]
    [InlineData("ints[3] = 1", "array index 3 is out of range (length 3)")]
    [InlineData("return ints[0.5]", "array index must be an integer, got 0.5")]
    [InlineData("ints[0] = 'x'", "number expected, got string")]
    [InlineData("ints[0] = nil", "number expected, got nil")]
    [InlineData("names[0] = {}", "string expected, got table")]
    [InlineData("frames[0] = Probe.New()", "Lua.Tests.Frame expected, got Lua.Tests.Probe")]
    [InlineData("ints.Nothing = 1", "field or property Nothing does not exist")]
    public void ABadIndexOrValueFailsAndChangesNothing(string chunk, string message)
    {
        using var s = Create();
        var r = s.DoString("local ok, e = pcall(function() " + chunk + " end) return ok, e");
        Assert.Equal(false, r[0]);
        // Only the end is compared, which leaves room for a script position before the text.
        Assert.EndsWith(message, (string)r[1]!);
        Assert.Equal([10, 20, 30], _ints);
        Assert.Equal(new string?[] { "a", null }, _names);
        Assert.Equal(0.0, _frames[0].time);
        // A failed access must also leave nothing behind on the Lua stack.
        Assert.Equal(0, Fixture.Top(s));
    }
}
