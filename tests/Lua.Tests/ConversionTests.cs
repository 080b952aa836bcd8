/*
 * Checks how Lua values become host values and back. Most cases put a LuaApi call in
 * Fixture.Check, then run a chunk that calls Capture; Capture applies the check to its arguments
 * and leaves the result in Fixture.Captured. Both fields are static per thread, so they must be
 * set on the thread that runs the chunk, before it runs. The last test goes the other way and
 * pushes host numbers as globals.
 */
using System.Globalization;
using Engine;
using LuaBridge;

namespace Lua.Tests;

public class ConversionTests
{
    /// <summary>
    /// The keys are the second column of the conversion cases below, and each check reads from
    /// argument 1. Function and table handles are reduced to a fixed word, since only being alive
    /// matters; a dead handle would show as null, just as nil does.
    /// </summary>
    private static readonly Dictionary<string, Func<IntPtr, object?>> Checks = new()
    {
        ["string"] = L => LuaApi.CheckString(L, 1),
        ["number"] = L => LuaApi.CheckNumber(L, 1),
        ["integer"] = L => LuaApi.CheckInteger(L, 1),
        ["uint"] = L => LuaApi.CheckUInt(L, 1),
        ["long"] = L => LuaApi.CheckLong(L, 1),
        ["boolean"] = L => LuaApi.CheckBoolean(L, 1),
        ["function"] = L => LuaApi.CheckLuaFunction(L, 1) is { IsAlive: true } ? "handle" : null,
        ["table"] = L => LuaApi.CheckLuaTable(L, 1) is { IsAlive: true } ? "handle" : null,
        ["bytes"] = L => LuaApi.CheckByteBuffer(L, 1),
        ["Probe"] = L => LuaApi.CheckObject<Probe>(L, 1),
        ["object"] = L => LuaApi.ToObject(L, 1),
        ["Color"] = L => LuaApi.CheckEnum<Color>(L, 1),
        ["Frame"] = L => LuaApi.CheckValue<Frame>(L, 1).time,
        ["Type"] = L => LuaApi.CheckType(L, 1),
        ["Vector3"] = L => LuaApi.CheckVector3(L, 1),
        ["int[]"] = L => LuaApi.CheckArray<int>(L, 1),
        ["string[]"] = L => LuaApi.CheckArray<string>(L, 1),
        ["rest"] = L => LuaApi.CheckParamsObject(L, 1),
        ["any"] = L => LuaApi.ToVariant(L, 1),
        ["Action"] = L => LuaApi.CheckDelegate<Action>(L, 1),
    };

