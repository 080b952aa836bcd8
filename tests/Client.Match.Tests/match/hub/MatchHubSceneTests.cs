/*
 * Steps a loaded match scene frame by frame and checks what its hub registers, how it passes key
 * frames on and what remains after a reset, stop or destruction. xUnit builds the class anew for
 * each test case, so each gets its own MatchSceneRun over scene content shared by the class, and
 * disposes it afterwards. The tests act through static entry points such as MatchManager, DataHub
 * and TimeLine.GetInstance(), then step the host so that the playback can react. That state is
 * global to the process, so the collection keeps these tests from running beside the others in it.
 */
using Engine;
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>The hub as the loaded match scene holds it: registry, fan-out, skip mode, tasks, destruction.</summary>
[Collection(MatchCollection.Name)]
public sealed class MatchHubSceneTests : IClassFixture<MatchSceneContent>, IDisposable
{
    private readonly MatchSceneRun _run;

    public MatchHubSceneTests(MatchSceneContent content) => _run = new MatchSceneRun(content);

    public void Dispose() => _run.Dispose();

    private MatchHub Hub => _run.Hub;

    private static MatchKeyFrame KeyFrame(float time, MatchStateType state, MatchStage stage = MatchStage.FirstHalf)
    {
        var frame = new MatchKeyFrame { Time = time, MatchEvent = state };
        frame.MatchInfo.Stage = stage;
        frame.MatchInfo.PlayerScore = 1;
        return frame;
    }

    /// <summary>Queues enough match time for the playback to start and starts the match through the facade.</summary>
    private void StartBufferedMatch(float buffered = 60f)
    {
        // The buffered time is set between the reset and the start, so the start already finds it.
        // Stepping until the timeline runs lets callers take times relative to a moving clock.
        MatchManager.ResetMatch();
        DataHub.latestTime = buffered;
        MatchManager.StartMatch();
        _run.StepUntil(() => TimeLine.GetInstance().ts == TimeState.Running);
    }

    /// <summary>
    /// Ids 0 to 10 are the own team and 11 to 21 the opponents. The slot, both executors and the
    /// animator must all belong to the object whose name gives the id.
    /// </summary>
    [Fact]
    public void Every_player_object_registers_under_the_id_its_name_gives()
    {
        for (int id = 0; id < 22; id++)
        {
            string name = MatchHub.GetPlayerNameById(id)!;
            Assert.Equal(name, Hub.GetPlayerTransform(id)!.GameObject.Name);
            Assert.Same(Hub.GetPlayerTransform(id)!.GetComponent<PlayerActionExecutor>(), Hub.GetPlayerActionExecutor(id));
            Assert.Same(Hub.GetPlayerTransform(id)!.GetComponent<PlayerUpperBodyExecutor>(), Hub.GetPlayerUpperBodyExecutor(id));
            Assert.Same(Hub.playerAnimatorController, Hub.animators[id]!.Controller);
        }
        Assert.NotNull(Hub.playerAnimatorController);
        Assert.True(Hub.animators[0]!.HasState(0, DataHub.GetNameHash("Y01_d"))); // repeated states play through their duplicates
        Assert.Equal("Stadium", MatchManager.GetStadiumGameObject()!.Name);
        Assert.NotNull(BallActionExecutor.GetInstance());
        // Ids 0 and 11 are the first player of each team, so their angles show the two sides
        // facing each other. Id 30 belongs to no player and answers with zeros, which is why the
        // error check below passes over entries starting with "Wrong player id".
        Assert.Equal((0f, 180f), (Hub.GetPlayerRotationAngle(0), Hub.GetPlayerRotationAngle(11)));
        Assert.Equal((0f, Vector3.zero), (Hub.GetPlayerRotationAngle(30), Hub.GetPlayerPosition(30)));
        Assert.DoesNotContain(_run.Errors, e => !e.StartsWith("Wrong player id"));
    }

    [Theory]
    [InlineData("player")]
    [InlineData("player0")]
    [InlineData("player12")]
    [InlineData("opponent0")]
    public void A_player_object_with_a_name_that_is_no_player_name_takes_no_slot(string name)
    {
        // GetPlayerIdByName answers 0 for "player" and 11 for "player12", both of them real slots.
        // Registration therefore has to reject the name itself, or a stray object could push out
        // the keeper or an opponent.
        Transform keeper = Hub.GetPlayerTransform(0)!, opponentLast = Hub.GetPlayerTransform(21)!;
        var stray = new GameObject(name);
        stray.AddComponent<PlayerActionExecutor>();
        stray.AddComponent<PlayerUpperBodyExecutor>();
        // Gives the added components a frame to attempt their registration before the results are
        // read.
        _run.Host.Step(MatchSceneRun.FrameTime);

        // Both executors sit on the stray object, yet its name may be reported only once.
        Assert.Equal(1, _run.Errors.Count(e => e.Contains("\"" + name + "\""))); // one configuration error
        Assert.Null(stray.GetComponent<PlayerActionExecutor>()!.stateHandler);  // no handlers, no queue
        Assert.Null(stray.GetComponent<PlayerUpperBodyExecutor>()!.blendTreeHandler);
        Assert.Equal((keeper, opponentLast), (Hub.GetPlayerTransform(0), Hub.GetPlayerTransform(21)));
        Assert.DoesNotContain(stray.Transform, Hub.GetPlayerTransforms());
    }

