/*
 * Pins the arithmetic of the engine's value types: scalar helpers, vectors, colours, rectangles,
 * planes, bounds, matrices and their text forms. The tests feed literal inputs to the library and
 * compare with results worked out by hand, so no host or scene is started and no state passes from
 * one test to another. Where rounding is expected the comparison takes a number of decimals or
 * uses the type's own == operator; elsewhere equality is exact. MatrixPairs supplies the inputs of
 * the matrix product theory, which compares raw bits.
 */
using Engine;

namespace Engine.Tests;

public class MathValueTests
{
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(2.51f, 3f)]
    [InlineData(-2.49f, -2f)]
    public void Round_goes_half_to_even(float value, float expected)
    {
        // A tie goes to the even neighbour: 2.5 gives 2 and 3.5 gives 4, while 2.51 is no tie and
        // gives 3. For -0.5 a negative zero also passes, because float equality treats both zeros
        // as equal.
        Assert.Equal(expected, Mathf.Round(value));
        Assert.Equal((int)expected, Mathf.RoundToInt(value));
    }

    [Fact]
    public void Integer_conversions_and_wrapping_helpers()
    {
        // Floor goes towards negative infinity, so -0.5 gives -1 where a plain int cast would give
        // 0.
        Assert.Equal(-1, Mathf.FloorToInt(-0.5f));
        Assert.Equal(0, Mathf.CeilToInt(-0.5f));
        Assert.Equal(2, Mathf.CeilToInt(1.01f));
        // Zero counts as positive here, unlike MathF.Sign, which returns 0 for it.
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.1f));
        // Repeat wraps into the range from 0 to the length even for negative input: -1 + 3 = 2.
        Assert.Equal(2f, Mathf.Repeat(-1f, 3f), 5);
        Assert.Equal(0.5f, Mathf.Repeat(3.5f, 3f), 5);
        // The value climbs to 3 and then walks back, so 4 is one past the top and lands on 2.
        Assert.Equal(2f, Mathf.PingPong(4f, 3f), 5);
        Assert.Equal(1f, Mathf.PingPong(1f, 3f), 5);
        // The raw difference of 340 is more than half a turn, so the short way round is 340 - 360
        // = -20.
        Assert.Equal(-20f, Mathf.DeltaAngle(10f, 350f), 4);
        Assert.Equal(20f, Mathf.DeltaAngle(350f, 10f), 4);
        // Exactly half a turn stays +180 and does not flip to -180.
        Assert.Equal(180f, Mathf.DeltaAngle(0f, 180f), 4);
        // Half of the 20 degree short way is added to the start: 350 + 10 = 360. The result is not
        // wrapped back to 0.
        Assert.Equal(360f, Mathf.LerpAngle(350f, 10f, 0.5f), 4);
        // A step longer than the remaining distance stops on the target and does not pass it.
        Assert.Equal(10f, Mathf.MoveTowards(0f, 10f, 20f));
        Assert.Equal(3f, Mathf.MoveTowards(0f, 10f, 3f));
        Assert.Equal(-3f, Mathf.MoveTowards(0f, -10f, 3f));
    }

    [Fact]
    public void Interpolation_clamps_unless_told_not_to()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, Mathf.Lerp(0f, 10f, -1f));
        // Without the clamp a factor of 2 extrapolates: 0 + 10 * 2 = 20.
        Assert.Equal(20f, Mathf.LerpUnclamped(0f, 10f, 2f));
        // (12.5 - 10) / (20 - 10) = 0.25; positions outside the range clamp to 0 or 1.
        Assert.Equal(0.25f, Mathf.InverseLerp(10f, 20f, 12.5f));
        Assert.Equal(1f, Mathf.InverseLerp(10f, 20f, 30f));
        // An empty range would divide zero by zero, so the agreed answer is 0 and not NaN.
        Assert.Equal(0f, Mathf.InverseLerp(5f, 5f, 5f));
        // At the midpoint 3t² - 2t³ = 0.75 - 0.25 = 0.5, so the curve meets the straight line
        // there.
        Assert.Equal(5f, Mathf.SmoothStep(0f, 10f, 0.5f), 5);
        Assert.Equal(10f, Mathf.SmoothStep(0f, 10f, 3f));
        Assert.Equal(3, Mathf.Clamp(7, 0, 3));
        Assert.Equal(1f, Mathf.Clamp01(1.5f));
        // 1 + 1e-7 rounds to the next float above 1, so this checks a difference of one
        // representable step.
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Assert.True(Mathf.Approximately(0f, 0f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.Equal(new Vector3(10f, 0f, 0f), Vector3.Lerp(Vector3.zero, new Vector3(10f, 0f, 0f), 4f));
        Assert.Equal(new Vector3(40f, 0f, 0f), Vector3.LerpUnclamped(Vector3.zero, new Vector3(10f, 0f, 0f), 4f));
    }

    /// <summary>
    /// The rows cover a rising and a falling target, a time step longer than the smoothing time, a
    /// speed cap, and a smoothing time of zero, which must not end in a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.3f, 1f / 60f, float.PositiveInfinity)]
    [InlineData(10f, -5f, 0.1f, 0.5f, float.PositiveInfinity)]
    [InlineData(0f, 100f, 0.5f, 1f / 30f, 20f)]
    [InlineData(0f, 1f, 0f, 1f / 60f, float.PositiveInfinity)]
    public void SmoothDamp_reaches_the_target_without_overshoot(float start, float target, float smoothTime, float dt, float maxSpeed)
    {
        float value = start, velocity = 0f;
        // Multiplying by the sign of the journey lets the same two assertions serve rising and
        // falling targets.
        float direction = MathF.Sign(target - start);
        float previous = start;
        for (int i = 0; i < 2000; i++)
        {
            // The velocity is carried between calls through the ref argument; resetting it inside
            // the loop would restart the easing at each step.
            value = Mathf.SmoothDamp(value, target, ref velocity, smoothTime, maxSpeed, dt);
            Assert.True((target - value) * direction >= 0f, $"step {i}: {value} passed {target}");
            Assert.True((value - previous) * direction >= 0f, $"step {i}: moved backwards");
            previous = value;
        }
        Assert.Equal(target, value, 3);

        // The vector form moves along three axes with different distances, so a mistake that only
        // shows off-axis is caught.
        Vector3 v = new(start, 0f, -start), vVel = Vector3.zero, vTarget = new(target, 2f, -target);
        for (int i = 0; i < 2000; i++)
        {
            v = Vector3.SmoothDamp(v, vTarget, ref vVel, smoothTime, maxSpeed, dt);
            // The dot product of what remains with the whole journey turns negative once the point
            // is past the plane through the target.
            Assert.True(Vector3.Dot(vTarget - v, vTarget - new Vector3(start, 0f, -start)) >= 0f, $"step {i}: passed the target");
        }
        Assert.True((v - vTarget).magnitude < 1e-3f);
    }

    [Fact]
    public void Vector_operations()
    {
        var a = new Vector3(3f, 4f, 0f);
        Assert.Equal(5f, a.magnitude);
        Assert.Equal(25f, a.sqrMagnitude);
        // Compared with == because 3/5 and 4/5 have no exact float form.
        Assert.True(new Vector3(0.6f, 0.8f, 0f) == a.normalized);
        // A vector this short has no dependable direction, so it normalises to zero and is not
        // blown up to unit length.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0f, 0f).normalized);
        Assert.Equal(90f, Vector3.Angle(Vector3.right, Vector3.forward), 4);
        Assert.Equal(180f, Vector3.Angle(Vector3.right, Vector3.left), 4);
        // A zero vector makes no angle; the result is 0, not the NaN that dividing by its length
        // would give.
        Assert.Equal(0f, Vector3.Angle(Vector3.zero, Vector3.left));
        // The sign comes from the axis: forward × left points down, against up, so the angle is
        // negative.
        Assert.Equal(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up), 4);
        // The length of the target direction cancels out: 30 / 100 * 10 = 3.
        Assert.Equal(new Vector3(3f, 0f, 0f), Vector3.Project(a, Vector3.right * 10f));
        Assert.Equal(Vector3.zero, Vector3.Project(a, Vector3.zero));
        Assert.Equal(new Vector3(3f, 0f, 0f), Vector3.ProjectOnPlane(a, Vector3.up));
        Assert.Equal(new Vector3(3f, 8f, 0f), Vector3.Scale(a, new Vector3(1f, 2f, 3f)));
        Assert.Equal(new Vector3(1f, 4f, 0f), Vector3.Min(a, new Vector3(1f, 9f, 2f)));
        Assert.Equal(new Vector3(3f, 9f, 2f), Vector3.Max(a, new Vector3(1f, 9f, 2f)));
        Assert.Equal(new Vector3(1f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(10f, 0f, 0f), 1f));
        Assert.Equal(new Vector3(10f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(10f, 0f, 0f), 100f));
        Assert.Equal(5f, Vector3.Distance(Vector3.zero, a));
        Assert.Equal(1f, Vector3.Dot(Vector3.up, Vector3.up));
        Assert.Equal(new Vector3(0f, 0f, 1f), Vector3.Cross(Vector3.right, Vector3.up));
        // Slerp blends direction and length separately: halfway between lengths 1 and 3 is 2, at
        // 45 degrees, so each component is 2 * 0.7071 = √2.
        Assert.True(Vector3.Slerp(Vector3.right, Vector3.forward * 3f, 0.5f) == new Vector3(MathF.Sqrt(2f), 0f, MathF.Sqrt(2f)));

        // == tolerates 1e-5 of distance; Equals is exact.
        Assert.True(new Vector3(1f, 0f, 0f) == new Vector3(1f + 5e-6f, 0f, 0f));
        Assert.False(new Vector3(1f, 0f, 0f) == new Vector3(1f + 2e-5f, 0f, 0f));
        Assert.False(new Vector3(1f, 0f, 0f).Equals(new Vector3(1f + 5e-6f, 0f, 0f)));

        Assert.Equal(45f, Vector2.Angle(Vector2.right, Vector2.one), 4);
        // Turning from the diagonal to the right is clockwise, which counts as negative.
        Assert.Equal(-45f, Vector2.SignedAngle(Vector2.one, Vector2.right), 4);
        // A quarter turn anticlockwise maps (x, y) to (-y, x).
        Assert.Equal(new Vector2(-2f, 1f), Vector2.Perpendicular(new Vector2(1f, 2f)));
        Vector3 widened = new Vector2(1f, 2f);
        Assert.Equal(new Vector3(1f, 2f, 0f), widened);
        // The dot product is 2 and the squared length 4, so half of (2, 0, 0, 0) remains.
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), Vector4.Project(new Vector4(1f, 2f, 3f, 4f), new Vector4(2f, 0f, 0f, 0f)));
        Assert.Equal(5f, new Vector4(1f, 2f, 2f, 4f).magnitude);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0.2f, 0.4f, 0.8f, 0.6111111f, 0.75f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void Colour_HSV_conversions_round_trip(float r, float g, float b, float h, float s, float v)
    {
        // Hue is a fraction of a full turn. For (0.2, 0.4, 0.8) the spread is 0.6, so hue is (4 -
        // 0.2 / 0.6) / 6 = 0.6111 and saturation 0.6 / 0.8 = 0.75. Greys have no spread and report
        // hue 0; black also reports saturation 0.
        Color.RGBToHSV(new Color(r, g, b), out float hh, out float ss, out float vv);
        Assert.Equal(h, hh, 4);
        Assert.Equal(s, ss, 4);
        Assert.Equal(v, vv, 4);
        Color back = Color.HSVToRGB(h, s, v);
        Assert.True(back == new Color(r, g, b), back.ToString());
    }

    [Fact]
    public void Colour_conversions_and_arithmetic()
    {
        // The implicit conversion clamps to 0..1 before scaling, and 0.5 * 255 = 127.5 becomes
        // 128.
        Color32 c32 = new Color(1f, 0.5f, -1f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), c32);
        Color back = new Color32(255, 0, 51, 255);
        Assert.True(back == new Color(1f, 0f, 0.2f, 1f));
        // Byte interpolation drops the fraction: 127.5 becomes 127 here, while the conversion from
        // float above gives 128.
        Assert.Equal(new Color32(50, 100, 127, 127), Color32.Lerp(new Color32(0, 0, 0, 0), new Color32(100, 200, 255, 255), 0.5f));
        Assert.True(Color.Lerp(Color.black, Color.white, 0.25f) == new Color(0.25f, 0.25f, 0.25f, 1f));
        Assert.True(Color.Lerp(Color.black, Color.white, 3f) == Color.white);
        // Scaling a colour scales its alpha as well.
        Assert.True(Color.red * 0.5f == new Color(0.5f, 0f, 0f, 0.5f));
        Assert.True(Color.clear != Color.black);
    }

    [Fact]
    public void Rect_edges_and_overlaps()
    {
        var r = new Rect(0f, 0f, 10f, 5f);
        // The minimum edges belong to the rectangle and the maximum edges do not, so adjoining
        // rectangles never both claim a point.
        Assert.True(r.Contains(new Vector2(0f, 0f)));
        Assert.True(r.Contains(new Vector2(9.99f, 4.99f)));
        Assert.False(r.Contains(new Vector2(10f, 2f)));
        Assert.False(r.Contains(new Vector2(2f, 5f)));
        Assert.Equal(new Vector2(5f, 2.5f), r.center);
        Assert.Equal(new Vector2(10f, 5f), r.max);
        Assert.True(r.Overlaps(new Rect(9f, 4f, 5f, 5f)));
        Assert.False(r.Overlaps(new Rect(10f, 0f, 5f, 5f)));
        // A width of -4 from x = 12 covers 8 to 12. Only the flag puts the edges in order; without
        // it the same rectangle overlaps nothing here.
        Assert.True(r.Overlaps(new Rect(12f, 2f, -4f, 1f), true));
        Assert.False(r.Overlaps(new Rect(12f, 2f, -4f, 1f)));
        var inverted = new Rect(10f, 5f, -10f, -5f);
        Assert.False(inverted.Contains(new Vector2(5f, 2f)));
        Assert.True(inverted.Contains(new Vector3(5f, 2f, 0f), true));

        var moved = r;
        // Setting xMin drags the left edge and keeps the right one, so the width shrinks from 10
        // to 8.
        moved.xMin = 2f;
        Assert.Equal(8f, moved.width);
        Assert.Equal(10f, moved.xMax);
        Assert.Equal(Rect.MinMaxRect(1f, 2f, 3f, 5f), new Rect(1f, 2f, 2f, 3f));
    }

    [Fact]
    public void Plane_raycast_and_bounds()
    {
        var ground = new Plane(Vector3.up, Vector3.zero);
        // The ray normalises its direction, so enter is a distance in world units: 5, not the 2.5
        // that a direction of length 2 would give.
        Assert.True(ground.Raycast(new Ray(new Vector3(0f, 5f, 0f), new Vector3(0f, -2f, 0f)), out float enter));
        Assert.Equal(5f, enter, 5);
        // The direction (4, -3) has length 5 and drops 0.6 per unit, so a height of 3 takes 5
        // units.
        Assert.True(ground.Raycast(new Ray(new Vector3(0f, 3f, 0f), new Vector3(4f, -3f, 0f)), out enter));
        Assert.Equal(5f, enter, 5);
        // The plane lies behind the ray: the call returns false, yet enter still holds the signed
        // distance.
        Assert.False(ground.Raycast(new Ray(new Vector3(0f, 5f, 0f), Vector3.up), out enter));
        Assert.Equal(-5f, enter, 5);
        // A parallel ray also returns false, but with enter at 0, which tells the two kinds of
        // miss apart.
        Assert.False(ground.Raycast(new Ray(new Vector3(0f, 5f, 0f), Vector3.right), out enter));
        Assert.Equal(0f, enter);
        Assert.Equal(-2f, ground.GetDistanceToPoint(new Vector3(1f, -2f, 3f)), 5);
        Assert.Equal(new Vector3(1f, 0f, 3f), ground.ClosestPointOnPlane(new Vector3(1f, -2f, 3f)));

        // The second argument is the full size, so the box reaches 1 from its centre, and its
        // surface counts as inside.
        var box = new Bounds(Vector3.zero, new Vector3(2f, 2f, 2f));
        Assert.True(box.Contains(Vector3.one));
        Assert.False(box.Contains(new Vector3(1.01f, 0f, 0f)));
        Assert.True(box.IntersectRay(new Ray(new Vector3(-5f, 0f, 0f), Vector3.right), out float d));
        Assert.Equal(4f, d, 5);
        Assert.False(box.IntersectRay(new Ray(new Vector3(-5f, 3f, 0f), Vector3.right)));
        // Growth happens only towards the new point: the maximum x becomes 3 and the minimum
        // corner stays.
        box.Encapsulate(new Vector3(3f, 0f, 0f));
        Assert.Equal(new Vector3(-1f, -1f, -1f), box.min);
        Assert.Equal(new Vector3(3f, 1f, 1f), box.max);
    }

    [Fact]
    public void Text_forms_are_invariant_with_the_usual_defaults()
    {
        Assert.Equal("(1.00, 2.50, -0.13)", new Vector3(1f, 2.5f, -0.126f).ToString());
        Assert.Equal("(1.000, 2.500, -0.126)", new Vector3(1f, 2.5f, -0.126f).ToString("F3"));
        Assert.Equal("(1, 2.5)", new Vector2(1f, 2.5f).ToString("G"));
        Assert.Equal("(0.00, 0.00, 0.00, 1.00)", new Vector4(0f, 0f, 0f, 1f).ToString());
        // Quaternions default to five decimals and float colours to three, where vectors use two.
        Assert.Equal("(0.00000, 0.00000, 0.00000, 1.00000)", Quaternion.identity.ToString());
        Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", Color.red.ToString());
        Assert.Equal("RGBA(255, 0, 12, 255)", new Color32(255, 0, 12, 255).ToString());
        Assert.Equal("(x:1.00, y:2.00, width:3.00, height:4.00)", new Rect(1f, 2f, 3f, 4f).ToString());
        Assert.Equal("Center: (0.00, 0.00, 0.00), Extents: (1.00, 1.00, 1.00)", new Bounds(Vector3.zero, Vector3.one * 2f).ToString());
        // The direction prints as length 1 although 5 was passed in, since the ray stores it
        // normalised.
        Assert.Equal("Origin: (0.00, 1.00, 0.00), Dir: (0.00, 0.00, 1.00)", new Ray(Vector3.up, Vector3.forward * 5f).ToString());
        Assert.Equal($"(3.50, 0.00, 0.00)", $"{new Vector3(3.5f, 0f, 0f)}");
    }
    /// <summary>Placements (turned, scaled, moved), a view inverse and a projection, as products meet them.</summary>
    public static TheoryData<Matrix4x4, Matrix4x4> MatrixPairs()
    {
        // Turns about three axes and unequal scales fill the matrix with inexact values, so a
        // change in the order of arithmetic has a chance to show.
        var trs = Matrix4x4.TRS(new Vector3(1.25f, -3f, 7.5f), Quaternion.Euler(31f, -47f, 12f), new Vector3(0.3f, 1.7f, 2.2f));
        var bone = Matrix4x4.TRS(new Vector3(-0.01f, 0.92f, 0.003f), Quaternion.Euler(-88f, 5f, 179f), Vector3.one);
        var projection = Matrix4x4.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        return new() { { trs, bone }, { bone, trs.inverse }, { projection, trs.inverse }, { trs, Matrix4x4.identity } };
    }

    [Theory]
    [MemberData(nameof(MatrixPairs))]
    public void A_product_is_the_element_formula_bit_for_bit(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 product = a * b;
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++)
            {
                // The terms are added from left to right. Float addition is not associative, so a
                // product that groups them otherwise can differ in the last bit.
                float expected = a[row, 0] * b[0, column] + a[row, 1] * b[1, column] + a[row, 2] * b[2, column] + a[row, 3] * b[3, column];
                // Comparing bit patterns admits no tolerance and also separates 0 from -0.
                Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(product[row, column]));
            }
    }
}
