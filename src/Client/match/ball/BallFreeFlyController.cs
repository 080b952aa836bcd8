/*
 * Moves one ball transform step by step and keeps its motion in a FreeFlyBall struct. StartFreeFly
 * splits the launch velocity into horizontal and vertical parts; UpdateFunction then runs Step,
 * which tests contacts at the ball's present position, moves the ball and settles it on the
 * ground. Impacts are passed to ActionLayerUtils with the current state, and new speeds enter
 * through OnFreeFlyCollision or OnFreeFlyBounceOnGround. Step does nothing while the motion is
 * Idle or the transform is null.
 */
using Engine;

namespace Vardek.Display;

/// <summary>The free ball's state.</summary>
public struct FreeFlyBall
{
    /// <summary>
    /// Speed along horizontalDirection; a rolling step can take it to zero or below, which Step
    /// then turns into rest.
    /// </summary>
    public float horizontalSpeedMag;
    /// <summary>Unit horizontal direction (y = 0); zero for a ball without horizontal motion.</summary>
    public Vector3 horizontalDirection;
    public float verticalSpeed;
    public Vector3 rotateAxis;
    public Motion motion;
    /// <summary>Position at the last ground bounce or contact, filled just before a response is computed.</summary>
    public Vector3 position;
    public bool isGoal;

    public enum Motion
    {
        /// <summary>
        /// Zero, so a default FreeFlyBall is at rest.
        /// </summary>
        Idle = 0,
        Dropping = 1,
        RollingOnGround = 2,
    }

    public readonly float HorizontalSpeedX => horizontalSpeedMag * horizontalDirection.x;

    public readonly float HorizontalSpeedZ => horizontalSpeedMag * horizontalDirection.z;

    public void InitFreeFly(Vector3 initialSpeed, Vector3 initialPosition, bool isGoal)
    {
        this.isGoal = isGoal;
        // A launch of (3, 5, 4) gives the direction (0.6, 0, 0.8), horizontal speed 5 and vertical
        // speed 5. Direction and vertical speed must be stored before SetAxisAndMotion reads them.
        Vector3 h = new(initialSpeed.x, 0f, initialSpeed.z);
        horizontalDirection = h.normalized;
        horizontalSpeedMag = h.magnitude;
        verticalSpeed = initialSpeed.y;
        SetAxisAndMotion(initialPosition);
    }

    /// <summary>
    /// Leaves motion, spin axis and isGoal as they were; ReInitFreeFly and OnFreeFlyCollision
    /// follow it with SetAxisAndMotion to renew the first two.
    /// </summary>
    public void SetFreeFly(float horizontalSpeed, Vector3 direction, float vertical)
    {
        horizontalSpeedMag = horizontalSpeed;
        horizontalDirection = direction;
        verticalSpeed = vertical;
    }

    public void ReInitFreeFly(float horizontalSpeed, Vector3 direction, float vertical, Vector3 initialPosition)
    {
        SetFreeFly(horizontalSpeed, direction, vertical);
        SetAxisAndMotion(initialPosition);
    }

    /// <summary>The spin axis follows the direction; a ball on the ground with little vertical speed rolls, any other flies.</summary>
    public void SetAxisAndMotion(Vector3 initialPosition)
    {
        // Motion along +z gives the axis (1, 0, 0); a zero direction gives a zero axis, which Spin
        // skips.
        rotateAxis = Vector3.Cross(Vector3.up, horizontalDirection);
        motion = initialPosition.y <= Constants.BallRadius && MathF.Abs(verticalSpeed) <= BallFreeFlyController.DROP_TO_ROLL_SPEED_THRESHOLD
            ? Motion.RollingOnGround
            : Motion.Dropping;
    }
}

