/*
 * Turns a starting pass or shot into the numbers the ball's executor flies it by, and turns the
 * end of a shot, a save or a contact into a new free-ball velocity. InitBallAction is the entry at
 * a start and branches to the shot or pass setup; OnShootBallEnds and OnSaveBounceFreeFly launch
 * the free ball through InvokeFreeFly, and the two OnFreeFlyBall handlers answer its contacts
 * through OnFreeFlyCollision. These methods keep no state: results go to
 * BallActionExecutor.GetInstance() and are dropped when it is null. CalculateInitialVerticalSpeed
 * and CalcVelocityY2 are two ends of one drag law, so a change to either must be matched in the
 * other.
 */
using Engine;
using Vardek.Share;
using BallPassType = Vardek.Display.BallAction.BallPass.BallPassType;

namespace Vardek.Display;

// The ball's side of the relays: flight parameters of a starting pass or shot, the velocity of a
// shot that turns into a free ball, a goalkeeper's deflection and the free ball's contact responses.
public static partial class ActionLayerUtils
{
    /// <summary>Drag rate of the vertical flight model: velocity decays as exp(-0.5 t).</summary>
    public const float AIR_DRAG = -0.5f;
    /// <summary>
    /// Used for a shot's launch speed and again for its speed at the end, while passes use
    /// Constants.Gravity. With the drag rate of 0.5 the fall speed tends to 2 * 19.6 = 39.2.
    /// </summary>
    public const float ShootBallGravity = 19.6f;
    public const float GoalPositionZ = 55f;

    /// <summary>A segment this short or shorter is taken as instantaneous: the ball is at its end at its start.</summary>
    public const float InstantSegmentDuration = 1e-4f;

    /// <summary>
    /// Negative because it turns the falling speed into a rising one: -5 becomes 3.
    /// </summary>
    public const float GROUND_BOUNCE_VERTICAL_SPEED_ATTENUATION = -0.6f;
    public const float GROUND_BOUNCE_HORIZIONTAL_SPEED_ATTENUATION = 0.6f;
    /// <summary>
    /// A threshold, not an amount taken off: horizontal speed is cut on a ground bounce only above
    /// it. A ball at 1 goes to 0.6, then 0.36, and keeps 0.36 on later bounces.
    /// </summary>
    public const float HORIZIONTAL_MIN_SPEED_DROP = 0.5f;
    /// <summary>
    /// The converters turn a share of the horizontal speed into upward speed when the ball was not
    /// rising at the contact.
    /// </summary>
    public const float GOALBACK_BOUNCE_HORIZONTAL_VERTICAL_CONVERTER = 0.3f;
    /// <summary>
    /// Despite the suffix this is applied to a ball that is not rising: a slowly falling one in the
    /// goal, a fast falling one otherwise.
    /// </summary>
    public const float GOALBACK_BOUNCE_HORIZONTAL_VERTICAL_CONVERTER_UP = 0.8f;
    public const float GOALBACK_BOUNCE_HORIZONTAL_STOP_DISTANCE = 0.1f;
    public const float GOALBACK_BOUNCE_SPEED_X_ATTENUATION = 0.4f;
    public const float GOALBACK_BOUNCE_SPEED_Z_ATTENUATION = 0.2f;
    public const float GOALBACK_BOUNCE_SPEED_Y_ATTENUATION = 0.4f;
    /// <summary>
    /// Applied to the vertical speed of a rising ball, which goes on rising; the constant without
    /// the suffix serves a ball falling at 1 or slower.
    /// </summary>
    public const float GOALBACK_BOUNCE_SPEED_Y_ATTENUATION_UP = 0.8f;
    public const float GOALSIDE_BOUNCE_SPEED_X_ATTENUATION = 0.2f;
    public const float GOALSIDE_BOUNCE_SPEED_Z_ATTENUATION = 0.3f;
    public const float GOALSIDE_BOUNCE_SPEED_Y_ATTENUATION = 0.4f;
    public const float GOALSIDE_BOUNCE_SPEED_Y_ATTENUATION_UP = 0.6f;
    public const float GOALSIDE_BOUNCE_HORIZONTAL_VERTICAL_CONVERTER = 0.8f;
    public const float GOALUP_BOUNCE_HORIZONTAL_VERTICAL_CONVERTER = 0.2f;
    public const float GOALUP_BOUNCE_SPEED_X_ATTENUATION = 0.5f;
    public const float GOALUP_BOUNCE_SPEED_Z_ATTENUATION = 0.5f;
    public const float GOALUP_BOUNCE_SPEED_Y_ATTENUATION = 0.4f;
    public const float AD_BOARD_HORIZONTAL_SPEED_ATTENUATION = 0.5f;
    public const float AD_BOARD_VERTICAL_SPEED_MAX = 3f;
    public const float AD_BOARD_VERTICAL_SPEED_MIN = 1f;

