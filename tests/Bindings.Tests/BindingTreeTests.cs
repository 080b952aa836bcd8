/*
 * Checks what binding puts into a Lua state: the whole tree against a golden listing, then single
 * modules, constructors and the order of entries by evaluating script expressions. Most tests
 * start from BindingState.Create, which has already bound the state; those about LuaBinder.Bind
 * itself build a bare LuaState, because a state can be bound only once. No engine host is needed
 * here.
 */
using LuaBridge;

namespace Bindings.Tests;

public class BindingTreeTests
{
    [Fact]
    public void Tree_matches_the_golden_listing()
    {
        var lines = new List<string>();
        using var state = BindingState.Create(lines.Add);
        // BINDING_TREE_GOLDEN=<path> rewrites the golden file after a deliberate change of the tree
        if (Environment.GetEnvironmentVariable("BINDING_TREE_GOLDEN") is { Length: > 0 } golden) File.WriteAllText(golden, string.Join("\n", lines) + "\n");
        // The comparison reads the copy in the output directory, so a run that rewrites the golden
        // file elsewhere still compares with the old copy. Line endings are normalised on this
        // side only, as the listing is joined with "\n".
        string expected = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "BindingTree.golden.txt")).Replace("\r\n", "\n").TrimEnd();
        Assert.Equal(expected, string.Join("\n", lines));
    }

    /// <summary>
    /// tostring turns enumeration values into names that can be compared as text. The two New()
    /// rows read a fresh record, so they also fix the default of the field.
    /// </summary>
    [Theory]
    [InlineData("Vardek.Display.PlayerAction.Pass.PassType.High", "High")]
    [InlineData("Vardek.Share.ShootResult.SaveBounced", "SaveBounced")]
    [InlineData("Vardek.Display.PlayerAction.New().playerActionType", "None")]
    [InlineData("Vardek.Display.PlayerAction.Pass.New().passType", "Ground")]
    public void Nested_modules_and_types_are_reachable(string expression, string expected)
        => Assert.Equal(expected, BindingState.Eval(BindingState.Create(), "tostring(" + expression + ")"));

    [Fact]
    public void Constructors_sit_in_their_modules_and_class_tables()
    {
        using var state = BindingState.Create();
        // a module named after a bound type adds to its table; one of an unbound class holds only constructors
        Assert.Equal(true, BindingState.Eval(state, "type(ResourceManager.OnLoadFinishedCb) == 'function' and ResourceManager.__tostring ~= nil"));
        Assert.Equal(true, BindingState.Eval(state, "type(ScreenShot.FinishedCallback) == 'function' and type(CSSocket.SocketErrorClose) == 'function'"));
        Assert.Equal(true, BindingState.Eval(state, "type(System.Action_int) == 'function' and type(SDKManager.CallBackFunctionString) == 'function'"));
    }

    [Fact]
    public void An_order_list_fixes_the_entries_of_a_class_spread_over_files()
    {
        // Functions come first and variables after them, so Beta follows Gamma although the class
        // declares it beside Zeta. Hidden is public on the class but does not appear among the
        // entries.
        using var state = BindingState.Create();
        // functions and variables each in the list's order; the standard entries keep their place
        Assert.Equal(["Alpha", "Zeta", "New", "__tostring", "Gamma", "Beta"], state.GetRegisteredEntries(typeof(BindingsFixtures.OrderedProbe)));
    }

    [Fact]
    public void Logs_the_cost_line_only_with_the_log_on()
    {
        // With no Log set, binding simply has to succeed.
        var quiet = new LuaState();
        LuaBinder.Bind(quiet);
        quiet.Dispose();

        var lines = new List<string>();
        // Log must be set before Bind, as the line is written during that call. Single also fails
        // if binding logs anything more.
        using var state = new LuaState { Log = lines.Add };
        LuaBinder.Bind(state);
        var line = Assert.Single(lines);
        Assert.StartsWith("Register lua type cost time: ", line);
        // The invariant culture expects a decimal point, so the logged number must not follow the
        // machine's locale.
        Assert.True(float.TryParse(line["Register lua type cost time: ".Length..], System.Globalization.CultureInfo.InvariantCulture, out _));
    }

    [Fact]
    public void A_failure_while_binding_reaches_the_caller_with_its_stack()
    {
        // The disposed state makes Bind fail inside; finding its name in the stack trace shows
        // that the exception arrives with the place of failure still in it.
        var closed = new LuaState();
        closed.Dispose();
        var e = Assert.Throws<ObjectDisposedException>(() => LuaBinder.Bind(closed));
        Assert.Contains(nameof(LuaBinder.Bind), e.StackTrace);

        using var state = new LuaState();
        LuaBinder.Bind(state);
        Assert.Throws<InvalidOperationException>(() => LuaBinder.Bind(state));
        Assert.Equal(3.0, state.DoString("return 1 + 2")[0]); // the state is still usable
    }
}
