/*
 * Computes positions from closed-form motion laws, so any moment can be evaluated directly without
 * stepping through earlier ones. The drag curves divide by their own value at full duration to
 * land on the end, and therefore need a nonzero duration. Bounce curves split progress at
 * bounceTime, rescale each side to 0..1 and rerun the one-leg formula. The projectile curves take
 * a launch speed, which the Calculate functions obtain by inverting the same equations, so gravity
 * and duration must agree between the two. The later easing group shares one shape, start plus
 * distance times a factor of progress, and mostly leaves progress unclamped.
 */
using Engine;

namespace Vardek.Display;

/// <summary>
/// Curves of the ball's flight, (start, end, value) -> position along one axis, and the general
/// easing equations the match display keeps beside them. Value is the progress 0..1 of a segment,
/// duration its length in seconds. Pure, single precision, allocation free.
/// </summary>
public static class BallEaseType
{
    /// <summary>Time constant of the vertical drag: velocity decays as exp(-t / k).</summary>
    public static readonly float PROJECTILE_RETARD_FACTOR = 2f;
    /// <summary>
    /// Used halved as the t² coefficient, so the fixed projectile falls by 9.8 t²; its launch-speed
    /// function relies on the same value.
    /// </summary>
    public static readonly float FIXED_GRAVITY = 19.6f;
    public static readonly float UNIFORMLY_RETARDED_ACCELERATION = 0.5f;
    /// <summary>
    /// Lower bound of the dribble result, reached at distance 6 and beyond; the upper bound applies
    /// at distance 1 and below.
    /// </summary>
    public static readonly float UNIFORMLY_RETARDED_ACCELERATION_FOR_DRIBBLE_MIN = 0.1f;
    public static readonly float UNIFORMLY_RETARDED_ACCELERATION_FOR_DRIBBLE_MAX = 0.45f;
    /// <summary>Scale of the small hops of a dropped ball (not the gravity of the flights).</summary>
    public static readonly float GRAVITY = 98f;
    /// <summary>
    /// Negative because the drag law evaluates exp(k t T): a positive k would make the ball speed
    /// up.
    /// </summary>
    public const float WIND_DRAG_COEFFICIENT = -0.65f;
    public const float WIND_DRAG_COEFFICIENT_BOUNCE = -0.65f;
    public const float WIND_DRAG_COEFFICIENT_PASS_LINE = -0.8f;

    private const float PI = MathF.PI;

    private static float R => Constants.BallRadius;

    /// <summary>
    /// Zero counts as positive, unlike MathF.Sign, so a motion starting at 0 still gets a
    /// direction.
    /// </summary>
    private static float Sign(float x) => x < 0f ? -1f : 1f;

    // ---- ball-flight curves ----------------------------------------------------------------

    public static float linear(float start, float end, float value) => start + (end - start) * Math.Clamp(value, 0f, 1f);

    public static Vector3 linear(Vector3 start, Vector3 end, float value) =>
        new(linear(start.x, end.x, value), linear(start.y, end.y, value), linear(start.z, end.z, value));

    /// <summary>Motion under linear drag, speed decaying as exp(k t T), reaching the end at value 1.</summary>
    public static float easeWindDragMove(float start, float end, float value, float duration, float k) =>
        start + (end - start) * (MathF.Exp(k * value * duration) - 1f) / (MathF.Exp(k * duration) - 1f);

    /// <summary>
    /// bounceTime is the fraction of the duration before the bounce, bounceOffset the fraction of
    /// the path covered by then. With duration 2 and bounceTime 0.6 the legs last 1.2 s and 0.8 s,
    /// and value 0.8 is halfway through the second. Drag restarts on each leg, and both meet at m.
    /// bounceTime must stay below 1, or the second leg divides by zero.
    /// </summary>
    public static float easeWindDragMoveBounceOnce(float start, float end, float value, float duration, float bounceTime, float bounceOffset)
    {
        float m = start + (end - start) * bounceOffset;
        if (value < bounceTime)
            return easeWindDragMove(start, m, value / bounceTime, duration * bounceTime, -0.65f);
        return easeWindDragMove(m, end, (value - bounceTime) / (1f - bounceTime), (1f - bounceTime) * duration, -0.65f);
    }

    /// <summary>Height of a ball thrown up at <paramref name="vi"/> under gravity and linear drag, never below the ball radius.</summary>
    public static float easeVariablyRetardedVerticalUpwardProjectile(float start, float vi, float value, float duration, float g)
    {
        // Solves v' = -g - v / k: the launch speed decays towards a terminal fall speed of k * g,
        // which is 19.6 for g = 9.8.
        float k = PROJECTILE_RETARD_FACTOR;
        float u = value * duration;
        return MathF.Max(start + k * (vi + k * g) * (1f - MathF.Exp(-u / k)) - k * g * u, R);
    }