    /// <summary>
    /// The order is proved from inside the last receiver: when the script listener hears of the
    /// score, the callback samples the clock, team state, executors and ball. Sampling after the
    /// frame would show only that all of them got the key frame, not that they had it before the
    /// scripts.
    /// </summary>
    [Fact]
    public void A_play_on_key_frame_reaches_clock_team_state_executors_ball_and_listener_in_that_order()
    {
        using var listener = new ScriptListener();
        StartBufferedMatch();
        // A handler other than -1 has to be set first, otherwise the reset to -1 could not be
        // seen.
        TeamStateManager.GetInstance().OnBallHandlerChange(7);
        // Start values that no correct run produces: the clock is past zero and the reset handler
        // is -1. The negative clock also marks that nothing has been sampled yet.
        float clockWhenBallRan = -1f;
        int handlerWhenBallRan = 99;
        bool executorsHadIt = false, upperBodiesHadIt = false;
        // Each player gets an upper-body action, so finding them all idle later shows that the key
        // frame ended those actions.
        for (int id = 0; id < 22; id++)
            Hub.AddUpperBodyLayerAction(id, new UpperBodyLayerAction("Wave", 1f));
        float due = TimeLine.GetInstance().TLTime() + 0.05f;
        BallActionExecutor ball = BallActionExecutor.GetInstance()!;
        bool ballHadIt = false;
        // The scripts hear of the key frame last: by then everyone else has had it.
        RecordingDirector.Current!.Calls = (name, arg) =>
        {
            // The clock check lets only the first score change take the sample; later ones leave
            // it alone.
            if (name == "Listener.ScoreChange" && clockWhenBallRan < 0f)
            {
                (clockWhenBallRan, handlerWhenBallRan) = (TimeLine.GetInstance().TLTime(), TeamStateManager.GetInstance().ballHandler);
                executorsHadIt = Hub.playerActionExecutors.All(e => e!.transformHandler!._lastMatchEventTime == due);
                upperBodiesHadIt = Hub.playerUpperBodyExecutors.All(u => !u!.IsDoingUpperBodyAction());
                ballHadIt = ball.newBallActionHandler!.LastMatchEventTime == due && ball.isUnderEmulatorControl;
            }
            // The wait below looks for the listener call in _run.Calls, so this callback has to go
            // on recording.
            _run.Calls.Add((name, arg));
        };
        _run.Calls.Clear();
        DataHub.MatchEnqueue(KeyFrame(due, MatchStateType.NormalPlayOn));

        _run.StepUntil(() => _run.Calls.Any(c => c.Name == "Listener.ScoreChange"));

        // Exact equality matters here: a clock that had merely run past the key frame would show a
        // slightly later time.
        Assert.Equal(due, clockWhenBallRan);          // the clock jumped to the key frame first
        Assert.Equal(-1, handlerWhenBallRan);         // then the team state was reset
        Assert.True(executorsHadIt);                  // the players and upper bodies had it before the ball
        Assert.True(upperBodiesHadIt);
        Assert.True(ballHadIt);                       // the ball follows the records again
        var order = _run.Names().Where(n => n.StartsWith("Listener.")).ToList();
        Assert.Equal(["Listener.ScoreChange"], order);
        Assert.Equal(1, Hub.matchEventCount);
    }

