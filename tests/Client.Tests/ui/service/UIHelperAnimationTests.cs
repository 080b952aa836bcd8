/*
 * Runs UIHelper's tween, timer, animator, particle and timeline functions from Lua and checks what
 * they do to live engine components. A test builds named boxes through the fixture, which scripts
 * then address by that name as a global, runs a Lua chunk, steps frames and reads back component
 * state or the script table seen. Callbacks call record, so Seen gives their order and count.
 * Time.TimeScale and TweenHelper.Instance are process-wide, which is why the class belongs to the
 * shared GlobalState collection and Dispose restores the time scale.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Client.Tests.ui.service;

[Collection(GlobalState.Name)]
public sealed class UIHelperAnimationTests : IDisposable
{
    private readonly UiScriptFixture _fx = new();

    /// <summary>
    /// The function looks up the global seen at each call, so a test can reset its log with a plain
    /// "seen = {}" without defining record again.
    /// </summary>
    public UIHelperAnimationTests() => _fx.Run("seen = {} function record(what) seen[#seen + 1] = tostring(what) end");

    public void Dispose()
    {
        // The scale is static and outlives the fixture; left at 0 by the freezing test, it would
        // stall tweens and timers in whichever test runs next.
        Time.TimeScale = 1f;
        _fx.Dispose();
    }

    /// <summary>
    /// Gives an empty string while nothing is recorded, which the tests use to prove that no
    /// callback ran.
    /// </summary>
    private string Seen => (string)_fx.Eval("table.concat(seen, ',')")!;

    [Fact]
    public void The_typewriter_hook_is_replaced_and_completion_still_follows_the_reveal()
    {
        var go = _fx.Box("tw");
        go.AddComponent<Text>();
        var writer = go.AddComponent<TyperWriter>()!;
        // Only the first registration passes a speed, and only the second hook may report: 40 must
        // survive the second call while 'first' must not appear in the log.
        _fx.Run("""
            UIHelper.RegisterTypeWriter(tw, function() record('first') end, 40)
            UIHelper.RegisterTypeWriter(tw, function() record('done') end)
            UIHelper.TypeWrite(tw, 'ab <color=#FF0000FF>cd</color>')
            """);
        Assert.Equal(40f, writer.charsPerSecond);
        Assert.Equal(1f, writer.delayOnSpace);
        Assert.False((bool)_fx.Eval("UIHelper.CheckTypeWriteComplete(tw)")!);
        // Completion is polled below rather than assumed, because the text appears over several
        // frames; three are too few to reach "cd".
        _fx.Step(3);
        Assert.DoesNotContain("cd", go.GetComponent<Text>()!.Content);

        _fx.StepUntil(() => (bool)_fx.Eval("UIHelper.CheckTypeWriteComplete(tw)")!);
        Assert.Equal("ab <color=#FF0000FF>cd</color>", go.GetComponent<Text>()!.Content);
        Assert.Equal("done", Seen);
        Assert.True((bool)_fx.Eval("UIHelper.CheckTypeWriteComplete(nil)")!);

        // No frame is stepped between this chunk and the checks, so the skip must finish the text
        // and call the hook before it returns.
        _fx.Run("UIHelper.TypeWrite(tw, 'long text') UIHelper.SkipTypeWrite(tw)");
        Assert.Equal("done,done", Seen);
        Assert.True(writer.isComplete);
    }

    [Fact]
    public void Hide_and_end_events_share_one_slot_and_the_later_binding_wins()
    {
        var parent = _fx.Box("parent");
        var go = _fx.Box("fx", parent: (RectTransform)parent.Transform);
        var ev = go.AddComponent<AnimEvent>()!;
        // The functions differ so that the log shows which binding is in the slot. The integer
        // hook gets record itself and therefore logs the bare argument, 4.
        _fx.Run("""
            UIHelper.SetAnimationOnHide(fx, function() record('f1') end)
            UIHelper.SetAnimEndEvent(fx, function() record('f2') end)
            UIHelper.SetAnimIntFunc(fx, record)
            """);
        // The end event and the hide both go through the shared slot, so the later binding f2 is
        // logged twice and f1 not at all.
        ev.AnimEndEvent();
        ev.HideThis();
        ev.IntParamFunc(4);
        Assert.Equal("f2,f2,4", Seen);
        Assert.False(parent.ActiveSelf);

        // Binding nil raises no script error here; the test looks for a logged message that starts
        // with the operation's name.
        _fx.Run("UIHelper.SetAnimationNodeAction(fx, nil)");
        ev.NodeAction();
        Assert.Contains(_fx.Errors, e => e.StartsWith("SetAnimationNodeAction:", StringComparison.Ordinal));
    }

    [Fact]
    public void Skipping_an_effect_leaves_the_animators_at_speed_100_and_stops_emission_only()
    {
        var root = _fx.Box("effect");
        var animator = root.AddComponent<Animator>()!;
        var child = _fx.Box("sparks", parent: (RectTransform)root.Transform);
        var particles = child.AddComponent<ParticleSystem>()!;
        // Particles must be alive before the skip, otherwise a count above zero afterwards could
        // not tell a stopped emitter from a cleared one.
        _fx.Step(20);
        Assert.True(particles.ParticleCount > 0);

        _fx.Run("UIHelper.SkipEffect(effect)");
        Assert.Equal(100f, animator.Speed);
        Assert.False(particles.IsEmitting);
        int live = particles.ParticleCount;
        Assert.True(live > 0);
        // The count can reach zero only because the remaining particles age out and no new ones
        // are emitted.
        _fx.StepUntil(() => particles.ParticleCount == 0);
        Assert.False(particles.IsEmitting);
    }

    [Fact]
    public void A_zero_time_scale_freezes_tweens_and_game_time_waits_while_the_next_frame_timer_fires()
    {
        var go = _fx.Box("panel");
        // The scale is set to 0 before the tween and both timers start, so of the three callbacks
        // only the next-frame one can fire while frames are stepped.
        _fx.Run("""
            UIHelper.SetTimeScale(0)
            UIHelper.MoveAnchorX(panel, 300, 0.2, function() record('moved') end)
            UIHelper.InvokeForSecond(0.1, function() record('second') end)
            UIHelper.InvokeNextFrame(function() record('frame') end)
            """);
        _fx.Step(60);
        Assert.Equal("frame", Seen);
        Assert.Equal(0f, ((RectTransform)go.Transform).AnchoredPosition.x);

        // A negative scale is refused with an error and must leave the earlier 0 in place.
        Assert.Contains("time scale", _fx.Error("UIHelper.SetTimeScale(-1)"));
        Assert.Equal(0f, Time.TimeScale);
        _fx.Run("UIHelper.SetTimeScale(1)");
        // Contains is used because the order in which the tween and the timer finish is not part
        // of the check.
        _fx.StepUntil(() => Seen.Contains("moved") && Seen.Contains("second"));
        // Extra frames give a wrongly repeated completion the chance to show up in the count
        // below.
        _fx.Step(5);
        Assert.Equal(1, Seen.Split(',').Count(s => s == "moved"));
    }

    [Fact]
    public void Killing_an_image_tween_spares_the_global_fill_which_only_its_own_stop_ends()
    {
        var a = _fx.Box("a").GetComponent<Image>()!;
        var b = _fx.Box("b").GetComponent<Image>()!;
        a.FillAmount = 0f;
        b.FillAmount = 0f;
        // The two calls animate in different ways: a is driven by the global fill that
        // IsProgressMoving reports, b by a tween tied to its own image.
        _fx.Run("""
            UIHelper.SetProgressValueMoving(a, 1, 1)
            UIHelper.SetProgressValueAnim(b, 1, 1, function() record('b') end)
            """);
        _fx.Step(5);
        // The same kill is applied to both images, but only b holds still afterwards; a's fill
        // goes on until SetProgressValueWithoutMoving ends it and writes 0.25 directly.
        _fx.Run("UIHelper.KillProgressTween(a) UIHelper.KillProgressTween(b)");
        float bStopped = b.FillAmount;
        _fx.Step(5);
        Assert.Equal(bStopped, b.FillAmount);
        Assert.True(TweenHelper.Instance.IsProgressMoving);

        _fx.Run("UIHelper.SetProgressValueWithoutMoving(a, 0.25)");
        Assert.False(TweenHelper.Instance.IsProgressMoving);
        Assert.Equal(0.25f, a.FillAmount);
        // A killed tween must not call its completion function, so b's callback never reaches the
        // log.
        Assert.Equal("", Seen);
    }

    [Fact]
    public void A_scrollbar_glides_for_the_difference_times_the_speed_but_at_least_a_tenth()
    {
        var bar = _fx.Add<Scrollbar>(_fx.Box("bar"));
        bar.Value = 0.5f;
        // The difference is only 0.00005, too small to start a tween.
        _fx.Run("UIHelper.SetScrollbarValueMoving(bar, 0.50005, 1)");
        Assert.False(Tweens.IsTweening(bar));

        // The duration is the difference times the last argument, so a larger "speed" glides
        // longer. Here 0.01 * 1 = 0.01 is raised to the minimum 0.1; further down, from 0.51 to
        // 0.11 with 2, it is 0.4 * 2 = 0.8.
        _fx.Run("UIHelper.SetScrollbarValueMoving(bar, 0.51, 1)");
        Assert.Equal(0.1f, TweenHelper.Instance.BarTween.Duration, 5);
        // Half of the 0.1 second duration, so the glide must still be running.
        _fx.Host.Step(0.05f);
        Assert.True(Tweens.IsTweening(bar));
        _fx.StepUntil(() => !Tweens.IsTweening(bar));
        Assert.Equal(0.51f, bar.Value);

        _fx.Run("UIHelper.SetScrollbarValueMoving(bar, 0.11, 2)");
        Assert.Equal(0.8f, TweenHelper.Instance.BarTween.Duration, 4);
    }

    [Fact]
    public void A_slider_glide_reports_each_step_and_its_end_once_and_a_kill_reports_neither()
    {
        var slider = _fx.Add<Slider>(_fx.Box("sl"));
        _fx.Run("n = 0 UIHelper.SetSliderValueAnim(sl, 1, 0.2, function() record('end') end, function(v) n = n + 1 last = v end)");
        _fx.StepUntil(() => Seen == "end");
        // The number of steps depends on the frame length, so only a lower bound is checked; the
        // last reported value must be exactly the target.
        Assert.True(Convert.ToDouble(_fx.Eval("n")) >= 5);
        Assert.Equal(1d, _fx.Eval("last"));

        _fx.Run("seen = {} n = 0 UIHelper.SetSliderValueAnim(sl, 0, 0.5, function() record('end') end, function(v) n = n + 1 end)");
        // The kill comes before any frame is stepped, so neither the step function nor the end
        // function may run in the 40 frames that follow.
        _fx.Run("UIHelper.KillSliderTween(sl)");
        _fx.Step(40);
        Assert.Equal("", Seen);
        Assert.Equal(0d, Convert.ToDouble(_fx.Eval("n")));
    }

    /// <summary>
    /// The state PopIn plays a clip named Pop, while Show's state and clip share one name. That
    /// difference is what the replay check needs, and PopIn's length of 2 seconds is used in the
    /// time arithmetic.
    /// </summary>
    private const string Controller = """
        { "layers": [ { "name": "Base Layer", "defaultState": "Show", "states": [
            { "name": "Show", "clip": "Show", "length": 1, "loop": true },
            { "name": "PopIn", "clip": "Pop", "length": 2 } ] } ] }
        """;

    [Fact]
    public void The_playing_clip_is_checked_by_name_and_replayed_only_under_a_state_of_that_name()
    {
        var go = _fx.Box("card");
        var animator = go.AddComponent<Animator>()!;
        animator.Controller = AnimatorController.Parse("card.controller", System.Text.Encoding.UTF8.GetBytes(Controller));
        Assert.True((bool)_fx.Eval("UIHelper.CheckAnimState(card, 'Show')")!);
        // The name comparison is case-sensitive, and a nil object answers false instead of raising
        // an error.
        Assert.False((bool)_fx.Eval("UIHelper.CheckAnimState(card, 'show')")!);
        Assert.False((bool)_fx.Eval("UIHelper.CheckAnimState(nil, 'Show')")!);

        _fx.Run("UIHelper.PlayAnimationInTime(card, 'PopIn', 0.25)");
        float a = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        _fx.Run("UIHelper.PlayAnimFrom(card, 'PopIn', 0.25)");
        Assert.Equal(a, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        // The time is in seconds and is added to the current position: 1 second is half of the 2
        // second clip, so 0.25 becomes 0.75.
        _fx.Run("UIHelper.SetAnimationTime(card, 1)");
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        // the clip "Pop" has no state of its name: the replay changes nothing
        _fx.Run("UIHelper.AnimatorReplay(card)");
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        // Show has a state named like its clip, so this replay takes effect and starts at the
        // given normalized time.
        _fx.Run("UIHelper.SkipAnimationByName(card, 'Show') UIHelper.AnimatorReplay(card, 0.5)");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Show"));
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Contains("cannot be null", _fx.Error("UIHelper.AnimatorReplay(nil)"));
    }

    [Fact]
    public void A_timeline_pauses_at_each_stop_reports_its_index_and_an_unknown_index_changes_nothing()
    {
        var go = _fx.Box("cut");
        var director = go.AddComponent<Engine.Playables.PlayableDirector>()!;
        // The duration lies far beyond the last stop, so the director is halted by the stops and
        // not by its own end.
        director.Duration = 10;
        var control = go.AddComponent<TimeLineControl>()!;
        control.StopTimes = [0.5f, 1f];
        _fx.Run("UIHelper.SetTimeLineControlAction(cut, function(i) record('stop' .. i) end)");
        director.Play();
        _fx.StepUntil(() => Seen == "stop0");
        Assert.Equal(Engine.Playables.PlayState.Paused, director.State);

        _fx.Run("UIHelper.TimeLineGoNext(cut)");
        _fx.StepUntil(() => Seen == "stop0,stop1");
        // There is no stop after the second one, so the index stays at 1.
        _fx.Run("UIHelper.TimeLineGoNext(cut)");
        Assert.Equal(1, control.stopIndex);

        double held = director.Time;
        // With two stops the valid indexes are 0 and 1. Index 2 must change neither the index nor
        // the time, whereas index 0 moves the director to its stop time, 0.5.
        _fx.Run("UIHelper.SetTimeLineIndex(cut, 2)");
        Assert.Equal(1, control.stopIndex);
        Assert.Equal(held, director.Time);
        _fx.Run("UIHelper.SetTimeLineIndex(cut, 0)");
        Assert.Equal(0.5, director.Time, 3);
    }

    /// <summary>
    /// The boundary itself is tested: 1080 still fits and rests at 0, while 1081 starts at 1080,
    /// just outside the right edge, and rolls.
    /// </summary>
    [Theory]
    [InlineData(1080f, 0f, false)]
    [InlineData(1081f, 1080f, true)]
    public void A_notice_up_to_the_design_width_is_centred_and_a_wider_one_rolls(float width, float startX, bool rolls)
    {
        var root = _fx.Box("UIRoot", w: 1080, h: 600);
        var notice = _fx.Box("GameRollNotice", w: width, h: 60, parent: (RectTransform)root.Transform);
        _fx.Run("UIHelper.SetTextInMid(GameRollNotice, 2000, function() record('shown') end)");
        var rect = (RectTransform)notice.Transform;
        Assert.Equal(startX, rect.AnchoredPosition.x, 3);
        Assert.Equal(rolls, Tweens.IsTweening(rect));
        Assert.Same(notice, _fx.Eval("UIHelper.GetRollNotice()"));
        // The callback runs in both cases; only the rolling notice has moved by then, ending one
        // full width left of its origin, at -1081.
        _fx.StepUntil(() => Seen == "shown");
        if (rolls)
            Assert.Equal(-width, rect.AnchoredPosition.x, 3);
    }
}