    /// <summary>
    /// The second leg leaves the ball radius at speed vb, so the final height comes from vb and not
    /// from end. vi has to bring the first leg down to the radius at bounceTime, otherwise the
    /// height jumps there.
    /// </summary>
    public static float easeVariablyRetardedVerticalUpwardProjectileBounceOnce(float start, float end, float value, float duration,
        float bounceTime, float vi, float vb, float g)
    {
        if (value < bounceTime)
            return easeVariablyRetardedVerticalUpwardProjectile(start, vi, value / bounceTime, duration * bounceTime, g);
        return easeVariablyRetardedVerticalUpwardProjectile(R, vb, (value - bounceTime) / (1f - bounceTime), (1f - bounceTime) * duration, g);
    }

    /// <summary>
    /// Takes elapsed seconds, not progress, and holds the height at 0.1 or above. From 0.1 with vi
    /// 9.8 the ball is back at 0.1 after one second; end does not enter the result.
    /// </summary>
    public static float easeFixedVerticalUpwardProjectile(float start, float end, float vi, float time) =>
        MathF.Max(0.1f, vi * time - FIXED_GRAVITY / 2f * time * time + start);

    /// <summary>A hop from the start down to the ground at 0.5, then one up to the end at 1.</summary>
    public static float easeDropBounceOnce_Small(float start, float end, float value)
    {
        float r = R;
        if (value <= 0.5f)
        {
            // a is about 4.12. The linear term is chosen so that the a terms cancel at 0.5 and
            // leave exactly r; a ball starting at r rises a / 16, about 0.26, on the way.
            float a = GRAVITY * 0.021f * 4f * 0.5f;
            return MathF.Max((a * 0.25f + (r - start)) * 2f * value - a * value * value + start, r);
        }
        // The second hop restarts its clock at the landing. With b about 2.4 it peaks b / 16,
        // about 0.15, above r when end equals r, and it reaches end at t = 0.5.
        float t = value - 0.5f;
        float b = GRAVITY * 0.01225f * 4f * 0.5f;
        return MathF.Max(t * (b * 0.25f + (end - r)) * 2f - b * t * t, 0f) + r;
    }

    public static float easeYCurve_Drop(float start, float end, float value)
    {
        float c = end - start;
        // A rise above 0.5 overshoots to about 2.04 times c at value 0.583, then comes down to
        // end, since 6 * (1.1666666 - 1) is 1. Smaller rises and drops follow the straight line
        // plus a bump of 0.5 at the middle.
        float y = c > 0.5f
            ? start + 6f * c * value * (1.1666666f - value)
            : linear(start, end, value) + 2f * value * (1f - value);
        return MathF.Max(y, R);
    }

    public static float easeVariablyRetardedMotion(float start, float end, float value, float duration)
    {
        // Time constant in seconds; the curve equals easeWindDragMove with k = -0.75.
        const float k = 1.3333333f;
        return start + (end - start) * (1f - MathF.Exp(-value * duration / k)) / (1f - MathF.Exp(-duration / k));
    }

    /// <summary>Height above the ball radius of a ground pass: one or two small hops of long passes.</summary>
    public static float easeUniformlyHeight(float value, float duration, float distance)
    {
        float u = value * duration;
        float h;
        // Long passes hop twice: 0.5 s with a peak near 0.31, then 0.3 s with a peak near 0.11.
        // Both are over after 0.8 s, inside the required one-second duration.
        if (duration >= 1f && distance >= 8f)
        {
            if (u <= 0.5f)
                h = 2.45f * u - 4.9f * u * u;
            else
            {
                float w = u - 0.5f;
                h = w <= 0.3f ? 1.47f * w - 4.9f * w * w : 0f;
            }
        }
        else if (u <= 0.3f && duration > 0.5f && distance >= 5f)
            h = 1.47f * u - 4.9f * u * u;
        else
            h = 0f;
        // Rounding near a landing can leave a tiny negative height.
        return MathF.Max(h, 0f);
    }

    /// <summary>Constant deceleration from speed v to a v, reaching the end at value 1.</summary>
    public static float easeUniformlyRetardedMotionForDribble(float start, float end, float value, float a)
    {
        // a is the ratio of final to initial speed, so the mean speed is v * (1 + a) / 2 and must
        // equal the distance. For distance 6 and a = 0.1, v is about 10.9 and the ball ends at
        // about 1.09.
        float v = 2f * (end - start) / (a + 1f);
        return v * value - (1f - a) * v / 2f * value * value + start;
    }