/// <summary>
/// The ball outside record control: a frame-stepped flight with gravity and a little air drag,
/// ground bounces, rolling with grass drag, rest, and contacts with the goal's nets and frame and
/// the boards behind the goal lines. Steps on the engine's scaled frame time, so slow motion slows
/// it; the boards are checked on the playback clock.
/// </summary>
public sealed class BallFreeFlyController
{
    public static readonly float BALL_RADIUS = 0.1f;
    public static readonly float GRAVITY = -9.8f;
    public static readonly float GRASS_DRAG = -4f;
    public static readonly float AIR_DRAG = -0.5f;
    public static readonly float ROLL_TO_IDLE_SPEED_THRESHOLD = 0.4f;
    public static readonly float DROP_TO_ROLL_SPEED_THRESHOLD = 0.98f;
    public static readonly float HORIZIONTAL_MIN_SPEED_DROP = 0.5f;
    public static readonly float GOAL_LINE_POSITION_Z = 55f;
    public static readonly float GOAL_GATE_POSITION_Z = 57.3f;
    public static readonly float AD_BOARD_FRONT_POSITION_Z = 60f;
    public static readonly float AD_BOARD_FRONT_POSITION_Y = 1.2f;
    public static readonly float AD_BOARD_BACK_POSITION_Z = 65f;
    public static readonly float AD_BOARD_BACK_POSITION_Y = 2.8f;
    public static readonly float CHECK_AD_BOARD_DURATION = 1f;
    public static readonly float GOAL_GATE_POSITION_X_INSIDE = 3.65f;
    public static readonly float GOAL_GATE_POSITION_X_OUTSIDE = 3.75f;
    public static readonly float GOAL_GATE_POSITION_Y_INSIDE = 2.27f;
    public static readonly float GOAL_GATE_POSITION_Y_OUTSIDE = 2.47f;

    public enum GoalCollider
    {
        Invalid = 0,
        Back = 1,
        Side = 2,
        Up = 3,
        AdBoard = 4,
    }

    /// <summary>
    /// Being a struct, it must be changed through this field: altering a local copy does not affect
    /// the flight.
    /// </summary>
    public FreeFlyBall ball;
    private Transform? transform;
    /// <summary>
    /// Playback time of the last board hit, not of the last test; a new flight sets it back to 0.
    /// </summary>
    public float lastCheckAdBoard;
    public Vector3 lastPosition;

    public BallFreeFlyController(Transform? transform) => this.transform = transform;

    public void StartFreeFly(Vector3 velocity, bool isGoal)
    {
        if (transform is null)
            return;
        Vector3 p = transform.Position;
        ball.InitFreeFly(velocity, p, isGoal);
        lastCheckAdBoard = 0f;
        lastPosition = p;
    }

    public void UpdateFunction() => Step(TimeLine.FrameClock.deltaTime);

    /// <summary>One step of <paramref name="dt"/> seconds of scaled time.</summary>
    public void Step(float dt)
    {
        if (ball.motion == FreeFlyBall.Motion.Idle || transform is null)
            return;
        // Runs before the motion is read, so a motion set through OnFreeFlyCollision during the
        // check already governs this step.
        CheckCollision();
        if (ball.motion == FreeFlyBall.Motion.RollingOnGround)
        {
            RollingOnGround(dt);
            if (ball.horizontalSpeedMag <= ROLL_TO_IDLE_SPEED_THRESHOLD)
                RollToIdle();
        }
        else if (ball.motion == FreeFlyBall.Motion.Dropping)
        {
            Dropping(dt);
            Vector3 p = transform.Position;
            if (p.y <= 0.1f)
            {
                p.y = 0.1f;
                transform.Position = p;
                // A slow landing ends the flight here without a bounce event. A faster one stays
                // Dropping, and its impact speed, still negative, goes out with the event.
                if (MathF.Abs(ball.verticalSpeed) <= DROP_TO_ROLL_SPEED_THRESHOLD)
                {
                    ball.motion = FreeFlyBall.Motion.RollingOnGround;
                    ball.verticalSpeed = 0f;
                }
                else
                {
                    ball.position = p;
                    ActionLayerUtils.OnFreeFlyBallBounceOnGround(ball);
                }
            }
        }
        lastPosition = transform.Position;
    }

