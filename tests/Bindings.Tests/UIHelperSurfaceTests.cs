/*
 * Compares the UIHelper binding with a table of names, argument forms and results read from
 * UIHelperSurface.txt. The table is parsed once into Surface, and the member data methods turn it
 * into theory cases for argument counts, function positions and positions that take any value, so
 * a new line in the table is tested without new code. Hand-written cases cover result kinds,
 * variables, capture callbacks and the constructor. The registration text that the binding reports
 * while the state is created is collected in _tree for the order check.
 */
using Engine.Hosting;
using Engine.Tweening;
using LuaBridge;

namespace Bindings.Tests;

/// <summary>
/// The UI service library as the scripts see it, against UIHelperSurface.txt: every name with its
/// argument forms (codes: o object, s text, i integer, f number, b boolean, any, fn function, tbl
/// table, vecN vector, X[] array, FC and TG capture callbacks) and its result. The table is made by
/// make_uihelper_surface.py beside it.
/// </summary>
[Collection(EngineHost.Collection)]
public sealed class UIHelperSurfaceTests : IDisposable
{
    /// <summary>
    /// These functions answer a wrong count with "invalid arguments to method", the others with "no
    /// overload for method takes". A name missing here makes the count test expect the wrong text.
    /// </summary>
    private static readonly string[] Overloaded =
        ["SetImage", "SetNestControlerValue", "AnimatorReplay", "ListJumpTo", "PullRefreshCount", "RegisterTypeWriter"];

    /// <summary>
    /// The order counts: the registration test expects the variables in just this sequence after
    /// the standard entries.
    /// </summary>
    private static readonly string[] Variables =
        ["FormationCardPool", "PlayerPool", "AnimationCurveDict", "UIAttachViewActive", "no_breaking_space", "AtlasMainPath"];

    private readonly ClientSession _session = ClientSession.Begin();
    private readonly HeadlessHost _host = new();
    private readonly List<string> _tree = new();
    private readonly LuaState _state;

    /// <summary>
    /// The list receives the registration lines during Create, so it has to exist by then; field
    /// initializers run before this body.
    /// </summary>
    public UIHelperSurfaceTests() => _state = BindingState.Create(_tree.Add);

    public void Dispose()
    {
        _state.Dispose();
        _host.Dispose();
        // Restores the shared tween defaults, so changes made by a script do not carry over into
        // later tests.
        Tweens.ResetDefaults();
        _session.Dispose();
    }

    /// <summary>
    /// Forms holds one array of argument codes per accepted form; an empty array is a call without
    /// arguments.
    /// </summary>
    public sealed record Entry(string Name, string[][] Forms, string Result);

