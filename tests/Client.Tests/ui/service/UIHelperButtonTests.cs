/*
 * Feeds simulated touches to one button and checks which Lua callbacks UIHelper's click, press,
 * long-press, hold and double-click bindings produce. The constructor places the button and
 * defines record, which logs the reported object and a label as "btn:click". Tests bind functions,
 * drive touches with Tap, TwoFingerTap or Hold, and compare Seen. Because holds are measured in
 * stepped time, the frame count times the frame length decides which gesture is recognised. The
 * last test clicks inside a laid-out rich text instead of on the button.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.ui.service;

[Collection(GlobalState.Name)]
public sealed class UIHelperButtonTests : IDisposable
{
    /// <summary>
    /// The middle of the button created below: 100 + 100 / 2 = 150 and 100 + 50 / 2 = 125.
    /// </summary>
    private static readonly Vector2 Centre = new(150, 125);
    private readonly UiScriptFixture _fx = new();
    private readonly GameObject _btn;

    public UIHelperButtonTests()
    {
        _btn = _fx.Box("btn", 100, 100, 100, 50);
        _fx.Add<Button>(_btn);
        // An object equal to the global btn is logged as 'btn', and anything else through
        // tostring, so a missing object appears as "nil".
        _fx.Run("seen = {} function record(o, what) seen[#seen + 1] = (o and o == btn and 'btn' or tostring(o)) .. ':' .. tostring(what) end");
    }

    public void Dispose() => _fx.Dispose();

    private string Seen => (string)_fx.Eval("table.concat(seen, ',')")!;

    /// <summary>A tap on the button while a second finger rests elsewhere on the screen.</summary>
    private void TwoFingerTap()
    {
        _fx.Host.Input.BeginTouch(0, Centre);
        _fx.Host.Input.BeginTouch(1, new Vector2(700, 500));
        // This frame lets both fingers be seen as down before either is lifted.
        _fx.Step();
        _fx.Host.Input.EndTouch(1);
        _fx.Host.Input.EndTouch(0);
        _fx.Step();
    }

    /// <summary>Press at the centre, hold for the frames, release after moving by <paramref name="slide"/> pixels.</summary>
    private void Hold(int frames, float slide = 0f, float frameTime = 0.1f)
    {
        // The finger stays down for one frame more than the count, since the slide gets its own
        // frame before the release: 15 frames of 0.1 make 1.6 seconds.
        _fx.Host.Input.BeginTouch(0, Centre);
        _fx.Host.StepFrames(frames, frameTime);
        _fx.Host.Input.MoveTouch(0, Centre + new Vector2(slide, 0));
        _fx.Host.Step(frameTime);
        _fx.Host.Input.EndTouch(0);
        _fx.Host.Step(frameTime);
    }

    [Fact]
    public void A_click_reports_the_bound_object_but_not_while_two_fingers_are_down()
    {
        _fx.Run("UIHelper.SetButtonClickEvent(btn, function(o) record(o, 'click') end)");
        _fx.Host.Tap(Centre);
        TwoFingerTap();
        Assert.Equal("btn:click", Seen);

        _fx.Step();
        // SetButtonClicked raises the click from script, and it reaches the listener even though
        // the button is not interactable.
        _fx.Run("UIHelper.SetButtonInteractable(btn, false) UIHelper.SetButtonClicked(btn)");
        Assert.Equal("btn:click,btn:click", Seen);
    }

    [Fact]
    public void A_click_bound_to_nil_is_logged_with_its_operation_and_the_other_listeners_still_run()
    {
        int template = 0;
        // The persistent listener adds 1 and the runtime one adds 10, so the total tells which of
        // them ran.
        _btn.GetComponent<Button>()!.OnClick.AddPersistentListener(() => template++);
        _fx.Run("UIHelper.SetButtonClickEvent(btn, nil)");
        _btn.GetComponent<Button>()!.OnClick.AddListener(() => template += 10);
        _fx.Host.Tap(Centre);
        Assert.Equal(11, template);
        Assert.Contains(_fx.Errors, e => e.StartsWith("SetButtonClickEvent:", StringComparison.Ordinal));

        _fx.Run("UIHelper.SetButtonClickEvent(btn, function() error('boom') end)");
        _fx.Host.Tap(Centre);
        Assert.Contains(_fx.Errors, e => e.StartsWith("SetButtonClickEvent:", StringComparison.Ordinal) && e.Contains("boom"));
        // One more, not eleven: the second SetButtonClickEvent removed the runtime listener that
        // adds 10 but kept the persistent one.
        Assert.Equal(12, template);
    }

    [Fact]
    public void The_pointer_listener_logs_its_fixed_text_per_click_for_a_value_that_is_no_live_function()
    {
        // Neither nil nor a number is refused when registered; each tap then logs the fixed text
        // once per event, two for two taps.
        _fx.Run("UIHelper.RegisterClickEvent(btn, nil) UIHelper.RegisterPressedDownEvent(btn, 5)");
        _fx.Host.Tap(Centre);
        _fx.Host.Tap(Centre);
        Assert.Equal(2, _fx.Errors.Count(e => e == "Call Click Event Failed"));
        Assert.Equal(2, _fx.Errors.Count(e => e == "Call PressedDown Event Failed"));

        _fx.Run("""
            UIHelper.RegisterClickEvent(btn, function(o, e) record(o, 'listener') end)
            UIHelper.RegisterPressedUpEvent(btn, function(o, e) record(o, 'up') end)
            """);
        // With two fingers down the click is suppressed but the release is still reported, and
        // just once, as the second finger is off the button.
        TwoFingerTap();
        Assert.Equal("btn:up", Seen);
    }

    [Fact]
    public void A_released_handle_is_skipped_by_the_pointer_click_component()
    {
        // The function is kept in a global so that the test can fetch its handle afterwards.
        _fx.Run("f = function() record(nil, 'point') end UIHelper.RegisterPointClickEvent(btn, f)");
        _fx.Host.Tap(Centre);
        Assert.Equal("nil:point", Seen);

        var handle = (LuaBridge.LuaFunction)_fx.Eval("f")!;
        // One Dispose need not end the handle, so the loop goes on until it is really dead.
        while (handle.IsAlive)
            handle.Dispose();
        _fx.Host.Tap(Centre);
        Assert.Equal("nil:point", Seen);
        Assert.Empty(_fx.Errors);
    }

    /// <summary>
    /// The threshold is 1 second: 15 frames pass it and 2 do not. A slide of 7 or 8 pixels cancels
    /// the gesture, so nothing is reported.
    /// </summary>
    [Theory]
    [InlineData(true, 15, 0f, "btn:OnLongClick")]
    [InlineData(false, 15, 0f, "btn:OnLongClick")]
    [InlineData(true, 2, 0f, "btn:OnClick")]
    [InlineData(false, 2, 0f, "btn:OnClick")]
    [InlineData(true, 2, 7f, "")]
    [InlineData(false, 15, 8f, "")]
    public void An_extended_button_tells_a_tap_a_long_press_and_a_slide_apart(bool auto, int frames, float slide, string expected)
    {
        _fx.Run($"UIHelper.BindButtonExEvent(btn, 1, {(auto ? "true" : "false")}, record)");
        Hold(frames, slide);
        Assert.Equal(expected, Seen);
    }

    [Fact]
    public void An_automatic_long_press_reports_before_the_release_and_frozen_time_keeps_a_hold_a_click()
    {
        // The plain click listener is bound first to show that it stays silent once the extended
        // events are bound.
        _fx.Run("UIHelper.SetButtonClickEvent(btn, function(o) record(o, 'plain') end) UIHelper.BindButtonExEvent(btn, 0.5, true, record)");
        _fx.Host.Input.BeginTouch(0, Centre);
        // 8 * 0.1 = 0.8 seconds exceeds the 0.5 threshold while the finger is still down; the
        // release must then add neither a second report nor a click.
        _fx.Host.StepFrames(8, 0.1f);
        Assert.Equal("btn:OnLongClick", Seen);
        _fx.Host.Input.EndTouch(0);
        _fx.Host.Step(0.1f);
        Assert.Equal("btn:OnLongClick", Seen);

        _fx.Run("seen = {} UIHelper.SetTimeScale(0)");
        // Three seconds of frames count as no hold at all at scale 0, so the release is an
        // ordinary click.
        Hold(30);
        Assert.Equal("btn:OnClick", Seen);
    }

    [Fact]
    public void Held_reports_at_half_a_second_then_every_tenth_and_nothing_while_not_interactable()
    {
        _fx.Run("UIHelper.SetButtonClickExtensionEvent(btn, record)");
        _fx.Host.Input.BeginTouch(0, Centre);
        // 9 * 0.05 = 0.45 seconds, just short of the first held report.
        _fx.Host.StepFrames(9, 0.05f);
        Assert.Equal("btn:OnPress", Seen);
        _fx.Host.StepFrames(21, 0.05f);
        int held = Seen.Split(',').Count(s => s == "btn:OnHeld");
        // After 30 frames the hold has lasted 1.5 seconds. Reports from 0.5 to 1.5 in steps of 0.1
        // make 11, or 10 if rounding pushes the last one past the final frame.
        Assert.InRange(held, 10, 11);
        _fx.Host.Input.EndTouch(0);
        _fx.Host.Step(0.05f);
        Assert.EndsWith("btn:OnRelease", Seen);

        _fx.Run("seen = {} UIHelper.SetButtonInteractable(btn, false)");
        Hold(8);
        Assert.Equal("", Seen);
    }

    [Fact]
    public void Three_quick_clicks_make_two_double_clicks()
    {
        _fx.Add<DoubleClick>(_btn);
        _fx.Step();
        _fx.Run("UIHelper.SetDoubleClickEvent(btn, function() record(nil, 'double') end)");
        _fx.Host.StepFrames(20, 0.05f);
        _fx.Host.FrameTime = 0.05f;
        // Clicks 1 and 2 form one pair and clicks 2 and 3 another, so the click that completes a
        // pair also opens the next.
        for (int i = 0; i < 3; i++)
            _fx.Host.Tap(Centre);
        Assert.Equal("nil:double,nil:double", Seen);
    }

    [Fact]
    public void A_click_on_a_link_reports_its_name_and_a_click_beside_every_link_the_fixed_text()
    {
        var go = _fx.Box("rich", w: 600, h: 60);
        var links = go.AddComponent<LinkImageText>()!;
        var text = links;
        text.FontSize = 20;
        text.Content = "go to <color=#3FA9F5FF><href=shop>the shop<hrefend></color> now";
        _fx.Run("""
            UIHelper.RegistLinkImageClick(rich, function(name) record(nil, name) end)
            UIHelper.RegistLinkImageOtherClick(rich, function(t) record(nil, t) end)
            """);
        var layout = text.Layout;
        // The link tags are gone from OutputText, so this finds the visible word and not the
        // link's name; SourceIndex counts positions in that same text.
        int at = links.OutputText.IndexOf("shop", StringComparison.Ordinal);
        var ch = layout.Characters.ToArray().First(c => c.SourceIndex == at);
        var line = layout.Lines[ch.Line];
        // Aims at the middle of the glyph: half its advance to the right and half a line height
        // below the top, as y grows upwards.
        links.ClickAt(new Vector2(ch.Position.x + ch.Advance / 2, line.Top - line.Height / 2));
        var first = layout.Characters[0];
        // The first letter lies before the link. Its height is taken from the link's line, which
        // holds as long as the text fits on one line.
        links.ClickAt(new Vector2(first.Position.x + first.Advance / 2, line.Top - line.Height / 2));
        Assert.Equal("nil:shop,nil:not click herf", Seen);
        Assert.StartsWith("go to <color=#3FA9F5FF>the shop</color>", links.OutputText);
    }
}
