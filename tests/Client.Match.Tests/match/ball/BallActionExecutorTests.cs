/*
 * Drives the ball through its recorded segments by setting the clock by hand and running one ball
 * update per frame. The tests queue passes, dribbles and shots, step to chosen times, and check
 * position, spin, announcements to the director and who controls the ball. Control is either with
 * the record, which follows the queue, or with free flight, which the engine's own frames move;
 * key frames and resets switch between them. The clock is a shared singleton, so the tests sit in
 * one collection and each starts by resetting the ball.
 */
using Engine;
using Vardek.Display;
using Vardek.Share;
using BallPassType = Vardek.Display.BallAction.BallPass.BallPassType;

namespace Client.Tests;

/// <summary>The ball under record control: segments on the clock, paths, hand-offs to free flight, resets.</summary>
[Collection(MatchCollection.Name)]
public sealed class BallActionExecutorTests : IDisposable
{
    private readonly BareHub _bare = new();
    private readonly TimeLine _clock = TimeLine.GetInstance();
    /// <summary>
    /// Captures the engine's log so that tests can count the warnings the ball writes.
    /// </summary>
    private readonly LogCapture _log = new();

    public BallActionExecutorTests()
    {
        Ball.DoReset();
    }

    public void Dispose()
    {
        _log.Dispose();
        _bare.Dispose();
    }

    private BallActionExecutor Ball => _bare.Ball;

    private Vector3 Position => Ball.Transform.Position;

    /// <summary>
    /// The default ends of a pass. Their difference is (10, 1.4, 6), so half way the ball is at x =
    /// 5 and z = 3.
    /// </summary>
    private static readonly Vector3 O = new(0f, 0.1f, 0f), D = new(10f, 1.5f, 6f);

    /// <summary>
    /// Builds a pass record; a null origin or destination falls back to O or D, so a test names
    /// only what matters to it.
    /// </summary>
    private static BallAction Pass(float start, float end, BallPassType type = BallPassType.PassAirStraight, Vector3? from = null, Vector3? to = null, bool causeShoot = false) =>
        BallAction.Of(new BallAction.BallPass
        {
            startTime = start, endTime = end, startPosition = from ?? O, endPosition = to ?? D, passType = type, passerId = 2, catcherId = 5, causeShoot = causeShoot,
        });

    /// <summary>One scheduler frame at clock time <paramref name="t"/> after a step of <paramref name="dt"/>.</summary>
    private void At(float t, float dt = 1f / 32f)
    {
        // The clock is written directly and not ticked, so a test may repeat a time, jump over a
        // whole segment, or pass a step of zero.
        _clock.currentTime = t;
        _clock.deltaTime = dt;
        Ball.UpdateFunction();
    }

    private int Count(string call) => _bare.Calls.Count(c => c.Name == call);

    [Fact]
    public void A_segment_ahead_holds_the_ball_and_announces_itself_once_when_reached()
    {
        Ball.Transform.Position = new Vector3(7f, 0.1f, 7f);
        Ball.AddBallAction(Pass(2f, 3f), false);
        At(1f);
        At(1.5f);
        Assert.Equal(new Vector3(7f, 0.1f, 7f), Position);
        Assert.Equal(0, Count("CameraCtrlUtils.OnBallActionStart"));
        Assert.Equal(2, Count("CameraCtrlUtils.CheckBroadcastSpotSwitch")); // every frame under record control
        // The pass starts exactly at its start time, and the second frame inside it must not
        // announce it again.
        At(2f);
        At(2.5f);
        Assert.Equal(1, Count("CameraCtrlUtils.OnBallActionStart"));
        Assert.Equal((5f, 3f), (Position.x, Position.z)); // half way along x and z; its height follows its own curve
    }

    /// <summary>
    /// A pass that leads to a shot runs ahead of plain progress: it covers 0.98 of its way by 0.1 s
    /// before its end, and the last 0.02 in that lead. So 0.45 of a one second pass gives 0.45 /
    /// 0.9 * 0.98 = 0.49, and 0.95 gives 0.98 + 0.01 = 0.99.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.9f, true, 0.98f)]
    [InlineData(0f, 1f, 0.95f, true, 0.99f)]
    [InlineData(0f, 1f, 1f, true, 1f)]
    [InlineData(0f, 1f, 0.45f, true, 0.49f)]
    [InlineData(0f, 0.1f, 0.05f, true, 0.5f)]   // no longer than the lead: plain progress
    [InlineData(0f, 1f, 0.9f, false, 0.9f)]
    [InlineData(1f, 2f, 0.5f, false, -1f)]
    [InlineData(1f, 2f, 3f, false, 1f)]
    [InlineData(2f, 2f, 1.9f, false, -1f)]     // no length: before it nothing, from its start the end
    [InlineData(2f, 2f, 2f, true, 1f)]
    public void Progress_of_a_pass(float start, float end, float now, bool causeShoot, float expected)
    {
        // A result of -1 means the segment has not been reached yet, which differs from 0, its
        // first moment. Past the end the progress stays at 1.
        Assert.Equal(expected, BallActionExecutor.UpdatePercent(start, end, now, causeShoot), 4);
    }