    // ---- flight parameters -----------------------------------------------------------------

    public static void InitBallAction(BallAction ballAction)
    {
        // Any other action type needs no flight parameters here and leaves the executor untouched.
        if (ballAction.ballActionType == BallAction.BallActionType.Shoot)
            InitBallShootAction(ballAction.shoot);
        else if (ballAction.ballActionType == BallAction.BallActionType.Pass)
            InitBallPassAction(ballAction.pass);
    }

    public static void InitBallShootAction(BallShoot ballShoot)
    {
        float duration = ballShoot.GetDuration();
        // An instantaneous shot has no flight to rise along; its formulas would divide by zero.
        float speed = duration > InstantSegmentDuration
            ? CalculateShootInitialVerticalSpeed(ballShoot.startPoint.y, ballShoot.endPoint.y, duration)
            : 0f;
        // The gravity goes along with the speed because the speed was solved for exactly that
        // gravity; another value would miss the end height.
        BallActionExecutor.GetInstance()?.SetVerticalInitialSpeed(speed, ShootBallGravity);
    }

    public static void InitBallPassAction(BallAction.BallPass ballPass)
    {
        BallActionExecutor? ball = BallActionExecutor.GetInstance();
        if (ball is null)
            return;
        // The full difference, height included, so the dribble distances below are measured in
        // three dimensions.
        Vector3 start = ballPass.startPosition, end = ballPass.endPosition;
        Vector3 dir = end - start;
        // Horizontal and square to the pass, which makes the ball roll along its path. For a pass
        // along +z it points to +x.
        Vector3 axis = Vector3.Cross(Vector3.up, dir);
        float duration = ballPass.endTime - ballPass.startTime;
        // Written as a negation, so a NaN duration counts as instant too and never reaches the
        // formulas.
        bool instant = !(duration > InstantSegmentDuration);
        Vector3 spinAxis = axis;
        float angle;
        switch (ballPass.passType)
        {
            case BallPassType.PassSimulatedDribble:
                angle = CalInterDribbleRotateAngle(dir.magnitude);
                ball.SetDribbleHoriziontalAccleration(CalInterDribbleAcceleration(dir.magnitude));
                break;
            case BallPassType.UnloadBall:
                // This type and the two below it hand over only spin, with no vertical speed.
                angle = -21.2f;
                break;
            case BallPassType.Lob:
            case BallPassType.PassAirStraight:
                angle = -31.8f;
                break;
            case BallPassType.PassRainbow:
                angle = -53f;
                SetVerticalSpeed(ball, start.y, end.y, duration, instant);
                break;
            case BallPassType.PassRainbowInCurve:
            case BallPassType.PassRainbowOutCurve:
                bool isIn = ballPass.passType == BallPassType.PassRainbowInCurve;
                // A curved pass spins about the vertical, in opposite senses for the two curves;
                // the sideways axis is still needed to place the control point.
                spinAxis = isIn ? Vector3.up : Vector3.down;
                angle = 53f;
                // The curve bends sideways, across the pass; the spin axis only turns the ball.
                CalculateBezierPoint(start, end, axis, isIn, out Vector3 bezierPoint, out Vector3 bezierEnd);
                ball.SetBezierPoint(bezierPoint, bezierEnd);
                SetVerticalSpeed(ball, start.y, end.y, duration, instant);
                break;
            case BallPassType.PassBounceOnce:
                angle = -42.4f;
                // An instant bounce pass gets fixed parameters, since both the search for the
                // bounce and the launch speeds divide by 1 - exp(0) = 0 at zero duration.
                if (instant)
                    ball.SetBounceParams(0.9f, 1f, 0f, 0f, Constants.Gravity);
                else
                {
                    // The order matters: the bounce fraction b splits the duration, and the offset
                    // and both launch speeds are derived from that split.
                    float b = CalculateBounceTime(start.y, end.y, duration);
                    float offset = CalculateBounceOffset(duration, b);
                    // Two separate arcs: the first comes down to ball radius after b * duration,
                    // the second leaves from there and reaches the end height in the remaining (1
                    // - b) * duration.
                    float first = CalculateInitialVerticalSpeed(start.y, Constants.BallRadius, b * duration, Constants.Gravity);
                    float second = CalculateInitialVerticalSpeed(Constants.BallRadius, end.y, (1f - b) * duration, Constants.Gravity);
                    ball.SetBounceParams(b, offset, first, second, Constants.Gravity);
                }
                break;
            case BallPassType.DoubleHandsThrow:
                angle = -10.6f;
                SetVerticalSpeed(ball, start.y, end.y, duration, instant);
                break;
            case BallPassType.HeaderPass:
                angle = -42.4f;
                SetVerticalSpeed(ball, start.y, end.y, duration, instant);
                break;
            default:
                angle = 53f;
                break;
        }
        // Reached by every pass type, so each case has to set the angle; the axis stays the
        // sideways one unless a case replaced it.
        ball.SetRotationAxisAndAngle(spinAxis, angle);
    }

