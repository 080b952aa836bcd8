/*
 * Plays one player's shots, touches and resets against a real ball in a bare match hub. Each test
 * hands the handler an action, sets the match time and runs the handler's update; a shot's result
 * arrives separately through the player's queue in the data hub. What happened is read from the
 * hub's recorded calls and errors, the actions queued on the ball, and the clock. A shot starts
 * with OnNewWithBallActionStart, passes its last touch, and ends with a launch or by being given
 * up.
 */
using Engine;
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>A player's side of the ball: a shot's warnings, the wait for its result, the launch; touches and resets.</summary>
[Collection(MatchCollection.Name)]
public sealed class BallActionHandlerTests : IDisposable
{
    private const int Shooter = 9;
    private readonly BareHub _bare = new();
    private readonly TimeLine _clock = TimeLine.GetInstance();
    private readonly PlayerActionExecutor _player;

    public BallActionHandlerTests()
    {
        // The object gets the hub's own name for this player id, and the two children are attached
        // before the component is added, so its start-up sees the whole hierarchy.
        var go = new GameObject(MatchHub.GetPlayerNameById(Shooter)!);
        new GameObject("Bone_ball").Transform.SetParent(go.Transform, false);
        new GameObject("Dummy_root").Transform.SetParent(go.Transform, false);
        _player = go.AddComponent<PlayerActionExecutor>();
        _bare.Host.Step();
        _clock.TLStart();
        // A shot waits for its result while the producer runs; with this off it is given up at
        // once.
        DataHub.isRunning = true;
        // The launch point is taken from here, so x = 5 and z = 40 come back in the expected start
        // point.
        _bare.Ball.Transform.Position = new Vector3(5f, 3f, 40f);
    }

    public void Dispose() => _bare.Dispose();

    private BallActionHandler Handler => _player.ballHandler!;

    /// <summary>
    /// The last touch is given relative to the start: a start at 1 with 0.05 after it puts the
    /// launch at 1.05.
    /// </summary>
    private static Action ShootAction(float start, float lastTouchAfter, float lastTouchHeight = 0.26f) => new()
    {
        actionStartFrame = new Frame { time = start, rotation = new Vector2(0f, 1f) },
        playerAction = new PlayerAction { playerActionType = PlayerAction.ActionType.Shoot },
        firstBallOffset = new BallOffset { deltaTime = 0f, normalizedTime = 0.1f },
        lastBallOffset = new BallOffset { deltaTime = lastTouchAfter, normalizedTime = 0.5f, offset = new Vector3(0f, lastTouchHeight, 0.3f) },
        isWithBallAction = true,
    };

    private static void QueueResult(ShootResult result, Vector2 target, float height = 1f, float flyDuration = 0.8f)
    {
        var action = new Action();
        action.playerAction.playerActionType = PlayerAction.ActionType.PostShoot;
        action.playerAction.postShootAction = new PlayerAction.PostShoot
        {
            shootResult = result, targetPosition = target, targetPositionHeight = height, projectedControlPosition = new Vector2(2f, 50f), flyDuration = flyDuration,
        };
        // The result takes the player's queue as a post-shoot record, so its timing against the
        // last touch is up to the test.
        DataHub.PlayerEnqueue(Shooter, action);
    }

    private void Frame(float t)
    {
        // Sets the time directly instead of ticking, so a test can repeat a moment, as happens
        // while game time is held.
        _clock.currentTime = t;
        Handler.UpdateFunction();
    }

    /// <summary>
    /// Turns recorded calls into words: the camera call is the first warning and a call on the
    /// player manager the second. The order of the calls is kept.
    /// </summary>
    private List<string> Warnings() => _bare.Calls
        .Where(c => c.Name is "CameraCtrlUtils.OnShootViewStart" || c.Name.StartsWith("PlayerManager."))
        .Select(c => c.Name.StartsWith("PlayerManager.") ? "shot start" : "about to shoot").ToList();

    private BallShoot LaunchedShot() => _bare.Ball.Queued.Last().shoot;

    /// <summary>
    /// At 0.05 s before the last touch both warnings are due, at 0.2 s just the first, at 0.5 s
    /// neither. The second's lead therefore lies between 0.05 and 0.2 s, the first's between 0.2
    /// and 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(0.05f, new[] { "about to shoot", "shot start" })]
    [InlineData(0.2f, new[] { "about to shoot" })]
    [InlineData(0.5f, new string[0])]
    public void The_warnings_come_by_their_leads_the_about_to_shoot_first(float ahead, string[] expected)
    {
        Handler.OnNewWithBallActionStart(ShootAction(1f, ahead));
        Frame(1f);
        Assert.Equal(expected, Warnings());
    }

