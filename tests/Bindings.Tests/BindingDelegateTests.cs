/*
 * Checks how Lua functions become typed host delegates, both by calling DelegateFactory directly
 * and by evaluating the constructor entries that scripts use, such as System.Action(f). Every test
 * case gets its own LuaState from BindingState.Create, which also registers the callback types, so
 * script globals never carry over between cases. Callback fetches a finished delegate from a
 * script expression, while Function fetches the bare function handle. Tests on lifetime call
 * ReleasePending after a dispose or a removal, so that any queued release has happened before the
 * outcome is checked.
 */
using Engine.Tweening.Core;
using Engine.UI;
using LuaBridge;

namespace Bindings.Tests;

public class BindingDelegateTests : IDisposable
{
    private readonly LuaState _state = BindingState.Create();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Eval puts "return " in front, so the argument must be an expression. A result that is nil or
    /// a bare function fails in this assertion, not later when the delegate is called.
    /// </summary>
    private T Callback<T>(string expression) where T : Delegate => Assert.IsAssignableFrom<T>(BindingState.Eval(_state, expression));

    private LuaFunction Function(string body) => (LuaFunction)_state.DoString("return " + body)[0]!;

    [Fact]
    public void Table_holds_the_callback_types_in_order_and_registers_those_built()
    {
        // Blank lines are dropped, so a final newline in the golden file does not count as a key.
        // The comparison is by sequence: adding, removing or moving a row means changing the
        // golden file, and a new total also means changing the 94 below.
        var golden = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "CallbackTypeKeys.golden.txt")).Where(l => l.Length > 0);
        Assert.Equal(golden, DelegateFactory.Rows.Select(r => r.Key));
        Assert.Equal(94, DelegateFactory.Rows.Length);
        // A row whose Type is null keeps its place in the order but has no delegate type to
        // register, so the counts and creators are compared for the other rows only.
        var built = DelegateFactory.Rows.Where(r => r.Type is not null).ToList();
        Assert.Equal(built.Count, DelegateFactory.dict.Count);
        Assert.All(built, r => Assert.NotNull(DelegateHooks.GetCreator(r.Type)));
        // every own callback type is built now
        Assert.All(new[] { "SDKManager_", "CreateWndData_", "ResourceManager_", "ScreenShot_", "NetManager_", "CSSocket_" },
            prefix => Assert.Equal(DelegateFactory.Rows.Count(r => r.Key.StartsWith(prefix)), built.Count(r => r.Key.StartsWith(prefix))));
    }

    [Fact]
    public void No_function_gives_the_one_shared_no_op()
    {
        // A handle that has been disposed and whose release has been carried out stands for a
        // function that is gone. The factory must treat it like null instead of wrapping a dead
        // reference.
        var released = Function("function() end");
        released.Dispose();
        _state.ReleasePending();
        var a = DelegateFactory.CreateDelegate(typeof(Predicate<int>), null);
        Assert.Same(a, DelegateFactory.CreateDelegate(typeof(Predicate<int>), released));
        Assert.Same(a, DelegateFactory.CreateDelegate(typeof(Predicate<int>), null, null));
        // The no-op answers with the default of its return type, here false for 5.
        Assert.False(((Predicate<int>)a)(5));
        Assert.Same(a, Callback<Predicate<int>>("System.Predicate_int(nil)"));
    }

    [Fact]
    public void The_same_function_twice_shares_one_target()
    {
        // The function is kept in a global so that both expressions pass the same one; a function
        // literal written in each expression would create two different functions.
        _state.DoString("f = function() end");
        var a = Callback<Action>("System.Action(f)");
        var b = Callback<Action>("System.Action(f)");
        Assert.NotSame(a, b);
        Assert.Same(a.Target, b.Target);
        // with a self table the function gets a target of its own
        var c = Callback<Action>("System.Action(f, {})");
        Assert.NotSame(a.Target, c.Target);
    }

    [Fact]
    public void An_unregistered_type_is_refused_by_name()
    {
        // Func<int> has no registered row. The message spells the type with its generic arguments
        // in angle brackets, not in the reflection form with a backtick.
        var e = Assert.Throws<LuaScriptException>(() => DelegateFactory.CreateDelegate(typeof(Func<int>), Function("function() end")));
        Assert.Equal("Delegate System.Func<System.Int32> not register", e.Message);
    }

    [Theory]
    [InlineData("nil", true)]
    [InlineData("System.Action_int(function() end)", true)]
    [InlineData("function() end", false)]
    [InlineData("1", false)]
    [InlineData("{}", false)]
    [InlineData("System.Action_float(function() end)", false)]
    public void Type_check_takes_nil_and_callbacks_of_exactly_that_type(string value, bool accepted)
    {
        _state.DoString("v = " + value);
        object? v = _state.GetGlobal("v");
        IntPtr L = _state.Handle;
        int top = LuaApi.GetTop(L);
        // Handles and plain values are pushed by different calls; either way the value ends up on
        // top, at index -1, where both checks read it.
        if (v is LuaRef r) LuaApi.Push(L, r);
        else LuaApi.PushVariant(L, v);
        Assert.Equal(accepted, DelegateFactory.factory.Check_System_Action_int(L, -1));
        Assert.Equal(accepted, LuaApi.Is<Action<int>>(L, -1));
        // Nil is tested again above the first value, so the row's own value must not influence the
        // answer for the new top.
        LuaApi.PushNil(L);
        Assert.True(LuaApi.Is<Action<int>>(L, -1));
        // Exactly the two pushes remain, which shows that the checks neither pop the value they
        // look at nor leave anything behind.
        Assert.Equal(top + 2, LuaApi.GetTop(L));
        _state.DoString("v = nil");
    }

    [Fact]
    public void Callbacks_add_and_subtract_in_scripts()
    {
        // Only f is wrapped by a constructor; g is added as a bare function, so the operators have
        // to accept functions as well as callback objects.
        _state.DoString("""
            seen = {}
            f = function(x) seen[#seen + 1] = 'f' .. x end
            g = function(x) seen[#seen + 1] = 'g' .. x end
            cb = System.Action_int(f) + g
            """);
        Callback<Action<int>>("cb")(1);
        // The operand is the bare f, not the object built from it, so the removal has to find the
        // entry by its function. Only g is left, and the call with 2 adds just g2.
        _state.DoString("cb = cb - f");
        Callback<Action<int>>("cb")(2);
        // cb then holds g twice and loses one of them, so the call with 3 records g3 once.
        _state.DoString("cb2 = System.Action_int(g) cb = (cb + cb2) - cb2");
        Callback<Action<int>>("cb")(3);
        Assert.Equal("f1,g1,g2,g3", BindingState.Eval(_state, "table.concat(seen, ',')"));
        // Taking away the last entry yields nil, not an empty callback.
        Assert.Equal(true, BindingState.Eval(_state, "(cb - g) == nil"));
    }

    [Fact]
    public void Results_and_arguments_convert_by_kind()
    {
        // Fractions are cut toward zero: 2.9 gives 2 and -2.9 gives -2, where rounding down would
        // give -3.
        Assert.Equal(2, Callback<Comparison<int>>("System.Comparison_int(function() return 2.9 end)")(0, 0));
        Assert.Equal(-2, Callback<Comparison<int>>("System.Comparison_int(function() return -2.9 end)")(0, 0));
        // A negative number wraps around for an unsigned result: -1 becomes 4294967296 - 1.
        Assert.Equal(4294967295u, Callback<TweenGetter<uint>>("Engine.Tweening.Core.TweenGetter_uint(function() return -1 end)")());
        Assert.True(Callback<Func<bool>>("System.Func_bool(function() return true end)")());
        // A missing boolean result is an error and is not read as false, so a script function that
        // forgets its return is noticed at the call.
        var nilResult = Callback<Predicate<int>>("System.Predicate_int(function() return nil end)");
        Assert.Contains("boolean expected, got nil", Assert.ThrowsAny<Exception>(() => nilResult(1)).Message);
        Callback<Action<float>>("System.Action_float(function(x) got = x end)")(0.1f);
        // The float is widened to a double unchanged, so the script sees the nearest float to 0.1
        // and not 0.1 itself.
        Assert.Equal(0.10000000149011612, BindingState.Eval(_state, "got"));
        // The object array is spread into separate script arguments, so select counts 3 and not 1.
        Callback<ResourceManager.OnLoadFinishedCb>("ResourceManager.OnLoadFinishedCb(function(...) got = select('#', ...) end)")(["a", 2, 3.0]);
        Assert.Equal(3L, Convert.ToInt64(BindingState.Eval(_state, "got")));
    }

    /// <summary>
    /// Characters cross as their numeric codes in both directions: 'x' arrives as 120, and 120 - 32
    /// = 88 comes back as 'X'. The caret index arrives unshifted, as the i == 2 row shows, and 0
    /// comes back as the NUL character.
    /// </summary>
    [Theory]
    [InlineData("return c", "ab", 2, 'x', 'x')]
    [InlineData("return (text == 'ab' and i == 2) and c - 32 or 0", "ab", 2, 'x', 'X')]
    [InlineData("return c + 1", "ab", 1, '\u4E2D', '\u4E2E')]
    [InlineData("return 0", "ab", 0, '!', '\0')]
    public void Input_validation_gets_text_caret_and_character_and_answers_a_character(string body, string text, int index, char added, char expected)
    {
        var validate = Callback<InputField.OnValidateInput>("Engine.UI.InputField.OnValidateInput(function(text, i, c) " + body + " end)");
        Assert.Equal(expected, validate(text, index, added));
    }

    [Fact]
    public void Self_tables_come_first_and_constructor_arguments_are_checked()
    {
        // f records the name of its first argument, so "self" in got proves that the bound table
        // was passed ahead of the callback's own arguments.
        _state.DoString("t = { name = 'self' } f = function(s, o) got = s and s.name or 'nil' end");
        Callback<CreateWndData.CallbackDelegate>("CreateWndData.CallbackDelegate(f, t)")(null!);
        Assert.Equal("self", BindingState.Eval(_state, "got"));
        // The extra third constructor argument is ignored, whereas a second argument that is not a
        // table is refused below.
        Callback<ResourceManager.OnLoadFinishedCb>("ResourceManager.OnLoadFinishedCb(f, t, 7)")([1]);
        Assert.Equal("self", BindingState.Eval(_state, "got"));
        Assert.Contains("table expected, got number", BindingState.Error(_state, "ResourceManager.OnLoadFinishedCb(f, 5)"));
        Assert.Contains("function expected, got number", BindingState.Error(_state, "System.Action(5)"));
    }

    [Fact]
    public void A_script_error_leaves_the_stack_as_it_was()
    {
        var cb = Callback<Action<int>>("System.Action_int(function(x) error('broken ' .. x) end)");
        int top = LuaApi.GetTop(_state.Handle);
        var e = Assert.Throws<LuaScriptException>(() => cb(7));
        Assert.Contains("broken 7", e.Message);
        // The failed call must restore the stack height, or each script error raised through a
        // callback would leave slots behind on the shared state.
        Assert.Equal(top, LuaApi.GetTop(_state.Handle));
    }

    [Fact]
    public void Removing_one_callback_keeps_the_others_of_the_function_working()
    {
        _state.DoString("n = 0 f = function() n = n + 1 end");
        var a = Callback<Action>("System.Action(f)");
        var b = Callback<Action>("System.Action(f)");
        var combined = (Action)Delegate.Combine(a, b);
        // a and b share one target, so removing a must not give up the function that b still
        // needs. Flushing the pending releases before the calls would expose a release made too
        // early. rest and b each add one, hence n is 2.
        var rest = (Action)DelegateFactory.RemoveDelegate(combined, a)!;
        _state.ReleasePending();
        rest();
        b();
        Assert.Equal(2.0, BindingState.Eval(_state, "n"));

        // the last one going gives the function back: from then on it fails as disposed
        DelegateFactory.RemoveDelegate(rest, b);
        DelegateFactory.RemoveDelegate(b, b);
        _state.ReleasePending();
        _state.Collect();
        Assert.Contains(LuaFunction.DisposedMessage, Assert.Throws<LuaScriptException>(() => b()).Message);
    }

    /// <summary>
    /// Target sharing depends on the signature as well as the function: an Action&lt;int&gt; drops
    /// the result of f, while a Predicate&lt;int&gt; has to return it, so each gets a target of its
    /// own.
    /// </summary>
    [Fact]
    public void One_function_serves_callback_types_of_different_signatures()
    {
        _state.DoString("f = function(x) return x == 3 end");
        var action = Callback<Action<int>>("System.Action_int(f)");
        var predicate = Callback<Predicate<int>>("System.Predicate_int(f)");
        action(3);
        Assert.True(predicate(3));
        Assert.False(predicate(4));
        Assert.NotSame(action.Target, predicate.Target);
    }
}
