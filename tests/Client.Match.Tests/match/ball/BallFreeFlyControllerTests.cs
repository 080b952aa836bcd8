/*
 * Launches the free ball from a chosen place and velocity, steps it on and checks where it goes
 * and how its motion state changes. Launch puts the ball's transform in place and then calls
 * InvokeFreeFly; Steps drives the controller directly with a fixed Dt, which leaves the match
 * clock where it is. Only the frame time test goes through the host, so that the engine's clock
 * and time scale count.
 */
using Engine;
using Vardek.Display;

namespace Client.Tests;

/// <summary>The free ball: flight, bounces, rolling, rest, the goal's nets and the boards.</summary>
[Collection(MatchCollection.Name)]
public sealed class BallFreeFlyControllerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly BareHub _bare = new();

    public void Dispose() => _bare.Dispose();

    private BallFreeFlyController Ctrl => _bare.Ball.freeFlyCtrl!;

    private Vector3 Position => _bare.Ball.Transform.Position;

    private void Launch(Vector3 at, Vector3 velocity, bool isGoal = false)
    {
        // InvokeFreeFly is given no start point, so the ball must stand in its place before the
        // call.
        _bare.Ball.Transform.Position = at;
        _bare.Ball.InvokeFreeFly(velocity, isGoal);
    }

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++)
            Ctrl.Step(Dt);
    }

    [Fact]
    public void A_ball_thrown_straight_up_bounces_in_place_and_comes_to_rest()
    {
        Launch(new Vector3(3f, 0.1f, 4f), new Vector3(0f, 5f, 0f));
        Assert.Equal(FreeFlyBall.Motion.Dropping, Ctrl.ball.motion);
        float highest = 0f;
        int bounces = 0;
        float lastVertical = 5f;
        // The cap of 600 steps is 10 seconds of flight; a ball that never settles ends the loop
        // there and fails the Idle check below.
        for (int i = 0; i < 600 && Ctrl.ball.motion != FreeFlyBall.Motion.Idle; i++)
        {
            Ctrl.Step(Dt);
            highest = MathF.Max(highest, Position.y);
            if (lastVertical < 0f && Ctrl.ball.verticalSpeed > 0f)
                bounces++;
            lastVertical = Ctrl.ball.verticalSpeed;
            Assert.Equal((3f, 4f), (Position.x, Position.z));
        }
        // The ball starts at 0.1, so the ideal peak is 25 / 19.6 + 0.1 = 1.38, just under the
        // upper limit.
        Assert.InRange(highest, 1.2f, 1.4f); // 5² / (2 · 9.8)
        Assert.True(bounces >= 2);
        Assert.Equal(FreeFlyBall.Motion.Idle, Ctrl.ball.motion);
        Assert.Equal(0.1f, Position.y, 4);
    }

    [Fact]
    public void A_ball_launched_at_ground_height_with_little_lift_rolls_at_once_and_slows_to_rest()
    {
        Launch(new Vector3(0f, 0.1f, 0f), new Vector3(4f, 0.9f, 0f));
        Assert.Equal(FreeFlyBall.Motion.RollingOnGround, Ctrl.ball.motion);
        Steps(200);
        Assert.Equal(FreeFlyBall.Motion.Idle, Ctrl.ball.motion);
        Assert.InRange(Position.x, 1.9f, 2.1f); // 4² / (2 · 4), less the last step under 0.4 m/s
        Assert.Equal(0.1f, Position.y);
    }

    [Fact]
    public void A_free_ball_short_of_the_goal_line_checks_neither_goal_nor_boards()
    {
        Launch(new Vector3(0f, 1f, 54.9f), new Vector3(20f, 0f, 0f), isGoal: true);
        Steps(10);
        Assert.True(Position.x > 3f); // no side net inside the goal clamps it
    }

    [Fact]
    public void A_goal_straight_into_the_back_net_drops_out_of_it_slowly()
    {
        Launch(new Vector3(0.5f, 1f, 57.2f), new Vector3(0f, 0f, 12f), isGoal: true);
        // The first step carries the ball 12 / 60 = 0.2 m to 57.4, past the net at 57.3; the
        // second meets the contact and turns it back.
        Steps(2);
        Assert.Equal(0.31622776f, Ctrl.ball.horizontalSpeedMag, 5);
        Assert.Equal(-1f, Ctrl.ball.horizontalDirection.z, 4);
        Assert.True(Position.z <= 57.3f);
    }

    [Fact]
    public void A_goal_along_the_back_net_slides_with_forty_and_twenty_percent()
    {
        Vector3 velocity = new(10f, 0f, 2f); // 11 degrees off the net
        Launch(new Vector3(0f, 1f, 57.28f), velocity, isGoal: true);
        Steps(2); // over the net in the first step, put back against it in the second
        FreeFlyBall f = Ctrl.ball;
        // The ball keeps its ground speed as a direction and a size, so they are multiplied to get
        // the x and z parts: about 4 and 0.4 are expected.
        Vector3 ground = f.horizontalDirection * f.horizontalSpeedMag;
        Assert.Equal(velocity.x * 0.4f, ground.x, 1); // less a step of air drag
        Assert.Equal(velocity.z * 0.2f, ground.z, 1); // still toward the net: it stays against it
    }

    [Fact]
    public void A_goal_stays_in_the_inner_box_of_the_goal_but_for_the_step_that_meets_a_net()
    {
        // Contacts are checked before each move, so a ball is over a net for at most the one step that reached it.
        const float step = 0.3f;
        Launch(new Vector3(1f, 2f, 55.5f), new Vector3(14f, 6f, 9f), isGoal: true);
        for (int i = 0; i < 400; i++)
        {
            Ctrl.Step(Dt);
            // The launch covers √(14² + 9²) / 60 = 0.28 m of ground in a step, which the allowance
            // of 0.3 takes in.
            Assert.InRange(MathF.Abs(Position.x), 0f, 3.55f + step);
            Assert.InRange(Position.y, 0.1f - 1e-4f, 2.17f + step);
            Assert.InRange(MathF.Abs(Position.z), 55f, 57.3f + step);
        }
        Assert.NotEqual(FreeFlyBall.Motion.Dropping, Ctrl.ball.motion); // it has come down
    }

    [Fact]
    public void Board_contacts_are_a_second_of_clock_time_apart_and_none_while_the_clock_stands()
    {
        TimeLine clock = TimeLine.GetInstance();
        // The wait between contacts is measured on this shared clock, which Steps does not move,
        // so the test sets the time by hand.
        clock.currentTime = 5f;
        Launch(new Vector3(10f, 0.5f, 59.95f), new Vector3(0f, 0f, 10f));
        Steps(2);
        Assert.True(Ctrl.ball.horizontalDirection.z < 0f); // turned back by the board
        Assert.Equal(5f, Ctrl.lastCheckAdBoard);
        _bare.Ball.OnFreeFlyCollision(10f, Vector3.forward, 0f); // thrown at it again at once
        Steps(5);
        Assert.True(Ctrl.ball.horizontalDirection.z > 0f); // the clock stands: no second contact
        // 6 - 5 is exactly one second, so this also checks that a full second is enough.
        clock.currentTime = 6f;
        Steps(1);
        Assert.True(Ctrl.ball.horizontalDirection.z < 0f);
        Assert.Equal(6f, Ctrl.lastCheckAdBoard);
    }

    [Fact]
    public void The_free_ball_runs_on_the_engine_frame_time_and_slows_in_slow_motion()
    {
        _bare.Clock.unscaledDeltaTime = 0.02f;
        Launch(new Vector3(0f, 0.1f, 0f), new Vector3(5f, 0f, 0f));
        _bare.Host.Step();
        float normal = Position.x;
        Launch(new Vector3(0f, 0.1f, 0f), new Vector3(5f, 0f, 0f));
        _bare.Clock.timeScale = 0.5f;
        _bare.Host.Step();
        // Distance is v · t - ½ · 4 · t²: 0.1 - 0.0008 = 0.0992 m at full speed and 0.05 - 0.0002
        // = 0.0498 m at half, where the step is 0.01 s.
        Assert.Equal(5f * 0.02f - 2f * 0.0004f, normal, 4);
        Assert.Equal(5f * 0.01f - 2f * 0.0001f, Position.x, 4);
    }

    [Fact]
    public void A_velocity_that_is_not_a_number_starts_the_ball_at_rest_with_a_warning()
    {
        // The capture covers the launch alone, so the single warning must come from there and not
        // from the steps.
        using (var log = new LogCapture())
        {
            Launch(new Vector3(1f, 0.1f, 1f), new Vector3(float.NaN, 0f, float.PositiveInfinity));
            Assert.Single(log.Warnings);
        }
        Steps(3);
        Assert.Equal(new Vector3(1f, 0.1f, 1f), Position);
    }
}
