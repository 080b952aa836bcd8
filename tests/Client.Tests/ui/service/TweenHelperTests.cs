/*
 * Checks TweenHelper: moves, rolling numbers, progress fills, scrollbar glides, notices and
 * timers. UiServiceFixture provides the headless host, log capture and canvas, and FrameProbe lets
 * a test act from inside a frame. Nothing advances until the host is stepped, so tests start an
 * effect, step some frames or until a condition holds, and read the component. Several effects
 * share state across targets, so starting one can stop or finish another, and many tests use two
 * objects to show that.
 */
using Engine;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;

namespace Client.Tests.ui.service;

/// <summary>A headless run (frames of 1/60 s on the injected clock) with a canvas to hang UI objects on.</summary>
public sealed class UiServiceFixture : IDisposable
{
    /// <summary>
    /// These initializers run in the order written, so log capture and the session exist before the
    /// host starts. Dispose goes the other way, ending with the log, so messages from the shutdown
    /// are still captured.
    /// </summary>
    public readonly LogCapture Console = new();
    public readonly ClientSession Session = ClientSession.Begin();
    public readonly HeadlessHost Host = new();
    public readonly RectTransform Root;

    public UiServiceFixture()
    {
        // Tween defaults are static, so they are reset here and again in Dispose to keep one
        // test's settings from reaching the next.
        Tweens.ResetDefaults();
        var canvas = GameObject.CreateWith<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        Root = (RectTransform)canvas.Transform;
    }

    public TweenHelper Helper => TweenHelper.Instance;

    /// <summary>
    /// Hangs the object on the canvas root unless a parent is given. The size of 100 × 50 is relied
    /// on by tests: a move of the height alone must leave the width at 100.
    /// </summary>
    public RectTransform Rect(string name, RectTransform? parent = null)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name).Transform;
        rt.SetParent(parent ?? Root, false);
        rt.SizeDelta = new Vector2(100, 50);
        return rt;
    }

    public T Add<T>(string name) where T : Component, new() => Rect(name).GameObject.AddComponent<T>()!;

    /// <summary>Steps until the condition holds, with a generous bound in frames.</summary>
    public void StepUntil(Func<bool> condition) => Assert.True(Host.StepUntil(condition, 2000), "condition not reached");

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public IEnumerable<string> Errors => Console.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text);

    public void Dispose()
    {
        Host.Dispose();
        Tweens.ResetDefaults();
        Session.Dispose();
        Console.Dispose();
    }
}

/// <summary>Runs an action in its per-frame call once, on the frame it is armed for.</summary>
public sealed class FrameProbe : Behaviour
{
    public Action? Next;

    protected override void Update()
    {
        // The field is cleared before the call, so the action can arm the probe again for the next
        // frame, and an action that throws is not repeated.
        var a = Next;
        Next = null;
        a?.Invoke();
    }
}

