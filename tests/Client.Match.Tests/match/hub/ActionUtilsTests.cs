/*
 * Checks the pure helpers of ActionUtils with values chosen at their limits: shot height and
 * width, the goal mouth, rounding, signed angles, comparisons and the random choice. Nearly all of
 * them turn arguments into a result with no setup; only the random choice reads a static
 * generator, which its test swaps and puts back.
 */
using Engine;
using Vardek.Display;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public sealed class ActionUtilsTests
{
    /// <summary>
    /// The limit is 2.44 plus a small tolerance: 2.440001 is still not high, 2.45 is.
    /// </summary>
    [Theory]
    [InlineData(2.440001f, false)]
    [InlineData(2.45f, true)]
    [InlineData(2.44f, false)]
    public void A_shot_is_high_only_clearly_above_the_crossbar(float height, bool high) => Assert.Equal(high, ActionUtils.IsShootHigh(height));

    /// <summary>
    /// Inside the goal, x is held within 3.7 and y between 0.1 and 2.34, so (3.75, 0.05) becomes
    /// (3.7, 0.1). A shot at -3.9 is already wide and is not pulled back in. The depth z stays as
    /// given.
    /// </summary>
    [Theory]
    [InlineData(3.75f, 0.05f, 3.7f, 0.1f)]    // inside: pulled clear of the post and off the ground
    [InlineData(-3.9f, 1f, -3.9f, 1f)]        // wide: left where it is
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(-1f, 2.43f, -1f, 2.34f)]       // under the bar: pulled down
    public void A_shot_ending_in_the_goal_mouth_is_kept_inside_the_frame(float x, float y, float ex, float ey)
    {
        Vector3 end = ActionUtils.AdjustGoalEndPosition(new Vector3(x, y, 55f));
        Assert.Equal(ex, end.x, 5);
        Assert.Equal(ey, end.y, 5);
        Assert.Equal(55f, end.z);
    }

    /// <summary>
    /// The value goes to the nearest step and is then raised to at least one: 0.04 would give 0 and
    /// becomes 0.1, as does -1. The halfway 0.25 goes down to 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 0.1f)]
    [InlineData(0.25f, 0.2f)]
    [InlineData(-1f, 0.1f)]
    [InlineData(1.26f, 1.3f)]
    public void Rounding_to_a_step_never_gives_less_than_one_step(float number, float rounded) =>
        Assert.Equal(rounded, ActionUtils.RoundWithMinStep(number, 0.1f), 5);

    /// <summary>
    /// Height plays no part: (1, 1, 0) still gives 90. Swapping the directions flips the sign, and
    /// exactly opposite ones give 180, not -180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, -90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 180f)]
    public void The_turn_between_two_directions_is_signed_about_the_vertical(float ax, float ay, float az, float bx, float by, float bz, float angle) =>
        Assert.Equal(angle, ActionUtils.CalculateRotationAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);

    /// <summary>
    /// From 170 to -170 the plain difference is -340; adding a full turn gives 20.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(170f, -170f, 20f)]    // across the back: the short way round
    [InlineData(-170f, 170f, -20f)]
    [InlineData(0f, 180f, 180f)]
    public void The_change_of_heading_between_two_rotations_wraps_into_the_half_turn(float from, float to, float change) =>
        Assert.Equal(change, ActionUtils.CalculateRotationAngle(Quaternion.Euler(0f, from, 0f), Quaternion.Euler(0f, to, 0f)), 2);

    [Fact]
    public void Comparisons_and_choices()
    {
        // Sign treats values very close to zero, such as 0.0000005, as zero.
        Assert.Equal((1, -1, 0, 0), (ActionUtils.CmpF(1f, 0.9f), ActionUtils.Sign(-0.5f), ActionUtils.Sign(0.0000005f), ActionUtils.CmpF(2f, 2f)));
        Assert.Equal((true, false), (ActionUtils.IsShootWide(-3.81f), ActionUtils.IsShootWide(3.8f)));
        Assert.Equal((true, false, false), (ActionUtils.ShouldUseLessFrameToTransition("O_H002"), ActionUtils.ShouldUseLessFrameToTransition("X_H004"), ActionUtils.ShouldUseLessFrameToTransition(null)));
        Assert.Equal(1f, ActionUtils.CalculateTransitionPercent("X_H003"));

        var generator = ActionUtils.ran;
        var counting = new CountingRandom();
        ActionUtils.ran = counting;
        try
        {
            Assert.Equal("Y01", ActionUtils.RandomChooseOneFromArray(["Y01"]));
            // A single entry is returned without drawing a number, so it does not advance the
            // generator; two entries cost exactly one draw.
            Assert.Equal(0, counting.Calls);
            Assert.Contains(ActionUtils.RandomChooseOneFromArray(["a", "b"]), new[] { "a", "b" });
            Assert.Equal(1, counting.Calls);
        }
        finally
        {
            // The generator is static, so it is restored even when an assertion fails, or later
            // tests would draw from the counting one.
            ActionUtils.ran = generator;
        }
    }

    /// <summary>
    /// Counts only calls to Next(int), the overload used for the choice, and passes them on to the
    /// base class so that the results stay in range.
    /// </summary>
    private sealed class CountingRandom : System.Random
    {
        public int Calls;

        public override int Next(int maxValue)
        {
            Calls++;
            return base.Next(maxValue);
        }
    }
}
