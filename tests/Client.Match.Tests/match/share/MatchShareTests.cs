/*
 * Pins down the exact results of the shared match helpers: seeded draws, tolerant float
 * comparison, vector maths, text formats, queue and array helpers, enum names and JSON. ZMath's
 * generator is static and keeps its seed from one test to the next, so a test sets the seed before
 * any draw whose value it checks. Many expected values sit right at a boundary, such as a
 * tolerance, a half or an empty input, so a small change of rule in a helper shows up here.
 */
using Engine;
using Vardek.Share;
using Vardek.Utils;
using ShareRandom = Vardek.Share.Random;

namespace Client.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so no other test of this collection
/// can move ZMath's static seed between a setSeed and the draw that relies on it.
/// </summary>
[Collection(MatchCollection.Name)]
public class MatchShareTests
{
    [Fact]
    public void Seed_zero_gives_the_match_model_sequence()
    {
        var random = new ShareRandom();
        // One step from seed 0 leaves 49297, and 49297 / 233280 = 0.2113. The full digits are
        // compared, so any change to the step or the division breaks the sequence.
        Assert.Equal(0.21132115912208504, random.rnd());
        Assert.Equal(0.7094221536351166, random.rnd());
        Assert.Equal(0.5467721193415638, random.rnd());

        ZMath.setSeed(0);
        // The same first draw scaled to the range: 0.2113 x 100 = 21.13, cut to 21. The upper
        // bound is the first argument.
        Assert.Equal(21, ZMath.randomInt(100, 0));
    }

    [Fact]
    public void RandomInt_takes_max_first_and_always_advances()
    {
        ZMath.setSeed(0);
        Assert.Equal(5, ZMath.randomInt(5, 5));
        Assert.Equal(49297, ZMath.getSeed()); // the empty range still used one step
        for (int i = 0; i < 200; i++)
        {
            // The max of 3 lies below the min of 7, so the span is -4 and a truncated part of it
            // is added to 7. The first pass draws 0.7094: -2.84 is cut to -2, giving 5. The
            // results are 7 down to 4, and the max itself is not reached.
            int v = ZMath.randomInt(3, 7);
            Assert.InRange(v, 4, 7);
        }
    }

    [Fact]
    public void A_negative_seed_keeps_the_dividend_sign()
    {
        // The remainder in C# takes the sign of the dividend, so a negative seed gives a draw
        // below zero. Code that scales draws to a range can count on 0 to 1 only with a seed that
        // is not negative.
        var random = new ShareRandom(-100000);
        Assert.True(random.rnd() < 0);
    }

