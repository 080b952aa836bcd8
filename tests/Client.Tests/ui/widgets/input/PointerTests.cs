/*
 * Checks how pointer input becomes clicks, double clicks, long presses, passed-through clicks and
 * press phases. Each test puts boxes on the canvas of a PointerFixture, hooks callbacks that
 * append to a list or counter, then taps or presses through the headless host and compares what
 * was recorded. Boxes made later under the same parent lie on top, so the order of creation
 * decides what a tap hits first. Timing is counted in frames, so frame lengths and step counts
 * belong together and must be changed together.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.ui.widgets.input;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the host and its objects work on global state.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class PointerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each theory row gets its own
    /// host, canvas and log, released in Dispose.
    /// </summary>
    private readonly PointerFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Listener_click_needs_a_single_touch_and_comes_from_its_own_object()
    {
        var target = PointerFixture.Box("target", _ui.Root, 100f, 100f, 200f, 200f).GameObject;
        var listener = EventTriggerListener.Get(target);
        // A second Get must hand back the existing listener; another component on the same object
        // would be a second receiver for one click.
        Assert.Same(listener, EventTriggerListener.Get(target));
        Assert.Single(target.GetComponents<EventTriggerListener>());
        var clicks = new List<GameObject>();
        listener.onClick = (go, _) => clicks.Add(go);
        var input = _ui.Host.Input;

        // A second finger rests elsewhere while the first one taps the target.
        input.BeginTouch(1, new Vector2(600f, 500f));
        _ui.Host.Tap(new Vector2(150f, 150f), fingerId: 0);
        Assert.Empty(clicks);

        // The resting finger is lifted and a frame passes before the next tap, so that tap is the
        // one touch on the screen.
        input.EndTouch(1);
        _ui.Host.Step();
        _ui.Host.Tap(new Vector2(150f, 150f), fingerId: 0);
        Assert.Equal([target], clicks);
    }

    [Fact]
    public void Double_click_counts_taps_closer_than_the_interval_in_real_time()
    {
        var target = PointerFixture.Box("target", _ui.Root, 100f, 100f, 200f, 200f).GameObject;
        var dbl = target.AddComponent<DoubleClick>();
        int doubles = 0;
        dbl.onClickEvent = () => doubles++;
        _ui.Host.FrameTime = 0.05f;
        _ui.Host.Step(1f);   // well away from the start-up time

        // A tap takes two frames of 0.05 s: taps 0.1 s apart.
        for (int i = 0; i < 3; i++)
            _ui.Host.Tap(new Vector2(150f, 150f));
        // Three taps give two double clicks, because the second tap closes one pair and also opens
        // the next.
        Assert.Equal(2, doubles);

        // The long pause keeps the next tap from pairing with the third one above. The two taps
        // that follow are 0.1 + 0.15 = 0.25 s apart, past the interval, so the count stays at 2.
        _ui.Host.Step(1f);
        _ui.Host.Tap(new Vector2(150f, 150f));
        _ui.Host.Step(0.15f);
        _ui.Host.Tap(new Vector2(150f, 150f));   // 0.25 s after the previous tap
        Assert.Equal(2, doubles);
    }

    // Hold times in frames of 0.1 s; "|" marks the release.
    [Theory]
    [InlineData(true, 12, 0f, "long|")]
    [InlineData(false, 12, 0f, "|long")]
    [InlineData(true, 5, 0f, "|click")]
    [InlineData(false, 5, 6.9f, "|click")]
    [InlineData(true, 5, 7f, "|")]
    [InlineData(false, 12, 7f, "|")]
    public void Button_ex_tells_clicks_from_long_presses(bool autoTrigger, int frames, float moved, string expected)
    {
        var rt = PointerFixture.Box("button", _ui.Root, 100f, 100f, 200f, 200f);
        var button = rt.GameObject.AddComponent<UIButtonEx>();
        button.autoTrigger = autoTrigger;
        var events = new List<string>();
        button.clickEvent = () => events.Add("click");
        button.longClickEvent = () => events.Add("long");

        // Press adds one frame after the move, so the button is down for frames + 1 steps before
        // the mark: 1.3 s for a long press, 0.6 s for a click. With autoTrigger the long press
        // fires during the hold, without it at the release. A shift of 6.9 still clicks, while 7
        // suppresses click and long press alike.
        _ui.Press(new Vector2(150f, 150f), frames, new Vector2(150f + moved, 150f), () => events.Add("|"));

        Assert.Equal(expected, string.Concat(events));
        // Every row, including those that raise no event, must leave the button ready for the next
        // press.
        Assert.False(button.isClicked);
        Assert.Equal(0f, button.holdTime);
    }

    /// <summary>
    /// The toggle starts on, so toggleStays = false means that the click reached and flipped it. An
    /// interactable toggle takes the click and the button gets none; a locked one lets it through
    /// to the button.
    /// </summary>
    [Theory]
    [InlineData("button beneath", "click", true)]
    [InlineData("interactable toggle", "", false)]
    [InlineData("locked toggle", "click", true)]
    public void Click_strike_passes_the_click_to_what_lies_beneath(string setup, string expected, bool toggleStays)
    {
        var events = new List<string>();
        var button = PointerFixture.Box("button", _ui.Root, 0f, 0f, 400f, 400f).GameObject.AddComponent<UIButtonEx>();
        button.clickEvent = () => events.Add("click");
        var toggleGo = PointerFixture.Box("toggle", _ui.Root, 0f, 0f, 400f, 400f).GameObject;
        // With the toggle's own image out of the raycast, the click has to find the toggle by way
        // of its child label.
        toggleGo.GetComponent<Image>()!.RaycastTarget = false;   // only its label is hit
        var toggle = toggleGo.AddComponent<Toggle>();
        toggle.IsOn = true;
        if (setup == "locked toggle")
            toggle.Interactable = false;
        if (setup != "button beneath")
            PointerFixture.Box("label", toggleGo.Transform, 100f, 100f, 200f, 200f);
        // Made last and as large as the canvas, the catcher lies above button and toggle and is
        // hit first.
        var catcher = PointerFixture.Box("catcher", _ui.Root, 0f, 0f, 800f, 600f).GameObject;
        var strike = catcher.AddComponent<ClickStrike>();
        var caught = new List<GameObject>();
        strike.clickEvent = (go, _) => caught.Add(go);

        _ui.Host.Tap(new Vector2(150f, 150f));

        Assert.Equal([catcher], caught);
        Assert.Equal(expected, string.Concat(events));
        Assert.Equal(toggleStays, toggle.IsOn);
        if (setup != "button beneath")
            Assert.Contains("Click:label", _ui.Errors);
    }

    // A pass-through that lands on a catcher again (the catcher itself through its child, or a second
    // catcher) must still end, with each catcher and the button beneath reached once.
    [Theory]
    [InlineData("child of the catcher", "catcher|click")]
    [InlineData("second catcher above", "upper|catcher|click")]
    [InlineData("three catchers", "upper|middle|catcher|click")]
    public void Click_strike_reaches_each_object_once_when_catchers_overlap(string setup, string expected)
    {
        // One list takes the catchers' names and the button's click, so the joined string shows
        // order and repeats: a catcher reached twice would give "catcher|catcher|click".
        var events = new List<string>();
        var button = PointerFixture.Box("button", _ui.Root, 0f, 0f, 400f, 400f).GameObject.AddComponent<UIButtonEx>();
        button.clickEvent = () => events.Add("click");
        void Catcher(string name, Transform parent) =>
            PointerFixture.Box(name, parent, 0f, 0f, 800f, 600f).GameObject.AddComponent<ClickStrike>().clickEvent =
                (go, _) => events.Add(go.Name);
        // The catchers are stacked from the bottom up as catcher, middle, upper, which is why the
        // expected names run the other way.
        Catcher("catcher", _ui.Root);
        if (setup == "child of the catcher")
            PointerFixture.Box("child", _ui.Root.Find("catcher")!, 100f, 100f, 200f, 200f);
        if (setup == "three catchers")
            Catcher("middle", _ui.Root);
        if (setup != "child of the catcher")
            Catcher("upper", _ui.Root);

        _ui.Host.Tap(new Vector2(150f, 150f));

        Assert.Equal(expected, string.Join("|", events));
    }

    [Fact]
    public void Selectable_extension_reports_press_phases_with_a_hold_timer_that_is_never_reset()
    {
        var ext = PointerFixture.Box("button", _ui.Root, 0f, 0f, 100f, 100f).GameObject.AddComponent<UISelectableExtension>();
        var events = new List<string>();
        ext.OnButtonPress.AddListener(b => events.Add("press"));
        ext.OnButtonRelease.AddListener(b => events.Add("release"));
        ext.OnButtonHeld.AddListener(b => events.Add("held"));
        ext.OnButtonCancel.AddListener(b => events.Add("cancel"));
        _ui.Host.Step();
        var data = new PointerEventData(_ui.Events) { PressPosition = new Vector2(10f, 10f), Position = new Vector2(10f, 10f) };
        // 0.0625 is 1/16 and exact in binary, so eight frames add up to 0.5 s without rounding and
        // the hold limit is met on the eighth frame.
        const float frame = 0.0625f;

        ext.OnPointerDown(data);
        _ui.Host.StepFrames(7, frame);    // 0.4375 s
        Assert.Equal(["press"], events);
        _ui.Host.Step(frame);             // 0.5 s: held, the timer goes back to 0.4 s
        _ui.Host.StepFrames(2, frame);    // 0.525 s: held again
        Assert.Equal(["press", "held", "held"], events);
        // The click ends the press: it is reported as a release, and four more frames add no
        // further hold.
        ext.OnPointerClick(data);
        _ui.Host.StepFrames(4, frame);
        Assert.Equal(["press", "held", "held", "release"], events);

        // The timer still holds 0.4 s, so the first frame of the next press is already a hold.
        events.Clear();
        ext.OnPointerDown(data);
        _ui.Host.StepFrames(2, frame);
        // Seven units away from the press position turn the end of the press into a cancel instead
        // of a release.
        data.Position = new Vector2(17f, 10f);
        ext.OnPointerUp(data);
        _ui.Host.StepFrames(4, frame);
        Assert.Equal(["press", "held", "cancel"], events);
    }
}