    /// <summary>
    /// An instant segment gets speed 0, because the launch formula would divide by zero.
    /// </summary>
    private static void SetVerticalSpeed(BallActionExecutor ball, float startY, float endY, float duration, bool instant) =>
        ball.SetVerticalInitialSpeed(instant ? 0f : CalculateInitialVerticalSpeed(startY, endY, duration, Constants.Gravity), Constants.Gravity);

    /// <summary>Initial upward speed with which the dragged projectile rises from startY and is at endY after the duration.</summary>
    public static float CalculateInitialVerticalSpeed(float startY, float endY, float duration, float gravity) =>
        ((endY - startY) * 0.5f + duration * gravity) / (1f - MathF.Exp(AIR_DRAG * duration)) - 2f * gravity;

    public static float CalculateShootInitialVerticalSpeed(float startY, float endY, float duration)
    {
        // A shot that starts and ends on the ground is kept rolling. Without this, equal heights
        // over 1 s would give 19.6 / 0.3935 - 39.2 = 10.6 upward, a hop.
        if (ZMath.cmpf(startY, Constants.BallRadius) == 0 && ZMath.cmpf(endY, Constants.BallRadius) == 0)
            return 0f;
        return CalculateInitialVerticalSpeed(startY, endY, duration, ShootBallGravity);
    }

    /// <summary>The control point of a curved pass lies up to 4 m to one side of the straight line.</summary>
    public static void CalculateBezierPoint(Vector3 startPosition, Vector3 endPosition, Vector3 rotationAxis, bool isIn,
        out Vector3 bezierPoint, out Vector3 bezierEnd)
    {
        // Both results are offsets from the start position with the height removed, not positions
        // on the pitch; height is handled by the vertical speed.
        bezierEnd = new Vector3(endPosition.x - startPosition.x, 0f, endPosition.z - startPosition.z);
        Vector3 n = rotationAxis.normalized;
        // The squared length capped at 4, so a 1 m pass bends by 1 and any pass of 2 m or more by
        // the full 4.
        float s = MathF.Min(bezierEnd.x * bezierEnd.x + bezierEnd.z * bezierEnd.z, 4f);
        // The control point sits 60% along the pass. For 10 m along +z the sideways unit is +x,
        // giving (-4, 0, 6) for the inward curve and (4, 0, 6) for the outward one.
        bezierPoint = isIn ? 0.6f * bezierEnd - s * n : 0.6f * bezierEnd + s * n;
    }

    /// <summary>The fraction of a bounce pass's duration at which it touches the ground, by seven halvings of [0.5, 0.9].</summary>
    public static float CalculateBounceTime(float startY, float endY, float duration)
    {
        // The reciprocal of 0.65, the drag rate that CalculateBounceOffset also uses; this search
        // does not use AIR_DRAG.
        const float k = 1.5384616f;
        const float g = 9.8f;
        float lo = 0.5f, hi = 0.9f;
        for (int i = 0; i < 7; i++)
        {
            float mid = (hi + lo) * 0.5f;
            float t1 = mid * duration;
            float t2 = (1f - mid) * duration;
            // The launch speed the second arc needs to get from height 0.1 to endY in t2.
            float up = ((endY - 0.1f) / k + t2 * g) / (1f - MathF.Exp(-t2 / k)) - k * g;
            // The vertical speed with which the first arc arrives at height 0.1, negative when
            // falling: its launch speed is solved as above and then decayed over t1.
            float land = MathF.Exp(-t1 / k) * (((0.1f - startY) / k + t1 * g) / (1f - MathF.Exp(-t1 / k))) - k * g;
            // A bounce may return 80% of the landing speed. If the second arc needs more, its time
            // is too long, so the bounce must come later and the lower bound moves up.
            if (up > -0.8f * land)
                lo = mid;
            else
                hi = mid;
        }
        // The upper bound, within 0.4 / 128 = 0.003 of the crossing if there is one. The result
        // lies between about 0.503 and 0.9, so both arcs keep some time.
        return hi;
    }