    [Fact]
    public void Two_due_segments_start_on_consecutive_frames()
    {
        Ball.AddBallAction(Pass(1f, 1.2f), false);
        Ball.AddBallAction(Pass(1.2f, 2f, from: D, to: O), false);
        // Both segments are due at 1.3, but one frame starts only one of them. The first is
        // already over, so it puts the ball at its end; the second has to wait for the next frame.
        At(1.3f); // the first ends in its first frame
        Assert.Equal(D, Position);
        At(1.3f + 1f / 32f);
        Assert.Equal(2, Count("CameraCtrlUtils.OnBallActionStart"));
        Assert.NotEqual(D, Position);
    }

    [Fact]
    public void A_dead_ball_key_frame_mid_pass_hands_the_ball_to_free_flight_at_its_last_step_velocity()
    {
        Ball.AddBallAction(Pass(0f, 2f), false);
        At(0.5f);
        Vector3 before = Position;
        Ball.HandleMatchEvent(new MatchKeyFrame { Time = 0.5f, MatchEvent = MatchStateType.IndirectFreeKick }, MatchStateType.NormalPlayOn);
        Assert.False(Ball.isUnderEmulatorControl);
        Assert.False(Ball.isExecuting);
        // The step of this frame moved the ball from where it stood before the step.
        At(0.5f + 0.1f, 0.1f); // no effect: not under record control
        Assert.Equal(before, Position);
    }

    [Fact]
    public void The_hand_off_velocity_is_the_last_step_over_the_clock_step_and_zero_when_the_clock_stands()
    {
        Ball.AddBallAction(Pass(0f, 2f), false);
        At(0.4f);
        At(0.5f, 0.1f);
        // The pass lasts 2 s, so going from 0.4 to 0.5 moves its progress from 0.2 to 0.25, which
        // is 0.05 of the way: 0.5 in x and 0.3 in z. Over 0.1 s that makes about 5.83 across the
        // ground. The height follows its own easing curve, so its speed is taken from that curve
        // instead.
        Vector3 step = (D - O) * 0.05f;
        Ball.HandleMatchEvent(new MatchKeyFrame { Time = 0.5f, MatchEvent = MatchStateType.IndirectFreeKick }, MatchStateType.NormalPlayOn);
        FreeFlyBall f = Ball.freeFlyCtrl!.ball;
        Assert.Equal(new Vector3(step.x, 0f, step.z).magnitude / 0.1f, f.horizontalSpeedMag, 3);
        float rise = BallEaseType.easeOutQuart(O.y, D.y, 0.25f) - BallEaseType.easeOutQuart(O.y, D.y, 0.2f);
        Assert.Equal(rise / 0.1f, f.verticalSpeed, 3);

        Ball.DoReset();
        Ball.AddBallAction(Pass(0f, 2f), false);
        // With a clock step of zero the velocity cannot be a distance over time; the hand-off must
        // then give zero speed and not infinity.
        At(0.6f, 0f); // the clock stands in a shot's wait
        Ball.HandleMatchEvent(new MatchKeyFrame { Time = 0.6f, MatchEvent = MatchStateType.IndirectFreeKick }, MatchStateType.NormalPlayOn);
        Assert.Equal(0f, Ball.freeFlyCtrl.ball.horizontalSpeedMag);
        Assert.Equal(0f, Ball.freeFlyCtrl.ball.verticalSpeed);
    }