    private void Dropping(float dt)
    {
        // Distance is v*t + a/2*t*t with the speed from the start of the step, so both speeds are
        // updated only after the move.
        float d = ball.horizontalSpeedMag * dt + AIR_DRAG / 2f * dt * dt;
        Vector3 move = ball.horizontalDirection * d;
        move.y += ball.verticalSpeed * dt + GRAVITY / 2f * dt * dt;
        transform!.Position += move;
        // A full roll covers 2*pi*radius, so this factor of 360 turns the ball twice as far per
        // distance as the 180 used on the ground.
        Spin(d / (BALL_RADIUS * MathF.PI) * 360f);
        // Drag stops near this speed, so a long flight keeps drifting forward instead of hanging
        // or reversing.
        if (ball.horizontalSpeedMag > HORIZIONTAL_MIN_SPEED_DROP)
            ball.horizontalSpeedMag -= 0.5f * dt;
        ball.verticalSpeed += GRAVITY * dt;
    }

    private void RollingOnGround(float dt)
    {
        // At 2 units per second the ball loses 4 per second, so it reaches the idle threshold of
        // 0.4 after about 0.4 seconds and 0.48 units.
        float d = ball.horizontalSpeedMag * dt + GRASS_DRAG / 2f * dt * dt;
        transform!.Position += ball.horizontalDirection * d;
        Spin(d / (BALL_RADIUS * MathF.PI) * 180f);
        ball.horizontalSpeedMag += GRASS_DRAG * dt;
    }

    private void Spin(float angle)
    {
        if (ball.rotateAxis.sqrMagnitude > 0f && angle != 0f)
            transform!.Rotation = Quaternion.AngleAxis(angle, ball.rotateAxis) * transform.Rotation;
    }

    private void CheckCollision()
    {
        Vector3 p = transform!.Position;
        if (MathF.Abs(p.z) < GOAL_LINE_POSITION_Z)
            return;
        // A goal ball is held inside the net, with limits shrunk by the radius on x and y; another
        // ball is kept outside the frame, with limits grown by it. Boards are tested only for a
        // non-goal ball that did not touch the frame.
        if (ball.isGoal)
            CheckGateCollision(GOAL_GATE_POSITION_X_INSIDE - BALL_RADIUS, GOAL_GATE_POSITION_Y_INSIDE - BALL_RADIUS, GOAL_GATE_POSITION_Z);
        else if (!CheckGateCollision(GOAL_GATE_POSITION_X_OUTSIDE + BALL_RADIUS, GOAL_GATE_POSITION_Y_OUTSIDE + BALL_RADIUS,
                     GOAL_GATE_POSITION_Z + BALL_RADIUS))
            CheckHitAdBoard();
    }

    /// <summary>
    /// Gives 1 for zero, so a clamped coordinate cannot collapse to the centre.
    /// </summary>
    private static float Sign(float v) => v < 0f ? -1f : 1f;