    /// <summary>
    /// In skip mode a corner kick that falls due changes nothing, and only a game-over frame ends
    /// the playback. Clearing the listener's events after the start makes the final empty check
    /// cover both kinds of frame.
    /// </summary>
    [Fact]
    public void Skip_mode_waits_for_a_game_over_frame_and_ends_the_playback_without_telling_the_scripts()
    {
        using var listener = new ScriptListener();
        StartBufferedMatch();
        Hub.SkipMatch(true);
        _run.Calls.Clear();
        listener.Events.Clear();
        DataHub.MatchEnqueue(KeyFrame(0.1f, MatchStateType.CornerKick));
        _run.Host.StepFrames(10, MatchSceneRun.FrameTime);
        Assert.True(Hub.isPlaying && Hub.isSkiping);
        Assert.DoesNotContain(_run.Calls, c => c.Name.EndsWith(".UpdateFunction"));   // the scheduler stands still

        // Two game-over frames are queued on purpose: a single step must end the playback and also
        // empty the queue.
        DataHub.GameOver(KeyFrame(5f, MatchStateType.GameOver));
        DataHub.GameOver(KeyFrame(5f, MatchStateType.GameOver));
        _run.Host.Step(MatchSceneRun.FrameTime);

        Assert.False(Hub.isPlaying || Hub.isSkiping);
        Assert.True(DataHub.gameOverFrameQueue.IsEmpty);
        Assert.Empty(listener.Events);
    }

    /// <summary>
    /// Measures a running match after a warm-up, with a script listener that does nothing, so that
    /// allocations made by recording events don't count against the playback.
    /// </summary>
    [Fact]
    public void A_playing_match_allocates_nothing_per_frame()
    {
        using var listener = new ScriptListener(register: false);
        listener.State.DoString("MatchManager.RegisterEventListener(function(name, t) end)");
        // The large buffer keeps the playback from running out of match time during the measured
        // frames.
        StartBufferedMatch(buffered: 1000f);
        // Before the first play-on the shown clock isn't sent to the scripts. This call gives it a
        // stage, so the measured frames include the timer event.
        MatchManager.OnNormalPlayOn(KeyFrame(TimeLine.GetInstance().TLTime(), MatchStateType.NormalPlayOn), MatchStateType.NontimedKickOff);
        // Warm-up: first-use costs such as filling caches and growing lists fall before the
        // measurement.
        _run.Host.StepFrames(30, MatchSceneRun.FrameTime);

        // The counter covers the current thread only, so work on other threads doesn't disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _run.Host.StepFrames(200, MatchSceneRun.FrameTime);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Without this check, a match that had stopped would also pass with zero bytes.
        Assert.True(Hub.isPlaying && TimeLine.GetInstance().isRunningByMatchTime());
    }

    [Fact]
    public void While_paused_only_the_late_and_fixed_calls_reach_the_scheduler()
    {
        StartBufferedMatch();
        // A pass far ahead keeps the ball executing: each of its scheduler steps tells the camera director.
        BallActionExecutor.GetInstance()!.AddBallAction(BallAction.Of(new BallAction.BallPass { startTime = 1000f, endTime = 1001f }), true);
        MatchManager.PauseMatch();
        // Drops the calls made before the pause. The same call must be missing for three paused
        // frames and back after one resumed frame, which shows that the pause held it back.
        _run.Calls.Clear();
        _run.Host.StepFrames(3, MatchSceneRun.FrameTime);
        Assert.DoesNotContain("CameraCtrlUtils.CheckBroadcastSpotSwitch", _run.Names());
        MatchManager.ResumeMatch();
        _run.Host.Step(MatchSceneRun.FrameTime);
        Assert.Contains("CameraCtrlUtils.CheckBroadcastSpotSwitch", _run.Names());
    }

    /// <summary>
    /// The goal report follows the match clock, not the number of frames. The shot ends 0.3 s ahead
    /// of a frozen clock, so 20 frames bring no report, and it comes only once the clock runs again
    /// and passes the end plus the delay.
    /// </summary>
    [Fact]
    public void A_shot_ending_while_the_clock_is_frozen_reports_only_past_its_end_and_never_after_a_reset()
    {
        using var listener = new ScriptListener();
        StartBufferedMatch();
        TimeLine clock = TimeLine.GetInstance();
        float end = clock.TLTime() + 0.3f;
        TeamStateManager.GetInstance().inShooting = true;
        clock.TLFreeze();
        Hub.OnShootBallFlyStart(new BallShoot { endTime = end, shooterId = 3, shootResult = ShootResult.Goal }, default);
        _run.Host.StepFrames(20, MatchSceneRun.FrameTime);
        Assert.DoesNotContain(listener.Events, e => e.StartsWith("OnGoal"));

        float reportedAt = -1f;
        // Notes the match time inside the event itself, because reading it after the step could
        // give a later moment.
        RecordingDirector.Current!.Calls = (name, arg) =>
        {
            if (name == "Listener.OnGoal")
                reportedAt = clock.TLMatchTime();
            _run.Calls.Add((name, arg));
        };
        clock.TLUnfreeze();
        _run.StepUntil(() => reportedAt >= 0f);
        // The end is checked once a frame, so the report may come up to one frame after the delay.
        // The small margin below allows for float rounding.
        Assert.InRange(reportedAt, end + MatchEvent.SHOOT_END_EVENT_DELAY - 1e-4f, end + MatchEvent.SHOOT_END_EVENT_DELAY + MatchSceneRun.FrameTime);
        Assert.False(TeamStateManager.GetInstance().inShooting);
        // the director widened the view for the goal: one standing move of 0.5 s at the normal field of view
        CameraCtrl rig = CameraCtrl.GetInstance()!;
        _run.Host.Step(MatchSceneRun.FrameTime);
        Assert.Equal((0.5f, CameraCtrlUtils.defaultFieldOfView, 0), (rig.moveDuration, rig.destFov, rig.GetCameraMoveActionCount()));

        // a shot still in the air when the match is reset never reports
        listener.Events.Clear();
        StartBufferedMatch();
        Hub.OnShootBallFlyStart(new BallShoot { endTime = clock.TLTime() + 0.2f, shooterId = 3, shootResult = ShootResult.Goal }, default);
        // The reset comes while the shot is in flight, and a new match starts at once, so the
        // clock runs again and a shot left over from the old match would have its chance to
        // report.
        MatchManager.ResetMatch();
        DataHub.latestTime = 60f;
        MatchManager.StartMatch();
        _run.Host.StepFrames(40, MatchSceneRun.FrameTime);
        Assert.DoesNotContain(listener.Events, e => e.StartsWith("OnGoal"));
    }