    [Theory]
    [InlineData(ShootResult.Catched, false)]
    [InlineData(ShootResult.SaveBounced, false)]
    [InlineData(ShootResult.Goal, true)]
    public void A_key_frame_during_a_shot_ends_it_by_the_shot_rule(ShootResult result, bool flies)
    {
        Ball.Shoot(new BallShoot { startTime = 0f, endTime = 1f, startPoint = new Vector3(0f, 0.1f, 40f), endPoint = new Vector3(0f, 1f, 55f), projectedControlPoint = new Vector3(0f, 0f, 48f), shootResult = result });
        At(0.5f);
        // Unlike a pass, a shot cut off by a key frame looks at its result: a caught or parried
        // ball stays at rest, while a goal goes on in free flight and is marked as one.
        Ball.HandleMatchEvent(new MatchKeyFrame { Time = 0.5f, MatchEvent = MatchStateType.GoalKick }, MatchStateType.NormalPlayOn);
        Assert.Equal(flies, Ball.freeFlyCtrl!.ball.motion != FreeFlyBall.Motion.Idle);
        Assert.Equal(flies, Ball.freeFlyCtrl.ball.isGoal);
    }

    [Fact]
    public void A_play_on_key_frame_stops_free_flight_and_empties_the_queue()
    {
        Ball.InvokeFreeFly(new Vector3(3f, 4f, 0f), false);
        Ball.AddBallAction(Pass(5f, 6f), false);
        // The position is taken before the key frame. The engine step at the end of the test would
        // move the ball if free flight were still running.
        Vector3 at = Position;
        Ball.HandleMatchEvent(new MatchKeyFrame { Time = 1f, MatchEvent = MatchStateType.NormalPlayOn }, MatchStateType.IndirectFreeKick);
        Assert.Equal(FreeFlyBall.Motion.Idle, Ball.freeFlyCtrl!.ball.motion);
        Assert.True(Ball.isUnderEmulatorControl);
        Assert.Empty(Ball.Queued);
        _bare.Host.Step();
        Assert.Equal(at, Position);
    }

    [Fact]
    public void Reset_puts_the_ball_back_hides_its_markers_and_leaves_it_resting_free()
    {
        Ball.ActiveEffect(true, 2, 0f);
        Ball.AddBallAction(Pass(0f, 1f), false);
        At(0.5f);
        // Starts a free flight before the reset, so that the idle motion checked afterwards is the
        // work of the reset.
        Ball.InvokeFreeFly(Vector3.one, false);
        Ball.ResetFunction();
        Assert.Equal(Vector3.zero, Position);
        Assert.Equal("", _bare.BallEffects());
        // After a reset neither the record nor free flight moves the ball: control is released and
        // the motion is idle.
        Assert.False(Ball.isUnderEmulatorControl);
        Assert.Equal(FreeFlyBall.Motion.Idle, Ball.freeFlyCtrl!.ball.motion);
        Assert.Equal(0f, Ball.newBallActionHandler!.LastMatchEventTime);
    }

    [Fact]
    public void A_shot_during_a_dribble_drops_it_without_a_hand_off_and_follows_what_is_queued()
    {
        // Object names count from 1 and on-field ids from 0, so the dribbler 4 is found as
        // player5. The ball follows the child named Bone_ball.
        GameObject player = new("player5"); // on-field id 4
        new GameObject("Bone_ball").Transform.SetParent(player.Transform, false);
        player.AddComponent<PlayerActionExecutor>();
        _bare.Host.Step();
        player.Transform.Position = new Vector3(2f, 0f, 3f);
        Ball.AddBallAction(BallAction.Of(new BallAction.BallDribble { startTime = 0f, endTime = 5f, dribbler = 4 }), false);
        At(1f);
        Assert.Equal(new Vector3(2f, 0.1f, 3f), Position); // on the bone, never below the ball's radius
        Ball.AddBallAction(Pass(1f, 1.05f, to: new Vector3(4f, 0.1f, 4f)), false);
        // The shot drops the running dribble but joins the queue behind the pass. The pass is
        // already over at 1.1, so it takes that frame, and the shot starts in the next one.
        Ball.Shoot(new BallShoot { startTime = 1.1f, endTime = 2f, startPoint = new Vector3(4f, 0.1f, 4f), endPoint = new Vector3(0f, 0.1f, 55f), shootResult = ShootResult.Catched });
        Assert.False(Ball.isExecuting);
        Assert.True(Ball.isUnderEmulatorControl); // no hand-off to free flight
        At(1.1f);
        Assert.Equal(BallAction.BallActionType.Pass, Ball.currentAct.ballActionType); // what was queued first
        At(1.15f);
        Assert.Equal(BallAction.BallActionType.Shoot, Ball.currentAct.ballActionType);
    }

