/*
 * Covers the life of single tweens: start, updates, loops, completion, kill, pausing, seeking,
 * delays, target loss and the transform shortcuts. Most tests use `Logged`, which moves `_value`
 * linearly from 0 to 10 and records its callbacks in `_log`, then step the headless host and
 * compare both. Frames last 0.25 s unless a step names its own length, so a one-second tween gains
 * 2.5 per frame. Static tween defaults are reset around each test, since several tests change
 * them.
 */
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.25f };
    private readonly List<string> _log = new();
    private float _value;

    public TweenTests() => Tweens.ResetDefaults();

    public void Dispose()
    {
        Tweens.ResetDefaults();
        _host.Dispose();
    }

    /// <summary>A linear tween of <see cref="_value"/> from 0 to 10 that logs its callbacks.</summary>
    private Tween Logged(float duration = 1f, string name = "")
    {
        // The tween reads its start through the getter, so a test that calls this twice needs the
        // value put back to 0 first.
        _value = 0f;
        return Tweens.To(() => _value, v => _value = v, 10f, duration).WithEase(Ease.Linear)
            .OnStart(() => _log.Add(name + "start"))
            .OnStepComplete(() => _log.Add(name + "step"))
            .OnComplete(() => _log.Add(name + "complete"))
            .OnKill(() => _log.Add(name + "kill"));
    }

    [Fact]
    public void A_tween_runs_to_its_end_then_completes_and_kills_itself_once()
    {
        var tween = Logged().OnUpdate(() => _log.Add("update"));
        _host.StepFrames(3);
        Assert.Equal(7.5f, _value, 4);
        Assert.True(tween.IsPlaying);
        // The start notice comes in the same frame as the first update and ahead of it.
        Assert.Equal(["start", "update", "update", "update"], _log);

        _log.Clear();
        _host.StepFrames(3);
        Assert.Equal(10f, _value);
        // The fourth frame overall reaches the end and fires the whole closing run in this order;
        // the two frames after it add nothing.
        Assert.Equal(["update", "step", "complete", "kill"], _log);
        Assert.False(tween.IsActive);
        tween.Kill(); // stale: nothing
        Assert.Equal(4, _log.Count);
    }

    [Fact]
    public void A_tweener_changes_the_end_of_a_running_tween_and_refuses_other_value_types()
    {
        var tweener = Tweener.Of(Logged());
        _host.StepFrames(2);
        Assert.Equal(5f, _value, 4);

        tweener.ChangeEndValue(20f);
        _host.StepFrames(1);
        // The new end applies to the elapsed progress with the start unchanged: 0 + 20 · 0.75 =
        // 15. The value therefore jumps by more than a normal frame's share.
        Assert.Equal(15f, _value, 4);
        // A `Vector3` cannot be the end of a float tween. The refused call leaves the tween
        // running, as the next frame shows by reaching 20.
        Assert.Throws<ArgumentException>(() => tweener.ChangeEndValue(Vector3.one));
        _host.StepFrames(1);
        Assert.Equal(20f, _value);
        Assert.False(tweener.IsActive);

        // A sequence has no end value of its own, so asking for its tweener gives an inactive one.
        Assert.False(Tweener.Of(Tweens.Sequence()).IsActive);
    }

    [Fact]
    public void Without_auto_kill_a_completed_tween_stays_until_killed_and_can_restart()
    {
        // Set before the tween is made, so that it takes up the changed default.
        Tweens.DefaultAutoKill = false;
        var tween = Logged();
        _host.StepFrames(6);
        Assert.Equal(["start", "step", "complete"], _log);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);

        // Restarting writes the start value back at once, without waiting for a frame, and makes
        // the start callback fire again.
        tween.Restart();
        Assert.Equal(0f, _value);
        _host.StepFrames(2);
        Assert.Equal(5f, _value, 4);
        tween.Kill();
        // Killing halfway through the second run fires no second step or complete.
        Assert.Equal(["start", "step", "complete", "start", "kill"], _log);
    }

    public enum KillWay { Plain, Completing, ByTarget, ByTargetCompleting, ById }

    [Theory]
    [InlineData(KillWay.Plain, 5f, new[] { "start", "kill" })]
    [InlineData(KillWay.Completing, 10f, new[] { "start", "step", "complete", "kill" })]
    [InlineData(KillWay.ByTarget, 5f, new[] { "start", "kill" })]
    [InlineData(KillWay.ByTargetCompleting, 10f, new[] { "start", "step", "complete", "kill" })]
    [InlineData(KillWay.ById, 5f, new[] { "start", "kill" })]
    public void Killing_fires_kill_once_and_complete_only_when_asked(KillWay way, float value, string[] expected)
    {
        var target = new object();
        var tween = Logged().WithTarget(target).WithId("fill");
        // A bystander that must survive. Ten seconds keeps it running well beyond the six frames
        // stepped here, so finishing by itself cannot be mistaken for being killed.
        var other = Tweens.To(() => 0f, _ => { }, 1f, 10f); // neither the target nor the id
        _host.StepFrames(2);

        switch (way)
        {
            case KillWay.Plain: tween.Kill(); break;
            case KillWay.Completing: tween.Kill(complete: true); break;
            case KillWay.ByTarget: Assert.Equal(1, Tweens.Kill(target)); break;
            case KillWay.ByTargetCompleting: Assert.Equal(1, Tweens.Kill(target, complete: true)); break;
            case KillWay.ById: Assert.Equal(1, Tweens.KillById("fill")); break;
        }
        // Four more frames would carry a surviving tween to 10, so an unchanged 5 proves it
        // stopped. The second kill then goes through a stale handle and must not add callbacks.
        _host.StepFrames(4);
        tween.Kill(complete: true);

        Assert.Equal(value, _value, 4);
        Assert.Equal(expected, _log);
        Assert.False(tween.IsActive);
        Assert.True(other.IsActive);
    }

    [Fact]
    public void A_stale_handle_does_not_reach_the_tween_that_reuses_its_storage()
    {
        // Two steps are needed: the quarter-second tween ends in the first, and its storage
        // becomes reusable in the next. Only then can the second tween be made in the same
        // storage.
        var first = Logged(0.25f, "a");
        _host.Step(); // completes and is killed
        _host.Step(); // storage goes back to the pool
        var second = Logged(1f, "b");
        first.Kill();
        first.Pause();
        Assert.True(second.IsActive);
        Assert.True(second.IsPlaying);
        // Handles have to differ even when the storage is shared; otherwise the calls through
        // `first` would stop or pause the new tween.
        Assert.NotEqual(first, second);
        _host.StepFrames(4);
        Assert.Equal(["astart", "astep", "acomplete", "akill", "bstart", "bstep", "bcomplete", "bkill"], _log);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Unscaled_tweens_run_while_the_time_scale_is_zero(bool perTween, bool byDefault, bool finishes)
    {
        Tweens.DefaultUnscaledTime = byDefault;
        var tween = Logged();
        if (perTween) tween.UseUnscaledTime();
        // With the scale at 0, scaled time stands still and the value stays at 0. Unscaled tweens
        // see 5 · 0.25 = 1.25 s, enough to finish. The setting works per tween or as a default in
        // force when the tween is made.
        _host.Runtime.TimeScale = 0f;
        _host.StepFrames(5);
        Assert.Equal(finishes ? 10f : 0f, _value);
        Assert.Equal(!finishes, tween.IsActive);
    }

    public static TheoryData<LoopMode, float, float> LoopCases => new()
    {
        // three loops of 1 s, linear 0 → 10; value after the given seconds
        { LoopMode.Restart, 0.5f, 5f },
        { LoopMode.Restart, 1.25f, 2.5f },
        { LoopMode.Restart, 2.75f, 7.5f },
        { LoopMode.Restart, 3f, 10f },
        { LoopMode.Yoyo, 0.5f, 5f },
        { LoopMode.Yoyo, 1.25f, 7.5f },
        { LoopMode.Yoyo, 2.25f, 2.5f },
        { LoopMode.Yoyo, 3f, 10f },
    };

    /// <summary>
    /// Casting to int counts the whole loops passed: 2.75 s gives two step notices and 3 s gives
    /// three. At exactly 3 s the Restart mode must rest on 10 rather than wrap round to 0, and
    /// complete fires once, for the final loop.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_or_go_back_and_forth(LoopMode mode, float seconds, float expected)
    {
        Logged().WithLoops(3, mode);
        _host.StepFrames((int)(seconds / 0.25f));
        Assert.Equal(expected, _value, 4);
        Assert.Equal((int)seconds, _log.Count(l => l == "step"));
        Assert.Equal(seconds >= 3f ? 1 : 0, _log.Count(l => l == "complete"));
    }

    [Fact]
    public void An_even_number_of_yoyo_loops_ends_at_the_start_and_endless_loops_never_end()
    {
        var twice = Logged().WithLoops(2, LoopMode.Yoyo);
        _host.StepFrames(8);
        Assert.Equal(0f, _value);
        Assert.False(twice.IsActive);

        _log.Clear();
        var endless = Logged().WithLoops(-1, LoopMode.Yoyo);
        _host.StepFrames(40); // 10 s
        Assert.True(endless.IsPlaying);
        Assert.Equal(10, _log.Count(l => l == "step"));
        Assert.DoesNotContain("complete", _log);

        // The extra frame moves the tween off the boundary and into the 11th loop. Odd loops run
        // forwards, so completing from there lands on 10 and not on 0.
        _host.StepFrames(1);
        endless.Complete(); // ends with the current loop (the 11th, forwards)
        Assert.Equal(10f, _value);
        Assert.False(endless.IsActive);
        // Just the last two entries are compared, because the log already holds ten loops' worth
        // of earlier ones.
        Assert.Equal(["complete", "kill"], _log.Skip(_log.Count - 2));
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        var tween = Logged().WithDelay(0.5f);
        _host.Step();
        _value = 2f; // changed during the delay: the tween starts from here
        // The second frame uses up the delay exactly: the tween starts, but no time is left over
        // to move it.
        _host.Step();
        Assert.Equal(["start"], _log);
        Assert.Equal(2f, _value);
        _host.StepFrames(2);
        // From 2 towards 10, halfway is 2 + 8 · 0.5 = 6. The elapsed time again leaves out the
        // delay.
        Assert.Equal(6f, _value, 4);
        Assert.Equal(0.5f, tween.Elapsed, 4);
    }

    [Fact]
    public void From_relative_and_snapping_shape_the_values()
    {
        float a = 3f, b = 1f, c = 0f;
        // With no argument, `From` swaps the direction: the tween runs from 7 back to the current
        // 3, and the 7 is written immediately instead of on the first frame.
        var from = Tweens.To(() => a, v => a = v, 7f, 1f).WithEase(Ease.Linear).From();
        Assert.Equal(7f, a); // shown at once
        var relative = Tweens.To(() => b, v => b = v, 4f, 1f).WithEase(Ease.Linear).AsRelative();
        var fromValue = Tweens.To(() => c, v => c = v, 10f, 1f).WithEase(Ease.Linear).From(2).WithSnapping();
        Assert.Equal(2f, c);

        // At 0.3 s: 7 - 4 · 0.3 = 5.8, then 1 + 4 · 0.3 = 2.2, and 2 + 8 · 0.3 = 4.4 before
        // snapping. The next three frames overshoot 1 s, and the values still end exactly on their
        // targets.
        _host.Step(0.3f);
        Assert.Equal(5.8f, a, 4);
        Assert.Equal(2.2f, b, 4);
        Assert.Equal(4f, c); // 4.4 snapped
        _host.StepFrames(3, 0.25f);
        Assert.Equal((3f, 5f, 10f), (a, b, c));
        Assert.Throws<ArgumentException>(() => Tweens.To(() => a, v => a = v, 1f, 1f).From(Vector3.one));
    }

    [Fact]
    public void Pause_play_rewind_and_goto_control_the_position()
    {
        Tweens.DefaultAutoKill = false;
        var tween = Logged(2f).WithLoops(2);
        _host.Step();
        tween.Pause();
        _host.StepFrames(4);
        Assert.Equal(1.25f, _value, 4);
        Assert.False(tween.IsPlaying);

        // The position counts across loops: 2.5 s is one loop of 2 s plus 0.5 s, a quarter of the
        // next, so the value is 2.5. Crossing the loop boundary this way raises no step notice.
        tween.Goto(2.5f); // into the second loop, no callbacks
        Assert.Equal(2.5f, _value, 4);
        Assert.Equal(1, tween.CompletedLoops);
        Assert.Equal(["start"], _log);

        tween.Play();
        _host.StepFrames(2);
        Assert.Equal(5f, _value, 4);

        // Rewinding returns to the start and leaves the tween paused.
        tween.Rewind();
        Assert.Equal(0f, _value);
        Assert.False(tween.IsPlaying);
        // Seeking to 4 s, the total of both loops, marks the tween complete without raising the
        // complete callback, even though play was asked for.
        tween.Goto(4f, andPlay: true);
        Assert.Equal(10f, _value);
        Assert.True(tween.IsComplete);
        Assert.DoesNotContain("complete", _log);
    }

    [Fact]
    public void Callbacks_that_throw_are_logged_and_the_tween_goes_on()
    {
        using var log = new LogCapture();
        var tween = Logged().OnUpdate(() => throw new InvalidOperationException("bad callback"));
        _host.StepFrames(4);
        Assert.Equal(10f, _value);
        Assert.Contains("complete", _log);
        // One entry per frame: the exception is caught and logged every time, and it keeps neither
        // the value from advancing nor the later callbacks from running.
        Assert.Equal(4, log.Texts().Count(l => l.Contains("bad callback")));
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_without_calling_into_it()
    {
        var go = new GameObject("box");
        int writes = 0;
        var move = go.Transform.TweenLocalPositionX(10f, 1f).OnKill(() => _log.Add("kill")).OnComplete(() => _log.Add("complete"));
        var generic = Tweens.To(() => 0f, _ => writes++, 1f, 1f).WithTarget(go.Transform);
        var inSequence = Tweens.Sequence().Append(Tweens.To(() => 0f, _ => writes++, 1f, 1f).WithTarget(go.Transform));
        _host.Step();
        int before = writes;

        EngineObject.Destroy(go);
        _host.Step(); // the destroy takes effect at the end of this frame
        // The count is taken after this frame because the tweens may still write while the target
        // is alive. From here on, a single further write would be a call into a destroyed object.
        before = writes;
        _host.StepFrames(6);

        Assert.False(move.IsActive);
        Assert.False(generic.IsActive);
        Assert.Equal(before, writes);
        // Losing the target ends a tween silently: neither complete nor kill is raised.
        Assert.Empty(_log);
        Assert.False(inSequence.IsActive); // finished without writing to the dead target
    }

    /// <summary>
    /// A turn to 270° is 90° the other way, so the default mode passes -45°, read as 315, at half
    /// time. Euler mode interpolates the angles as given and passes 135.
    /// </summary>
    [Fact]
    public void Rotations_take_the_shortest_turn_unless_euler_is_asked()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.TweenRotation(new Vector3(0f, 0f, 270f), 1f).WithEase(Ease.Linear);
        b.TweenRotation(new Vector3(0f, 0f, 270f), 1f, RotateMode.Euler).WithEase(Ease.Linear);
        _host.StepFrames(2);
        Assert.Equal(315f, a.EulerAngles.z, 2); // -45: a quarter turn the short way round, half done
        Assert.Equal(135f, b.EulerAngles.z, 2);
    }

    [Fact]
    public void Transform_shortcuts_move_world_local_and_per_axis_values()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(100f, 0f, 0f);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);

        var other = new GameObject("o").Transform;
        other.SetParent(parent, false);

        // World moves go through the parent at x = 100: `child` passes 105 on its way from 100 to
        // 110, and `other` ends at world x 90, which is local x -10. Its x and y tweens run
        // together because each writes one axis and leaves the other alone.
        child.TweenPosition(new Vector3(110f, 4f, 0f), 1f).WithEase(Ease.Linear);
        child.TweenScale(3f, 1f).WithEase(Ease.Linear);
        other.TweenLocalPositionY(8f, 1f).WithEase(Ease.Linear);
        other.TweenPositionX(90f, 1f).WithEase(Ease.Linear);
        _host.StepFrames(2);
        Assert.Equal(new Vector3(105f, 2f, 0f), child.Position);
        Assert.True(Tweens.IsTweening(other));
        // Tweens on children do not count as tweens of their parent.
        Assert.False(Tweens.IsTweening(parent));
        _host.StepFrames(2);

        Assert.Equal(new Vector3(110f, 4f, 0f), child.Position);
        Assert.Equal(new Vector3(3f, 3f, 3f), child.LocalScale);
        Assert.Equal(new Vector3(-10f, 8f, 0f), other.LocalPosition);
    }

    private sealed class StartsATween : Behaviour
    {
        public Tween Made;
        public float Value;

        protected internal override void Update()
        {
            // A default handle means no tween has been made yet. The handle stays different from
            // default afterwards, so one tween is made however many frames run.
            if (Made == default) Made = Tweens.To(() => Value, v => Value = v, 10f, 1f).WithEase(Ease.Linear);
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_in_it_and_moves_from_the_next()
    {
        var maker = new GameObject("maker").AddComponent<StartsATween>();
        _host.Step();
        Assert.True(maker.Made.IsPlaying);
        // The tween is playing in the frame that made it but has taken none of that frame's time;
        // the next frame brings the first 0.25 s and the value 2.5.
        Assert.Equal(0f, maker.Made.Elapsed);
        _host.Step();
        Assert.Equal(2.5f, maker.Value, 4);
    }
}
