/*
 * Drives BehaviorScheduler by hand, frame by frame, over real player, upper body and ball
 * executors in a headless host. The constructor builds the scene and hooks Record into the
 * director, which writes down the calls in order together with how far the executors have come.
 * Tests queue records in DataHub, run the scheduler's update methods and compare that list, the
 * queues and the clock. With a frame time of 0.5, a started scheduler leaves the clock at 0.5.
 */
using Vardek.Game;
using Engine;
using Engine.Hosting;
using Vardek.Display;
using Vardek.Share;

namespace Client.Tests;

/// <summary>
/// DataHub, TimeLine and MatchSession are shared static state; the common collection keeps these
/// tests from running in parallel with others that use them.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class MatchSchedulerTests : IDisposable
{
    /// <summary>
    /// Both ends of the 22 slots and one in between, covering both sides. The other slots stay
    /// null, so the scheduler also has to pass over gaps.
    /// </summary>
    private static readonly int[] s_ids = [0, 5, 21];
    private readonly HeadlessHost _host;
    private readonly ScriptListener _listener;
    private readonly List<string> _calls = [];
    private readonly PlayerActionExecutor?[] _players = new PlayerActionExecutor?[22];
    private readonly PlayerUpperBodyExecutor?[] _upperBodies = new PlayerUpperBodyExecutor?[22];
    private BallActionExecutor _ball = null!;
    private readonly TimeLine _clock;

    public MatchSchedulerTests()
    {
        // The reset comes first because the host, the clock and the executors are then built on
        // the fresh state.
        MatchTestState.Reset(frameTime: 0.5f);
        _host = new HeadlessHost();
        _clock = TimeLine.GetInstance();
        MatchSession.Current.Hub = new MatchHub();
        foreach (int id in s_ids)
            AddPlayer(id);
        _ball = AddBall();
        _host.Step(); // the players build their handlers on their first frame
        ArmBall();
        // Hooked up only after the warm-up step, so calls made during that step do not reach the
        // list.
        RecordingDirector.Current!.Calls = Record;
        _listener = new ScriptListener();
    }

    public void Dispose()
    {
        _listener.Dispose();
        MatchSession.Current.Hub = null;
        _host.Dispose();
    }

    // The ball shows its scheduler step by telling the camera director of its segment every frame
    // under record control; a pass far ahead keeps it executing without moving.
    private const string BallStep = "CameraCtrlUtils.CheckBroadcastSpotSwitch";

    private static BallActionExecutor AddBall() => new GameObject("Ball").AddComponent<BallActionExecutor>();

    /// <summary>
    /// The start at 1000 seconds lies far beyond the few seconds a test plays, so the ball stays
    /// busy with this pass without reaching it.
    /// </summary>
    private void ArmBall() => _ball.AddBallAction(BallAction.Of(new BallAction.BallPass
    {
        startTime = 1000f,
        endTime = 1001f,
        endPosition = new Vector3(5f, 0.1f, 0f),
        passType = BallAction.BallPass.BallPassType.PassGroundStraight,
    }), true);

    /// <summary>
    /// The executors go into the same arrays that the scheduler is given, which lets a test add a
    /// player later.
    /// </summary>
    private void AddPlayer(int id)
    {
        var go = new GameObject(MatchHub.GetPlayerNameById(id)!);
        _players[id] = go.AddComponent<PlayerActionExecutor>();
        _upperBodies[id] = go.AddComponent<PlayerUpperBodyExecutor>();
    }

    // Each recorded call carries how many players have run their frame so far (their movement
    // frame is taken) and how many upper bodies have (their waiting gesture has started).
    private void Record(string name, object? arg)
    {
        int players = 0, upper = 0;
        foreach (int id in s_ids)
        {
            // An empty queue counts as a player who has run, so the number means something only
            // after ArmPlayers; without it P3 shows from the start.
            if (PlayerTransformHandler.QueueOf(id)!.IsEmpty)
                players++;
            // The handler exists only after a host step, which is why a player added late needs
            // one before the next recorded call.
            if (_upperBodies[id]!.upperBodyLayerHandler!.workStatus != WorkStatus.Suspend)
                upper++;
        }
        _calls.Add(name + " P" + players + " U" + upper);
    }

    /// <summary>Gives every player a movement frame and a waiting gesture, so that a frame's work shows.</summary>
    private void ArmPlayers()
    {
        foreach (int id in s_ids)
        {
            // Stamped with the present match time, the frame is already due when the scheduler
            // next updates.
            PlayerTransformHandler.QueueOf(id)!.Enqueue(new Frame { time = _clock.TLMatchTime() });
            _upperBodies[id]!.AddUpperBodyLayerAction(new UpperBodyLayerAction("Wave", 1f));
        }
    }

    /// <summary>
    /// The first update passes the start gate and ticks the clock to 0.5. Its calls are then
    /// cleared, so a test sees only the frames it runs itself.
    /// </summary>
    private BehaviorScheduler StartedScheduler()
    {
        var scheduler = new BehaviorScheduler(_players, _upperBodies);
        DataHub.latestTime = 100f;
        scheduler.UpdateFunction();
        _calls.Clear();
        return scheduler;
    }

    private static bool Delivered(string call) => call.StartsWith("Listener.");

    private static MatchKeyFrame KeyFrame(float time, MatchStateType state) => new() { Time = time, MatchEvent = state };

    [Theory]
    [InlineData(3.0f, false)]
    [InlineData(3.01f, true)]
    public void The_playback_starts_above_three_buffered_seconds(float latestTime, bool starts)
    {
        var scheduler = new BehaviorScheduler(_players, _upperBodies);
        DataHub.latestTime = latestTime;

        scheduler.UpdateFunction();
        // The late and fixed updates run as well, to show that they too do nothing while the gate
        // is shut.
        scheduler.LateUpdateFunction();
        scheduler.FixedUpdateFunction();

        Assert.Equal(starts, scheduler.schedulerStarted);
        Assert.Equal(starts ? TimeState.Running : TimeState.Stop, _clock.ts);
        Assert.Equal(starts ? 0.5f : 0f, _clock.TLTime()); // ticked in the same frame
        Assert.Equal(starts, Names().Contains(BallStep));
        if (!starts)
            Assert.Empty(_calls);
    }

    [Fact]
    public void One_frame_runs_in_the_fixed_order()
    {
        var scheduler = StartedScheduler();
        // The next update moves the clock from 0.5 to 1.0, so records stamped 1.0 fall due in
        // exactly that frame.
        float now = _clock.TLTime() + 0.5f;
        DataHub.GuideEnqueue(new GuideFrame { Time = now });
        DataHub.DeployedEventEnqueue(now, 1, 2, 3);
        DataHub.AthleteProbabilityEnqueue(new PlayerProbability { Time = now });
        DataHub.PlayerTeamSkillEnqueue(new TeamSkillFrame { Time = now });
        DataHub.OpponentTeamSkillEnqueue(new TeamSkillFrame { Time = now });
        DataHub.TacticsEventEnqueue(new TacticsFrame { Time = now, Count = 1 });
        ArmPlayers();

        // In the list below, P0 U0 means that the guide goes out before any executor runs, P3 U0
        // that the ball follows the three players, and P3 U3 that the remaining deliveries wait
        // for the upper bodies.
        scheduler.UpdateFunction();
        scheduler.LateUpdateFunction();
        scheduler.FixedUpdateFunction();

        // players, then the ball, then the upper bodies; the consumers around them
        Assert.Equal(
        [
            "Listener.GuideStart P0 U0",
            BallStep + " P3 U0",
            "Listener.Deployed P3 U3", "Listener.TeamSkill P3 U3", "Listener.TeamSkill P3 U3", "Listener.TeamTactic P3 U3",
        ], _calls);
        Assert.True(DataHub.athleteProbabilityQueue.IsEmpty); // taken and dropped
    }

    [Fact]
    public void A_missing_ball_executor_is_fetched_and_runs_from_the_next_frame()
    {
        // The ball goes before the scheduler starts, so the starting frame finds none.
        EngineObject.DestroyImmediate(_ball.GameObject);
        var scheduler = StartedScheduler();
        _ball = AddBall();
        _host.Step();
        ArmBall();

        // This update only picks up the new executor; its work shows from the second one on.
        scheduler.UpdateFunction();
        Assert.DoesNotContain(BallStep, Names());
        scheduler.UpdateFunction();
        Assert.Contains(BallStep, Names());
    }

    [Fact]
    public void Key_frames_go_out_one_per_frame_and_stale_ones_are_dropped()
    {
        var scheduler = StartedScheduler(); // clock at 0.5
        // A key frame is stale when its time is not above that of the last delivered one. After
        // the kick-off at 0.5 the corner kick and the throw-in are dropped, the GameOver passes in
        // spite of its time, and 0.8 is newer and passes too.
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

        // A delivered key frame becomes the consumer's previous state; the hub counts the ones it fans out.
        var delivered = new List<(MatchStateType, MatchStateType)>();
        MatchEventConsumer consumer = MatchEventConsumer.GetInstance();
        MatchHub hub = MatchHub.GetInstance()!;
        void Frame()
        {
            // The previous state is read before and after the update, so a delivered pair holds
            // the new state and the one it replaced.
            MatchStateType before = consumer.previousMatchEventType;
            int count = hub.matchEventCount;
            scheduler.UpdateFunction();
            // The hub's count grows only when a key frame is fanned out, so a dropped one adds
            // nothing to the list.
            if (hub.matchEventCount > count)
                delivered.Add((consumer.previousMatchEventType, before));
        }
        Frame(); // clock 1.0
        Assert.Equal(3, Names().Count(c => c == "Listener.GuideStart")); // all due guides at once
        // With the frame above this makes six, enough for the five due records even if a dropped
        // one costs a frame. The clock ends at 3.5, well short of the goal kick at 9.
        for (int i = 0; i < 5; i++)
            Frame();

        Assert.Equal(
        [
            (MatchStateType.NontimedKickOff, MatchStateType.PrepareToKickOff),
            (MatchStateType.GameOver, MatchStateType.NontimedKickOff),
            (MatchStateType.NormalPlayOn, MatchStateType.GameOver),
        ], delivered);
        Assert.True(_ball.isUnderEmulatorControl); // the ball follows the records again after the play-on
        Assert.Equal(0.25f, MatchManager.DisplayTimeOffset); // play-on went through the match manager
        // Only the goal kick at 9 is left.
        Assert.Single(DataHub.matchKeyFrameQueue);
        Assert.Equal(0.8f, MatchEventConsumer.GetInstance().lastMatchEventTime);
    }

    [Fact]
    public void A_freeze_holds_deliveries_while_executors_run()
    {
        var scheduler = StartedScheduler();
        _clock.TLFreeze(10f);
        // The records are stamped with the present match time, so they are due at once and only
        // the freeze can hold them back.
        float due = _clock.TLMatchTime();
        DataHub.MatchEnqueue(KeyFrame(due, MatchStateType.ThrowIn));
        DataHub.GuideEnqueue(new GuideFrame { Time = due });
        DataHub.CardEventEnqueue(new CardEventFrame { Time = due });
        DataHub.HeroInfoEnqueue(new HeroInfoFrame { Time = due });
        DataHub.ConditionEnqueue(new ConditionFrame { Time = due });
        DataHub.AthleteSkillEnqueue(new PlayerSkill { Time = due });
        DataHub.PlayerTeamSkillEnqueue(new TeamSkillFrame { Time = due });
        ArmPlayers();

        scheduler.UpdateFunction();

        Assert.DoesNotContain(Names(), Delivered);
        Assert.Equal([BallStep + " P3 U0"], _calls); // the players and upper bodies still run
        Assert.Equal(WorkStatus.OnGoing, _upperBodies[21]!.upperBodyLayerHandler!.workStatus);

        // Nothing was lost during the freeze: one update now delivers the lot. The order is the
        // scheduler's and not that of queueing, since the card was queued before the hero info and
        // the condition but goes out after both. The throw-in shows up as ScoreChange.
        _clock.TLUnfreeze();
        _calls.Clear();
        scheduler.UpdateFunction();
        Assert.Equal(
        [
            "Listener.ScoreChange", "Listener.GuideStart", "Listener.CondtionEvent",
            "Listener.HeroInfo", "Listener.OnCardEvent", "Listener.PlayerSkill", "Listener.TeamSkill",
        ], Names().Where(Delivered).ToList());
    }

    [Fact]
    public void A_suspended_clock_stops_every_executor()
    {
        var scheduler = StartedScheduler();
        // The late update suspends the clock when data is still expected but the latest time is
        // too near, here one second ahead.
        DataHub.isRunning = true;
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

        Assert.Empty(_calls);
        Assert.Single(DataHub.matchKeyFrameQueue);
        Assert.Single(DataHub.deployedEventQueue);

        // Stop clears the running flag and keeps the queues, so the next update resumes the clock
        // and takes the waiting corner kick in the same frame.
        DataHub.Stop(); // no more data coming: play out the buffer
        _calls.Clear();
        scheduler.UpdateFunction();
        Assert.False(_clock.IsSuspend());
        Assert.Empty(DataHub.matchKeyFrameQueue);
        Assert.False(_ball.isUnderEmulatorControl); // the corner kick reached the ball: it is a free ball now
    }

    [Fact]
    public void Reset_rearms_the_gate_and_resets_the_executors()
    {
        var scheduler = StartedScheduler();
        // Moved away first, so that the zero positions checked after the reset can only come from
        // the reset.
        foreach (int id in s_ids)
            _players[id]!.Transform.Position = new Vector3(id, 0f, 3f);
        _ball.Transform.Position = new Vector3(4f, 1f, 2f);
        scheduler.Reset();
        Assert.False(scheduler.schedulerStarted);
        Assert.Empty(Names());
        Assert.Equal(Vector3.zero, _ball.Transform.Position); // the ball too is back where it started
        Assert.False(_ball.isUnderEmulatorControl);
        foreach (int id in s_ids)
            Assert.Equal(Vector3.zero, _players[id]!.Transform.Position); // back where it was created
        Assert.Equal(ExecutionStatus.Stop, _players[5]!.stateHandler!.status);

        // executors registered after creation are seen: the scheduler keeps the arrays
        AddPlayer(1);
        // The new player builds its handlers in this step, and its queue is used right after.
        _host.Step();
        PlayerTransformHandler.QueueOf(1)!.Enqueue(new Frame { time = 0f });
        _calls.Clear();
        // The reset shut the gate again, so the fixed update must stay silent until an update has
        // restarted playback.
        scheduler.FixedUpdateFunction();
        Assert.Empty(_calls);
        DataHub.latestTime = 100f;
        scheduler.UpdateFunction();
        Assert.True(PlayerTransformHandler.QueueOf(1)!.IsEmpty);
    }

    /// <summary>
    /// Cuts the progress counts off, so "Listener.Deployed P3 U3" becomes "Listener.Deployed".
    /// </summary>
    private List<string> Names() => _calls.Select(c => c[..c.LastIndexOf(" P", StringComparison.Ordinal)]).ToList();
}