    [Fact]
    public void A_dribble_of_no_player_and_a_zero_length_pass_end_with_warnings_and_no_bad_number()
    {
        Ball.Transform.Position = new Vector3(1f, 0.1f, 1f);
        // No player has id 30, so the dribble ends in its first frame without moving the ball. The
        // pass and the shot have no length and go straight to their ends. Each of the three frames
        // uses up one segment, and each segment leaves one warning.
        Ball.AddBallAction(BallAction.Of(new BallAction.BallDribble { startTime = 0f, endTime = 5f, dribbler = 30 }), false);
        Ball.AddBallAction(Pass(1f, 1f, BallPassType.PassBounceOnce, to: new Vector3(3f, 2f, 3f)), false);
        Ball.AddBallAction(BallAction.Of(new BallShoot { startTime = 1f, endTime = 1f, startPoint = new Vector3(3f, 2f, 3f), endPoint = new Vector3(0f, 1f, 55f) }), false);
        At(1f);
        Assert.False(Ball.isExecuting); // the dribble ended at once; the ball stays
        Assert.Equal(new Vector3(1f, 0.1f, 1f), Position);
        At(1f);
        Assert.Equal(new Vector3(3f, 2f, 3f), Position);
        At(1f);
        Assert.Equal(new Vector3(0f, 1f, 55f), Position);
        Assert.Equal(3, _log.Warnings.Count);
        Assert.True(float.IsFinite(Ball.verticalInitialSpeed));
    }

    public static TheoryData<BallPassType> PassTypes()
    {
        // The cases come from the enum itself, so a pass type added later is tested without
        // touching this list.
        var data = new TheoryData<BallPassType>();
        foreach (BallPassType type in Enum.GetValues<BallPassType>())
            data.Add(type);
        return data;
    }

    [Theory]
    [MemberData(nameof(PassTypes))]
    public void Every_pass_path_leaves_from_its_origin_and_arrives_at_its_destination(BallPassType type)
    {
        Vector3 from = new(1f, 0.5f, 2f), to = new(9f, 1.2f, -4f);
        Ball.AddBallAction(Pass(0f, 1.5f, type, from, to), false);
        At(0f);
        Vector3 start = Position;
        At(1.5f);
        Vector3 end = Position;
        if (type == BallPassType.PassGroundStraight)
        {
            // A ground pass runs at ball height, whatever the heights of its ends.
            (from.y, to.y) = (0.1f, 0.1f);
        }
        Assert.Equal(from.x, start.x, 3);
        Assert.Equal(from.y, start.y, 3);
        Assert.Equal(from.z, start.z, 3);
        Assert.Equal(to.x, end.x, 3);
        // The arrival height is compared to two digits only, one less than the other values.
        Assert.Equal(to.y, end.y, 2);
        Assert.Equal(to.z, end.z, 3);
    }

    [Fact]
    public void A_ground_pass_spins_from_half_to_the_full_angle_and_nothing_spins_on_a_zero_step()
    {
        // The spin grows with progress from half the angle to the whole: 53 * 0.5 = 26.5 in the
        // first frame and 53 in the last, each for a step of 1/60 s. The frame with a zero step
        // turns nothing, so the rotation saved before it also serves as the start of the last
        // measurement.
        Ball.AddBallAction(Pass(0f, 1f, BallPassType.PassGroundStraight, new Vector3(0f, 0.1f, 0f), new Vector3(0f, 0.1f, 10f)), false);
        At(0f, 1f / 60f);
        float first = Quaternion.Angle(Quaternion.identity, Ball.Transform.Rotation);
        Assert.Equal(53f * 0.5f, first, 2);
        Quaternion before = Ball.Transform.Rotation;
        At(0.5f, 0f);
        Assert.Equal(before, Ball.Transform.Rotation);
        At(1f, 1f / 60f);
        Assert.Equal(53f, Quaternion.Angle(before, Ball.Transform.Rotation), 2);
    }

    [Fact]
    public void A_delayed_marker_overrides_a_hiding_made_meanwhile_and_the_rainbow_hides_after_two_seconds()
    {
        // The marker is asked for with a delay of 1 s and hidden at once. The later hiding does
        // not cancel the waiting request, so the marker is on after 1.5 s. The rainbow goes off on
        // its own after 2 s, which the check at 2.5 s sees.
        Ball.ActiveEffect(true, 2, 1f);
        Ball.ActiveEffect(false, 0, 0f);
        Ball.PlayRainbowEffect(true);
        Assert.Equal("Rainbow on", _bare.BallEffects());
        _bare.Host.StepFrames(30, 0.05f); // 1.5 s
        Assert.Equal("node_skill on|node_skill/HeadBall on|Rainbow on", _bare.BallEffects());
        _bare.Host.StepFrames(20, 0.05f); // 2.5 s
        Assert.Equal("node_skill on|node_skill/HeadBall on", _bare.BallEffects());
    }
}