    /// <summary>
    /// The tolerance is 0.001. In single precision 1.001f - 1.0f is about 0.00100005, just over it,
    /// so that pair already counts as less, while a gap of 0.0009 counts as equal.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0009f, 0)]
    [InlineData(1.0f, 1.001f, -1)]
    [InlineData(1.002f, 1.0f, 1)]
    [InlineData(-0.0005f, 0.0f, 0)]
    public void Cmpf_compares_in_single_precision_with_tolerance(float a, float b, int expected) =>
        Assert.Equal(expected, ZMath.cmpf(a, b));

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(2.4f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    public void Round_sends_halves_to_even(float a, float expected) => Assert.Equal(expected, ZMath.round(a));

    /// <summary>
    /// The value is rounded to whole steps and then raised to one step if needed: 1.24 / 0.5 = 2.48
    /// gives 2 steps, so 1.0, while 0.2 rounds to no step and is lifted to 1.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1f, 1f)]
    [InlineData(2.6f, 1f, 3f)]
    [InlineData(1.24f, 0.5f, 1f)]
    public void RoundWithMinStep_never_goes_below_one_step(float a, float step, float expected) =>
        Assert.Equal(expected, ZMath.roundWithMinStep(a, step), 5);

    [Fact]
    public void Vector_helpers_treat_a_zero_vector_as_no_direction()
    {
        Assert.Equal(new Vector2(0, 0), ZMath.norm(new Vector2(0, 0)));
        // A zero vector has a dot product of 0 with anything, which reads as a right angle instead
        // of NaN.
        Assert.Equal(MathF.PI / 2, ZMath.angle(new Vector2(1, 0), new Vector2(0, 0)), 5);
        // Turning from +y to +x is clockwise, which makes the signed angle negative.
        Assert.Equal(-MathF.PI / 2, ZMath.sangle(new Vector2(0, 1), new Vector2(1, 0)), 5);
        // The length is 5 and the limit 2, so the vector is scaled by 2 / 5 = 0.4 and keeps its
        // direction.
        Assert.Equal(new Vector2(3, 4) * 0.4f, ZMath.clamp(new Vector2(3, 4), 2f));
        Assert.Equal(new Vector2(-2, 1), ZMath.turnLeft(new Vector2(1, 2)));
    }

    [Fact]
    public void Max_and_the_sorted_heads_use_the_tolerance()
    {
        var values = new List<float> { 1.0f, 1.0005f, 0.5f, 3f };
        Assert.Equal(3f, ZMath.max(values, v => v));
        // 1.0005 is within the tolerance of 1.0, so it does not replace the earlier value.
        Assert.Equal(1.0f, ZMath.max(new List<float> { 1.0f, 1.0005f, 0.5f }, v => v));
        Assert.Equal(0f, ZMath.max(new List<float>(), v => v));
        // Second place could go to 1.0 or 1.0005, which tie under the tolerance; rounding keeps
        // the check independent of which one is picked.
        Assert.Equal(new[] { 3f, 1.0f }, ZMath.maxn(values, 2, v => v).Select(v => MathF.Round(v)).ToArray());
        Assert.Equal(new[] { 0.5f }, ZMath.minn(values, 1, v => v));
        Assert.Equal(4, ZMath.minn(values, 10, v => v).Count);
    }

    [Fact]
    public void Format_strings_and_ground_helpers()
    {
        // The quaternion is written with w first, so identity starts with 1.
        Assert.Equal("(1.00, 0.00, 0.00, 0.00)", Extensition.ToFormatString(Quaternion.identity));
        Assert.Equal("(1.2500, 0.0000, -3.0000)", Extensition.ToFormatString(new Vector3(1.25f, 0, -3)));
        // Height is ignored: the ground offsets 3 and 4 give 5, although the points are 11 apart
        // in y.
        Assert.Equal(5f, Extensition.DistanceXZ(new Vector3(0, 9, 0), new Vector3(3, -2, 4)));
        Assert.True(Extensition.EqualTo(new Vector3(1, 1, 1), new Vector3(1.05f, 1, 1)));
        Assert.False(Extensition.EqualTo(new Vector3(1, 1, 1), new Vector3(1.2f, 1, 1)));
        Assert.Equal(new Vector2(1, 0), Extensition.ToVector2(Quaternion.Euler(0, 90, 0)), new VectorComparer());
    }

    [Fact]
    public void Queue_helpers_answer_false_on_an_empty_queue()
    {
        var queue = new Queue<object>();
        // The helpers are called through their class because Queue has instance methods of the
        // same names, which would win over an extension call.
        Assert.False(Extensition.TryDequeue(queue, out object? item));
        Assert.Null(item);
        Assert.False(Extensition.TryPeek(queue, out item));
        var head = new object();
        queue.Enqueue(head);
        Assert.True(Extensition.TryPeek(queue, out item));
        Assert.Same(head, item);
        Assert.True(Extensition.TryDequeue(queue, out item));
        Assert.Same(head, item);
        Assert.Empty(queue);
        Assert.False(Vardek.Display.DisplayExtensition.TryDequeue(queue, out item));
    }

    [Fact]
    public void Collection_helpers_handle_absent_input()
    {
        var a = new object();
        Assert.True(Extensition.isArrayInclude(new[] { new object(), a }, a));
        // Two distinct objects do not match, so plain objects are compared by identity.
        Assert.False(Extensition.isArrayInclude(new[] { new object() }, new object()));
        Assert.False(Extensition.isArrayInclude((object[]?)null, a));
        Assert.False(Extensition.isArrayInclude(new object[] { a }, null));
        Assert.False(Extensition.isArrayInclude((int[]?)null, 1));
        Assert.Null(Extensition.RandomSelect(new List<string>()));
        Assert.Null(Extensition.RandomSelect((string[]?)null));
        // RandomSelect draws from ZMath's seed, so seeding here fixes the pick whatever the calls
        // above used.
        ZMath.setSeed(0);
        Assert.Equal("b", Extensition.RandomSelect(new[] { "a", "b", "c", "d", "e" })); // trunc(0.2113 x 5) = 1
    }

    /// <summary>
    /// Enum.Parse alone would also take the number, the comma list and the leading space, so these
    /// rows guard a stricter check.
    /// </summary>
    [Theory]
    [InlineData("Foul", true)]
    [InlineData("foul", false)]
    [InlineData("2", false)]
    [InlineData("Foul, Offside", false)]
    [InlineData(" Foul", false)]
    [InlineData(null, false)]
    public void ToEnum_accepts_only_exact_member_names(string? name, bool accepted)
    {
        // Assert.Throws wants exactly ArgumentException; a derived ArgumentNullException for the
        // null name would fail the test.
        if (accepted)
            Assert.Equal(MatchBreakReason.Foul, Extensition.ToEnum<MatchBreakReason>(name));
        else
            Assert.Throws<ArgumentException>(() => Extensition.ToEnum<MatchBreakReason>(name));
    }

    [Fact]
    public void Json_round_trips_records_by_field_names()
    {
        var match = new MatchData
        {
            matchId = "m1",
            home = 1,
            player = new TeamData
            {
                power = 1L << 40,
                nickname = "主队",
                athletes = [new PlayerData { id = 7, abilities = new PlayerAbilitiesData { shoot = 90 } }],
                teamSkills = new Dictionary<string, int> { ["s1"] = 2 },
            },
        };
        // System.Text.Json escapes non-ASCII text by default, so finding the nickname unescaped
        // below depends on the encoder JsonUtils uses. The power of 1L << 40 would not survive a
        // trip through an int.
        string json = JsonUtils.Object2Json(match);
        Assert.Contains("\"matchId\":\"m1\"", json);
        Assert.Contains("主队", json);
        MatchData? back = JsonUtils.Json2Object<MatchData>(json);
        Assert.NotNull(back);
        Assert.Equal(1L << 40, back.player!.power);
        Assert.Equal(90, back.player.athletes![0].abilities!.shoot);
        Assert.Equal(2, back.player.teamSkills!["s1"]);

        Assert.Equal(new[] { 1, 2 }, JsonUtils.Json2List<int>("[1,2]"));
        Assert.Equal(3, JsonUtils.Json2Dictionary<SideTacticData>("{\"a\":{\"left\":3}}")!["a"].left);
        Assert.Equal("null", JsonUtils.Object2Json(null));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonUtils.Json2Object<MatchData>("{\"home\":"));
    }

    [Fact]
    public void SpecialData_clone_is_a_separate_copy()
    {
        // The values all differ, so a field that Clone drops or swaps changes the JSON compared
        // below.
        var data = new SpecialData { type = 1, startTime = 2, field = 3, ballX = 4, ballY = 5, playerScore = 6, opponentScore = 7 };
        SpecialData copy = data.Clone();
        Assert.NotSame(data, copy);
        Assert.Equal(JsonUtils.Object2Json(data), JsonUtils.Object2Json(copy));
    }

    private sealed class VectorComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.x - b.x) < 1e-5f && MathF.Abs(a.y - b.y) < 1e-5f;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