    /// <summary>The fraction of the horizontal distance the drag law covers by the bounce.</summary>
    public static float CalculateBounceOffset(float duration, float bounceTime)
    {
        // Shares of horizontal speed left after each arc. The quotient below reduces to (1 - a) /
        // (1 - a * c), distance by the bounce over total distance: 1 s with a bounce at 0.6 gives
        // 0.323 / 0.478 = 0.68, more than 0.6 because the ball is faster early. A zero duration
        // gives 0 / 0.
        float a = MathF.Exp(-0.65f * duration * bounceTime);
        float c = MathF.Exp(-0.65f * duration * (1f - bounceTime));
        return (a - 1f) / (a + a * (c - 1f) - 1f);
    }

    /// <summary>
    /// Grows with the distance from 12 at 1 or less to 25 at 5 or more.
    /// </summary>
    public static float CalInterDribbleRotateAngle(float distance) => (13f * Math.Clamp(distance, 1f, 5f) + 60f - 25f) * 0.25f;

    /// <summary>
    /// Falls with the distance from 0.45 at 1 or less to 0.1 at 6 or more, so it stays positive.
    /// </summary>
    public static float CalInterDribbleAcceleration(float distance) => (-0.35f * Math.Clamp(distance, 1f, 6f) + 2.7f - 0.1f) / 5f;

    /// <summary>The push between two touches of a dribble is always dropped at the player's feet.</summary>
    public static BallPassType DecideInterDribblePassType(Vector3 currentLastTouchBallPos, Vector3 nextFirstTouchBallPos) =>
        BallPassType.UnloadBall;

    // ---- shot end and deflection -----------------------------------------------------------

    /// <summary>A shot that went in or wide goes on as a free ball; a caught or parried one stays where it is.</summary>
    public static void OnShootBallEnds(BallShoot ballShoot, Vector3 ballPosition, Vector3 lastBallPosition)
    {
        if (ballShoot.shootResult is not (ShootResult.Goal or ShootResult.ShootWide))
            return;
        Vector3 velocity = CalcVelocity(ballShoot, ballPosition, lastBallPosition);
        BallActionExecutor.GetInstance()?.InvokeFreeFly(velocity, ballShoot.shootResult == ShootResult.Goal);
    }