    /// <summary>
    /// A line has three parts split by '|', forms are split by ';' and codes by ','. The forms part
    /// "o,s;o,s,i" gives arrays of two and three codes. An empty form is handled separately,
    /// because splitting empty text would give one empty code and so count as one argument.
    /// </summary>
    public static readonly List<Entry> Surface = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "UIHelperSurface.txt"))
        .Where(l => l.Length > 0)
        .Select(l => l.Split('|'))
        .Select(p => new Entry(p[0], p[1].Split(';').Select(f => f.Length == 0 ? [] : f.Split(',')).ToArray(), p[2]))
        .ToList();

    /// <summary>
    /// Keeps these two standard entries out of the generated cases; the order test adds them by
    /// hand and New has a test of its own.
    /// </summary>
    private static bool IsBound(string name) => name is not ("New" or "__tostring");

    public static IEnumerable<object[]> BoundNames() => Surface.Where(e => IsBound(e.Name)).Select(e => new object[] { e.Name });

    /// <summary>
    /// Fails on a missing or repeated name, so all forms of a function must stand on a single line
    /// of the table.
    /// </summary>
    private static Entry Of(string name) => Surface.Single(e => e.Name == name);

    /// <summary>A value of that code that the binding accepts (objects as nil).</summary>
    private static string Value(string code) => code switch
    {
        "s" => "'x'",
        "i" or "f" => "0",
        "b" => "false",
        "tbl" => "{}",
        "vec2" => "{x = 0, y = 0}",
        "vec3" => "{x = 0, y = 0, z = 0}",
        "vec4" => "{x = 0, y = 0, z = 0, w = 0}",
        _ when code.EndsWith("[]", StringComparison.Ordinal) => "{}",
        _ => "nil",
    };

    private static string CallOf(string name, IEnumerable<string> args) => "UIHelper." + name + "(" + string.Join(", ", args) + ")";

    [Fact]
    public void Functions_are_registered_in_the_table_order_then_the_standard_entries_and_variables()
    {
        // Single also demands that the class is registered exactly once.
        string line = _tree.Single(l => l.StartsWith("Class UIHelper: ", StringComparison.Ordinal));
        string[] bound = line["Class UIHelper: ".Length..].Split(", ");
        string[] expected = Surface.Where(e => IsBound(e.Name)).Select(e => e.Name)
            .Concat(["New", "__tostring"]).Concat(Variables).ToArray();
        Assert.Equal(expected, bound);
        // Guards against a shortened table, which would otherwise just produce fewer cases.
        Assert.Equal(427, Surface.Count);
    }

    [Theory]
    [MemberData(nameof(BoundNames))]
    public void A_count_matching_no_form_is_refused_with_the_binding_text(string name)
    {
        Entry e = Of(name);
        // With forms of two and three arguments, the test calls with four and with one. A gap
        // between two forms is not tried.
        int most = e.Forms.Max(f => f.Length), least = e.Forms.Min(f => f.Length);
        bool overloaded = Overloaded.Contains(name);
        string tooMany = BindingState.Error(_state, CallOf(name, Enumerable.Repeat("nil", most + 1)));
        Assert.Contains(overloaded ? "invalid arguments to method: UIHelper." + name : "no overload for method takes '" + (most + 1) + "' arguments", tooMany);
        // A form without arguments leaves no smaller count to test.
        if (least == 0)
            return;
        string tooFew = BindingState.Error(_state, CallOf(name, Enumerable.Repeat("nil", least - 1)));
        Assert.Contains(overloaded ? "invalid arguments to method: UIHelper." + name : "no overload for method takes '" + (least - 1) + "' arguments", tooFew);
    }

    /// <summary>
    /// Gives name, form index and argument position for each "fn" code. A first form "o,fn" yields
    /// form 0, position 1.
    /// </summary>
    public static IEnumerable<object[]> FunctionPositions() =>
        from e in Surface where IsBound(e.Name)
        from f in e.Forms.Select((codes, form) => (codes, form))
        from p in Enumerable.Range(0, f.codes.Length)
        where f.codes[p] == "fn"
        select new object[] { e.Name, f.form, p };

    [Theory]
    [MemberData(nameof(FunctionPositions))]
    public void A_number_in_place_of_a_function_is_a_type_error(string name, int form, int position)
    {
        string[] codes = Of(name).Forms[form];
        // The other positions get values the binding accepts, nil for objects, so the type error
        // can only come from the number put in below.
        var args = codes.Select(Value).ToArray();
        args[position] = "1";
        Assert.Contains("function expected, got number", BindingState.Error(_state, CallOf(name, args)));
    }

    public static IEnumerable<object[]> AnyForms() =>
        from e in Surface where IsBound(e.Name)
        from f in e.Forms.Select((codes, form) => (codes, form))
        where f.codes.Contains("any")
        select new object[] { e.Name, f.form };

    [Theory]
    [MemberData(nameof(AnyForms))]
    public void Any_value_passes_the_binding_at_a_plain_value_position(string name, int form)
    {
        string[] codes = Of(name).Forms[form];
        // A number stands at each "any" position, and the rest get acceptable values.
        var args = codes.Select(c => c == "any" ? "12" : Value(c));
        // the service method may refuse the missing objects; the binding itself must not
        try
        {
            _state.DoString(CallOf(name, args));
        }
        catch (LuaScriptException e)
        {
            // An error from the service method itself is allowed, as is no error. Only the three
            // phrases the binding uses for refusals fail the test.
            Assert.DoesNotContain("expected, got", e.LuaMessage);
            Assert.DoesNotContain("no overload", e.LuaMessage);
            Assert.DoesNotContain("invalid arguments", e.LuaMessage);
        }
    }

    /// <summary>
    /// Vectors come back as plain Lua tables, whereas the list of curve points is a host object and
    /// so userdata.
    /// </summary>
    [Theory]
    [InlineData("UIHelper.GetScrollbarValue(nil)", "number")]
    [InlineData("UIHelper.GetScrollViewBarValue(nil)", "number")]
    [InlineData("UIHelper.GetObjWidth(nil)", "number")]
    [InlineData("UIHelper.GetScreenWidth()", "number")]
    [InlineData("UIHelper.GetSortingOrderOfCanvas(nil)", "number")]
    [InlineData("UIHelper.IsActive(nil)", "boolean")]
    [InlineData("UIHelper.IsViewInUIAttachTop('x')", "boolean")]
    [InlineData("UIHelper.HasWeChatClient()", "boolean")]
    [InlineData("UIHelper.GetVersionString()", "string")]
    [InlineData("UIHelper.LineSeed('ab', 1)", "string")]
    [InlineData("UIHelper.GetLocalScale(nil)", "table")]
    [InlineData("UIHelper.CalculateCubicBezierPoint(0.5, {x=0,y=0,z=0}, {x=1,y=2,z=0}, {x=2,y=0,z=0})", "table")]
    [InlineData("UIHelper.GetBeizerList({x=0,y=0,z=0}, {x=1,y=2,z=0}, {x=2,y=0,z=0}, 3)", "userdata")]
    [InlineData("UIHelper.GetUIRoot()", "nil")]
    [InlineData("UIHelper.DecompressGZip('')", "nil")]
    public void Results_come_back_as_one_value_of_their_kind(string call, string kind)
    {
        // The call runs twice, once to count its results and once for the type. select('#') counts
        // a returned nil as well, so 1 tells a nil result from no result at all.
        object?[] results = _state.DoString("return select('#', " + call + "), type(" + call + ")");
        Assert.Equal(1L, Convert.ToInt64(results[0]));
        Assert.Equal(kind, results[1]);
    }

    [Fact]
    public void Variables_read_and_the_two_texts_are_read_only()
    {
        Assert.Equal("\u00A0", BindingState.Eval(_state, "UIHelper.no_breaking_space"));
        Assert.Equal("Texture/UI/", BindingState.Eval(_state, "UIHelper.AtlasMainPath"));
        Assert.Null(BindingState.Eval(_state, "UIHelper.FormationCardPool"));
        Assert.Null(BindingState.Eval(_state, "UIHelper.PlayerPool"));
        Assert.NotNull(BindingState.Eval(_state, "UIHelper.AnimationCurveDict"));
        Assert.ThrowsAny<LuaScriptException>(() => _state.DoString("UIHelper.no_breaking_space = 'x'"));
        Assert.ThrowsAny<LuaScriptException>(() => _state.DoString("UIHelper.AtlasMainPath = 'x'"));
    }

    [Theory]
    [InlineData("UIHelper.AnimationCurveDict = nil", "AnimationCurveDict")]
    [InlineData("UIHelper.UIAttachViewActive = nil", "UIAttachViewActive")]
    public void The_shared_dictionaries_refuse_nil(string chunk, string name)
    {
        // The error must name the variable, and the read that follows shows that the old
        // dictionary is still in place.
        Assert.Contains(name, BindingState.Error(_state, chunk));
        Assert.NotNull(BindingState.Eval(_state, "UIHelper." + name));
    }

    [Fact]
    public void The_host_only_and_private_members_are_not_there()
    {
        // Reading a name that is not bound gives nil and no error, so absence is checked by value.
        Assert.Null(BindingState.Eval(_state, "UIHelper.SetParticleColor"));
        Assert.Null(BindingState.Eval(_state, "UIHelper.GetColorByStr"));
        Assert.Null(BindingState.Eval(_state, "UIHelper.SetImage0"));
    }

    [Theory]
    [InlineData("UIHelper.ScreenShot(nil, function(path) end, {x=0,y=0,z=0,w=0}, function(t) end)")]
    [InlineData("UIHelper.ScreenShotCustomPath(nil, 'p', function(path) end, {x=0,y=0,z=0,w=0})")]
    public void The_capture_callbacks_take_script_functions_through_the_delegate_bridge(string call)
    {
        // the binding makes the callbacks; only the missing object stops the capture
        string message = BindingState.Error(_state, call);
        // Arguments are converted before the method runs, so an error about gameObject means that
        // the callbacks had already been accepted.
        Assert.DoesNotContain("expected, got", message);
        Assert.Contains("gameObject", message);
    }

    [Fact]
    public void New_takes_no_argument()
    {
        Assert.Equal("userdata", BindingState.Eval(_state, "type(UIHelper.New())"));
        Assert.Contains("invalid arguments to ctor method: UIHelper.New", BindingState.Error(_state, "UIHelper.New(1)"));
    }
}