    /// <summary>
    /// The first half shows the signal releasing a frozen clock. The second sets the same signal
    /// but stops the match before it is due, so the clock must stay frozen.
    /// </summary>
    [Fact]
    public void A_skip_signal_unfreezes_once_after_its_time_and_a_stop_ends_it()
    {
        StartBufferedMatch();
        TimeLine clock = TimeLine.GetInstance();
        clock.TLFreeze();
        Hub.SetSkipSignal(0.5f);
        Assert.Equal(clock.TLMatchTime(), Hub.GetFlipMatchBreakTime());
        _run.StepUntil(() => !clock.IsPausing(), maxFrames: 200);

        clock.TLFreeze();
        Hub.SetSkipSignal(0.5f);
        MatchManager.StopMatch();
        _run.Host.StepFrames(20, MatchSceneRun.FrameTime);
        Assert.True(clock.IsPausing()); // the old signal did not unfreeze the clock
    }

    [Fact]
    public void A_destroyed_hub_is_never_used_and_the_next_scene_is_found()
    {
        MatchHub hub = Hub;
        // Keeps the array itself, since the hub can't be asked for it after its destruction.
        Transform?[] players = hub.players;
        EngineObject.Destroy(hub.GameObject);
        _run.Host.Step(MatchSceneRun.FrameTime);

        Assert.All(players, Assert.Null);
        Assert.Null(MatchHub.GetInstance());
        // Without a hub, changing the speed throws with a readable reason, while asking whether
        // the match is sped up simply answers false.
        Assert.Contains("no match playback in the loaded scene", Assert.Throws<InvalidOperationException>(() => MatchManager.SetSpeed(2f)).Message);
        Assert.False(MatchManager.IsSpeed());

        // GetInstance has just answered null, and that answer must not stick: a hub added later
        // has to be found.
        var next = new GameObject("MatchHub").AddComponent<MatchHub>();
        Assert.Same(next, MatchHub.GetInstance());
    }

    [Fact]
    public void Team_state_learns_the_goals_from_the_scene_at_reset()
    {
        MatchManager.ResetMatch();
        TeamStateManager team = TeamStateManager.GetInstance();
        Assert.Equal((Hub.goal1, Hub.goal2), (team.goal1, team.goal2));
        // The sign of the second coordinate picks the goal, and zero itself belongs to Goal2: 0.01
        // gives Goal1, 0 gives Goal2.
        Assert.Equal("Goal1", Hub.GetGoalNear(new Vector2(0f, 0.01f))!.Name);
        Assert.Equal("Goal2", Hub.GetGoalNear(new Vector2(0f, 0f))!.Name);
        Transform goal1 = Hub.goal1!;
        Hub.goal1 = null;
        Assert.Same(goal1, Hub.GetGoalNear(new Vector2(3f, 20f))); // an unset goal is found by its name

        // A keeper starting at -50 stands on the Goal2 side, so that becomes the player team's
        // gate. The opposite gate for player 3 then lies on the positive side, at 55.
        var keeper = new Action { actionStartFrame = new Frame { position = new Vector2(0f, -50f) } };
        team.GoalKeeperOnKickOff(0, keeper);
        Assert.Equal(Hub.goal2, team.playerGate);
        Assert.Equal(new Vector3(0f, 0f, 55f), team.GetOppositeGoalGate(3));
    }
}
