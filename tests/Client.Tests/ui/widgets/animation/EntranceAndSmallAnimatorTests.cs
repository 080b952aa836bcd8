/*
 * Steps small UI animators frame by frame at 1/60 s and checks when they act and where they end.
 * Objects are often built inactive, configured and then switched on, because these components read
 * their settings when they wake or start. Timing is read by noting the frame in which a value
 * first changes and comparing it with a range, which leaves room for rounding to whole frames.
 * Curves and pooled sequence steps live in static stores, so Dispose empties the curve dictionary,
 * and the pool check looks at the latest entry instead of a count.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.animation;

/// <summary>Entrance moves, sequence steps, banners, button columns, receivers and the small animators.</summary>
[Collection(GlobalState.Name)]
public sealed class EntranceAndSmallAnimatorTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();
    /// <summary>
    /// Listens from before the test body runs, so messages logged while objects wake are caught as
    /// well.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        UIHelper.AnimationCurveDict.Clear();
        _log.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Builds a panel with three items whose present positions, (100 * i, 0), are the ends of the
    /// moves and whose start positions lie 300 below. An item's canvas group is the graphic that
    /// fades. The panel wakes only once the item infos are complete.
    /// </summary>
    private (UIMoveAnimation Anim, RectTransform[] Items, CanvasGroup[] Groups) Entrance(UIMoveAnimation.PlayMode mode, bool fade)
    {
        var panel = _fx.Rect("panel");
        panel.GameObject.SetActive(false);
        var anim = panel.GameObject.AddComponent<UIMoveAnimation>()!;
        anim.playMode = mode;
        anim.fade = fade;
        // Duration and delay are both 0.5, so OneByOne, which waits for the previous move to
        // finish, and Delay, which waits a fixed time, start their moves at the same moments. They
        // differ in the fade: Delay adds fadeDelay, so item 1 moves at 0.5 and fades at 0.75.
        anim.duration = 0.5f;
        anim.delay = 0.5f;
        anim.fadeDelay = 0.25f;
        var items = new RectTransform[3];
        var groups = new CanvasGroup[3];
        anim.itemInfos = new UIMoveAnimation.MoveItemInfo[3];
        for (int i = 0; i < 3; i++)
        {
            items[i] = _fx.Rect("item" + i, panel);
            items[i].AnchoredPosition = new Vector2(100 * i, 0);
            groups[i] = items[i].GameObject.AddComponent<CanvasGroup>()!;
            anim.itemInfos[i] = new UIMoveAnimation.MoveItemInfo { rectTransform = items[i], startPos = new Vector2(100 * i, -300), graphics = [groups[i]] };
        }
        panel.GameObject.SetActive(true);
        return (anim, items, groups);
    }

    // Seconds after the entrance starts at which item i leaves its start position, and its fade starts.
    public static TheoryData<UIMoveAnimation.PlayMode, float[], float[]> Modes => new()
    {
        { UIMoveAnimation.PlayMode.All, [0f, 0f, 0f], [0f, 0f, 0f] },
        { UIMoveAnimation.PlayMode.OneByOne, [0f, 0.5f, 1f], [0f, 0.5f, 1f] },
        { UIMoveAnimation.PlayMode.Delay, [0f, 0.5f, 1f], [0.25f, 0.75f, 1.25f] },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_entrance_moves_and_fades_its_items_by_its_mode_from_the_second_frame(UIMoveAnimation.PlayMode mode, float[] moveAt, float[] fadeAt)
    {
        var (anim, items, groups) = Entrance(mode, fade: true);
        _fx.Step();
        Assert.All(items, i => Assert.False(i.GameObject.ActiveSelf)); // first frame: hidden, layout settles
        _fx.Step(); // second frame: end positions read, entrance started
        var movedAt = new float?[3];
        var fadedAt = new float?[3];
        // 150 frames are 2.5 s, past the last fade, which starts at 1.25 and takes 0.5.
        for (int f = 1; f <= 150; f++)
        {
            _fx.Step();
            float t = f / 60f;
            for (int i = 0; i < 3; i++)
            {
                // The null test keeps the first frame in which the item has left its start; later
                // frames do not overwrite it.
                if (movedAt[i] is null && items[i].AnchoredPosition.y > -300f) movedAt[i] = t;
                if (fadedAt[i] is null && groups[i].Alpha > 0f) fadedAt[i] = t;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            // The tenth of a second allowed is six frames; an early start fails as well as a late
            // one.
            Assert.InRange(movedAt[i]!.Value, moveAt[i], moveAt[i] + 0.1f);
            Assert.InRange(fadedAt[i]!.Value, fadeAt[i], fadeAt[i] + 0.1f);
            // After the entrance an item must be exactly at the position it was built with, not
            // merely near it.
            Assert.Equal(new Vector2(100 * i, 0), items[i].AnchoredPosition);
            Assert.Equal(1f, groups[i].Alpha);
        }
        Assert.True(anim.FrameCount > 100);
    }

    [Fact]
    public void A_step_added_before_the_first_frame_waits_for_its_state_and_returns_to_the_shared_pool()
    {
        var go = _fx.Rect("seq").GameObject;
        // The object stays inactive while the step is queued, so the sequence has to accept steps
        // before it has woken.
        go.SetActive(false);
        var animator = go.AddComponent<Animator>()!;
        animator.Controller = AnimatorController.Parse("s.controller", System.Text.Encoding.UTF8.GetBytes("""
            { "layers": [ { "name": "Base Layer", "defaultState": "Idle", "states": [ { "name": "Idle", "length": 1, "loop": true }, { "name": "Win", "length": 1 } ] } ] }
            """));
        var sequence = go.AddComponent<AnimatorSequence>()!;
        // Steps are taken from a shared pool and go back to it after firing, so a caller must not
        // keep using one afterwards.
        var step = AnimatorSequence.Take();
        int fired = 0;
        step.Name = "Win";
        step.TriggerAction = () => fired++;
        // The condition gets the state's play time. Idle passes 0.5 too during the 90 frames (1.5
        // s), so the step must be held back by its name and not by the time.
        step.TriggerCondition = t => t >= 0.5f;
        sequence.AddSequence(step); // before any frame: queued, not lost
        go.SetActive(true);
        _fx.Step(90);
        Assert.Equal(0, fired); // its state never came
        sequence.Play("Win");
        _fx.StepUntil(() => fired == 1);
        Assert.Null(sequence.Current);
        // The step just returned is the last entry of the pool, and its name has been cleared so
        // that the next taker does not inherit it.
        Assert.Same(step, AnimatorSequence.DataPool.mCaching[^1]);
        Assert.Null(step.Name);
    }

    [Fact]
    public void The_banner_shows_a_child_every_four_hundredths_then_turns_itself_off_and_an_empty_one_stays_on()
    {
        var banner = _fx.Rect("banner");
        for (int i = 0; i < 3; i++) _fx.Rect("c" + i, banner);
        // Off while the component is added and the frame time changed, so that the banner's timing
        // begins in the first counted frame.
        banner.GameObject.SetActive(false);
        var anim = banner.GameObject.AddComponent<RecruitBannerAnim>()!;
        var empty = _fx.Rect("empty").GameObject.AddComponent<RecruitBannerAnim>()!;
        // At 0.01 s a frame, four hundredths are four frames; the range of 3 to 5 below allows one
        // frame of rounding either way.
        _fx.Host.FrameTime = 0.01f;
        banner.GameObject.SetActive(true);
        var shownAt = new List<int>();
        for (int f = 1; f <= 30; f++)
        {
            _fx.Step();
            int shown = Enumerable.Range(0, 3).Count(i => banner.GetChild(i).GameObject.ActiveSelf);
            // Notes the frame in which the number of visible children has grown, adding at most
            // one entry a frame. Two children appearing together would thus also show up as a gap
            // that is too short.
            if (shown > shownAt.Count) shownAt.Add(f);
        }
        Assert.Equal(3, shownAt.Count);
        Assert.InRange(shownAt[1] - shownAt[0], 3, 5);
        Assert.InRange(shownAt[2] - shownAt[1], 3, 5);
        // The component switches itself off, which is not the same as deactivating the banner.
        // Without children there is no last one to show, so the empty banner's component stays
        // enabled.
        Assert.False(anim.Enabled);
        Assert.True(empty.Enabled);
    }

    /// <summary>
    /// Three of the four buttons are active, so the stretched height is 3 x 50 = 150. Shrinking
    /// keeps topCount buttons: 2 x 50 = 100, or 0 when none is kept. The width comes from btnSize
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(2, 100f)]
    [InlineData(0, 0f)]
    public void The_button_column_stretches_to_its_active_buttons_and_shrinks_to_its_top_ones(int top, float shrunk)
    {
        var column = _fx.Rect("column");
        for (int i = 0; i < 4; i++) _fx.Rect("b" + i, column);
        column.GetChild(3).GameObject.SetActive(false);
        var fx = _fx.Rect("fx").GameObject.AddComponent<BtnGroupEffect>()!;
        fx.layout = column.GameObject;
        fx.btnSize = new Vector2(120, 50);
        fx.topCount = top;
        _fx.Step();
        fx.Strstch();
        Assert.Equal(new Vector2(120, 150), column.SizeDelta);
        fx.Shrink();
        Assert.Equal(new Vector2(120, shrunk), column.SizeDelta);
    }

    [Fact]
    public void The_experience_bar_over_two_levels_takes_the_restart_width_off_at_each_wrap()
    {
        var rect = _fx.Rect("exp");
        rect.SizeDelta = new Vector2(90, 10);
        var exp = rect.GameObject.AddComponent<ExpSupport>()!;
        exp.Speed = 1000f;
        exp.Min = 10f;
        // With a maximum of 100, starting at 90: 250 - 10 - 10 = 230, then 230 - 90 - 10 = 130,
        // then 130 - 90 - 10 = 30. The bar restarts at 10 and adds the 30, which gives the 40
        // expected below.
        exp.DoExp(250f); // 10 to the first wrap (then 10 off), 90 a level after (10 off), 30 left
        _fx.StepUntil(() => !exp.IsMoving);
        Assert.Equal(40f, rect.SizeDelta.x, 2);
        Assert.Equal(10f, rect.SizeDelta.y);
    }

    [Fact]
    public void Stop_in_the_frame_of_Play_does_nothing_and_a_second_Play_does_not_start_a_second_pulse()
    {
        var go = _fx.Rect("badge").GameObject;
        var pulse = go.AddComponent<YoYoScale>()!;
        _fx.Step();
        // Play takes hold only with the next frame, so a Stop before it finds no pulse to end and
        // does not cancel the request either.
        pulse.Play();
        pulse.Stop();
        _fx.Step();
        Assert.True(pulse.IsPulsing);
        // Ten frames bring the scale partway up. A restart would throw it back toward 1, so
        // comparing with this value reveals one.
        _fx.Step(10);
        float before = go.Transform.LocalScale.x;
        pulse.Play();
        _fx.Step();
        Assert.True(go.Transform.LocalScale.x > before); // still the same pulse on its way up, not restarted
        pulse.Stop();
        Assert.Equal(Vector3.one, go.Transform.LocalScale);
    }

    [Fact]
    public void A_second_target_of_a_name_is_logged_and_its_destruction_keeps_the_first_curve()
    {
        var first = AnimationCurve.Linear(0, 0, 1, 1);
        // Sets name and curve while the object is inactive; switching it on then registers them.
        GameObject Target(string name, AnimationCurve curve)
        {
            var go = _fx.Rect(name).GameObject;
            go.SetActive(false);
            var t = go.AddComponent<AnimCurveTarget>()!;
            t.CurveName = "pop";
            t.Curve = curve;
            go.SetActive(true);
            return go;
        }
        var a = Target("a", first);
        var b = Target("b", AnimationCurve.Linear(0, 1, 1, 0));
        // The clash is reported through the log and not by an exception, so the second object is
        // still created and can be destroyed below.
        Assert.True(_log.Has("a curve named 'pop' is already registered"));
        // The twin carries the same name but never owned the entry. Its destruction must not
        // remove a curve that the first target still offers; removing by name alone would do that.
        EngineObject.Destroy(b);
        _fx.Step();
        Assert.Same(first, UIHelper.AnimationCurveDict["pop"]);
        EngineObject.Destroy(a);
        _fx.Step();
        Assert.False(UIHelper.AnimationCurveDict.ContainsKey("pop"));
    }

    /// <summary>
    /// The sine of the x angle times the limit of its side gives the shift: 0.5 x 50 = 25 to the
    /// right, -0.5 x 40 = -20 to the left. The y angle is 0 in these rows, so the vertical position
    /// is expected to stay.
    /// </summary>
    public static TheoryData<bool, bool, float, float, float> Tilts => new()
    {
        // supported, reverse, x angle (degrees), expected x shift
        { true, false, 30f, 0f, 25f },   // right: sin 30 x offRXMax 50
        { true, false, -30f, 0f, -20f }, // left: sin -30 x offLXMax 40
        { true, true, 30f, 0f, -25f },   // reversed
        { false, false, 30f, 0f, 0f },   // no gyroscope: stays
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void The_element_shifts_with_the_injected_tilt(bool supported, bool reverse, float ax, float ay, float shift)
    {
        var gyro = new Gyroscope(supported);
        gyro.SetAttitude(Quaternion.Euler(ax, ay, 0f));
        // Injected before the component is added, so it finds this gyroscope when it starts.
        _fx.Host.Input.Gyro = gyro;
        var rect = _fx.Rect("parallax");
        // A start position away from the origin shows that the shift is added to it and does not
        // replace it.
        rect.LocalPosition = new Vector3(10, 20, 0);
        var scope = rect.GameObject.AddComponent<GroyScope>()!;
        // Made different from the right limit of 50, so a mix-up of the two sides would change the
        // result.
        scope.offLXMax = 40f;
        scope.reverse = reverse;
        _fx.Step(2);
        Assert.Equal(10f + shift, rect.LocalPosition.x, 2);
        Assert.Equal(20f, rect.LocalPosition.y, 2);
    }

    [Fact]
    public void The_scroll_bar_turns_its_element_and_the_node_control_flips_its_layout_by_trigger()
    {
        var bar = _fx.Rect("bar").GameObject.AddComponent<Scrollbar>()!;
        // A half-way bar value has to turn the element by 20 degrees about z.
        bar.Value = 0.5f;
        var rotate = _fx.Rect("god").GameObject.AddComponent<GodSayRotate>()!;
        rotate.horizontal = bar;
        var node = _fx.Rect("node").GameObject;
        node.SetActive(false);
        var animator = node.AddComponent<Animator>()!;
        // The two states are linked only by the triggers H2V and V2H, so reaching V shows that
        // OnBlowUp set the first, and coming back to H that OnShrink set the second.
        animator.Controller = AnimatorController.Parse("n.controller", System.Text.Encoding.UTF8.GetBytes("""
            { "parameters": [ { "name": "H2V", "type": "trigger" }, { "name": "V2H", "type": "trigger" } ],
              "layers": [ { "name": "Base Layer", "defaultState": "H", "states": [ { "name": "H" }, { "name": "V" } ],
                "transitions": [ { "from": "H", "to": "V", "trigger": "H2V" }, { "from": "V", "to": "H", "trigger": "V2H" } ] } ] }
            """));
        var control = node.AddComponent<EnginNodeAnimControl>()!;
        node.SetActive(true);
        _fx.Step();
        Assert.Equal(20f, rotate.Transform.LocalRotation.eulerAngles.z, 2);
        control.OnBlowUp();
        // Triggers are consumed when the animator updates, so a frame must pass before the state
        // is read.
        _fx.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("V"));
        control.OnShrink();
        _fx.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("H"));
    }

    [Fact]
    public void Clip_events_reach_the_receivers_by_method_name()
    {
        var parent = _fx.Rect("popup");
        var go = _fx.Rect("fx", parent).GameObject;
        go.SetActive(false);
        var animator = go.AddComponent<Animator>()!;
        // The events lie in time order across a clip of one second. An event names the method to
        // call, and its argument kind says which of its parameters is passed on: 7 for the integer
        // one, "go" for the string one, and nothing for the other two.
        var clip = new AnimationClip("Show", 1f, false, [], [
            new AnimationEvent(0.2f, "NodeAction"),
            new AnimationEvent(0.4f, "IntParamFunc", intParameter: 7, argument: AnimationEventArgument.Int),
            new AnimationEvent(0.6f, "StringParamFunc", stringParameter: "go", argument: AnimationEventArgument.String),
            new AnimationEvent(0.8f, "HideThis")]);
        animator.Controller = new AnimatorController("c", [new AnimatorControllerLayer("Base Layer", [new AnimatorState("Show", 1f, motion: clip)])]);
        // Must sit on the same object as the animator, where the clip's events look for their
        // methods.
        var ev = go.AddComponent<AnimEvent>()!;
        var seen = new List<string>();
        ev.nodeAction = () => seen.Add("node");
        ev.intFunc = i => seen.Add("int " + i);
        ev.stringFunc = s => seen.Add("string " + s);
        ev.onHide = () => seen.Add("hide");
        go.SetActive(true);
        // Waits for four entries instead of a fixed number of frames; the list then proves both
        // order and arguments.
        _fx.StepUntil(() => seen.Count == 4);
        Assert.Equal(["node", "int 7", "string go", "hide"], seen);
        // HideThis switches off the parent popup, not merely the object that carries the animator.
        Assert.False(parent.GameObject.ActiveSelf);
    }
}
