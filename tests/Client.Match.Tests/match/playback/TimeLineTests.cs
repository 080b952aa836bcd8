/*
 * Drives the match clock by hand and checks how it freezes, suspends, fast-forwards and replays.
 * The constructor resets the shared match state, takes the clock singleton and registers one
 * player, whose animator speed shows whether a suspension reaches the players. Tests then step the
 * clock through RunTo and Tick, with 0.5 s per frame before scaling, and compare times, states and
 * the engine time scale. Clock, data hub and session are shared by the whole process, so the class
 * sits in a test collection, whose tests run one after another, and Dispose clears the hub again.
 */
using Vardek.Game;
using Engine;
using Engine.Hosting;
using Vardek.Display;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public sealed class MatchTimeLineTests : IDisposable
{
    private readonly ManualFrameClock _frameClock;
    private readonly TimeLine _clock;
    private readonly HeadlessHost _host = new();
    private readonly Animator _animator;

    public MatchTimeLineTests()
    {
        // A frame time of 0.5 s is exact in a float, so sums of frames can be compared for
        // equality below.
        _frameClock = MatchTestState.Reset(frameTime: 0.5f);
        _clock = TimeLine.GetInstance();
        var hub = new GameObject("MatchHub").AddComponent<MatchHub>();
        _animator = new GameObject("player1").AddComponent<Animator>();
        hub.RegisterPlayer(0, _animator.Transform, _animator, null);
    }

    public void Dispose()
    {
        MatchSession.Current.Hub = null;
        _host.Dispose();
    }

    /// <summary>Starts the clock and runs it to <paramref name="time"/> in frames of 0.5 s.</summary>
    private void RunTo(float time)
    {
        // With a target of 0 the loop body does not run and the clock is merely started. The clock
        // must be able to advance, as a suspended one would keep the loop going for ever.
        _clock.TLStart();
        while (_clock.TLTime() < time)
            _clock.UpdateFunction();
        // The loop stops at the first time at or past the target, so a target that is not a whole
        // number of scaled frames fails here.
        Assert.Equal(time, _clock.TLTime());
    }

    /// <summary>
    /// Each entry is read after its update, so entry 0 is the state one frame on.
    /// </summary>
    private List<(float time, float matchTime, TimeState state)> Tick(int frames)
    {
        var seen = new List<(float, float, TimeState)>();
        for (int i = 0; i < frames; i++)
        {
            _clock.UpdateFunction();
            seen.Add((_clock.TLTime(), _clock.TLMatchTime(), _clock.ts));
        }
        return seen;
    }

    [Fact]
    public void A_timed_freeze_holds_match_time_and_drops_the_paused_time()
    {
        RunTo(10f);
        _clock.TLFreeze(2f);

        // The freeze runs from 10 to 12: three frames show 10.5, 11 and 11.5, and the fourth
        // reaches 12, ends the pause and puts the time back to 10.
        var seen = Tick(4);

        Assert.Equal(
            [(10.5f, 10f, TimeState.Pause), (11f, 10f, TimeState.Pause), (11.5f, 10f, TimeState.Pause), (10f, 10f, TimeState.Running)],
            seen);
        Assert.Equal(0.5f, _clock.TLDeltaTime()); // the last advance before the freeze repeats
        Assert.Equal(0, _clock.freezeCounter);
        // Time goes on from 10 and not from 12, so the next frame gives 10.5.
        Tick(1);
        Assert.Equal(10.5f, _clock.TLMatchTime());
    }

    [Fact]
    public void Stacked_freezes_end_one_frame_after_the_reaimed_time()
    {
        RunTo(10f);
        _clock.TLFreeze(2f);
        Tick(2);
        // The clock stands at 11 here, so 3 s more ends at 14. Six frames lead from 11.5 to 14,
        // and a seventh takes the counter to 0 and returns to 10.
        _clock.TLFreeze(3f); // re-aimed: ends 4 s after the pause began

        var seen = Tick(7);

        Assert.All(seen.Take(6), s => Assert.Equal(TimeState.Pause, s.state));
        Assert.Equal(14f, seen[5].time);   // run out, counter 2 -> 1
        Assert.Equal((10f, 10f, TimeState.Running), seen[6]);
    }

    [Fact]
    public void A_timed_freeze_inside_an_endless_pause_only_counts()
    {
        RunTo(2f);
        _clock.TLFreeze();
        _clock.TLFreeze(1f);
        Assert.Equal(2, _clock.freezeCounter);
        // Twenty frames are 10 s, far past the 1 s asked for, so the timed freeze has set no end
        // of its own. Each unfreeze below takes one off the counter, and the second resumes at 2.
        Assert.All(Tick(20), s => Assert.Equal(TimeState.Pause, s.state));

        _clock.TLUnfreeze();
        Assert.True(_clock.IsPausing());
        _clock.TLUnfreeze();
        Assert.True(_clock.isRunningByMatchTime());
        Assert.Equal(2f, _clock.TLTime());
    }

    [Fact]
    public void A_freeze_from_stop_runs_out_into_running()
    {
        // The clock was not started, yet the end of the freeze leaves it running: 0.5 is paused,
        // and the next frame reaches 1 and goes back to 0.
        _clock.TLFreeze(1f);
        Assert.True(_clock.IsPausing());
        var seen = Tick(2);
        Assert.Equal([(0.5f, 0f, TimeState.Pause), (0f, 0f, TimeState.Running)], seen);
    }

    /// <summary>
    /// The clock stands at 10. A latest time of 14.9 buffers 4.9 s and keeps the suspension, 15
    /// buffers 5 s and lifts it, and a stopped producer lifts it with 2.5 s left.
    /// </summary>
    [Theory]
    [InlineData(14.9f, true, true)]    // still short
    [InlineData(15f, true, false)]     // 5 s buffered again
    [InlineData(12.5f, false, false)]  // producer no longer running
    public void A_short_buffer_suspends_until_enough_is_buffered(float latestAfter, bool runningAfter, bool stillSuspended)
    {
        DataHub.isRunning = true;
        DataHub.latestTime = 12.5f;
        _clock.ResetMatchEventTime(10f);
        _clock.TLStart();

        // The late update starts the suspension, while the ordinary update further down lifts it.
        _clock.LateUpdateFunction();
        Assert.True(_clock.IsSuspend());
        Assert.Equal(0f, _animator.Speed); // the players stand still
        Tick(3);
        Assert.Equal(10f, _clock.TLTime()); // no advance while suspended

        DataHub.latestTime = latestAfter;
        DataHub.isRunning = runningAfter;
        _clock.UpdateFunction();

        Assert.Equal(stillSuspended, _clock.IsSuspend());
        Assert.Equal(stillSuspended ? 0f : 1f, _animator.Speed);
    }

    [Fact]
    public void Without_a_running_producer_the_clock_never_suspends()
    {
        DataHub.isRunning = false;
        // The buffer is 10 s behind the clock here, so the stopped producer alone keeps the clock
        // from suspending.
        DataHub.latestTime = 0f;
        RunTo(10f);
        _clock.LateUpdateFunction();
        Assert.False(_clock.IsSuspend());
        Assert.False(_clock.ShouldSuspend());
        Assert.Equal(1f, _animator.Speed);
    }

    [Fact]
    public void Fast_forward_and_held_time_set_the_engine_time_scale()
    {
        _clock.StartFastForward(2f);
        Assert.Equal(2f, _frameClock.timeScale);
        // Starts the clock without advancing it; the one frame after it then adds 0.5 times 2,
        // which is 1 s.
        RunTo(0f);
        Tick(1);
        Assert.Equal(1f, _clock.TLTime()); // the scaled frame time drives the clock

        // Holds do not nest: after two stops a single resume brings back the scale of 2.
        _clock.StopTimeProceed();
        _clock.StopTimeProceed();
        Assert.Equal(0f, _frameClock.timeScale);
        Tick(1);
        Assert.Equal(1f, _clock.TLTime());
        _clock.ResumeTimeProceed();
        Assert.Equal(2f, _frameClock.timeScale);
        // A scale set by hand shows that a resume with nothing held leaves the engine's scale
        // alone.
        _frameClock.timeScale = 0.25f;
        _clock.ResumeTimeProceed(); // nothing held any more
        Assert.Equal(0.25f, _frameClock.timeScale);

        _clock.StopTimeProceed();
        _clock.StartFastForward(3f); // fast-forward sets its scale at once
        Assert.Equal(3f, _frameClock.timeScale);
        _clock.StopFastForward();
        Assert.Equal(1f, _frameClock.timeScale);
        Assert.Equal(1f, _clock.GetTimeScaleMultiple());
    }

    [Fact]
    public void Default_time_scale_survives_a_reset_and_scales_fast_forward()
    {
        TimeLine.SetDefaultTimeScale(0.5f);
        _clock.StartFastForward(4f);
        _clock.Reset();
        Assert.Equal(0.5f, TimeLine.DEFAULT_TIME_SCALE);
        Assert.Equal(0.5f, _frameClock.timeScale);
        Assert.False(_clock.IsInFastForward());
        // The factor multiplies the default scale: 4 times 0.5 gives 2.
        _clock.StartFastForward(4f);
        Assert.Equal(2f, _frameClock.timeScale);
    }

    [Fact]
    public void Replay_mode_runs_the_clock_in_every_state()
    {
        RunTo(5f);
        // Playback jumps to 1 and advances two frames to 2; stopping it brings back the time of 5
        // from before.
        _clock.StartPlayback(1f);
        Assert.Equal(1f, _clock.TLMatchTime());
        Assert.True(_clock.isDuring());
        Tick(2);
        Assert.Equal(2f, _clock.TLMatchTime()); // not frozen while replaying
        _clock.StopPlayback();
        Assert.True(_clock.isRunningByMatchTime());
        Assert.Equal(5f, _clock.TLTime());
    }
}
