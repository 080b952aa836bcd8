/*
 * Runs the ball in a whole match without graphics and checks it against the records that drive it.
 * The constructor starts the match, marks the record producer as running and queues a play-on key
 * frame at _t0; the tests then queue ball frames and player actions timed from _t0 and step the
 * host until they fall due. Control of the ball passes between the records and the free flight,
 * which the tests follow through isUnderEmulatorControl. The clock and the record queues are
 * reached through statics, not through the match object.
 */
using Engine;
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>The ball in a headless match of generated players, fed through the match records.</summary>
[Collection(MatchCollection.Name)]
public sealed class BallMatchTests : IDisposable
{
    private const int Passer = 2, Shooter = 9, Keeper = 11;
    private readonly PlayerMatch _match = new([Passer, Shooter, Keeper]);
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture already listens while the
    /// match starts and a count of warnings takes that in.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly float _t0;

    public BallMatchTests()
    {
        _match.Start();
        DataHub.isRunning = true;
        float now = TimeLine.GetInstance().TLTime();
        // Rounds up to the next 1/32 s and adds a quarter second of lead: a clock at 1.01 gives 33
        // / 32 + 0.25 = 1.28125. Multiples of 1/32 are exact in binary, so sums such as _t0 + 0.5
        // do not drift from the times of the records.
        _t0 = MathF.Ceiling(now * 32f) / 32f + 0.25f;
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(_t0, MatchStateType.NormalPlayOn));
    }

    public void Dispose()
    {
        _log.Dispose();
        _match.Dispose();
    }

    private BallActionExecutor Ball => _match.Ball;

    private Vector3 BallPosition => Ball.Transform.Position;

    private float Now => TimeLine.GetInstance().TLTime();

    /// <summary>
    /// A frame forms a segment with the one queued after it, so calls must come in order of time.
    /// </summary>
    private static void BallFrame(float time, BallFrameType type, int owner, Vector3 position) =>
        DataHub.BallFrameEnqueue(new BallFrame { Time = time, Type = type, Owner = owner, Position = position });

    private Vector3 Bone(int id) => _match.Player(id).bone_ball!.Position;

    private void Step() => _match.Host.Step(PlayerMatch.FrameTime);

    [Fact]
    public void A_dribble_holds_the_ball_on_the_ball_bone_then_a_ground_pass_follows_its_path()
    {
        Vector3 p = new(-7f, 0.1f, -39f), q = new(-21f, 0.1f, -12.5f);
        BallFrame(_t0, BallFrameType.Internal, Passer, p);
        BallFrame(_t0 + 1f, BallFrameType.PassGround, Passer, p);
        BallFrame(_t0 + 2f, BallFrameType.Internal, Shooter, q);
        BallFrame(_t0 + 3f, BallFrameType.Internal, Shooter, q);
        _match.StepTo(_t0 + 1f / 32f);
        int dribbleFrames = 0, passFrames = 0;
        while (Now < _t0 + 2f - 1e-4f)
        {
            Step();
            float t = Now;
            // The margins of 1e-4 leave out frames that land on a switch between segments, where
            // either rule could hold.
            if (t < _t0 + 1f - 1e-4f)
            {
                Vector3 bone = Bone(Passer);
                Assert.True((BallPosition - new Vector3(bone.x, MathF.Max(0.1f, bone.y), bone.z)).magnitude < 1e-4f, "off the bone at " + t);
                Assert.True(BallPosition.y >= 0.1f);
                dribbleFrames++;
            }
            else if (t > _t0 + 1f + 1e-4f && t < _t0 + 2f - 1e-4f)
            {
                // The pass lasts one second, so u is both the seconds since its start and its
                // share done.
                float u = t - (_t0 + 1f);
                Vector3 expected = new(
                    BallEaseType.easeVariablyRetardedMotion(p.x, q.x, u, 1f),
                    BallEaseType.easeUniformlyHeight(u, 1f, Vector3.Distance(p, q)) + 0.1f,
                    BallEaseType.easeVariablyRetardedMotion(p.z, q.z, u, 1f));
                Assert.True((BallPosition - expected).magnitude < 1e-3f, "off the pass path at " + t + ": " + BallPosition + " not " + expected);
                passFrames++;
            }
        }
        // Without these counts the test would pass even if no frame fell into one of the two
        // branches.
        Assert.True(dribbleFrames > 20 && passFrames > 20);
    }

    [Fact]
    public void A_shot_waits_for_its_result_with_time_stopped_launches_when_it_comes_and_scores()
    {
        using var listener = new ScriptListener();
        Vector3 p = new(-7f, 0.1f, -39f);
        Action shot = _match.ActionOf("S01", _t0 + 1f, new Vector2(-21f, -12.8f), PlayerAction.ActionType.Shoot);
        float lastTouch = shot.GetLastBallTime();
        Vector3 at = shot.GetLastBallPosition();
        PlayerMatch.Enqueue(Shooter, shot);
        BallFrame(_t0, BallFrameType.PassGround, Passer, p);
        BallFrame(lastTouch, BallFrameType.ShootPause, Shooter, at);
        BallFrame(lastTouch + 0.5f, BallFrameType.Shoot, Shooter, at);

        var order = new List<string>();
        _match.Calls.Clear();
        Assert.True(_match.Host.StepUntil(() => _match.Player(Shooter).ballHandler!.isWaitingShootOut || TimeLine.FrameClock.timeScale == 0f, 400, PlayerMatch.FrameTime));
        Step(); // the launch is tried on the frame after the last touch: time stops there
        float touched = Now;
        for (int i = 0; i < 9; i++)
        {
            Step();
            Assert.Equal(0f, TimeLine.FrameClock.timeScale); // the match stands while the result is awaited
            Assert.Equal(touched, Now);
        }
        Assert.Empty(Ball.Queued);
        // The result comes as a second action for the same shooter, whose start time is the last
        // touch of the shot it answers.
        var result = new Action { actionStartFrame = new Frame { time = lastTouch } };
        result.playerAction.playerActionType = PlayerAction.ActionType.PostShoot;
        result.playerAction.postShootAction = new PlayerAction.PostShoot
        {
            shootResult = ShootResult.Goal, targetPosition = new Vector2(1f, 55f), targetPositionHeight = 1.2f, projectedControlPosition = new Vector2(-6f, 30f), flyDuration = 1f,
        };
        PlayerMatch.Enqueue(Shooter, result);
        Step();
        Assert.NotEqual(0f, TimeLine.FrameClock.timeScale);
        Assert.Equal(BallAction.BallActionType.Shoot, Ball.currentAct.ballActionType); // launched and started in the frame it came
        BallShoot flight = Ball.currentAct.shoot;
        // The flight starts at the time the clock stopped, so the wait costs no match time and the
        // path begins at its first point.
        Assert.Equal(touched, flight.startTime);

        List<string> names = _match.Calls.Select(c => c.Name).ToList();
        // IndexOf gives -1 for a call that was not made, which is why the first index is checked
        // as well as the order.
        int about = names.IndexOf("CameraCtrlUtils.OnShootViewStart"), start = names.IndexOf("CameraCtrlUtils.OnShootStart");
        Assert.True(about >= 0 && start > about); // the warning came before the launch

        // The flight follows the shot path, then the ball stays inside the net.
        Step();
        Step();
        float pc = (Now - flight.startTime) / 1f;
        Assert.Equal(BallEaseType.easeBezierCurveWithWindDrag(flight.startPoint.z, flight.projectedControlPoint.z, flight.endPoint.z, pc, 1f), BallPosition.z, 2);
        // 0.1 s after the flight the ball is already free, yet the goal is not announced: that
        // comes 0.2 s after the end.
        _match.StepTo(flight.endTime + 0.1f);
        Assert.False(Ball.isUnderEmulatorControl);
        Assert.DoesNotContain(listener.Events, e => e.StartsWith("OnGoal"));
        float goalAt = -1f;
        for (int i = 0; i < 200; i++)
        {
            Step();
            Vector3 b = BallPosition;
            Assert.InRange(MathF.Abs(b.x), 0f, 3.55f + 0.3f);
            Assert.InRange(b.y, 0.1f - 1e-4f, 2.17f + 0.3f);
            Assert.InRange(b.z, 55f - 0.5f, 57.3f + 0.3f);
            // Keeps the time of the first frame that shows the event; its due time may fall
            // between two frames, so the range below is one frame long.
            if (goalAt < 0f && listener.Events.Any(e => e.StartsWith("OnGoal")))
                goalAt = Now;
        }
        Assert.InRange(goalAt, flight.endTime + 0.2f - 1e-4f, flight.endTime + 0.2f + PlayerMatch.FrameTime + 1e-4f);
        Assert.Single(listener.Events, e => e.StartsWith("OnGoal"));
        Assert.EndsWith(" " + Shooter, listener.Events.First(e => e.StartsWith("OnGoal")));
    }

    [Fact]
    public void A_shot_whose_producer_has_ended_neither_freezes_nor_flies()
    {
        Action shot = _match.ActionOf("S01", _t0 + 0.5f, new Vector2(-21f, -12.8f), PlayerAction.ActionType.Shoot);
        PlayerMatch.Enqueue(Shooter, shot);
        DataHub.isRunning = false;
        // Half a second past the last touch, the clock would have stopped by now if the shot had
        // waited for its result.
        _match.StepTo(shot.GetLastBallTime() + 0.5f);
        Assert.NotEqual(0f, TimeLine.FrameClock.timeScale);
        Assert.Single(_match.Errors);
        Assert.Empty(Ball.Queued);
    }

    [Fact]
    public void A_dribble_of_no_player_and_a_zero_length_pass_warn_and_keep_the_ball_a_number()
    {
        BallFrame(_t0, BallFrameType.Internal, 30, new Vector3(1f, 0.1f, 1f));
        BallFrame(_t0 + 0.5f, BallFrameType.PassGround, Passer, new Vector3(2f, 0.1f, 2f));
        // Same time as the frame before but another place, so the pass has a distance to cover in
        // no time; dividing by that duration would give values that are not finite.
        BallFrame(_t0 + 0.5f, BallFrameType.Internal, Shooter, new Vector3(4f, 0.1f, 4f));
        BallFrame(_t0 + 1.5f, BallFrameType.Internal, Shooter, new Vector3(4f, 0.1f, 4f));
        while (Now < _t0 + 1f)
        {
            Step();
            Assert.True(float.IsFinite(BallPosition.x) && float.IsFinite(BallPosition.y) && float.IsFinite(BallPosition.z));
        }
        // One warning for the missing dribbler and one for the pass; a warning repeated each frame
        // would raise the count.
        Assert.Equal(2, _log.Warnings.Count);
        Assert.Empty(_match.Errors);
    }

    [Fact]
    public void A_rebound_save_ends_the_shot_at_the_first_touch_and_parries_at_25_toward_the_goal_line()
    {
        _match.StepTo(_t0 + 1f / 32f);
        // Handed over without ball records and set to last until _t0 + 3, so an end at the
        // keeper's touch can only come from the save.
        Ball.Shoot(new BallShoot
        {
            startTime = _t0 + 0.1f, endTime = _t0 + 3f, startPoint = new Vector3(0f, 0.5f, 20f), endPoint = new Vector3(0f, 1f, 55f),
            projectedControlPoint = new Vector3(0f, 0f, 40f), shooterId = Shooter, shootResult = ShootResult.SaveBounced,
        });
        // The keeper has stepped half a metre to +x from where his save starts.
        for (float t = _t0; t < _t0 + 3f; t += 0.5f)
            PlayerMatch.Move(Keeper, t, new Vector2(0.5f, 48f), new Vector2(0f, -1f));
        Action save = _match.ActionOf("GK_SaveH", _t0 + 0.5f, new Vector2(0f, 48f), PlayerAction.ActionType.Save);
        save.playerAction.saveAction.shootResult = ShootResult.SaveBounced;
        PlayerMatch.Enqueue(Keeper, save);
        Assert.True(_match.Host.StepUntil(() => !Ball.isUnderEmulatorControl, 400, PlayerMatch.FrameTime));
        Assert.InRange(Now, save.GetFirstBallTime() - 1e-4f, save.GetFirstBallTime() + PlayerMatch.FrameTime + 1e-4f);
        FreeFlyBall f = Ball.freeFlyCtrl!.ball;
        Assert.Equal(25f, f.horizontalSpeedMag, 1); // less the air drag of the frame it has flown
        Vector3 keeper = _match.Player(Keeper).Transform.Position;
        // a is the side the keeper moved to since his save began, 0.5 - 0 giving 1, and b the half
        // he stands in, 48 giving 1.
        int a = ZMath.sign(keeper.x - save.actionStartFrame.position.x), b = ZMath.sign(keeper.z);
        Assert.Equal((1, 1), (a, b));
        // The target is the point 6.5 to that side on his goal line. From (0.5, 48) the way is (6,
        // 7), or about (0.65, 0.76) as a direction.
        Vector3 toward = new Vector3(6.5f * a - keeper.x, 0f, 55f * b - keeper.z).normalized;
        Assert.Equal(toward.x, f.horizontalDirection.x, 3);
        Assert.Equal(toward.z, f.horizontalDirection.z, 3);
    }

    [Fact]
    public void A_foul_mid_pass_frees_the_ball_and_play_on_puts_it_where_the_holder_resumes_under_record_control()
    {
        BallFrame(_t0, BallFrameType.PassHigh, Passer, new Vector3(-7f, 0.1f, -39f));
        BallFrame(_t0 + 2f, BallFrameType.Internal, Shooter, new Vector3(-21f, 0.1f, -12.5f));
        _match.StepTo(_t0 + 1f);
        // Dated at the present time, so it falls due at once, halfway through the two second pass.
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(Now, MatchStateType.IndirectFreeKick));
        Assert.True(_match.Host.StepUntil(() => !Ball.isUnderEmulatorControl, 100, PlayerMatch.FrameTime));
        Vector3 freed = BallPosition;
        Step();
        Assert.NotEqual(freed, BallPosition); // flying on as a free ball

        float playOn = MathF.Ceiling(Now * 32f) / 32f + 0.5f;
        Action resume = _match.ActionOf("D01", playOn, new Vector2(-20f, -10f), PlayerAction.ActionType.Dribble);
        resume.isStartOnNormalPlayOn = true;
        PlayerMatch.Enqueue(Shooter, resume);
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(playOn, MatchStateType.NormalPlayOn));
        Assert.True(_match.Host.StepUntil(() => Ball.isUnderEmulatorControl, 400, PlayerMatch.FrameTime));
        // The ball jumps to the first touch of the resuming action, not to where the free flight
        // had left it.
        Assert.True((BallPosition - resume.GetFirstBallPosition()).magnitude < 1e-4f);
        Assert.Equal(Shooter, TeamStateManager.GetInstance().ballHandler);
        Step();
        Assert.True((BallPosition - resume.GetFirstBallPosition()).magnitude < 1e-4f); // at rest until a segment moves it
    }
}