    public static float easeUniformlyAccelerationLinearMotion(float start, float vi, float a, float time) =>
        vi * time + start + a / 2f * time * time;

    /// <summary>
    /// Moves from start towards zero: with vi 4, a 2 and time 1 the ball covers 3, so -10 becomes
    /// -7 and 10 becomes 7. Nothing stops it at time vi / a, after which it turns back.
    /// </summary>
    public static float easeUniformlyRetardedMotion(float start, float vi, float a, float time) =>
        start - (vi * time - a / 2f * time * time) * Sign(start);

    /// <summary>
    /// p1 pulls the curve without generally lying on it; at t = 0.5 the weights are 1/4, 1/2 and
    /// 1/4.
    /// </summary>
    public static Vector3 easeBezierCurve(Vector3 p0, Vector3 p1, Vector3 p2, float t) =>
        (1f - t) * (1f - t) * p0 + 2f * t * (1f - t) * p1 + t * t * p2;

    public static float easeBezierCurve(float p0, float p1, float p2, float t) =>
        t * t * p2 + (1f - t) * (1f - t) * p0 + 2f * t * (1f - t) * p1;

    /// <summary>The quadratic curve run at the pace of the horizontal drag law.</summary>
    public static float easeBezierCurveWithWindDrag(float p0, float p1, float p2, float t, float duration)
    {
        // Replaces t by the drag law's progress, so the path is unchanged and only the pace
        // differs. With duration 2, t = 0.5 gives u of about 0.66.
        float u = (MathF.Exp(-0.65f * t * duration) - 1f) / (MathF.Exp(-0.65f * duration) - 1f);
        return u * u * p2 + (1f - u) * (1f - u) * p0 + 2f * u * (1f - u) * p1;
    }

    /// <summary>
    /// Inverse of easeVariablyRetardedVerticalUpwardProjectile for g = 9.8, so that curve needs the
    /// same g to reach end. For equal heights and duration 2 it gives about 11.4, against 9.8
    /// without drag.
    /// </summary>
    public static float CalculateVariablyRetardedVerticalUpwardProjectileInitialSpeed(float start, float end, float duration)
    {
        float k = PROJECTILE_RETARD_FACTOR;
        return -k * 9.8f + (duration * 9.8f + (end - start) / k) / (1f - MathF.Exp(-duration / k));
    }

    public static float CalculateInitialVerticalSpeed(float start, float end, float time, bool considerGroundBall)
    {
        // Exact comparison with the floor of easeFixedVerticalUpwardProjectile: speed 0 keeps a
        // rolling ball on that floor, where the general formula would throw it up.
        if (end == 0.1f && start == 0.1f && considerGroundBall)
            return 0f;
        return (end - start) / time + FIXED_GRAVITY / 2f * time;
    }

    public static float calculateUniformlyRetardedMotionAccelerationForDribble(float distance)
    {
        float min = UNIFORMLY_RETARDED_ACCELERATION_FOR_DRIBBLE_MIN;
        float max = UNIFORMLY_RETARDED_ACCELERATION_FOR_DRIBBLE_MAX;
        // Linear between the bounds: distance 1 gives 0.45, 3.5 gives 0.275 and 6 gives 0.1, so
        // longer touches lose more of their speed.
        return (Math.Clamp(distance, 1f, 6f) * (min - max) + (6f * max - min)) / 5f;
    }

    /// <summary>
    /// Rises linearly from 12 at distance 1 to 25 at distance 5, and is constant outside that
    /// range.
    /// </summary>
    public static float calculateInterDribblePassRotateAngle(float distance) => (13f * Math.Clamp(distance, 1f, 5f) + 60f - 25f) * 0.25f;

    // ---- general easing equations ----------------------------------------------------------

    /// <summary>Angle lerp in degrees along the shorter way round.</summary>
    public static float clerp(float start, float end, float value)
    {
        // The result is not wrapped: 350 to 10 ends at 370, and 10 to 350 ends at -10. The inputs
        // should differ by less than 360.
        float c = end - start;
        if (c < -180f)
            return (360f - start + end) * value + start;
        if (c > 180f)
            return -(360f - end + start) * value + start;
        return c * value + start;
    }

    public static float spring(float start, float end, float value)
    {
        // The clamp also keeps 1 - x from going negative, for which the fractional power would be
        // NaN.
        float x = Math.Clamp(value, 0f, 1f);
        float f = (MathF.Sin(x * PI * (0.2f + 2.5f * x * x * x)) * MathF.Pow(1f - x, 2.2f) + x) * (1f + 1.2f * (1f - x));
        return start + (end - start) * f;
    }

