/*
 * Checks the UIHelper functions that bind Lua callbacks to toggles, input fields, dropdowns,
 * sliders and two callback components, and that change their values from script. Each test adds a
 * control to a named box, binds functions that call record, then changes the control through
 * script or raises its event directly. The log in Seen shows which listeners ran, in what order
 * and with which arguments. This separates bindings that replace an earlier listener from those
 * that add to it.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.ui.service;

[Collection(GlobalState.Name)]
public sealed class UIHelperControlTests : IDisposable
{
    private readonly UiScriptFixture _fx = new();

    /// <summary>
    /// Joins the arguments of one call with blanks, while Seen joins calls with commas. ipairs
    /// stops at the first nil, so arguments from there on are dropped.
    /// </summary>
    public UIHelperControlTests() => _fx.Run("seen = {} function record(...) local t = {} for i, v in ipairs({...}) do t[i] = tostring(v) end seen[#seen + 1] = table.concat(t, ' ') end");

    public void Dispose() => _fx.Dispose();

    private string Seen => (string)_fx.Eval("table.concat(seen, ',')")!;

    [Fact]
    public void Setting_a_toggle_to_its_own_state_runs_nothing_and_the_other_state_runs_once()
    {
        var go = _fx.Box("tg");
        var toggle = _fx.Add<Toggle>(go);
        toggle.IsOn = true;
        _fx.Run("UIHelper.SetToggleEvent(tg, function(on, o) record(on, o == tg) end)");
        _fx.Run("UIHelper.SetToggleIsOn(tg, true)");
        Assert.Equal("", Seen);
        _fx.Run("UIHelper.SetToggleIsOn(tg, false)");
        Assert.Equal("false true", Seen);
        Assert.False((bool)_fx.Eval("UIHelper.GetToggleIsOn(tg)")!);

        _fx.Run("UIHelper.SetToggleIsOn(tg, true) UIHelper.SetToggleEnabled(tg, false)");
        // Disabling a toggle that is on first switches it off, which the listener sees as the
        // third entry.
        Assert.Equal("false true,true true,false true", Seen);
        Assert.False(toggle.Enabled);
    }

    [Fact]
    public void A_typed_blank_reaches_the_script_plain_while_the_field_then_shows_a_no_break_space()
    {
        var go = _fx.Box("field");
        var field = _fx.Add<InputField>(go);
        // SetInputEvent replaces the listener registered just before it, so 'added' must not
        // appear in the log.
        _fx.Run("""
            UIHelper.RegisterInputFieldEndEditEvent(field, function(t) record('added', t) end)
            UIHelper.SetInputEvent(field, function(t) record('end', t) end)
            UIHelper.RegistInputChangeCallback(field, function(t) record('change', t) end)
            """);
        // Set silently, so that the change report below can only come from the end of the edit.
        field.SetTextWithoutNotify("a b");
        field.OnEndEdit.Invoke(field.Text);
        // The field is rewritten with the no-break space first, which raises the change event, and
        // the end listener then gets the text with an ordinary blank.
        Assert.Equal("change a\u00A0b,end a b", Seen);
        Assert.Equal("a\u00A0b", field.Text);

        // Here the order is reversed: RegistInputEndCallback drops the old end listener, and the
        // later registration adds to it, so both run.
        _fx.Run("""
            seen = {}
            UIHelper.RegistInputEndCallback(field, function(t) record('one', t) end)
            UIHelper.RegisterInputFieldEndEditEvent(field, function(t) record('two', t) end)
            """);
        field.OnEndEdit.Invoke("ab");
        Assert.Equal("one ab,two ab", Seen);
    }

    [Fact]
    public void Dropdown_options_are_added_selected_updated_and_a_negative_index_fails_untouched()
    {
        var go = _fx.Box("dd");
        var dropdown = _fx.Add<Dropdown>(go);
        dropdown.Options.Add(new Dropdown.OptionData("a"));
        dropdown.Options.Add(new Dropdown.OptionData("b"));
        // An added option is selected when its text equals the last argument: 'x' lands at index 2
        // and is selected, while 'y' does not match 'z' and is only appended. Both listeners stay
        // bound.
        _fx.Run("""
            UIHelper.AddDropdownEvent(dd, function(i, t) record('first', i, t) end)
            UIHelper.AddDropdownEvent(dd, function(i, t) record('second', i, t) end)
            UIHelper.AddDropdownOption(dd, 'x', 'x')
            UIHelper.AddDropdownOption(dd, 'y', 'z')
            """);
        Assert.Equal("first 2 x,second 2 x", Seen);
        Assert.Equal(2, dropdown.Value);

        _fx.Run("UIHelper.RemoveDropdownOption(dd, 3)");
        Assert.Equal(3, dropdown.Options.Count);
        // Index 5 is past the three remaining options, so the text is appended as a new option at
        // index 3 and the selection stays.
        _fx.Run("UIHelper.UpdateDropdownText(dd, 5, 'w')");
        Assert.Equal("w", dropdown.Options[3].Text);
        Assert.Equal(2, dropdown.Value);

        Assert.Contains("negative", _fx.Error("UIHelper.RemoveDropdownOption(dd, -1)"));
        Assert.Contains("negative", _fx.Error("UIHelper.UpdateDropdownText(dd, -1, 'q')"));
        // The two rejected calls must have left the list as it was.
        Assert.Equal(new[] { "a", "b", "x", "w" }, dropdown.Options.Select(o => o.Text));
    }

    [Fact]
    public void A_slider_ignores_a_missing_number_and_reads_zero_without_a_slider()
    {
        var go = _fx.Box("sl");
        var slider = _fx.Add<Slider>(go);
        _fx.Run("UIHelper.SetSliderEvent(sl, function(v) record(v) end) UIHelper.SetSliderValueInterval(sl, 0, 10, true)");
        // 0/0 is not a number and is ignored without an event; 4.4 is rounded to 4 because the
        // interval was set to whole numbers.
        _fx.Run("UIHelper.SetSliderValue(sl, 0/0) UIHelper.SetSliderValue(sl, 4.4)");
        Assert.Equal(4f, slider.Value);
        Assert.Equal("4.0", Seen);
        _fx.Box("plain");
        Assert.Equal(0d, _fx.Eval("UIHelper.GetSliderValue(plain)"));
    }

    [Fact]
    public void The_kept_script_function_is_stored_cleared_and_the_component_stays()
    {
        var go = _fx.Box("item");
        _fx.Run("UIHelper.RegisterDropCallback(item, function(t) record('centred', t) end)");
        var holder = go.GetComponent<UICallback>()!;
        Assert.True(holder.HasLiveCallback);
        // The script function receives only the second argument, the 3.
        holder.Invoke("carousel", 3);
        Assert.Equal("centred 3", Seen);

        // A value that is not a function clears the stored callback instead of raising an error.
        _fx.Run("UIHelper.RegisterDropCallback(item, 7)");
        Assert.Null(holder.DropCallback);
        _fx.Run("UIHelper.RegisterDropCallback(item, function() end) UIHelper.UnRegisterDropCallback(item)");
        Assert.Null(go.GetComponent<UICallback>()!.DropCallback);
    }

    [Fact]
    public void The_chat_bar_watcher_hides_itself_near_the_end_and_calls_only_a_script_function()
    {
        var go = _fx.Box("watch");
        var watcher = _fx.Add<ChatBarValueCtr>(go);
        var bar = _fx.Add<Scrollbar>(_fx.Box("bar"));
        _fx.Run("UIHelper.RegistChatBarValueCallBack(watch, function() record('bottom') end)");
        // Close enough to 0 to count as the end of the bar, so the watcher calls back and hides
        // its own object.
        bar.Value = 0.01f;
        watcher.OnValueChange(bar);
        Assert.Equal("bottom", Seen);
        Assert.False(go.ActiveSelf);

        // The first run hid the object, so it must be shown again for the second hide to prove
        // anything.
        go.SetActive(true);
        _fx.Run("UIHelper.RegistChatBarValueCallBack(watch, 'not a function')");
        Assert.Null(watcher.Callback);
        // Without a stored function the watcher still hides itself, and the log stays unchanged.
        watcher.OnValueChange(bar);
        Assert.False(go.ActiveSelf);
        Assert.Equal("bottom", Seen);
    }
}