    [Fact]
    public void A_result_before_the_last_touch_launches_without_a_freeze_from_the_ball_at_the_touch_height()
    {
        Handler.OnNewWithBallActionStart(ShootAction(1f, 0.05f, lastTouchHeight: 0.26f));
        // The result is in the queue before the first update, so the handler has it before the
        // touch and need not wait.
        QueueResult(ShootResult.ShootWide, new Vector2(6f, 56f), 1f, 0.8f);
        Frame(1f);
        Assert.False(Handler.isWaitingShootResult);
        Handler.OnLastTouchBall(ShootAction(1f, 0.05f));
        Frame(1.05f);
        Assert.False(_clock.freezeTimeProceed);
        BallShoot shot = LaunchedShot();
        Assert.Equal(new Vector3(5f, 0.3f, 40f), shot.startPoint); // the ball's ground position, the touch height to 0.1
        Assert.Equal((1.05f, Shooter, ShootResult.ShootWide), (shot.startTime, shot.shooterId, shot.shootResult));
        // The flight starts at the touch, 1.05, and lasts 0.8 s.
        Assert.Equal(1.85f, shot.endTime, 4);
        Assert.Equal(new Vector3(6f, 1f, 56f), shot.endPoint);
        Assert.Equal(new Vector3(2f, 0f, 50f), shot.projectedControlPoint);
        Assert.False(Handler.isInShootingPeriod);
    }

    [Fact]
    public void A_late_result_stops_game_time_until_it_comes_and_the_ball_leaves_in_that_frame()
    {
        Handler.OnNewWithBallActionStart(ShootAction(1f, 0.05f));
        Frame(1f);
        Handler.OnLastTouchBall(ShootAction(1f, 0.05f));
        Frame(1.05f);
        // The same moment again: the last touch is past and the result still missing, so time is
        // now held.
        Frame(1.05f);
        Assert.True(_clock.freezeTimeProceed);
        Assert.Equal(0f, TimeLine.FrameClock.timeScale);
        Assert.Empty(_bare.Ball.Queued);
        // The target lies near the post and the bar, so both values are cut: 3.79 to 3.7 and 2.43
        // to 2.34. The depth of 55 stays.
        QueueResult(ShootResult.Goal, new Vector2(3.79f, 55f), 2.43f);
        Frame(1.05f);
        Assert.False(_clock.freezeTimeProceed);
        Assert.NotEqual(0f, TimeLine.FrameClock.timeScale);
        // A goal is pulled inside the posts and under the bar, less the ball's radius.
        Vector3 end = LaunchedShot().endPoint;
        Assert.Equal((3.7f, 2.34f, 55f), (MathF.Round(end.x, 4), MathF.Round(end.y, 4), end.z));
        Assert.Empty(_bare.Errors);
    }

    [Fact]
    public void A_goal_aimed_outside_the_goal_keeps_its_target()
    {
        Handler.OnNewWithBallActionStart(ShootAction(1f, 0.05f));
        // At x = 5 the target lies outside the posts; pulling it to 3.7 as well would bend the
        // flight far from where the result put it.
        QueueResult(ShootResult.Goal, new Vector2(5f, 55f), 1f);
        Frame(1f);
        Handler.OnLastTouchBall(ShootAction(1f, 0.05f));
        Frame(1.05f);
        Assert.Equal(new Vector3(5f, 1f, 55f), LaunchedShot().endPoint);
    }

    [Fact]
    public void A_result_that_cannot_come_ends_the_shot_without_a_flight_and_a_late_one_is_dropped()
    {
        Handler.OnNewWithBallActionStart(ShootAction(1f, 0.05f));
        Frame(1f);
        Handler.OnLastTouchBall(ShootAction(1f, 0.05f));
        DataHub.isRunning = false; // the producer has ended
        // With the producer ended no result can follow, so time is not held: one error is logged
        // and the shot is over.
        Frame(1.05f);
        Assert.False(_clock.freezeTimeProceed);
        Assert.Single(_bare.Errors);
        Assert.False(Handler.isInShootingPeriod);
        Assert.Empty(_bare.Ball.Queued);
        QueueResult(ShootResult.Goal, new Vector2(0f, 55f));
        // The late record is still taken off the queue, because a post-shoot record at the head
        // would hold back the actions behind it.
        Frame(1.1f);
        Assert.False(_player.stateHandler!.TryGetPostShoot(out _)); // taken and dropped
        Assert.Empty(_bare.Ball.Queued);
    }