    private bool CheckGateCollision(float bx, float by, float bz)
    {
        Vector3 p = transform!.Position;
        GoalCollider collider = GoalCollider.Invalid;
        if (ball.isGoal)
        {
            // The three limits are applied independently, and the last one crossed names the
            // collider. A ball at (4, 1, 58) is moved to (3.55, 1, 57.3) and reported as Side,
            // though it also crossed the back.
            if (MathF.Abs(p.z) >= bz)
            {
                p.z = Sign(p.z) * bz;
                collider = GoalCollider.Back;
            }
            if (MathF.Abs(p.y) >= by)
            {
                p.y = by;
                collider = GoalCollider.Up;
            }
            if (MathF.Abs(p.x) >= bx)
            {
                p.x = Sign(p.x) * bx;
                collider = GoalCollider.Side;
            }
            if (collider == GoalCollider.Invalid)
                return false;
        }
        else
        {
            // Outside the enlarged box nothing is touched, and the false result lets
            // CheckCollision go on to the boards.
            if (MathF.Abs(p.z) > bz || MathF.Abs(p.x) > bx || p.y > by)
                return false;
            if (MathF.Abs(lastPosition.z) > bz)
            {
                p.z = Sign(p.z) * bz;
                collider = GoalCollider.Back;
            }
            else if (lastPosition.y > by)
            {
                p.y = by;
                collider = GoalCollider.Up;
            }
            else
            {
                p.x = Sign(p.x) * bx;
                collider = GoalCollider.Side;
            }
        }
        transform.Position = p;
        ball.position = p;
        ActionLayerUtils.OnFreeFlyBallHitCollider(ball, collider);
        return true;
    }

    private void CheckHitAdBoard()
    {
        float now = TimeLine.GetInstance().TLTime();
        // After a hit at 40 the boards are ignored until 41, so one contact is not reported on
        // each step. A miss does not start this wait.
        if (now < lastCheckAdBoard + CHECK_AD_BOARD_DURATION)
            return;
        Vector3 p = transform!.Position;
        float z = MathF.Abs(p.z), y = MathF.Abs(p.y);
        // A ball at z 62 and height 2 clears the front board and is too near for the back one; at
        // z 65 and the same height it hits. Unlike a goal contact, the position is not corrected.
        if ((z >= AD_BOARD_FRONT_POSITION_Z && y <= AD_BOARD_FRONT_POSITION_Y) || (z >= AD_BOARD_BACK_POSITION_Z && y <= AD_BOARD_BACK_POSITION_Y))
        {
            ball.position = p;
            ActionLayerUtils.OnFreeFlyBallHitCollider(ball, GoalCollider.AdBoard);
            lastCheckAdBoard = now;
        }
    }

    /// <summary>
    /// Recomputes axis and motion from the present position, so it also sets an idle ball moving
    /// again.
    /// </summary>
    public void OnFreeFlyCollision(float horizontalSpeed, Vector3 direction, float vertical)
    {
        ball.SetFreeFly(horizontalSpeed, direction, vertical);
        if (transform is not null)
            ball.SetAxisAndMotion(transform.Position);
    }

    /// <summary>
    /// Keeps the Dropping motion and the old spin axis; a later slow landing in Step is what turns
    /// the flight into rolling.
    /// </summary>
    public void OnFreeFlyBounceOnGround(float horizontalSpeed, Vector3 direction, float vertical) =>
        ball.SetFreeFly(horizontalSpeed, direction, vertical);

    /// <summary>
    /// Speeds, direction and position stay readable; only ResetFunction wipes them.
    /// </summary>
    public void StopFreeFly() => ball.motion = FreeFlyBall.Motion.Idle;

    /// <summary>Forgets the last flight entirely, so the next match starts from a ball at rest.</summary>
    public void ResetFunction()
    {
        ball = default;
        ball.motion = FreeFlyBall.Motion.Idle;
        lastCheckAdBoard = 0f;
        lastPosition = Vector3.zero;
    }

    public void RollToIdle() => ball.motion = FreeFlyBall.Motion.Idle;

    /// <summary>
    /// The transform is set only in the constructor, so after this StartFreeFly and Step return at
    /// once and a new controller is needed.
    /// </summary>
    public void Clear() => transform = null;

    /// <summary>
    /// With v 10, a -4 and t 0.5 the distance is 5 - 0.5 = 4.5, and the matching speed below is 8.
    /// </summary>
    public static float CalDistance_UniformlyAcceleratedRectilinearMotion(float v, float a, float t) => v * t + a / 2f * t * t;

    public static float CalSpeed_UniformlyAcceleratedRectilinearMotion(float v, float a, float t) => a * t + v;
}