[Collection(GlobalState.Name)]
public sealed class TweenHelperTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the fixture and its clock
    /// start afresh every time.
    /// </summary>
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The first six moves report a kill as well as a normal end; the last four stay silent when
    /// killed. Code that waits for the callback of one of those four would wait forever after a
    /// kill.
    /// </summary>
    public static TheoryData<string, int, int> Moves => new()
    {
        // move, calls when it runs to its end, calls when killed half-way
        { "Move2LocalPos", 1, 1 },
        { "MoveLocalX", 1, 1 },
        { "MoveSizeDeltaX", 1, 1 },
        { "MoveSizeDeltaY", 1, 1 },
        { "MoveAnchorX", 1, 1 },
        { "MoveAnchorY", 1, 1 },
        { "MoveLocalY", 1, 0 },
        { "M2T4Pos", 1, 0 },
        { "MoveToTheTarget", 1, 0 },
        { "Move2Target", 1, 0 },
    };

    /// <summary>
    /// Maps a row's name to the call, with the same target of 40 and a duration of 0.5 s, or 30
    /// frames. An unknown name starts nothing, which the caller notices because its wait runs out.
    /// </summary>
    private static void StartMove(TweenHelper h, string move, RectTransform t, Action f)
    {
        var p = new Vector2(40, 30);
        switch (move)
        {
            case "Move2LocalPos": h.Move2LocalPos(t, p, 0.5f, f); break;
            case "MoveLocalX": h.MoveLocalX(t, 40, 0.5f, f); break;
            case "MoveSizeDeltaX": h.MoveSizeDeltaX(t, 40, 0.5f, f); break;
            case "MoveSizeDeltaY": h.MoveSizeDeltaY(t, 40, 0.5f, f); break;
            case "MoveAnchorX": h.MoveAnchorX(t, 40, 0.5f, f); break;
            case "MoveAnchorY": h.MoveAnchorY(t, 40, 0.5f, f); break;
            case "MoveLocalY": h.MoveLocalY(t, 40, 0.5f, f); break;
            case "M2T4Pos": h.M2T4Pos(t, new Vector3(40, 30, 0), 0.5f, f); break;
            case "MoveToTheTarget": h.MoveToTheTarget(t, p, 0.5f, f); break;
            case "Move2Target": h.Move2Target(t, p, 0.5f, f); break;
        }
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_calls_back_once_at_its_end_and_at_a_kill_only_when_registered_for_it(string move, int atEnd, int atKill)
    {
        var ran = _fx.Rect("ran");
        int ranCalls = 0;
        StartMove(_fx.Helper, move, ran, () => ranCalls++);
        _fx.StepUntil(() => ranCalls > 0 && !Tweens.IsTweening(ran));
        // A few extra frames would reveal a second callback.
        _fx.Step(3);
        Assert.Equal(atEnd, ranCalls);

        var killed = _fx.Rect("killed");
        int killedCalls = 0;
        StartMove(_fx.Helper, move, killed, () => killedCalls++);
        // Ten frames are about 0.17 s of the 0.5 s, so the kill lands in mid-move. The 40 frames
        // after it exceed the 20 that were left, so a move that survived the kill would still show
        // itself by calling back.
        _fx.Step(10);
        Tweens.Kill(killed);
        _fx.Step(40);
        Assert.Equal(atKill, killedCalls);
    }

    [Fact]
    public void Anchor_and_size_moves_reach_their_values_keeping_the_other_axis()
    {
        var t = _fx.Rect("panel");
        t.AnchoredPosition = new Vector2(5, 7);
        // The two moves overlap on one object and change different axes, so neither may write back
        // an old value of the axis it does not own.
        _fx.Helper.MoveAnchorX(t, 300, 0.2f, null);
        _fx.Helper.MoveSizeDeltaY(t, 80, 0.2f, null);
        _fx.StepUntil(() => !Tweens.IsTweening(t));
        Assert.Equal(new Vector2(300, 7), t.AnchoredPosition);
        Assert.Equal(new Vector2(100, 80), t.SizeDelta);
    }

    /// <summary>
    /// The unit applies from 999999 upwards: 999999 / 10000 is 99.99, cut to 99, while 999998.9
    /// stays a plain 999998. Fractions are dropped towards zero, so -5.7 gives -5 and not -6.
    /// </summary>
    [Theory]
    [InlineData(0f, 999999f, "万", "99万")]
    [InlineData(0f, 1234567f, "万", "123万")]
    [InlineData(0f, 999998.9f, "万", "999998")]
    [InlineData(10f, -5.7f, "万", "-5")]
    [InlineData(0f, -5.7f, null, "-5")]
    [InlineData(0f, 1234567f, null, "1234567")]
    public void A_rolling_number_ends_on_its_end_value_by_the_text_rule(float before, float after, string? unit, string expected)
    {
        var text = _fx.Add<Text>("gold");
        if (unit is null)
            _fx.Helper.SetTextValueRolling(text, before, after, 0.3f);
        else
            _fx.Helper.SetTextValueRollingWitheUnit(text, before, after, 0.3f, unit);
        _fx.StepUntil(() => !Tweens.IsTweening(text));
        Assert.Equal(expected, text.Content);
    }

    [Fact]
    public void Rolling_a_second_object_of_the_same_name_ends_the_first_on_its_final_value()
    {
        // Both objects are deliberately called "score", because a running roll is matched by
        // object name and not by component.
        var first = _fx.Add<Text>("score");
        var second = _fx.Add<Text>("score");
        _fx.Helper.SetTextValueRolling(first, 0, 500, 2f);
        _fx.Step(5);
        Assert.NotEqual("500", first.Content);

        _fx.Helper.SetTextValueRolling(second, 0, 70, 2f);
        // No step lies between the second start and this check, so the first text is set to its
        // end value within the call itself.
        Assert.Equal("500", first.Content);
        Assert.False(Tweens.IsTweening(first));

        // Killing a roll also completes it: the text shows 70 at once although the 2 s have hardly
        // begun.
        _fx.Helper.KillTextValueRolling(second);
        Assert.Equal("70", second.Content);
    }

    [Fact]
    public void The_progress_fill_is_one_for_the_whole_client()
    {
        var a = _fx.Add<Image>("a");
        var b = _fx.Add<Image>("b");
        a.ImageType = Image.Type.Filled;
        b.ImageType = Image.Type.Filled;
        a.FillAmount = 0;
        b.FillAmount = 0.5f;

        _fx.Helper.SetProgressValueMoving(a, 1f, 1f);
        _fx.Step(10);
        // Remembered because starting the fill on b freezes a where it is. Unlike a rolling number
        // or a scrollbar, the interrupted fill is not taken to its target.
        float aWhenStopped = a.FillAmount;
        Assert.InRange(aWhenStopped, 0.01f, 0.99f);

        // below the current fill restarts from empty
        _fx.Helper.SetProgressValueMoving(b, 0.3f, 0.5f);
        // The target 0.3 is below the current 0.5, so the fill drops to 0 within the call and then
        // climbs to 0.3.
        Assert.Equal(0f, b.FillAmount);
        _fx.StepUntil(() => !_fx.Helper.IsProgressMoving);
        Assert.Equal(0.3f, b.FillAmount, 4);
        Assert.Equal(aWhenStopped, a.FillAmount);
    }

    [Fact]
    public void A_second_rise_of_the_box_first_snaps_it_back_invisible()
    {
        var box = _fx.Rect("box");
        var group = box.GameObject.AddComponent<CanvasGroup>()!;
        box.AnchoredPosition = new Vector2(10, 0);

        _fx.Helper.MovingBoxY(box, 100, 1f);
        // Twenty frames are a third of the 1 s rise, so both the height and the alpha are between
        // their limits when the second rise interrupts it.
        _fx.Step(20);
        Assert.InRange(box.AnchoredPosition.y, 1f, 99f);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);

        _fx.Helper.MovingBoxY(box, 60, 0.5f);
        // the kill of the first rise put the box back before the second one started from there
        _fx.Step();
        Assert.InRange(box.AnchoredPosition.y, 0f, 20f);

        _fx.StepUntil(() => !Tweens.IsTweening(box));
        // A completed rise also puts the box back at its starting position with alpha 0. The
        // position of 10 on x must survive both rises.
        Assert.Equal(new Vector2(10, 0), box.AnchoredPosition);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_glide_on_another_scrollbar_makes_the_first_jump_to_its_target()
    {
        var a = _fx.Add<Scrollbar>("a");
        var b = _fx.Add<Scrollbar>("b");
        _fx.Helper.MovingScrollBar(a, 1f, 1f);
        _fx.Step(5);
        Assert.InRange(a.Value, 0.001f, 0.999f);

        _fx.Helper.MovingScrollBar(b, 0.6f, 0.5f);
        // The interrupted glide is completed at once, so the first bar does not stay stuck between
        // two values.
        Assert.Equal(1f, a.Value);
        _fx.StepUntil(() => !Tweens.IsTweening(b));
        Assert.Equal(0.6f, b.Value);

        // A missing scrollbar must be tolerated; the check is simply that the call does not throw.
        _fx.Helper.MovingScrollBar(null, 1f, 1f);
    }

    [Fact]
    public void A_killable_notice_shorter_than_the_protection_calls_at_its_end_and_again_at_one_second()
    {
        var notice = _fx.Rect("notice");
        var calls = new List<float>();
        // The callback runs twice for a killable notice that is shorter than its protection time,
        // so the action passed in must bear being repeated.
        _fx.Helper.RollNoticeRunning(notice, -300, 0.5f, canbeKill: true, () => calls.Add(Time.TimeSinceStart));
        _fx.StepUntil(() => calls.Count == 2);
        Assert.True(calls[0] < calls[1]);
        Assert.Equal(new Vector2(-300, 0), notice.AnchoredPosition);

        var plain = _fx.Rect("plain");
        int plainCalls = 0;
        _fx.Helper.RollNoticeRunning(plain, 50, 0.2f, canbeKill: false, (Action)(() => plainCalls++));
        _fx.StepUntil(() => plainCalls == 1);
        // Ninety frames are 1.5 s, beyond the one second named in the test, so a repeated call
        // would have been counted by then.
        _fx.Step(90);
        Assert.Equal(1, plainCalls);
    }

    [Fact]
    public void The_next_frame_timer_started_in_frame_n_runs_at_the_end_of_frame_n_plus_one()
    {
        var probe = new GameObject("probe").AddComponent<FrameProbe>()!;
        var runtime = _fx.Host.Runtime;
        _fx.Step();
        int started = -1, ran = -1;
        var target = new GameObject("gone");
        // The timer has to be started from within a frame for its frame number to mean something,
        // so the probe does it in Update. After the same step ran is still -1, and the next step
        // sets it to started + 1.
        probe.Next = () =>
        {
            started = runtime.FrameCount;
            _fx.Helper.WaitFarmDoFunc(() => ran = runtime.FrameCount);
            EngineObject.Destroy(target);
        };
        _fx.Step();
        Assert.Equal(-1, ran);
        _fx.Step();
        Assert.Equal(started + 1, ran);
    }

    [Fact]
    public void The_seconds_timer_waits_while_the_time_scale_is_zero()
    {
        int calls = 0;
        _fx.Helper.WaitSecondDoFunc(0.2f, () => calls++);
        Time.TimeScale = 0f;
        // 120 frames are 2 s of host time, ten times the delay, yet the timer must not fire
        // because it counts scaled time.
        _fx.Step(120);
        Assert.Equal(0, calls);
        Time.TimeScale = 1f;
        _fx.StepUntil(() => calls == 1);
    }

    [Fact]
    public void A_layout_timer_on_an_object_without_a_layout_group_never_runs_its_action()
    {
        int calls = 0;
        var bare = _fx.Rect("bare").GameObject;
        // The two actions add 1 and 10, so the total tells them apart: 11 would mean that the
        // action for the bare object ran as well.
        _fx.Helper.framUpdatLayoutGroupAndDoFunc(bare, () => calls++);
        var grouped = _fx.Rect("grouped").GameObject;
        var group = grouped.AddComponent<VerticalLayoutGroup>()!;
        _fx.Helper.framUpdatLayoutGroupAndDoFunc(grouped, () => calls += 10);
        // The layout group is switched off within the call and back on by the time the action has
        // run.
        Assert.False(group.Enabled);
        _fx.StepUntil(() => calls == 10);
        Assert.True(group.Enabled);
        _fx.Step(5);
        Assert.Equal(10, calls);
    }

    [Fact]
    public void A_failing_timer_action_is_logged_and_the_others_still_run()
    {
        int calls = 0;
        // The failing action is queued first, so the second one can run just if the exception is
        // caught for that action alone.
        _fx.Helper.WaitFarmDoFunc(() => throw new InvalidOperationException("boom"));
        _fx.Helper.WaitFarmDoFunc(() => calls++);
        _fx.StepUntil(() => calls == 1);
        Assert.Contains(_fx.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void The_helper_is_found_once_and_kept_across_scene_loads()
    {
        var h = _fx.Helper;
        Assert.Same(h, TweenHelper.Instance);
        // Being in this scene is what keeps the helper alive when another scene is loaded; the
        // test checks the placement and loads no scene.
        Assert.Equal("DontDestroyOnLoad", h.GameObject.Scene.Name);
    }
}