    /// <summary>
    /// Turns a result into text that the case data can hold. The byte[] arm must stand before the
    /// Array arm, which would otherwise match it. Strings get quotes, so the text 'null' differs
    /// from a null. Enums and booleans fall to the last arm and show as Blue or True.
    /// </summary>
    private static string Show(object? v) => v switch
    {
        null => "null",
        byte[] b => "bytes:" + string.Join(",", b),
        string s => "'" + s + "'",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Vector3 v3 => $"({v3.x},{v3.y},{v3.z})",
        Type t => "type:" + t.Name,
        Probe => "probe",
        Array a => "[" + string.Join(",", a.Cast<object?>().Select(Show)) + "]",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Fractions are cut toward zero, so -2.9 gives -2, and -1 as uint wraps to 2^32 - 1 =
    /// 4294967295. The power operator yields a float, so 2^53 + 1 rounds back to 9007199254740992,
    /// while the integer literal 9007199254740993 stays exact. Byte buffers carry the raw string,
    /// zero byte included, and the escape for e9 arrives as its two UTF-8 bytes, 195 and 169.
    /// </summary>
    [Theory]
    [InlineData("'abc'", "string", "'abc'")]
    [InlineData("12", "string", "'12'")]
    [InlineData("1.5", "string", "'1.5'")]
    [InlineData("3.0", "string", "'3'")]
    [InlineData("1e15", "string", "'1e+15'")]
    [InlineData("0.1", "string", "'0.1'")]
    [InlineData("nil", "string", "null")]
    [InlineData("true", "string", "error: string expected, got boolean")]
    [InlineData("3", "number", "3")]
    [InlineData("'4.5'", "number", "4.5")]
    [InlineData("nil", "number", "error: number expected, got nil")]
    [InlineData("{}", "number", "error: number expected, got table")]
    [InlineData("2.9", "integer", "2")]
    [InlineData("-2.9", "integer", "-2")]
    [InlineData("-1", "uint", "4294967295")]
    [InlineData("2^53 + 1", "long", "9007199254740992")]
    [InlineData("9007199254740993", "long", "9007199254740993")]
    [InlineData("true", "boolean", "True")]
    [InlineData("1", "boolean", "error: boolean expected, got number")]
    [InlineData("nil", "boolean", "error: boolean expected, got nil")]
    [InlineData("function() end", "function", "'handle'")]
    [InlineData("nil", "function", "null")]
    [InlineData("{}", "function", "error: function expected, got table")]
    [InlineData("{}", "table", "'handle'")]
    [InlineData("'\\255\\0a'", "bytes", "bytes:255,0,97")]
    [InlineData("'\\u{e9}'", "bytes", "bytes:195,169")]
    [InlineData("Probe.New()", "Probe", "probe")]
    [InlineData("nil", "Probe", "null")]
    [InlineData("Frame.New()", "Probe", "error: Lua.Tests.Probe expected, got Lua.Tests.Frame")]
    [InlineData("'x'", "Probe", "error: Lua.Tests.Probe expected, got string")]
    [InlineData("Color.Blue", "Color", "Blue")]
    [InlineData("2", "Color", "error: Lua.Tests.Color expected, got number")]
    [InlineData("(function() local f = Frame.New() f.time = 4 return f end)()", "Frame", "4")]
    [InlineData("Probe", "Type", "type:Probe")]
    [InlineData("typeof(Probe)", "Type", "type:Probe")]
    [InlineData("{x = 1, y = 2, z = 3}", "Vector3", "(1,2,3)")]
    [InlineData("{1, 2.7, 3}", "int[]", "[1,2,3]")]
    [InlineData("{'a', 1}", "string[]", "['a','1']")]
    [InlineData("{'a', true}", "string[]", "error: string expected, got boolean")]
    [InlineData("1, 'a', true, nil", "rest", "[1,'a',True,null]")]
    [InlineData("Color.Green", "any", "Green")]
    [InlineData("2", "any", "2")]
    [InlineData("function() end", "Action", "error: Delegate System.Action not register")]
    [InlineData("{}", "Action", "error: System.Action expected, got table")]
    public void ConvertsOrFailsWithTheBridgeText(string literal, string declared, string expected)
    {
        using var s = Fixture.Create();
        Fixture.Check = Checks[declared];
        // Capture assigns Captured only when the check returns, so this marker shows up if no
        // result was stored, which a null could not tell.
        Fixture.Captured = "not called";
        // The literal is pasted in as an argument list, so one case can pass several values, as
        // the "rest" case does with four. Because pcall calls Capture directly and no script line
        // does, the expected errors carry no chunk:1: position.
        var r = s.DoString("local ok, e = pcall(Capture, " + literal + ") return ok, e");
        string actual = (bool)r[0]! ? Show(Fixture.Captured) : "error: " + r[1];
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Tests string at position 1 and bool at position 2. Nil passes as a string, but an absent
    /// second argument does not pass as a bool.
    /// </summary>
    [Theory]
    [InlineData("nil, true", true)]
    [InlineData("'a', false", true)]
    [InlineData("1, true", false)]
    [InlineData("'a', 1", false)]
    [InlineData("'a'", false)]
    public void TypeTestsOfConsecutivePositionsNeverRaise(string args, bool expected)
    {
        using var s = Fixture.Create();
        Fixture.Check = L => LuaApi.CheckTypes<string, bool>(L, 1);
        // There is no pcall here, so a check that raised would throw out of DoString and fail the
        // test.
        s.DoString("Capture(" + args + ")");
        Assert.Equal(expected, Fixture.Captured);
    }

    /// <summary>
    /// Nil fits the reference types Action and Probe but not the enum Color. The number 0 is no
    /// Color either, and a Lua function does not count as an Action here.
    /// </summary>
    [Theory]
    [InlineData("Color.Red", "Color", true)]
    [InlineData("0", "Color", false)]
    [InlineData("nil", "Color", false)]
    [InlineData("nil", "Action", true)]
    [InlineData("function() end", "Action", false)]
    [InlineData("Probe.New()", "Action", false)]
    [InlineData("Frame.New()", "Frame", true)]
    [InlineData("Probe.New()", "Frame", false)]
    [InlineData("nil", "Probe", true)]
    [InlineData("Frame.New()", "Probe", false)]
    public void TypeTestsFollowTheDeclaredKind(string literal, string declared, bool expected)
    {
        using var s = Fixture.Create();
        Fixture.Check = declared switch
        {
            "Color" => L => LuaApi.Is<Color>(L, 1),
            "Action" => L => LuaApi.Is<Action>(L, 1),
            "Frame" => L => LuaApi.Is<Frame>(L, 1),
            _ => L => LuaApi.Is<Probe>(L, 1),
        };
        s.DoString("Capture(" + literal + ")");
        Assert.Equal(expected, Fixture.Captured);
    }

    [Fact]
    public void IntegralHostTypesPushAsIntegersOthersAsNumbers()
    {
        using var s = Fixture.Create();
        s.SetGlobal("i", 3);
        s.SetGlobal("d", 3.0);
        s.SetGlobal("f", 0.1f);
        var r = s.DoString("return math.type(i), math.type(d), f");
        // The float 0.1f is widened when pushed and is not equal to the double 0.1, so the
        // expected value takes the same cast.
        Assert.Equal(new object?[] { "integer", "float", (double)0.1f }, r);
    }
}
