using LuaBridge;

namespace Bindings.Tests;

/// <summary>
/// Entries that cannot fail reach the scripts as the host function itself, without the trampoline
/// that raises a host failure; every other entry keeps it and still raises in the calling line.
/// </summary>
[Collection(EngineHost.Collection)]
public class BindingDirectTests : IDisposable
{
    private readonly LuaState _state = BindingState.Create();

    public void Dispose() => _state.Dispose();

    // "C": the scripts call the host function itself; "Lua": its trampoline
    [Theory]
    [InlineData("DirectRecord.New", true)]
    [InlineData("Vardek.Display.Frame.New", true)]
    [InlineData("DirectKind.IntToEnum", true)]
    [InlineData("WindowType.IntToEnum", true)]
    [InlineData("DirectRecord.Describe", false)] // a value record's method: a count test, then host code
    [InlineData("DirectProbe.Nothing", false)] // no parameters, still a count test
    [InlineData("DirectProbe.Count", false)] // varargs alone: no count test, but host code
    [InlineData("DirectProbe.Add", false)] // conversions that refuse a non-number
    [InlineData("DirectProbe.Fail", false)] // host code that throws
    [InlineData("DirectProbe.New", false)] // a class constructor: an overload test
    [InlineData("ResourceManager.OnLoadFinishedCb", false)] // a callback constructor refuses a non-function
    [InlineData("DirectProbe.__tostring", false)] // host ToString
    [InlineData("Engine.GameObject.__eq", false)] // a count test and a cast
    public void Only_entries_that_cannot_fail_are_bound_without_the_trampoline(string entry, bool direct)
        => Assert.Equal(direct ? "C" : "Lua", BindingState.Eval(_state, "debug.getinfo(" + entry + ", 'S').what"));

    [Theory]
    [InlineData("DirectRecord.New().Time", 0.0)]
    [InlineData("DirectRecord.New(5, 'x', {}).Time", 0.0)] // New ignores its arguments
    [InlineData("DirectRecord:New().Time", 0.0)]
    [InlineData("(function() local a, b = DirectRecord.New(), DirectRecord.New() a.Time = 2 return b.Time + a.Time end)()", 2.0)]
    [InlineData("select('#', DirectRecord.New()) == 1", true)]
    [InlineData("DirectRecord.New():Describe(1)", "0.0")]
    [InlineData("DirectKind.IntToEnum(1) == DirectKind.Second", true)]
    [InlineData("DirectKind.IntToEnum(1.9) == DirectKind.Second", true)]
    [InlineData("DirectKind.IntToEnum({}) == DirectKind.First", true)]
    [InlineData("DirectKind.IntToEnum() == DirectKind.First", true)]
    [InlineData("DirectKind.IntToEnum(0/0) ~= nil", true)]
    [InlineData("select('#', DirectKind.IntToEnum(1, 2)) == 1", true)]
    [InlineData("pcall(DirectRecord.New)", true)]
    public void Direct_entries_give_what_they_gave_before(string expression, object expected)
        => Assert.Equal(expected, BindingState.Eval(_state, expression));

    [Theory]
    [InlineData("DirectProbe.Nothing(1)", "no overload for method takes '1' arguments")]
    [InlineData("DirectRecord.New():Describe()", "no overload for method takes '1' arguments")]
    [InlineData("DirectProbe.Add(1, {})", "number expected, got table")]
    [InlineData("DirectProbe.Fail()", "host failure")]
    [InlineData("DirectProbe.New(1)", "invalid arguments to ctor method: BindingsFixtures.DirectProbe.New")]
    [InlineData("ResourceManager.OnLoadFinishedCb(1)", "function expected, got number")]
    public void Entries_that_can_fail_still_raise_in_the_calling_line(string call, string message)
    {
        string error = BindingState.Error(_state, "local x = 1\n" + call);
        Assert.Contains(message, error);
        Assert.Contains(":2:", error);
    }
}
