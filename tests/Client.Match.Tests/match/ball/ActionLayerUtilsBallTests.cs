/*
 * Checks the arithmetic that prepares a ball's flight and what happens when a shot ends. The
 * static helpers under test take no ball as an argument; they write speeds, spin and free flight
 * into the ball of the current match hub, so most tests call a helper and then read the hub's
 * ball. Expected values are worked out by hand or by feeding a result back into the easing curve
 * that uses it. Each test builds its own hub, which Dispose takes down, and the collection keeps
 * these tests from running beside others that share the same static match state.
 */
using Engine;
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;
using BallPassType = Vardek.Display.BallAction.BallPass.BallPassType;

namespace Client.Tests;

/// <summary>Flight parameters of passes and shots, the end of a shot and a goalkeeper's deflection.</summary>
[Collection(MatchCollection.Name)]
public sealed class ActionLayerUtilsBallTests : IDisposable
{
    private readonly BareHub _bare = new();

    public void Dispose() => _bare.Dispose();

    private BallActionExecutor Ball => _bare.Ball;

    [Fact]
    public void A_ground_shot_stays_on_the_ground_and_a_rising_one_arrives_at_its_height()
    {
        // A height change of 0.0005 counts as none, so the shot gets no vertical speed at all.
        Assert.Equal(0f, ActionLayerUtils.CalculateShootInitialVerticalSpeed(0.1f, 0.1005f, 1f));
        float vi = ActionLayerUtils.CalculateShootInitialVerticalSpeed(0.1f, 2f, 1f);
        // Feeds the speed back into the flight curve: at the full time of 1 the ball must be at
        // the target height of 2, and at half time it is already above it, so it comes down into
        // the target.
        Assert.Equal(2f, BallEaseType.easeVariablyRetardedVerticalUpwardProjectile(0.1f, vi, 1f, 1f, 19.6f), 3);
        Assert.True(BallEaseType.easeVariablyRetardedVerticalUpwardProjectile(0.1f, vi, 0.5f, 1f, 19.6f) > 2f); // it rises above first
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 1f)]
    [InlineData(2f, 0.5f, 1.5f)]
    [InlineData(0.3f, 3f, 0.8f)]
    public void A_bounce_pass_touches_the_ground_between_half_and_nine_tenths_on_the_halving_grid(float startY, float endY, float duration)
    {
        float b = ActionLayerUtils.CalculateBounceTime(startY, endY, duration);
        // The search starts from the range 0.5 to 0.9 and halves it at most seven times. The
        // finest step is 0.4 / 128 = 0.003125, so the lowest answer is 0.503125, and every answer
        // is a whole number of such steps above 0.5.
        Assert.InRange(b, 0.5f + 0.4f / 128f, 0.9f);
        float k = (b - 0.5f) * 128f / 0.4f;
        Assert.Equal(Math.Round(k), k, 3);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 4f)]
    [InlineData(6f, 4f)]
    public void A_curved_pass_has_its_control_point_up_to_four_metres_aside(float length, float aside)
    {
        // Up crossed with the pass direction gives (length, 0, 0), which points to +x; the inward
        // curve goes to the opposite side. A pass of length 1 bends 1 aside, length 2 already
        // reaches 4, and length 6 stays at 4. The end point comes back with its height dropped to
        // the ground.
        Vector3 across = Vector3.Cross(Vector3.up, new Vector3(0f, 1f, length));
        ActionLayerUtils.CalculateBezierPoint(Vector3.zero, new Vector3(0f, 1f, length), across, true, out Vector3 point, out Vector3 end);
        Assert.Equal(new Vector3(0f, 0f, length), end);
        Assert.Equal(-aside, point.x, 4); // on the ground, across the pass: to -x for the inward curve of a pass to +z
        Assert.Equal(0f, point.y, 4);
        Assert.Equal(0.6f * length, point.z, 4);
    }

    [Theory]
    [InlineData(BallPassType.PassRainbowInCurve, -2f)]
    [InlineData(BallPassType.PassRainbowOutCurve, 2f)]
    public void A_curved_pass_flies_two_metres_off_the_straight_line_at_its_middle(BallPassType type, float aside)
    {
        TimeLine clock = TimeLine.GetInstance();
        Ball.DoReset();
        Ball.AddBallAction(BallAction.Of(new BallAction.BallPass
        {
            startTime = 0f, endTime = 1f, startPosition = new Vector3(0f, 0.1f, 0f), endPosition = new Vector3(0f, 0.1f, 10f), passType = type,
        }), false);
        // The frame at 0 starts the pass and the one at 0.5 is measured. With the control point 4
        // aside and at 0.6 of the 10 m, a quadratic curve at its middle gives x = 0.5 * 4 = 2 and
        // z = 0.5 * 6 + 0.25 * 10 = 5.5.
        foreach (float t in new[] { 0f, 0.5f })
        {
            clock.currentTime = t;
            clock.deltaTime = 1f / 32f;
            Ball.UpdateFunction();
        }
        Vector3 middle = Ball.Transform.Position;
        Assert.Equal(aside, middle.x, 3);
        Assert.Equal(5.5f, middle.z, 3);
        Assert.True(middle.y > 0.1f, "the pass flies: " + middle);
        Assert.Equal(type == BallPassType.PassRainbowInCurve ? Vector3.up : Vector3.down, Ball.rotateAxis);
    }

    [Theory]
    [InlineData(0.5f, 12f, 0.45f)]
    [InlineData(1f, 12f, 0.45f)]
    [InlineData(5f, 25f, 0.17f)]
    [InlineData(9f, 25f, 0.1f)]
    public void A_simulated_dribble_clamps_its_spin_to_five_metres_and_its_slowing_to_six(float distance, float angle, float acceleration)
    {
        // Distances 0.5 and 1 give the same values, so both results have a lower limit at 1 m. The
        // slowing falls in a straight line from 0.45 at 1 m to 0.1 at 6 m, which gives 0.45 - 4 *
        // 0.07 = 0.17 at 5 m.
        Assert.Equal(angle, ActionLayerUtils.CalInterDribbleRotateAngle(distance), 4);
        Assert.Equal(acceleration, ActionLayerUtils.CalInterDribbleAcceleration(distance), 4);
    }

    [Theory]
    [InlineData(BallPassType.PassGroundStraight, 53f)]
    [InlineData(BallPassType.UnloadBall, -21.2f)]
    [InlineData(BallPassType.PassRainbowOutCurve, 53f)]
    [InlineData(BallPassType.DoubleHandsThrow, -10.6f)]
    public void A_starting_pass_sets_its_spin(BallPassType type, float angle)
    {
        ActionLayerUtils.InitBallPassAction(new BallAction.BallPass
        {
            startTime = 1f, endTime = 2f, startPosition = new Vector3(0f, 0.1f, 0f), endPosition = new Vector3(10f, 0.1f, 0f), passType = type,
        });
        Assert.Equal(angle, Ball.rotateAnglePerFrame);
        // The axis is up crossed with the pass vector (10, 0, 0), which is (0, 0, -10); it is not
        // normalised. The curved pass spins about the vertical instead. A negative angle turns the
        // ball backwards about the same axis.
        Vector3 axis = type == BallPassType.PassRainbowOutCurve ? Vector3.down : new Vector3(0f, 0f, -10f);
        Assert.Equal(axis, Ball.rotateAxis);
    }

    [Fact]
    public void A_zero_length_pass_sets_no_speed_that_is_not_a_number()
    {
        // Start and end time are equal, so a plain division by the duration would give infinity or
        // NaN, which would then spread into the ball's position. Each pass type is tried because
        // they take different paths through the setup.
        foreach (BallPassType type in Enum.GetValues<BallPassType>())
        {
            ActionLayerUtils.InitBallPassAction(new BallAction.BallPass
            {
                startTime = 3f, endTime = 3f, startPosition = new Vector3(1f, 0.5f, 1f), endPosition = new Vector3(2f, 1f, 2f), passType = type,
            });
            Assert.True(float.IsFinite(Ball.verticalInitialSpeed) && float.IsFinite(Ball.verticalInitialSpeedBounce), type.ToString());
            Assert.True(float.IsFinite(Ball.bounceTimeThreshold) && float.IsFinite(Ball.bounceOffsetThreshold), type.ToString());
        }
        ActionLayerUtils.InitBallShootAction(new BallShoot { startTime = 3f, endTime = 3f, startPoint = new Vector3(0f, 0.5f, 40f), endPoint = new Vector3(0f, 2f, 55f) });
        Assert.Equal(0f, Ball.verticalInitialSpeed);
    }

    [Theory]
    [InlineData(ShootResult.Goal, true)]
    [InlineData(ShootResult.ShootWide, true)]
    [InlineData(ShootResult.Catched, false)]
    [InlineData(ShootResult.SaveBounced, false)]
    public void Only_a_shot_that_went_in_or_wide_goes_on_as_a_free_ball(ShootResult result, bool free)
    {
        Ball.DoReset();
        var shoot = new BallShoot
        {
            startTime = 0f, endTime = 1f, startPoint = new Vector3(0f, 0.1f, 40f), endPoint = new Vector3(1f, 0.1f, 55f),
            projectedControlPoint = new Vector3(3f, 0f, 50f), shootResult = result,
        };
        ActionLayerUtils.OnShootBallEnds(shoot, Vector3.zero, Vector3.zero);
        Assert.Equal(!free, Ball.isUnderEmulatorControl);
        if (free)
        {
            Assert.Equal(result == ShootResult.Goal, Ball.freeFlyCtrl!.ball.isGoal);
            // The speed is the slope of the quadratic curve at its end: end minus control is (-2,
            // 5), doubled (-4, 10), over a flight of one second, so about 10.77.
            Assert.Equal(MathF.Sqrt(4f * 4f + 10f * 10f), Ball.freeFlyCtrl.ball.horizontalSpeedMag, 4); // 2 (end - control)
            Assert.Equal(0f, Ball.freeFlyCtrl.ball.verticalSpeed); // a ground shot
        }
    }

    [Theory]
    [InlineData(1f, 0.5f, 6.5f)]    // moved to +x: past the +x post
    [InlineData(-1f, -0.5f, -6.5f)]
    [InlineData(0.3f, 0.3005f, 0f)]  // did not move sideways: to the middle
    public void A_parry_flies_at_25_past_the_post_the_keeper_moved_toward(float keeperX, float startX, float postX)
    {
        // For the first case the keeper stands at x = 1 and z = 52, so the ball heads along (5.5,
        // 3) towards the post at 6.5 on the line z = 55. In the last case the keeper moved only
        // 0.0005, which is too little to choose a side.
        var gk = new Vector3(keeperX, 0f, 52f);
        var save = new Action { actionStartFrame = new Frame { position = new Vector2(startX, 52f) } };
        ActionLayerUtils.OnSaveBounceFreeFly(gk, save, Vector3.zero);
        FreeFlyBall f = Ball.freeFlyCtrl!.ball;
        Assert.Equal(25f, f.horizontalSpeedMag, 3);
        Vector3 expected = new Vector3(postX - gk.x, 0f, 55f - gk.z).normalized;
        Assert.Equal(expected.x, f.horizontalDirection.x, 4);
        Assert.Equal(expected.z, f.horizontalDirection.z, 4);
        Assert.Contains(_bare.Calls, c => c.Name == "CameraCtrlUtils.OnSaveBounceFreeFly");
    }

    [Fact]
    public void The_end_of_a_flight_raises_OnGoal_only_for_a_goal_and_puts_the_skill_markers_off()
    {
        using var listener = new ScriptListener();
        // Lights a marker first, so the check after the caught shot shows that the end of the
        // flight put it off.
        Ball.ActiveEffect(true, 1, 0f);
        ActionLayerUtils.OnShootBallFlyEnd(new BallShoot { shooterId = 9, shootResult = ShootResult.Catched });
        Assert.Equal("", _bare.BallEffects());
        ActionLayerUtils.OnShootBallFlyEnd(new BallShoot { shooterId = 9, shootResult = ShootResult.Goal });
        // Two flights ended but one line is expected, so the caught shot raised nothing. The last
        // number is the shooter's id.
        Assert.Equal(["OnGoal 1 \"\" 0 9"], listener.Events.Where(e => e.StartsWith("OnGoal")));
    }
}