    public static float easeInQuad(float s, float e, float t) => (e - s) * t * t + s;

    public static float easeOutQuad(float s, float e, float t) => -(e - s) * t * (t - 2f) + s;

    /// <summary>
    /// Doubled time runs each half over one unit; the halves meet at the midpoint c / 2, as in the
    /// other InOut curves.
    /// </summary>
    public static float easeInOutQuad(float s, float e, float t)
    {
        float c = e - s, t2 = t * 2f;
        if (t2 < 1f)
            return c / 2f * t2 * t2 + s;
        float w = t2 - 1f;
        return -c / 2f * (w * (w - 2f) - 1f) + s;
    }

    public static float easeInCubic(float s, float e, float t) => (e - s) * t * t * t + s;

    public static float easeOutCubic(float s, float e, float t)
    {
        float w = t - 1f;
        return (e - s) * (w * w * w + 1f) + s;
    }

    public static float easeInOutCubic(float s, float e, float t)
    {
        float c = e - s, t2 = t * 2f;
        if (t2 < 1f)
            return c / 2f * t2 * t2 * t2 + s;
        float w = t2 - 2f;
        return c / 2f * (w * w * w + 2f) + s;
    }

    public static float easeInQuart(float s, float e, float t) => (e - s) * t * t * t * t + s;

    public static float easeOutQuart(float s, float e, float t)
    {
        float w = t - 1f;
        // An even power loses the sign of w, hence the negated form where the cubic and quintic
        // add 1.
        return -(e - s) * (w * w * w * w - 1f) + s;
    }

    public static float easeInOutQuart(float s, float e, float t)
    {
        float c = e - s, t2 = t * 2f;
        if (t2 < 1f)
            return c / 2f * t2 * t2 * t2 * t2 + s;
        float w = t2 - 2f;
        return -c / 2f * (w * w * w * w - 2f) + s;
    }

    public static float easeInQuint(float s, float e, float t) => (e - s) * t * t * t * t * t + s;

    public static float easeOutQuint(float s, float e, float t)
    {
        float w = t - 1f;
        return (e - s) * (w * w * w * w * w + 1f) + s;
    }

    public static float easeInOutQuint(float s, float e, float t)
    {
        float c = e - s, t2 = t * 2f;
        if (t2 < 1f)
            return c / 2f * t2 * t2 * t2 * t2 * t2 + s;
        float w = t2 - 2f;
        return c / 2f * (w * w * w * w * w + 2f) + s;
    }

    public static float easeInSine(float s, float e, float t)
    {
        float c = e - s;
        return -c * MathF.Cos(t * (PI / 2f)) + c + s;
    }

    public static float easeOutSine(float s, float e, float t) => (e - s) * MathF.Sin(t * (PI / 2f)) + s;

    public static float easeInOutSine(float s, float e, float t) => -(e - s) / 2f * (MathF.Cos(PI * t) - 1f) + s;

    /// <summary>
    /// Starts c / 1024 away from s rather than on it; easeOutExpo misses e by the same amount.
    /// </summary>
    public static float easeInExpo(float s, float e, float t) => (e - s) * MathF.Pow(2f, 10f * (t - 1f)) + s;

    public static float easeOutExpo(float s, float e, float t) => (e - s) * (1f - MathF.Pow(2f, -10f * t)) + s;

    public static float easeInOutExpo(float s, float e, float t)
    {
        float c = e - s, t2 = t * 2f;
        if (t2 < 1f)
            return c / 2f * MathF.Pow(2f, 10f * (t2 - 1f)) + s;
        return c / 2f * (2f - MathF.Pow(2f, -10f * (t2 - 1f))) + s;
    }

    /// <summary>
    /// Progress beyond 1 makes the root NaN, so callers must keep it in range.
    /// </summary>
    public static float easeInCirc(float s, float e, float t) => -(e - s) * (MathF.Sqrt(1f - t * t) - 1f) + s;

    public static float easeOutCirc(float s, float e, float t)
    {
        float w = t - 1f;
        return (e - s) * MathF.Sqrt(1f - w * w) + s;
    }

    public static float easeInOutCirc(float s, float e, float t)
    {
        float c = e - s, t2 = t * 2f;
        if (t2 < 1f)
            return -c / 2f * (MathF.Sqrt(1f - t2 * t2) - 1f) + s;
        float w = t2 - 2f;
        return c / 2f * (MathF.Sqrt(1f - w * w) + 1f) + s;
    }

