/*
 * Checks the numeric side of tweening: easing functions and keyframed curves. The easing tests
 * pass a progress value to `Easing.Evaluate` and compare the eased result at the midpoint, at both
 * ends and beyond them. The curve tests build `AnimationCurve` objects and read them by time,
 * covering wrapping, interpolation between keys and the order in which keys are kept. No host or
 * frame loop is involved, because the results come straight back from the calls.
 */
using Engine.Tweening;

namespace Engine.Tests;

public sealed class TweenEaseTests
{
    /// <summary>
    /// An In ease and its Out partner mirror each other, so their midpoints add up to 1: InBounce
    /// gives 0.234375 and OutBounce 0.765625. The InOut forms join their halves at 0.5. Back and
    /// Elastic leave the 0..1 range, so code that uses an eased value must cope with undershoot and
    /// overshoot.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InCirc, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.86602540f)]
    [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void Eases_pass_their_midpoint(Ease ease, float atHalf) =>
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 5);

    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Eases_start_at_0_and_end_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Progress outside 0..1 is clamped before easing, infinity included, so these two compare
        // without a tolerance.
        Assert.Equal(0f, Easing.Evaluate(ease, -2f));
        Assert.Equal(1f, Easing.Evaluate(ease, float.PositiveInfinity));
    }

    /// <summary>
    /// The curve is 2 long with slope 2. Loop takes the time modulo 2, so -0.5 becomes 1.5 and
    /// gives 3. PingPong has a period of 4 and mirrors the second half, so 3.5 becomes 0.5 and
    /// gives 1, while 5 becomes 1 and gives 2.
    /// </summary>
    public static TheoryData<CurveWrapMode, float, float> WrapCases => new()
    {
        // linear curve from (0, 0) to (2, 4)
        { CurveWrapMode.Clamp, -1f, 0f },
        { CurveWrapMode.Clamp, 3f, 4f },
        { CurveWrapMode.Loop, 3f, 2f },
        { CurveWrapMode.Loop, -0.5f, 3f },
        { CurveWrapMode.PingPong, 3f, 2f },
        { CurveWrapMode.PingPong, 3.5f, 1f },
        { CurveWrapMode.PingPong, -0.5f, 1f },
        { CurveWrapMode.PingPong, 5f, 2f },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Curves_wrap_outside_their_keys(CurveWrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        curve.WrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Curves_interpolate_by_hermite_between_keys()
    {
        var linear = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(1f, linear.Evaluate(0.5f), 5);

        var s = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, s.Evaluate(0.5f), 5);
        // At t = 0.25 this is 3 · 0.0625 - 2 · 0.015625 = 0.15625.
        Assert.Equal(0.15625f, s.Evaluate(0.25f), 5); // 3t² - 2t³ with flat ends

        // three keys, unsorted on input, with a slope at the middle one
        var bump = new AnimationCurve(new Keyframe(2f, 0f), new Keyframe(0f, 0f), new Keyframe(1f, 1f, 2f, 2f));
        Assert.Equal(new[] { 0f, 1f, 2f }, bump.Keys.Select(k => k.Time));
        // segment 0..1: h10·dt·0 + h01·1 + h11·dt·2 at s = 0.5 → 0.5 + (-0.125)·2 = 0.25
        Assert.Equal(0.25f, bump.Evaluate(0.5f), 5);
        Assert.Equal(1f, bump.Evaluate(1f), 5);

        // An infinite outgoing tangent turns the segment into a step: the left key's value holds
        // right up to the next key.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.9f));

        // With no keys there is nothing to interpolate and the result is 0; a single key gives its
        // value at whatever time is asked.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1f, 7f)).Evaluate(-3f));
    }

    [Fact]
    public void Curve_keys_stay_in_time_order()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(1f, 10f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        // A second key at an existing time is refused with -1, and the first one keeps its value
        // of 10.
        Assert.Equal(-1, curve.AddKey(1f, 3f));
        Assert.Equal(10f, curve.Evaluate(1f));
        // Moving a key past its neighbour re-sorts the list, so the returned index (1) differs
        // from the one passed in (0).
        Assert.Equal(1, curve.MoveKey(0, new Keyframe(5f, 2f)));
        Assert.Equal(new[] { 1f, 5f }, curve.Keys.Select(k => k.Time));
        curve.RemoveKey(0);
        Assert.Equal(2f, curve.Evaluate(0f));
    }
}
