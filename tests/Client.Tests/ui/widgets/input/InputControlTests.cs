/*
 * Drives gesture, touch-effect and toggle widgets and checks what each one reports or changes.
 * Apart from the pinch case, which calls its handler directly, each test builds its objects in a
 * fresh WidgetFixture, feeds touches, clicks or a direct call, and steps the host so the widgets
 * can react. Input is seen frame by frame, so each change of a touch needs a step of its own
 * before the next change. The pinch test takes its cases from Phases and its gesture objects from
 * PinchOf.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.ui.widgets.input;

[Collection(GlobalState.Name)]
public sealed class InputControlTests
{
    /// <summary>
    /// Six states fold into four numbers: Ended and Failed both give 3, and FailAndRetry shares 0
    /// with Ready.
    /// </summary>
    public static TheoryData<GestureState, int> Phases => new()
    {
        { GestureState.Ready, 0 }, { GestureState.Started, 1 }, { GestureState.InProgress, 2 },
        { GestureState.Ended, 3 }, { GestureState.Failed, 3 }, { GestureState.FailAndRetry, 0 },
    };

    [Theory, MemberData(nameof(Phases))]
    public void Pinch_phases_map_to_the_script_numbers(GestureState state, int phase)
    {
        var g = new GestureEvent();
        // -1 is no valid phase, so a callback that never runs fails the assertion, even for the
        // states that map to 0.
        int seen = -1;
        g.PinchCallback = (p, _, _) => seen = p;
        g.OnPinch(PinchOf(state));
        Assert.Equal(phase, seen);
    }

    private static PinchGesture PinchOf(GestureState state)
    {
        var pinch = new PinchGesture();
        // Reflection sets State without needing a public setter, and nameof keeps the lookup in
        // step with a rename.
        typeof(PinchGesture).GetProperty(nameof(PinchGesture.State))!.SetValue(pinch, state);
        return pinch;
    }

    [Fact]
    public void Touches_through_the_recognizer_reach_the_swipe_handler_with_left_right_or_nothing()
    {
        using var f = new WidgetFixture();
        var go = new GameObject("Gestures");
        go.AddComponent<TouchGestureRecognizer>();
        var g = go.AddComponent<GestureEvent>();
        var directions = new List<string>();
        g.SwipeCallback = (_, _, d) => directions.Add(d);
        // From (100, 100) these ends move +200 in x, -200 in x, and +300 in y alone. The vertical
        // swipe still calls the handler, with an empty direction.
        foreach (Vector2 to in new[] { new Vector2(300, 100), new Vector2(-100, 100), new Vector2(100, 400) })
        {
            f.Host.Input.BeginTouch(5, new Vector2(100, 100));
            f.Host.Step();
            f.Host.Input.MoveTouch(5, to);
            f.Host.Step();
            f.Host.Input.EndTouch(5);
            f.Host.Step();
        }
        Assert.Equal(["Right", "Left", ""], directions);
    }

    [Fact]
    public void A_touch_places_the_effect_by_the_reference_width_and_copies_come_back_after_their_time()
    {
        using var f = new WidgetFixture();
        f.Host.SetScreenSize(1080, 600);
        RectTransform effect = PointerFixture.Box("Effect", f.Root, 0, 0, 10, 10);
        effect.GameObject.SetActive(false);
        f.Root.GameObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var pe = f.Root.GameObject.AddComponent<PointEffect>();
        pe.effect = effect.GameObject;
        f.Host.Step();
        // Screen and reference width are both 1080, so the scale is 1, and positions count from
        // the screen centre (540, 300): 640 - 540 = 100 and 300 - 300 = 0.
        f.Host.Input.BeginTouch(0, new Vector2(640, 300));
        f.Host.Step(0.3f);
        Assert.Equal(new Vector3(100f, 0f, -9000f), pe.pos);
        f.Host.Input.EndTouch(0);
        f.Host.Step(0.01f);
        f.Host.Input.BeginTouch(1, new Vector2(540, 300));
        f.Host.Step(0.3f);
        Assert.Equal(new Vector3(0f, 0f, -9000f), pe.pos);
        f.Host.Input.EndTouch(1);
        // Seven frames of 0.1 s make 0.7 s, enough for the later copy to run out as well.
        f.Host.StepFrames(7, 0.1f);
        Assert.Equal(2, pe.objCache.Count); // both copies back after 0.6 s
        f.Host.Input.BeginTouch(2, new Vector2(540, 300));
        f.Host.Step();
        Assert.Single(pe.objCache);
    }

    [Fact]
    public void A_selected_toggle_grows_by_its_scale()
    {
        using var f = new WidgetFixture();
        ToggleScale ts = WidgetFixture.Templated<ToggleScale>(f.Root, "Tog", t => t.selectScale = 1.2f, 100, 50);
        f.Host.Step();
        ts.UpdateScale(true);
        Assert.Equal(120f, ts.rect!.SizeDelta.x, 3);
        Assert.Equal(60f, ts.rect.SizeDelta.y, 3);
        Assert.Equal(new Vector3(1.2f, 1.2f, 0f), ts.Transform.LocalScale);
    }

    [Fact]
    public void Returning_to_a_top_tab_restores_its_bottom_choice()
    {
        using var f = new WidgetFixture();
        RectTransform row = PointerFixture.Box("Tabs", f.Root, 0, 0, 600, 50);
        // The row stays inactive until the toggles, topCount and botGroup are set, so the script
        // starts on a complete setup.
        row.GameObject.SetActive(false);
        var top = row.GameObject.AddComponent<ToggleGroup>();
        var bottom = f.Root.GameObject.AddComponent<ToggleGroup>();
        bottom.AllowSwitchOff = true;
        var toggles = new Toggle[6];
        for (int i = 0; i < 6; i++)
        {
            toggles[i] = PointerFixture.Box("t" + i, row, i * 100, 0, 90, 50).GameObject.AddComponent<Toggle>();
            // Children 0 to 2 are the top tabs and 3 to 5 the bottom row, the same split that
            // topCount = 3 states by child order.
            toggles[i].Group = i < 3 ? top : bottom;
        }
        var m = row.GameObject.AddComponent<MatchGroupScript>();
        m.topCount = 3;
        m.botGroup = bottom;
        row.GameObject.SetActive(true);
        f.Host.Step();
        f.Click(new Vector2(150, 25)); // top tab 1
        f.Click(new Vector2(450, 25)); // bottom child 4
        Assert.True(toggles[4].IsOn);
        f.Click(new Vector2(250, 25)); // top tab 2: the bottom row clears
        Assert.False(toggles[4].IsOn);
        f.Click(new Vector2(150, 25)); // back to top tab 1
        Assert.True(toggles[4].IsOn);
    }
}