    public static float easeOutInCirc(float s, float e, float t)
    {
        // Half circle of height 0.5 at t = 0.5: the motion is fast at both ends and stalls in the
        // middle.
        float q = MathF.Sqrt(t - t * t);
        return t < 0.5f ? (e - s) * q + s : (e - s) * (1f - q) + s;
    }

    public static float easeOutBounce(float s, float e, float t)
    {
        // 7.5625 is 2.75 squared, so the first arc reaches the end at t = 1 / 2.75. Later arcs dip
        // to 0.75, 0.9375 and 0.984375 of the distance and touch the end again between them.
        float c = e - s;
        if (t < 1f / 2.75f)
            return c * (7.5625f * t * t) + s;
        if (t < 2f / 2.75f)
        {
            float w = t - 1.5f / 2.75f;
            return c * (7.5625f * w * w + 0.75f) + s;
        }
        // This bound is compared in double precision: in single precision it would move a last step.
        if (t < 2.5 / 2.75)
        {
            float w = t - 2.25f / 2.75f;
            return c * (7.5625f * w * w + 0.9375f) + s;
        }
        float v = t - 2.625f / 2.75f;
        return c * (7.5625f * v * v + 0.984375f) + s;
    }

    public static float easeInBounce(float s, float e, float t)
    {
        float c = e - s;
        // Plays easeOutBounce backwards in time and subtracts it from the full distance.
        return c - easeOutBounce(0f, c, 1f - t) + s;
    }

    public static float easeInOutBounce(float s, float e, float t)
    {
        float c = e - s, t2 = t * 2f;
        if (t < 0.5f)
            return easeInBounce(0f, c, t2) * 0.5f + s;
        return easeOutBounce(0f, c, t2 - 1f) * 0.5f + c * 0.5f + s;
    }

    public static float easeInBack(float s, float e, float t)
    {
        // Sets the pull-back to about 10 percent of the distance before the motion goes forward.
        const float b = 1.70158f;
        return (e - s) * t * t * ((b + 1f) * t - b) + s;
    }

    public static float easeOutBack(float s, float e, float t)
    {
        const float b = 1.70158f;
        float w = t - 1f;
        return (e - s) * (w * w * ((b + 1f) * w + b) + 1f) + s;
    }

    public static float easeInOutBack(float s, float e, float t)
    {
        // 1.70158 times 1.525, which keeps the swing near 10 percent although each half covers
        // half the distance.
        const float b = 2.5949094f;
        float c = e - s, t2 = t * 2f;
        if (t2 < 1f)
            return c / 2f * (t2 * t2 * ((b + 1f) * t2 - b)) + s;
        float w = t2 - 2f;
        return c / 2f * (w * w * ((b + 1f) * w + b) + 2f) + s;
    }

    /// <summary>
    /// Returns an offset around zero, not a position. The guard at 1 is needed because the decayed
    /// sine has not quite died out there.
    /// </summary>
    public static float punch(float amplitude, float value)
    {
        if (value == 0f || value == 1f)
            return 0f;
        return amplitude * MathF.Pow(2f, -10f * value) * MathF.Sin(value * (2f * PI) / 0.3f);
    }

    public static float easeInElastic(float s, float e, float t)
    {
        float c = e - s;
        if (t == 0f)
            return s;
        if (t == 1f)
            return c + s;
        // 0.3 is the period and 0.075 a quarter of it, which puts the sine at its extreme at t = 1
        // so the curve meets e. The check for 0 removes a remainder of under c / 1024.
        return -(c * MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - 0.075f) * (2f * PI) / 0.3f)) + s;
    }

    public static float easeOutElastic(float s, float e, float t)
    {
        float c = e - s;
        if (t == 0f)
            return s;
        if (t == 1f)
            return c + s;
        return c * MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.075f) * (2f * PI) / 0.3f) + c + s;
    }

    public static float easeInOutElastic(float s, float e, float t)
    {
        float c = e - s, t2 = t * 2f;
        if (t == 0f)
            return s;
        if (t2 == 2f)
            return c + s;
        // w runs from -1 to 1, so the swing grows up to the middle and decays after it; both forms
        // give c / 2 at w = 0.
        float w = t2 - 1f;
        if (t2 < 1f)
            return -0.5f * (c * MathF.Pow(2f, 10f * w) * MathF.Sin((w - 0.075f) * (2f * PI) / 0.3f)) + s;
        return c * MathF.Pow(2f, -10f * w) * MathF.Sin((w - 0.075f) * (2f * PI) / 0.3f) * 0.5f + c + s;
    }
}
