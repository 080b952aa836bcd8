/*
 * These tests check when BehaviorScheduler starts, which executors and listeners it calls each
 * frame, and in what order. Executor, ball and listener calls arrive at Record through
 * StandInProbe.Calls, upper bodies append directly, and all land in the single list _calls, so
 * order can be compared across them. Tests queue timed frames in the static DataHub, call the
 * scheduler's update methods by hand, and each update moves the clock by 0.5 seconds. Clock,
 * queues and instances are process-wide, so the constructor resets them before every test.
 */
using Vardek.Display;
using Vardek.Share;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public sealed class MatchSchedulerTests : IDisposable
{
    private readonly ScriptListener _listener;
    private readonly List<string> _calls = [];
    private readonly List<(MatchKeyFrame frame, MatchStateType previous, string to)> _keyFrames = [];
    /// <summary>
    /// Maps an executor to its slot by reference, so that recorded calls can carry the slot number.
    /// </summary>
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Just slots 0, 5 and 21 are filled: both ends of the array plus one between, with the empty
    /// slots to be skipped.
    /// </summary>
    private readonly PlayerActionExecutor?[] _players = new PlayerActionExecutor?[22];
    private readonly IBehaviorScheduler?[] _upperBodies = new IBehaviorScheduler?[22];
    private readonly BallActionExecutor _ball = new();
    private readonly TimeLine _clock;

    public MatchSchedulerTests()
    {
        // Must come first, because it clears the hub instance and the probe callback that the
        // lines below set.
        MatchTestState.Reset(frameTime: 0.5f);
        _clock = TimeLine.GetInstance();
        MatchHub.SetInstance(new MatchHub());
        BallActionExecutor.SetInstance(_ball);
        foreach (int id in new[] { 0, 5, 21 })
        {
            _players[id] = new PlayerActionExecutor();
            _ids[_players[id]!] = id;
            _upperBodies[id] = new RecordingUpperBody(id, _calls);
        }
        StandInProbe.Calls = Record;
        _listener = new ScriptListener();
    }

    public void Dispose() => _listener.Dispose();

    /// <summary>
    /// The type of the argument decides the entry. A key frame also keeps its previous state, and a
    /// player call is renamed by slot: "PlayerActionExecutor.UpdateFunction" from slot 5 becomes
    /// "P5.UpdateFunction". An executor missing from _ids would throw here.
    /// </summary>
    private void Record(string name, object? arg)
    {
        switch (arg)
        {
            case ValueTuple<MatchKeyFrame, MatchStateType> keyFrame:
                _keyFrames.Add((keyFrame.Item1, keyFrame.Item2, name));
                _calls.Add(name);
                break;
            case PlayerActionExecutor executor:
                _calls.Add(name.Replace("PlayerActionExecutor", "P" + _ids[executor]));
                break;
            default:
                _calls.Add(name);
                break;
        }
    }

    /// <summary>
    /// Gives a scheduler that is past its start gate. 100 buffered seconds are far above the limit
    /// of three, and the one update also ticks, so the clock stands at 0.5 and the calls of that
    /// frame are cleared.
    /// </summary>
    private BehaviorScheduler StartedScheduler()
    {
        var scheduler = new BehaviorScheduler(_players, _upperBodies);
        DataHub.latestTime = 100f;
        scheduler.UpdateFunction();
        _calls.Clear();
        return scheduler;
    }

    /// <summary>
    /// Tells event deliveries from the executor calls that happen every frame.
    /// </summary>
    private static bool Delivered(string call) => call.StartsWith("Listener.") || call == "BallActionExecutor.HandleMatchEvent";

    private static MatchKeyFrame KeyFrame(float time, MatchStateType state) => new() { Time = time, MatchEvent = state };

    /// <summary>
    /// The limit is exclusive: exactly 3.0 seconds keeps the gate shut, and then none of the three
    /// update phases may call anything.
    /// </summary>
    [Theory]
    [InlineData(3.0f, false)]
    [InlineData(3.01f, true)]
    public void The_playback_starts_above_three_buffered_seconds(float latestTime, bool starts)
    {
        var scheduler = new BehaviorScheduler(_players, _upperBodies);
        DataHub.latestTime = latestTime;

        scheduler.UpdateFunction();
        scheduler.LateUpdateFunction();
        scheduler.FixedUpdateFunction();

        Assert.Equal(starts, scheduler.schedulerStarted);
        Assert.Equal(starts ? TimeState.Running : TimeState.Stop, _clock.ts);
        Assert.Equal(starts ? 0.5f : 0f, _clock.TLTime()); // ticked in the same frame
        Assert.Equal(starts, _calls.Contains("P0.UpdateFunction"));
        if (!starts)
            Assert.Empty(_calls);
    }

    [Fact]
    public void One_frame_runs_in_the_fixed_order()
    {
        var scheduler = StartedScheduler();
        // 0.5 + 0.5 = 1.0 is the time the next tick reaches, so every frame queued with it falls
        // due in that very update.
        float now = _clock.TLTime() + 0.5f;
        DataHub.GuideEnqueue(new GuideFrame { Time = now });
        DataHub.DeployedEventEnqueue(now, 1, 2, 3);
        DataHub.AthleteProbabilityEnqueue(new PlayerProbability { Time = now });
        DataHub.PlayerTeamSkillEnqueue(new TeamSkillFrame { Time = now });
        DataHub.OpponentTeamSkillEnqueue(new TeamSkillFrame { Time = now });
        DataHub.TacticsEventEnqueue(new TacticsFrame { Time = now, Count = 1 });

        scheduler.UpdateFunction();
        scheduler.LateUpdateFunction();
        scheduler.FixedUpdateFunction();

        // Guides go out before the executors, the other events after them. Within a phase the
        // players run by slot, then the ball, then the upper bodies, which get no fixed update.
        // The two team skill entries come from the player's queue and the opponent's.
        Assert.Equal(
        [
            "Listener.GuideStart",
            "P0.UpdateFunction", "P5.UpdateFunction", "P21.UpdateFunction", "BallActionExecutor.UpdateFunction",
            "U0.UpdateFunction", "U5.UpdateFunction", "U21.UpdateFunction",
            "Listener.Deployed", "Listener.TeamSkill", "Listener.TeamSkill", "Listener.TeamTactic",
            "P0.LateUpdateFunction", "P5.LateUpdateFunction", "P21.LateUpdateFunction", "BallActionExecutor.LateUpdateFunction",
            "U0.LateUpdateFunction", "U5.LateUpdateFunction", "U21.LateUpdateFunction",
            "P0.FixedUpdateFunction", "P5.FixedUpdateFunction", "P21.FixedUpdateFunction", "BallActionExecutor.FixedUpdateFunction",
        ], _calls);
        Assert.True(DataHub.athleteProbabilityQueue.IsEmpty); // taken and dropped
    }

    [Fact]
    public void A_missing_ball_executor_is_fetched_and_runs_from_the_next_frame()
    {
        // The instance is cleared before the scheduler is created and set again afterwards. The
        // next update only fetches the ball; the one after that is the first to run it.
        BallActionExecutor.SetInstance(null);
        var scheduler = StartedScheduler();
        BallActionExecutor.SetInstance(_ball);

        scheduler.UpdateFunction();
        Assert.DoesNotContain("BallActionExecutor.UpdateFunction", _calls);
        scheduler.UpdateFunction();
        Assert.Contains("BallActionExecutor.UpdateFunction", _calls);
    }

    [Fact]
    public void Key_frames_go_out_one_per_frame_and_stale_ones_are_dropped()
    {
        var scheduler = StartedScheduler(); // clock at 0.5
        // A key frame goes out only if it is later than the last one delivered. After 0.5, another
        // 0.5 and the 0.2 are dropped; GameOver at 0.5 passes regardless of its time, and 0.8
        // passes as newer.
        DataHub.MatchEnqueue(KeyFrame(0.5f, MatchStateType.NontimedKickOff));
        DataHub.MatchEnqueue(KeyFrame(0.5f, MatchStateType.CornerKick));  // same time: stale
        DataHub.MatchEnqueue(KeyFrame(0.2f, MatchStateType.ThrowIn));     // earlier: stale
        DataHub.MatchEnqueue(KeyFrame(0.5f, MatchStateType.GameOver));    // stale but GameOver
        var playOn = KeyFrame(0.8f, MatchStateType.NormalPlayOn);
        playOn.MatchInfo.DisplayTimeOffset = 0.25f;
        DataHub.MatchEnqueue(playOn);
        DataHub.MatchEnqueue(KeyFrame(9f, MatchStateType.GoalKick));      // not yet due
        DataHub.GuideEnqueue(new GuideFrame { Time = 0.1f });
        DataHub.GuideEnqueue(new GuideFrame { Time = 0.2f });
        DataHub.GuideEnqueue(new GuideFrame { Time = 0.3f });

        scheduler.UpdateFunction(); // clock 1.0
        Assert.Equal(3, _calls.Count(c => c == "Listener.GuideStart")); // all due guides at once
        // Six updates in all are enough for the five due key frames even if each dropped one took
        // a frame. The clock gets no further than 0.5 + 6 * 0.5 = 3.5, so the key frame at 9 stays
        // queued.
        for (int i = 0; i < 5; i++)
            scheduler.UpdateFunction();

        // Each previous state is that of the last delivered key frame, so dropped ones leave no
        // trace in the chain.
        Assert.Equal(
        [
            (MatchStateType.NontimedKickOff, MatchStateType.PrepareToKickOff),
            (MatchStateType.GameOver, MatchStateType.NontimedKickOff),
            (MatchStateType.NormalPlayOn, MatchStateType.GameOver),
        ], _keyFrames.Select(k => (k.frame.MatchEvent, k.previous)).ToList());
        Assert.Equal(0.25f, MatchManager.DisplayTimeOffset); // play-on went through the match manager
        Assert.Single(DataHub.matchKeyFrameQueue);
        Assert.Equal(0.8f, MatchEventConsumer.GetInstance().lastMatchEventTime);
    }

    [Fact]
    public void A_freeze_holds_deliveries_while_executors_run()
    {
        var scheduler = StartedScheduler();
        _clock.TLFreeze(10f);
        // The current match time, so these frames are due already and only the freeze can hold
        // them back.
        float due = _clock.TLMatchTime();
        DataHub.MatchEnqueue(KeyFrame(due, MatchStateType.ThrowIn));
        DataHub.GuideEnqueue(new GuideFrame { Time = due });
        DataHub.CardEventEnqueue(new CardEventFrame { Time = due });
        DataHub.HeroInfoEnqueue(new HeroInfoFrame { Time = due });
        DataHub.ConditionEnqueue(new ConditionFrame { Time = due });
        DataHub.AthleteSkillEnqueue(new PlayerSkill { Time = due });
        DataHub.PlayerTeamSkillEnqueue(new TeamSkillFrame { Time = due });

        scheduler.UpdateFunction();

        Assert.DoesNotContain(_calls, Delivered);
        Assert.Contains("P0.UpdateFunction", _calls);
        Assert.Contains("U21.UpdateFunction", _calls);

        _clock.TLUnfreeze();
        _calls.Clear();
        scheduler.UpdateFunction();
        // One update after the unfreeze empties the backlog in a fixed order by kind, the key
        // frame first with its ball call and score change.
        Assert.Equal(
        [
            "BallActionExecutor.HandleMatchEvent", "Listener.ScoreChange", "Listener.GuideStart", "Listener.CondtionEvent",
            "Listener.HeroInfo", "Listener.OnCardEvent", "Listener.PlayerSkill", "Listener.TeamSkill",
        ], _calls.Where(Delivered).ToList());
    }

    [Fact]
    public void A_suspended_clock_stops_every_executor()
    {
        var scheduler = StartedScheduler();
        DataHub.isRunning = true;
        // The data ends one second ahead of the clock while more is expected, so the late update
        // suspends the clock to wait for it.
        DataHub.latestTime = _clock.TLTime() + 1f; // short of data
        scheduler.LateUpdateFunction();
        Assert.True(_clock.IsSuspend());
        float due = _clock.TLMatchTime();
        DataHub.MatchEnqueue(KeyFrame(due, MatchStateType.CornerKick));
        DataHub.DeployedEventEnqueue(due, 1, 1, 1);
        _calls.Clear();

        scheduler.UpdateFunction();
        scheduler.LateUpdateFunction();
        scheduler.FixedUpdateFunction();

        // Unlike a freeze, a suspension stops the executors too, and the due events remain in
        // their queues.
        Assert.Empty(_calls);
        Assert.Single(DataHub.matchKeyFrameQueue);
        Assert.Single(DataHub.deployedEventQueue);

        // With the data stream ended, waiting makes no sense: the next update lifts the suspension
        // although the buffer is as short as before.
        DataHub.Stop(); // no more data coming: play out the buffer
        _calls.Clear();
        scheduler.UpdateFunction();
        Assert.False(_clock.IsSuspend());
        Assert.Contains("P0.UpdateFunction", _calls);
    }

    [Fact]
    public void Reset_rearms_the_gate_and_resets_the_executors()
    {
        var scheduler = StartedScheduler();
        scheduler.Reset();
        Assert.False(scheduler.schedulerStarted);
        Assert.Equal(["P0.ResetFunction", "P5.ResetFunction", "P21.ResetFunction", "BallActionExecutor.ResetFunction"], _calls);

        // executors registered after creation are seen: the scheduler keeps the arrays
        _players[1] = new PlayerActionExecutor();
        // Needed before the executor's first recorded call, which looks up its slot in _ids.
        _ids[_players[1]!] = 1;
        _calls.Clear();
        // Reset has shut the gate, so this call does nothing. The update below opens it again at
        // once because latestTime is still 100.
        scheduler.FixedUpdateFunction();
        Assert.Empty(_calls);
        scheduler.UpdateFunction();
        Assert.Contains("P1.UpdateFunction", _calls);
    }

    /// <summary>
    /// Appends to the list that Record fills, so its calls interleave with those of the executors
    /// in true order. The fixed update is recorded as well, so an unexpected call would break the
    /// comparison of the full frame.
    /// </summary>
    private sealed class RecordingUpperBody(int id, List<string> calls) : IBehaviorScheduler
    {
        public void UpdateFunction() => calls.Add($"U{id}.UpdateFunction");

        public void LateUpdateFunction() => calls.Add($"U{id}.LateUpdateFunction");

        public void FixedUpdateFunction() => calls.Add($"U{id}.FixedUpdateFunction");
    }
}