    [Fact]
    public void A_result_awaited_for_ten_seconds_is_given_up()
    {
        Handler.OnNewWithBallActionStart(ShootAction(1f, 0.05f));
        Frame(1f);
        Handler.OnLastTouchBall(ShootAction(1f, 0.05f));
        // Match time stays at 1.05, so the wait is counted in the host's steps: ten seconds are
        // about 40 steps of 0.25 s. The bound of 200 ends the loop even if the shot is not given
        // up.
        for (int i = 0; i < 200 && Handler.isInShootingPeriod; i++)
        {
            _bare.Host.Step(0.25f);
            Frame(1.05f);
        }
        Assert.False(Handler.isInShootingPeriod);
        Assert.False(_clock.freezeTimeProceed);
        Assert.Contains("waited", Assert.Single(_bare.Errors));
    }

    [Fact]
    public void A_launch_without_a_ball_logs_and_lets_time_run()
    {
        Handler.OnNewWithBallActionStart(ShootAction(1f, 0.05f));
        Frame(1f);
        Handler.OnLastTouchBall(ShootAction(1f, 0.05f));
        Frame(1.05f);
        // The ball goes while the shot waits and time is held, so the failed launch must also
        // release the clock, or the match would stand still.
        EngineObject.DestroyImmediate(_bare.Ball.GameObject);
        QueueResult(ShootResult.Goal, new Vector2(0f, 55f));
        Frame(1.05f);
        Assert.Single(_bare.Errors);
        Assert.False(_clock.freezeTimeProceed);
        Assert.False(Handler.isInShootingPeriod);
    }

    [Theory]
    [InlineData(false, 0.2f, 0.6f, true)]
    [InlineData(true, 0.2f, 0.6f, false)]   // a stolen dribble keeps its segment
    [InlineData(false, 0.6f, 0.2f, false)]  // a last touch before the first in the clip
    public void A_last_touch_ends_the_ball_dribble_unless_stolen_or_out_of_order(bool stolen, float first, float last, bool ends)
    {
        _bare.Ball.DoReset();
        // The segment runs from 0 to 5, so the update at time 1 starts executing it and the last
        // touch has something to end.
        _bare.Ball.AddBallAction(BallAction.Of(new BallAction.BallDribble { startTime = 0f, endTime = 5f, dribbler = Shooter }), false);
        _clock.currentTime = 1f;
        _bare.Ball.UpdateFunction();
        var dribble = new Action
        {
            playerAction = new PlayerAction { playerActionType = PlayerAction.ActionType.Dribble },
            firstBallOffset = new BallOffset { normalizedTime = first },
            lastBallOffset = new BallOffset { normalizedTime = last },
        };
        dribble.playerAction.dribbleAction.isStolen = stolen;
        Handler.OnLastTouchBall(dribble);
        // The ball stops executing when its dribble is ended, so the flag is the opposite of the
        // expectation.
        Assert.Equal(!ends, _bare.Ball.isExecuting);
    }

    [Fact]
    public void A_rebound_save_ends_the_shot_and_parries_the_ball()
    {
        var save = new Action { actionStartFrame = new Frame { position = new Vector2(0f, 54f) } };
        save.playerAction.playerActionType = PlayerAction.ActionType.Save;
        // The save's result decides the parry: a bounced save hands the ball to its free-fly
        // control at a horizontal speed of 25.
        save.playerAction.saveAction.shootResult = ShootResult.SaveBounced;
        _player.Transform.Position = new Vector3(1f, 0f, 54f);
        Handler.OnFirstTouchBall(save);
        Assert.False(_bare.Ball.isUnderEmulatorControl);
        Assert.Equal(25f, _bare.Ball.freeFlyCtrl!.ball.horizontalSpeedMag, 3);
    }

    [Fact]
    public void Play_resuming_with_the_player_on_the_ball_puts_the_ball_at_the_first_touch()
    {
        var resume = new Action
        {
            actionStartFrame = new Frame { position = new Vector2(3f, -7f), rotation = new Vector2(0f, 1f) },
            firstBallOffset = new BallOffset { offset = new Vector3(0f, 0.11f, 0.3f) },
            isWithBallAction = true,
        };
        // The reset places the ball at the action's own first touch point, makes this player the
        // ball handler and tells the camera about the corner kick.
        Handler.DoReset(resume, MatchStateType.CornerKick);
        Assert.Equal(resume.GetFirstBallPosition(), _bare.Ball.GetBallPosition());
        Assert.Equal(Shooter, TeamStateManager.GetInstance().ballHandler);
        Assert.Contains(_bare.Calls, c => c.Name == "CameraCtrlUtils.SetCameraByMatchEvent");
    }

    [Fact]
    public void A_with_ball_action_of_no_kind_is_an_error()
    {
        // The action has no shot, dribble or other ball kind set. The check covers the start of
        // the message, as the rest may describe the action.
        Handler.OnNewWithBallActionStart(new Action { nameTag = "X" });
        Assert.StartsWith("R U kidding me? This is not a with ball action! ", Assert.Single(_bare.Errors));
    }
}