    /// <summary>The velocity at the end of a shot: the end tangent of its curve and the vertical speed at the end of the dragged flight.</summary>
    public static Vector3 CalcVelocity(BallShoot ballShoot, Vector3 ballPosition, Vector3 lastBallPosition)
    {
        float duration = ballShoot.endTime - ballShoot.startTime;
        // The derivative of a quadratic curve at its end is twice the step from the control point
        // to the end point.
        float x = 2f * (ballShoot.endPoint.x - ballShoot.projectedControlPoint.x);
        float z = 2f * (ballShoot.endPoint.z - ballShoot.projectedControlPoint.z);
        float y = 0f;
        if (duration > InstantSegmentDuration)
        {
            float w = CalcVelocityY1(ballShoot.startPoint.y, ballShoot.endPoint.y, duration);
            // A launch speed of 0 marks a ground shot, which must stay flat; passing 0 on to
            // CalcVelocityY2 would give -15.4 after 1 s.
            y = ZMath.cmpf(w, 0f) == 0 ? 0f : CalcVelocityY2(w, duration);
        }
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// Recomputes the launch speed the shot was given, with the same exception for ground shots.
    /// Here the ground height is the literal 0.1 where CalculateShootInitialVerticalSpeed has
    /// Constants.BallRadius.
    /// </summary>
    public static float CalcVelocityY1(float startY, float endY, float duration)
    {
        if (ZMath.cmpf(startY, 0.1f) == 0 && ZMath.cmpf(endY, 0.1f) == 0)
            return 0f;
        return CalcVelocityY3(startY, endY, duration, ShootBallGravity);
    }

    /// <summary>
    /// Decays the launch speed towards the limit of -39.2: a launch at 10.6 arrives after 1 s at
    /// 49.8 * 0.6065 - 39.2 = -9.0, falling.
    /// </summary>
    public static float CalcVelocityY2(float initialSpeed, float duration) =>
        (initialSpeed + 2f * ShootBallGravity) * MathF.Exp(AIR_DRAG * duration) - 2f * ShootBallGravity;

    public static float CalcVelocityY3(float startY, float endY, float duration, float gravity) =>
        CalculateInitialVerticalSpeed(startY, endY, duration, gravity);

    /// <summary>
    /// A goalkeeper's rebound: the ball is parried at 25 m/s past the post on the side toward which
    /// the goalkeeper moved, toward the middle when he did not move sideways.
    /// </summary>
    public static void OnSaveBounceFreeFly(Vector3 gkPosition, Action saveAction, Vector3 ballPosition)
    {
        // The side comes from the movement since the save began, not from where the goalkeeper
        // stands; the sign of z below picks the goal he is at.
        int a = ZMath.sign(gkPosition.x - saveAction.actionStartFrame.position.x);
        int b = ZMath.sign(gkPosition.z);
        // A goalkeeper who moved from x = 0 to (1, 0, 54) gives (5.5, 0, 1), scaled to a velocity
        // of about (24.6, 0, 4.5). The height is left at 0, so the rebound starts level.
        Vector3 toPost = new(6.5f * a - gkPosition.x, 0f, 55f * b - gkPosition.z);
        Vector3 velocity = toPost.normalized * 25f;
        BallActionExecutor? ball = BallActionExecutor.GetInstance();
        // Checked before the camera is told, so the camera never follows a rebound that did not
        // happen.
        if (ball is null)
        {
            MatchLog.Error("A goalkeeper's rebound found no ball to deflect");
            return;
        }
        ball.InvokeFreeFly(velocity, false);
        CameraCtrlUtils.OnSaveBounceFreeFly(velocity);
    }

    // ---- free-ball contact responses -------------------------------------------------------

    /// <summary>A free ball bounces on the ground: a gentler, slower ball in the same direction.</summary>
    public static void OnFreeFlyBallBounceOnGround(FreeFlyBall f)
    {
        float speed = f.horizontalSpeedMag > HORIZIONTAL_MIN_SPEED_DROP
            ? f.horizontalSpeedMag * GROUND_BOUNCE_HORIZIONTAL_SPEED_ATTENUATION
            : f.horizontalSpeedMag;
        BallActionExecutor.GetInstance()?.OnFreeFlyCollision(speed, f.horizontalDirection,
            GROUND_BOUNCE_VERTICAL_SPEED_ATTENUATION * f.verticalSpeed);
    }

    /// <summary>
    /// Each case picks a ground velocity and a vertical speed from the ball's motion before the
    /// contact, and the shared call at the end applies them.
    /// </summary>
    public static void OnFreeFlyBallHitCollider(FreeFlyBall f, BallFreeFlyController.GoalCollider collider)
    {
        float speed = f.horizontalSpeedMag;
        Vector3 dir = f.horizontalDirection;
        float vertical = f.verticalSpeed;
        Vector3 ground;
        float newVertical;
        switch (collider)
        {
            case BallFreeFlyController.GoalCollider.Back:
                // From 30 to 150 degrees off the x axis means the ball travels mainly along z,
                // into the net rather than across it.
                float angle = Vector3.Angle(dir, Vector3.right);
                if (f.isGoal && angle >= 30f && angle <= 150f)
                {
                    // The scored ball drops back the way it came at a fixed small pace; its
                    // incoming speed only affects the vertical part. At horizontal speed 5, a fall
                    // of 3 gives min(1.5, 2) = 1.5 upward and a fall of 0.5 gives min(4, 8) = 4.
                    ground = -dir * 0.31622776f;
                    newVertical = vertical > 0f ? vertical * GOALBACK_BOUNCE_SPEED_Y_ATTENUATION_UP
                        : vertical < -1f ? MathF.Min(MathF.Abs(speed) * GOALBACK_BOUNCE_HORIZONTAL_VERTICAL_CONVERTER, 2f)
                        : MathF.Min(MathF.Abs(speed) * GOALBACK_BOUNCE_HORIZONTAL_VERTICAL_CONVERTER_UP, 8f);
                }
                else
                {
                    // The ball keeps its heading but loses more along z than along x.
                    ground = Attenuated(f, GOALBACK_BOUNCE_SPEED_X_ATTENUATION, GOALBACK_BOUNCE_SPEED_Z_ATTENUATION);
                    newVertical = vertical > 0f ? vertical * GOALBACK_BOUNCE_SPEED_Y_ATTENUATION_UP
                        : vertical < -1f ? MathF.Min(MathF.Abs(speed) * GOALBACK_BOUNCE_HORIZONTAL_VERTICAL_CONVERTER_UP, 8f)
                        : vertical * GOALBACK_BOUNCE_SPEED_Y_ATTENUATION;
                }
                break;
            case BallFreeFlyController.GoalCollider.Side:
                // The sign is taken from the side of the pitch the ball is on, not from its
                // heading. Negated for a goal it points back to the middle, otherwise outward: at
                // x = 3.5 with 8 along x, a scored ball gets -1.6 and another 1.6.
                float gx = MathF.Abs(dir.x * speed * GOALSIDE_BOUNCE_SPEED_X_ATTENUATION) * ZMath.sign(f.position.x);
                float gz = MathF.Abs(dir.z * speed * GOALSIDE_BOUNCE_SPEED_Z_ATTENUATION) * ZMath.sign(dir.z);
                ground = new Vector3(f.isGoal ? -gx : gx, 0f, gz);
                newVertical = vertical > 0f ? vertical * GOALSIDE_BOUNCE_SPEED_Y_ATTENUATION_UP
                    : vertical < -1f ? MathF.Min(MathF.Abs(speed) * GOALSIDE_BOUNCE_HORIZONTAL_VERTICAL_CONVERTER, 8f)
                    : vertical * GOALSIDE_BOUNCE_SPEED_Y_ATTENUATION;
                break;
            case BallFreeFlyController.GoalCollider.Up:
                ground = Attenuated(f, GOALUP_BOUNCE_SPEED_X_ATTENUATION, GOALUP_BOUNCE_SPEED_Z_ATTENUATION);
                // A ball that did not score leaves upward whichever way it was moving: -5 becomes
                // 2.
                newVertical = f.isGoal ? 0f : MathF.Abs(vertical * GOALUP_BOUNCE_SPEED_Y_ATTENUATION);
                break;
            case BallFreeFlyController.GoalCollider.AdBoard:
                // Mirrors the motion along z and halves the speed.
                ground = new Vector3(dir.x, 0f, -dir.z) * (speed * AD_BOARD_HORIZONTAL_SPEED_ATTENUATION);
                // The ball comes off rising, even if it arrived level: 0 becomes 1 and -6 becomes
                // 3.
                newVertical = Math.Clamp(MathF.Abs(vertical), AD_BOARD_VERTICAL_SPEED_MIN, AD_BOARD_VERTICAL_SPEED_MAX);
                break;
            default:
                // An unlisted collider leaves the ball's motion as it is.
                return;
        }
        BallActionExecutor.GetInstance()?.OnFreeFlyCollision(ground.magnitude, ground.normalized, newVertical);
    }

    /// <summary>
    /// Scales x and z separately, taking each sign from the direction alone. Direction (0.6, 0,
    /// 0.8) at speed 10 with factors 0.4 and 0.2 gives (2.4, 0, 1.6), so unequal factors also turn
    /// the ball.
    /// </summary>
    private static Vector3 Attenuated(FreeFlyBall f, float ax, float az) => new(
        MathF.Abs(f.horizontalDirection.x * f.horizontalSpeedMag * ax) * ZMath.sign(f.horizontalDirection.x), 0f,
        MathF.Abs(f.horizontalDirection.z * f.horizontalSpeedMag * az) * ZMath.sign(f.horizontalDirection.z));

    // ---- hooks kept for extensions; nothing happens in them --------------------------------

    public static void OnDeadBallTimeEnd()
    {
    }

    public static void OnOneDeadBallTimeSceneStarts()
    {
    }

    public static void OnOneDeadBallTimeSceneEnd()
    {
    }

    public static void OnTouchShootComplete(int shooter, ShootPath shootPath, Action shootAction)
    {
    }

    public static void OnAutoShoot(int shooter, ShootPath shootPath, Action shootAction)
    {
    }

    public static void OnDemoMatchManualActionStarts(int id, Action action)
    {
    }

    public static void InitPlaybackClip(float startTime, MatchStateType startMatchEventType, BallAction.BallPass lastPass, float shootStartTime)
    {
    }

    public static void OnLastPassInPlayback()
    {
    }

    public static void OnPlaybackEnds()
    {
    }

    public static void OnPlaybackClipEnds()
    {
    }

    public static void TestDeadBallTimeScene(string sceneType, int index, float positionX, float positionZ)
    {
    }
}
