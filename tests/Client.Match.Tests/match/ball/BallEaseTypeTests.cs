/*
 * Checks the easing functions of BallEaseType against numbers and formulas written here. The
 * Curves table gives the theory a label, a function of the time alone, an argument and the
 * expected value; the other parameters are fixed inside the lambdas. The two facts cover what a
 * table row does not: which arc easeOutBounce takes on either side of a bound, and the start and
 * end of a whole list of curves with one signature. The tests share no state, so a failing row
 * points at one curve, named by its label.
 */
using Vardek.Display;
using E = Vardek.Display.BallEaseType;

namespace Client.Tests;

/// <summary>The ball's curves at their ends, their middle and the edges the flights rely on.</summary>
public sealed class BallEaseTypeTests
{
    /// <summary>
    /// Gives the table its exponentials in double, so an expected value carries no float rounding
    /// of its own. For windDrag at 0.5 the exponents are -0.65 · 2 · 0.5 = -0.65 and -0.65 · 2 =
    /// -1.3, which gives 10 · 0.478 / 0.727 = about 6.57, well past the linear 5.
    /// </summary>
    private static double Exp(double x) => Math.Exp(x);

    // Each row: a curve, its argument, the value it must give (worked out here in double precision).
    public static TheoryData<string, Func<float, float>, float, double> Curves() => new()
    {
        { "linear", t => E.linear(2f, 6f, t), 0f, 2 },
        { "linear", t => E.linear(2f, 6f, t), 0.5f, 4 },
        { "linear", t => E.linear(2f, 6f, t), 1f, 6 },
        { "linear clamps below", t => E.linear(2f, 6f, t), -1f, 2 },
        { "linear clamps above", t => E.linear(2f, 6f, t), 2f, 6 },
        { "windDrag", t => E.easeWindDragMove(0f, 10f, t, 2f, -0.65f), 0f, 0 },
        { "windDrag", t => E.easeWindDragMove(0f, 10f, t, 2f, -0.65f), 0.5f, 10 * (Exp(-0.65) - 1) / (Exp(-1.3) - 1) },
        { "windDrag", t => E.easeWindDragMove(0f, 10f, t, 2f, -0.65f), 1f, 10 },
        { "windDragBounce", t => E.easeWindDragMoveBounceOnce(0f, 10f, t, 2f, 0.6f, 0.7f), 0.6f, 7 },
        { "windDragBounce", t => E.easeWindDragMoveBounceOnce(0f, 10f, t, 2f, 0.6f, 0.7f), 1f, 10 },
        { "projectile", t => E.easeVariablyRetardedVerticalUpwardProjectile(1f, 5f, t, 1f, 9.8f), 0f, 1 },
        { "projectile", t => E.easeVariablyRetardedVerticalUpwardProjectile(1f, 5f, t, 1f, 9.8f), 0.5f, 1 + 2 * (5 + 19.6) * (1 - Exp(-0.25)) - 19.6 * 0.5 },
        { "projectile floors at r", t => E.easeVariablyRetardedVerticalUpwardProjectile(0.1f, -5f, t, 1f, 9.8f), 1f, 0.1 },
        { "projectileBounce after", t => E.easeVariablyRetardedVerticalUpwardProjectileBounceOnce(2f, 9f, t, 1f, 0.5f, 3f, 0f, 9.8f), 0.5f, 0.1 },
        { "fixedProjectile", t => E.easeFixedVerticalUpwardProjectile(1f, 0f, 5f, t), 0.5f, 5 * 0.5 - 9.8 * 0.25 + 1 },
        { "fixedProjectile floors at 0.1", t => E.easeFixedVerticalUpwardProjectile(0f, 0f, 0f, t), 1f, 0.1 },
        { "dropBounceSmall start", t => E.easeDropBounceOnce_Small(1f, 0.6f, t), 0f, 1 },
        { "dropBounceSmall r at 0.5", t => E.easeDropBounceOnce_Small(1f, 0.6f, t), 0.5f, 0.1 },
        { "dropBounceSmall e at 1", t => E.easeDropBounceOnce_Small(1f, 0.6f, t), 1f, 0.6 },
        { "dropBounceSmall first hop peak", t => E.easeDropBounceOnce_Small(0.1f, 0.1f, t), 0.25f, 0.1 + 98 * 0.021 * 2 / 16 },
        { "dropBounceSmall second hop peak", t => E.easeDropBounceOnce_Small(0.1f, 0.1f, t), 0.75f, 0.1 + 98 * 0.01225 * 2 / 16 },
        { "yCurveDrop rise", t => E.easeYCurve_Drop(0f, 2f, t), 0.5f, 6 * 2 * 0.5 * (1.1666666 - 0.5) },
        { "yCurveDrop rise end", t => E.easeYCurve_Drop(0f, 2f, t), 1f, 2 },
        { "yCurveDrop at 0.5 rise hops", t => E.easeYCurve_Drop(0f, 0.5f, t), 0.5f, 0.25 + 0.5 },
        { "retardedMotion", t => E.easeVariablyRetardedMotion(0f, 10f, t, 2f), 0.5f, 10 * (1 - Exp(-0.75)) / (1 - Exp(-1.5)) },
        { "retardedMotion end", t => E.easeVariablyRetardedMotion(0f, 10f, t, 2f), 1f, 10 },
        { "uniformHeight long first hop", t => E.easeUniformlyHeight(t, 2f, 10f), 0.125f, 2.45 * 0.25 - 4.9 * 0.0625 },
        { "uniformHeight long second hop", t => E.easeUniformlyHeight(t, 2f, 10f), 0.35f, 1.47 * 0.2 - 4.9 * 0.04 },
        { "uniformHeight long after hops", t => E.easeUniformlyHeight(t, 2f, 10f), 0.5f, 0 },
        { "uniformHeight mid hop", t => E.easeUniformlyHeight(t, 1f, 6f), 0.15f, 1.47 * 0.15 - 4.9 * 0.0225 },
        { "uniformHeight under 5 m", t => E.easeUniformlyHeight(t, 1f, 4.9f), 0.15f, 0 },
        { "uniformHeight 0.5 s", t => E.easeUniformlyHeight(t, 0.5f, 6f), 0.3f, 0 },
        { "dribble", t => E.easeUniformlyRetardedMotionForDribble(0f, 4f, t, 0.45f), 1f, 4 },
        { "dribble", t => E.easeUniformlyRetardedMotionForDribble(0f, 4f, t, 0.45f), 0.5f, 8 / 1.45 * 0.5 - 0.55 * 8 / 1.45 / 2 * 0.25 },
        { "accel", t => E.easeUniformlyAccelerationLinearMotion(1f, 2f, 4f, t), 0.5f, 1 + 1 + 0.5 },
        { "retarded signed", t => E.easeUniformlyRetardedMotion(-50f, 4f, 2f, t), 1f, -50 + 3 },
        { "bezierDrag", t => E.easeBezierCurveWithWindDrag(0f, 8f, 4f, t, 1f), 0f, 0 },
        { "bezierDrag", t => E.easeBezierCurveWithWindDrag(0f, 8f, 4f, t, 1f), 1f, 4 },
        { "outQuart", t => E.easeOutQuart(0f, 16f, t), 0.5f, 15 },
        { "inOutQuad", t => E.easeInOutQuad(0f, 8f, t), 0.25f, 1 },
        { "outBounce", t => E.easeOutBounce(0f, 1f, t), 1f, 1 },
        { "inBounce", t => E.easeInBounce(0f, 1f, t), 0f, 0 },
        { "clerp short way", t => E.clerp(350f, 10f, t), 0.5f, 360 },
        { "spring", t => E.spring(0f, 1f, t), 1f, 1 },
        { "punch ends", t => E.punch(3f, t), 1f, 0 },
        { "outElastic", t => E.easeOutElastic(0f, 2f, t), 1f, 2 },
        { "inOutBack", t => E.easeInOutBack(0f, 2f, t), 1f, 2 },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void A_curve_gives_its_value(string curve, Func<float, float> f, float t, double expected)
    {
        // The bound is an absolute 0.0001, wide enough for float against double at these sizes, up
        // to 360. A NaN fails too, because a comparison with NaN is false.
        Assert.True(Math.Abs(f(t) - expected) < 1e-4, curve + " at " + t + " gave " + f(t) + ", not " + expected);
    }

    /// <summary>
    /// Both arcs come to 1 at the bound, 7.5625 · 0.0909² + 0.9375 on one side and 7.5625 · 0.0455²
    /// + 0.984375 on the other, so a check within a tolerance could not tell which arc was used.
    /// </summary>
    [Fact]
    public void Out_bounce_changes_to_its_last_arc_at_the_third_bound()
    {
        // BitDecrement gives the largest float under the bound, so the two arguments are
        // neighbours and no float between them goes unchecked.
        float bound = 2.5f / 2.75f, below = MathF.BitDecrement(bound);
        // Each arc is a parabola about its own centre, 2.25 / 2.75 or 2.625 / 2.75; the second
        // offset is negative here, about -0.045, and squaring drops the sign.
        float w = below - 2.25f / 2.75f, v = bound - 2.625f / 2.75f;
        // Compared without a tolerance, so the formula here must keep the same float operations as
        // the curve; reordering terms in either can change the last bit.
        Assert.Equal(7.5625f * w * w + 0.9375f, E.easeOutBounce(0f, 1f, below));
        Assert.Equal(7.5625f * v * v + 0.984375f, E.easeOutBounce(0f, 1f, bound));
    }

    [Fact]
    public void The_general_curves_meet_their_ends()
    {
        Func<float, float, float, float>[] curves =
        [
            E.easeInQuad, E.easeOutQuad, E.easeInOutQuad, E.easeInCubic, E.easeOutCubic, E.easeInOutCubic, E.easeInQuart,
            E.easeOutQuart, E.easeInOutQuart, E.easeInQuint, E.easeOutQuint, E.easeInOutQuint, E.easeInSine, E.easeOutSine,
            E.easeInOutSine, E.easeInCirc, E.easeOutCirc, E.easeInOutCirc, E.easeOutBounce, E.easeInBounce, E.easeInOutBounce,
            E.easeInBack, E.easeOutBack, E.easeInOutBack, E.easeInElastic, E.easeOutElastic, E.easeInOutElastic,
        ];
        foreach (var curve in curves)
        {
            // A start of 2 instead of 0 catches a curve that forgets to add its start, and 5 one
            // that takes the end for the change, which would give 7.
            Assert.Equal(2f, curve(2f, 5f, 0f), 3);
            Assert.Equal(5f, curve(2f, 5f, 1f), 3);
        }
    }
}
