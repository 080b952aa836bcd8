/*
 * Runs short Lua chunks against bound C# types and checks which overload is picked, which error
 * text reaches the script, and how constants, enums, value types and nullable handles cross the
 * border. Three routes lead through the tests: BindingState.Eval gives back the value of a Lua
 * expression, BindingState.Error gives the text of a failing chunk, and DoString runs statements
 * whose effect is then read from a C# object or a static such as LoadProbe.Last. Probe types
 * answer with a string naming the path taken, so expected values are mostly plain text. Messages
 * are matched by substring, so scripts may see more text around them.
 */
using BindingsFixtures;
using LuaBridge;

namespace Bindings.Tests;

/// <summary>
/// Tests of one xUnit collection run one after another, which matters here because LoadProbe.Last
/// is static and shared between cases.
/// </summary>
[Collection(EngineHost.Collection)]
public class BindingCallTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each data row gets its own
    /// state, and Lua globals such as p, w or called cannot leak from one row into the next.
    /// </summary>
    private readonly LuaState _state = BindingState.Create();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// The colon call passes the object as a hidden first argument, which is why DoFile('a', 'b')
    /// is reported as taking 3 arguments and not 2. The other rows pin the generic texts, which
    /// name the type and, for methods, the method.
    /// </summary>
    [Theory]
    [InlineData("CallProbe.New():DoFile('a', 'b')", "no overload for method takes '3' arguments")]
    [InlineData("NotiConst.New(1)", "invalid arguments to ctor method: NotiConst.New")]
    [InlineData("LoadProbe.New():Load('a', {})", "invalid arguments to method: BindingsFixtures.LoadProbe.Load")]
    [InlineData("LoadProbe.New():Load()", "invalid arguments to method: BindingsFixtures.LoadProbe.Load")]
    [InlineData("Vardek.Display.BallFrame.New(1)", "invalid arguments to ctor method: Vardek.Display.BallFrame.New")]
    public void Wrong_calls_raise_the_binding_texts(string chunk, string message)
        => Assert.Contains(message, BindingState.Error(_state, chunk));

    [Fact]
    public void Variable_through_a_missing_object_names_the_variable()
    {
        // the getter itself, called with nil as the object
        string getter = "local get = getmetatable(CallProbe.New()).__index; return get(nil, 'UIScript')";
        Assert.Contains("attempt to index", BindingState.Error(_state, getter));
        // The same variable through a live object: Lua writes it and C# reads it from its own
        // reference, which shows that the global refers to this probe and not to a copy.
        var probe = new CallProbe();
        _state.SetGlobal("probe", probe);
        _state.DoString("probe.UIScript = 'x'");
        Assert.Equal("x", probe.UIScript);
    }

    /// <summary>
    /// Argument count narrows the choice first, then types decide. With two arguments after the
    /// name, a type followed by true gives name,type+instantiate, while two strings and a type give
    /// path,file,type. LoadAsync('a', nil, nil) still lands on name,type,callback because nil is
    /// accepted for both the type and the callback.
    /// </summary>
    [Theory]
    [InlineData("p:Load('a')", "name")]
    [InlineData("p:Load('a', true)", "name+instantiate")]
    [InlineData("p:Load('a', typeof(Engine.GameObject))", "name,type")]
    [InlineData("p:Load('a', 'b', typeof(Engine.GameObject))", "path,file,type")]
    [InlineData("p:Load('a', typeof(Engine.GameObject), true)", "name,type+instantiate")]
    [InlineData("p:Load('a', 'b', typeof(Engine.GameObject), true)", "path,file,type+instantiate")]
    [InlineData("p:LoadAsync('a', function() end)", "async name,callback")]
    [InlineData("p:LoadAsync('a', typeof(Engine.GameObject), nil)", "async name,type,callback")]
    [InlineData("p:LoadAsync('a', nil, nil)", "async name,type,callback")]
    [InlineData("p:LoadAsync('a', ResourceManager.OnLoadFinishedCb(function() end), true)", "async name,callback+instantiate")]
    [InlineData("p:LoadAsync('a', typeof(Engine.GameObject), function() end, true)", "async name,type,callback+instantiate")]
    public void Overloads_are_chosen_by_count_then_by_type(string call, string chosen)
    {
        // Creation and call share one chunk, separated only by the space, and p is global because
        // the rows begin with p. The chosen overload is read from the static afterwards, so the
        // call needs no return value.
        _state.DoString("p = LoadProbe.New() " + call);
        Assert.Equal(chosen, LoadProbe.Last);
    }

    /// <summary>
    /// Start of the standard .NET NullReferenceException message. Seeing it means the arguments
    /// were accepted, since a refused form reports invalid arguments instead.
    /// </summary>
    private const string NullSelf = "Object reference not set to an instance of an object";

    // the real resource manager through nil: an accepted form reaches the host, which fails on the missing object
    [Theory]
    [InlineData("Load(nil, 'a')", NullSelf)]
    [InlineData("Load(nil, 'a', true)", NullSelf)]
    [InlineData("Load(nil, 'a', typeof(Engine.GameObject))", NullSelf)]
    [InlineData("Load(nil, 'a', {})", "invalid arguments to method: ResourceManager.Load")]
    [InlineData("Load(nil, 'a', 'b', typeof(Engine.GameObject))", NullSelf)]
    [InlineData("Load(nil, 'a', typeof(Engine.GameObject), false)", NullSelf)]
    [InlineData("Load(nil, 'a', 'b', 'c')", "invalid arguments to method: ResourceManager.Load")]
    [InlineData("Load(nil, 'a', 'b', typeof(Engine.GameObject), true)", NullSelf)]
    [InlineData("Load(nil)", "invalid arguments to method: ResourceManager.Load")]
    [InlineData("Load(nil, 'a', 'b', typeof(Engine.GameObject), true, 1)", "invalid arguments to method: ResourceManager.Load")]
    [InlineData("LoadAsync(nil, 'a', function() end)", NullSelf)]
    [InlineData("LoadAsync(nil, 'a', function() end, true)", "invalid arguments to method: ResourceManager.LoadAsync")]
    [InlineData("LoadAsync(nil, 'a', ResourceManager.OnLoadFinishedCb(function() end), true)", NullSelf)]
    [InlineData("LoadAsync(nil, 'a', nil, nil)", NullSelf)]
    [InlineData("LoadAsync(nil, 'a', typeof(Engine.GameObject), function() end, true)", NullSelf)]
    [InlineData("LoadAsync(nil, 'a')", "invalid arguments to method: ResourceManager.LoadAsync")]
    public void Resource_manager_loads_take_each_form_with_its_optional_flag(string call, string message)
        => Assert.Contains(message, BindingState.Error(_state, "ResourceManager." + call));

    /// <summary>
    /// A bare Lua function does not select the callback overload; it must first be wrapped in the
    /// matching delegate type. Action_int matches and gives callback, Action_float is a different
    /// delegate and falls to value, and nil counts as a callback.
    /// </summary>
    [Theory]
    [InlineData("LoadProbe.Listen('a', function() end)", "value")]
    [InlineData("LoadProbe.Listen('a', System.Action_int(function() end))", "callback")]
    [InlineData("LoadProbe.Listen('a', nil)", "callback")]
    [InlineData("LoadProbe.Listen('a', System.Action_float(function() end))", "value")]
    public void A_callback_parameter_tells_overloads_apart_only_by_a_callback_object(string call, string chosen)
        => Assert.Equal(chosen, BindingState.Eval(_state, call));

    [Fact]
    public void Varargs_take_the_rest_of_the_stack()
    {
        // The cast also checks the return type: the result must arrive as a C# object array, and a
        // Lua table handle would fail here.
        var r = (object?[])BindingState.Eval(_state, "CallProbe.New():CallFunction('f', 1, 2, 3)")!;
        Assert.Equal(new object?[] { "f", 3 }, r);
    }

    [Fact]
    public void Notification_names_are_read_only_strings()
    {
        Assert.Equal("StartUp", BindingState.Eval(_state, "NotiConst.START_UP"));
        // Lua never finds values of different types equal, so this holds only if the constant
        // arrives as a real Lua string and not as a wrapped object.
        Assert.Equal(true, BindingState.Eval(_state, "NotiConst.START_UP == 'StartUp'"));
        Assert.Contains("START_UP", BindingState.Error(_state, "NotiConst.START_UP = 'x'"));
        Assert.IsType<NotiConst>(BindingState.Eval(_state, "NotiConst.New()"));
    }

    [Theory]
    [InlineData("Vardek.Display.DataHub.PlayerCount", 11L)]
    [InlineData("Vardek.Display.DataHub.PenaltyShootOutRound", 5L)]
    [InlineData("AppConst.GameFrameRate", 30L)]
    [InlineData("AppConst.officialChannelID", 0L)]
    [InlineData("AppConst.huaWeiChannelID", 3L)]
    [InlineData("AppConst.honorChannelID", 501L)]
    public void Constants_refuse_assignment_and_keep_their_value(string constant, long value)
    {
        // The error names only the last part of the path: Vardek.Display.DataHub.PlayerCount is
        // reported as PlayerCount.
        string name = constant[(constant.LastIndexOf('.') + 1)..];
        // The refused write comes before the read, so the value check below also shows that the
        // failed assignment left the constant alone.
        Assert.Contains("field or property " + name + " is read-only", BindingState.Error(_state, constant + " = 3"));
        // Converting to long keeps the comparison independent of the numeric type in which Eval
        // returns the value.
        Assert.Equal(value, Convert.ToInt64(BindingState.Eval(_state, constant)));
        // an instance reads the same constant and cannot change it either
        if (constant.StartsWith("AppConst", StringComparison.Ordinal))
        {
            Assert.Equal(value, Convert.ToInt64(BindingState.Eval(_state, "AppConst.New()." + name)));
            Assert.Contains("is read-only", BindingState.Error(_state, "AppConst.New()." + name + " = 3"));
        }
    }

    [Theory]
    [InlineData("NotiConst.START_UP = 'x'", "START_UP")]
    [InlineData("AppConst.AppName = 'x'", "AppName")]
    [InlineData("WindowType.Item = 1", "Item")]
    public void Writing_a_read_only_variable_says_so(string chunk, string name)
        => Assert.Contains("field or property " + name + " is read-only", BindingState.Error(_state, chunk));

    /// <summary>
    /// Guards the split between the two write errors: a missing member must not be reported as
    /// read-only.
    /// </summary>
    [Fact]
    public void Writing_an_unknown_name_still_says_it_does_not_exist()
        => Assert.Contains("field or property Nope does not exist", BindingState.Error(_state, "AppConst.Nope = 1"));

    /// <summary>
    /// The rows separate truncation from other roundings: 1.9 gives 1 (PopupWindow) where rounding
    /// would give 2, and -0.5 gives 0 (Window) where flooring would give -1. The string 'x' is read
    /// as 0 and raises no error.
    /// </summary>
    [Theory]
    [InlineData("1", "PopupWindow")]
    [InlineData("1.9", "PopupWindow")]
    [InlineData("-0.5", "Window")]
    [InlineData("'x'", "Window")]
    public void IntToEnum_cuts_toward_zero_and_reads_non_numbers_as_zero(string argument, string member)
        => Assert.Equal(Enum.Parse<WindowType>(member), BindingState.Eval(_state, "WindowType.IntToEnum(" + argument + ")"));

    [Fact]
    public void IntToEnum_gives_the_member_object_and_keeps_unnamed_values()
    {
        Assert.Equal(true, BindingState.Eval(_state, "WindowType.IntToEnum(1) == WindowType.PopupWindow"));
        // C# allows an enum to hold a number without a named member, so 42 must come back as that
        // same value and neither fail nor turn into a default.
        Assert.Equal((Vardek.Display.BallFrameType)42, BindingState.Eval(_state, "Vardek.Display.BallFrameType.IntToEnum(42)"));
    }

    [Fact]
    public void An_enumeration_variable_refuses_a_number()
    {
        _state.DoString("w = Window.New()");
        // The plain number is refused even though enums have numeric values underneath; a script
        // must pass a member such as WindowEffect.Fade, or convert through IntToEnum.
        Assert.Contains("WindowEffect expected, got number", BindingState.Error(_state, "w.Effect = 1"));
        _state.DoString("w.Effect = WindowEffect.Fade");
        Assert.Equal(WindowEffect.Fade, BindingState.Eval(_state, "w.Effect"));
    }

    [Fact]
    public void Manager_handles_compare_with_the_engine_equality()
    {
        // Created ahead of the game object and released when the method returns, which is before
        // xUnit disposes the Lua state still holding handles to the manager.
        using var host = new Engine.Hosting.HeadlessHost();
        var go = new Engine.GameObject("root");
        var manager = go.AddComponent<Manager>();
        _state.SetGlobal("a", manager);
        _state.SetGlobal("b", manager);
        _state.SetGlobal("n", new NotiConst());
        Assert.Equal(true, BindingState.Eval(_state, "a == b"));
        // handles of one object are one userdata, so call the metamethod itself
        Assert.Equal(true, BindingState.Eval(_state, "getmetatable(a).__eq(a, b)"));
        // NotiConst is an ordinary class, so the metamethod's cast fails, and the cast error must
        // reach the script as a Lua error instead of a quiet false.
        string message = BindingState.Error(_state, "return getmetatable(a).__eq(a, n)");
        Assert.Contains("Unable to cast object of type 'NotiConst'", message);
    }

    [Fact]
    public void Value_types_write_the_changed_copy_back()
    {
        // Wrapping statements in a function called on the spot makes them a single expression for
        // Eval. Reading 3 back shows that assigning a field of a value type updates the value held
        // by the script's variable.
        Assert.Equal(3.0, BindingState.Eval(_state, "(function() local v = Vardek.Display.Frame.New() v.time = 3 return v.time end)()"));
        // a nested record read is a copy: a change through the chain does not reach the outer record
        Assert.Equal(0.0, BindingState.Eval(_state,
            "(function() local a = Vardek.Display.Action.New() a.playerAction.passAction.targetAthlete = 5 return a.playerAction.passAction.targetAthlete end)()"));
        // a method call on a value writes the copy back too, and New ignores its arguments
        Assert.Equal(1.0, BindingState.Eval(_state,
            "(function() local m = Vardek.Display.MatchInfo.New(1, 2) m:SetMatchStage(1.7) return m.Stage:ToInt() end)()"));
    }

    /// <summary>
    /// Login's text has one place per callback, with a dash for nil: a success function alone gives
    /// "succ," and a dash, a failure function alone a dash and ",failed". Rows ending in .. called
    /// or .. got append a global set inside the callback, so they pass only if it ran during the
    /// call. An expected null stands for Lua nil, while tostring turns nil or a boolean into
    /// comparable text.
    /// </summary>
    [Theory]
    [InlineData("HandleProbe.Login(function() called = 'yes' end, nil) .. called", "succ,-yes")]
    [InlineData("HandleProbe.Login(nil, function() end)", "-,failed")]
    [InlineData("HandleProbe.Call(nil)", "none")]
    [InlineData("HandleProbe.Call(function() end)", "function")]
    [InlineData("HandleProbe.Call(function(a) got = a end, 'x') .. got", "function+xx")]
    [InlineData("HandleProbe.Field({ k = 'v' }, 'k')", "v")]
    [InlineData("HandleProbe.Field(nil, 'k')", null)]
    [InlineData("HandleProbe.Echo(nil)", null)]
    [InlineData("HandleProbe.Strict({})", "table")]
    [InlineData("(function() local t = {} return tostring(HandleProbe.Echo(t) == t) end)()", "true")]
    [InlineData("(function() local p = HandleProbe.New() p.Options = { k = 'o' } p.Handler = function() return 'h' end return p.Options.k .. p.Handler() end)()", "oh")]
    [InlineData("(function() local p = HandleProbe.New() p.Options = nil return tostring(p.Options) end)()", "nil")]
    public void Nullable_function_and_table_handles_take_script_values_and_nil(string expression, string? expected)
        => Assert.Equal(expected, BindingState.Eval(_state, expression));

    /// <summary>
    /// Accepting nil depends on the parameter: Strict refuses it, whereas Field and Login take it
    /// in the test above. Values of another Lua type are refused in either case.
    /// </summary>
    [Theory]
    [InlineData("HandleProbe.Strict(nil)", "LuaBridge.LuaTable expected, got nil")]
    [InlineData("HandleProbe.Field(5, 'k')", "table expected, got number")]
    [InlineData("HandleProbe.Login('f', nil)", "function expected, got string")]
    public void Nullable_handles_still_refuse_other_values(string chunk, string message)
        => Assert.Contains(message, BindingState.Error(_state, chunk));

    /// <summary>
    /// Called with a dot, Load receives nil as its object, and since 'a' fits an overload the
    /// failure comes from the missing object and not from argument checking.
    /// </summary>
    [Fact]
    public void A_nil_self_fails_with_the_null_reference_text()
        => Assert.Contains("Object reference", BindingState.Error(_state, "LoadProbe.Load(nil, 'a')"));
}
