/*
 * Checks quaternions and matrices against known values, an independent calculation and their own
 * inverses. The conventions fixed here are Euler angles in degrees applied z, then x, then y,
 * forward as +z with a positive yaw turning it towards +x, and projections that look down -z and
 * map depth to -1..1. The small assert helpers compare with tolerances, and changing one
 * convention makes several tests fail together.
 */
using Engine;

namespace Engine.Tests;

public class MathRotationTests
{
    /// <summary>
    /// Measures the length of the difference, not each component on its own. A NaN makes the
    /// comparison false and so fails.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True((expected - actual).magnitude < tol, $"expected {expected:F5}, got {actual:F5}");

    /// <summary>
    /// Compares by the angle between the rotations, not by components, because q and -q are the
    /// same rotation.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
        => Assert.True(Quaternion.Angle(expected, actual) < degrees, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each angle must first lie in the range from 0 to just under 360. The values are then
    /// compared around the circle, so 359.9999 counts as close to 0.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(actual[i], 0f, 359.99999f);
            Assert.True(MathF.Abs(Mathf.DeltaAngle(expected[i], actual[i])) < 1e-3f, $"expected {expected:F4}, got {actual:F4}");
        }
    }

    // Independent reference: the rotation matrices applied z first, then x, then y.
    private static Vector3 RotateZxy(Vector3 e, Vector3 v)
    {
        // Working in double keeps the reference's own rounding far below the tolerance of the
        // float results under test.
        double x = e.x * Math.PI / 180, y = e.y * Math.PI / 180, z = e.z * Math.PI / 180;
        double vx = v.x * Math.Cos(z) - v.y * Math.Sin(z), vy = v.x * Math.Sin(z) + v.y * Math.Cos(z), vz = v.z;
        double wy = vy * Math.Cos(x) - vz * Math.Sin(x), wz = vy * Math.Sin(x) + vz * Math.Cos(x);
        // Each line feeds the next, so the order of the three turns is the order of the lines. For
        // e = (0, 90, 0) and v = (0, 0, 1), wz stays 1 and ux = sin 90 = 1, so forward ends at +x.
        double ux = vx * Math.Cos(y) + wz * Math.Sin(y), uz = -vx * Math.Sin(y) + wz * Math.Cos(y);
        return new Vector3((float)ux, (float)wy, (float)uz);
    }

    /// <summary>
    /// Components use half the angle: 90 degrees about y gives y = sin 45 = 0.7071 and w = cos 45 =
    /// 0.7071.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0.70710677f, 0f, 0.70710677f)]
    [InlineData(90f, 0f, 0f, 0.70710677f, 0f, 0f, 0.70710677f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 0.70710677f, 0.70710677f)]
    [InlineData(0f, 180f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(90f, 90f, 0f, 0.5f, 0.5f, -0.5f, 0.5f)]
    [InlineData(30f, 60f, 90f, 0.5f, 0.183012709f, 0.5f, 0.683012709f)]
    public void Euler_matches_known_quaternions(float ex, float ey, float ez, float qx, float qy, float qz, float qw)
    {
        Quaternion q = Quaternion.Euler(ex, ey, ez);
        Quaternion expected = new(qx, qy, qz, qw);
        // The absolute value accepts q and -q alike. A dot product of 0.99999 is a difference of
        // about half a degree, so this is looser than AssertSameRotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f, $"Euler({ex}, {ey}, {ez}) = {q}");
    }

    [Theory]
    [InlineData(30f, 60f, 90f)]
    [InlineData(-20f, 200f, 45f)]
    [InlineData(89f, 10f, -170f)]
    [InlineData(0f, 0f, 0f)]
    public void Euler_rotates_z_then_x_then_y(float ex, float ey, float ez)
    {
        var e = new Vector3(ex, ey, ez);
        Quaternion q = Quaternion.Euler(e);
        // The vector with three unequal components shows swapped axes or signs that a single unit
        // axis could miss.
        foreach (Vector3 v in new[] { Vector3.forward, Vector3.up, Vector3.right, new Vector3(1f, 2f, 3f) })
            AssertClose(RotateZxy(e, v), q * v);
        // A quaternion product applies its right-hand factor first, so z stands last here.
        AssertSameRotation(Quaternion.AngleAxis(ey, Vector3.up) * Quaternion.AngleAxis(ex, Vector3.right) * Quaternion.AngleAxis(ez, Vector3.forward), q);
    }

    [Fact]
    public void Positive_rotation_about_y_turns_forward_towards_right()
    {
        const float a = 30f;
        // For 30 degrees the expected vector is (0.5, 0, 0.866), partly turned towards +x.
        AssertClose(new Vector3(MathF.Sin(a * Mathf.Deg2Rad), 0f, MathF.Cos(a * Mathf.Deg2Rad)), Quaternion.Euler(0f, a, 0f) * Vector3.forward);
        // A positive pitch lowers the view: 90 degrees turns forward straight down.
        AssertClose(Vector3.down, Quaternion.Euler(90f, 0f, 0f) * Vector3.forward);
        AssertClose(Vector3.up, Quaternion.Euler(0f, 0f, 90f) * Vector3.right);
        AssertClose(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
    }

    /// <summary>
    /// Negative angles gain 360, and a pitch beyond 90 is rewritten, so (120, 0, 0) reads back as
    /// (60, 180, 180), the same rotation. At a pitch of 90, y and z turn about the same line and
    /// only their difference counts; z is reported as 0 and y takes it all, so y = 0 and z = 30
    /// become y = 330.
    /// </summary>
    [Theory]
    [InlineData(30f, 60f, 90f, 30f, 60f, 90f)]
    [InlineData(-30f, -45f, 10f, 330f, 315f, 10f)]
    [InlineData(120f, 0f, 0f, 60f, 180f, 180f)]
    [InlineData(0f, 360f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, -0.001f, 0f, 0f, 359.999f, 0f)]
    [InlineData(90f, 45f, 0f, 90f, 45f, 0f)]
    [InlineData(90f, 0f, 30f, 90f, 330f, 0f)]
    [InlineData(-90f, 20f, 0f, 270f, 20f, 0f)]
    public void EulerAngles_are_in_0_to_360_and_give_back_the_rotation(float ex, float ey, float ez, float rx, float ry, float rz)
    {
        Quaternion q = Quaternion.Euler(ex, ey, ez);
        Vector3 angles = q.eulerAngles;
        AssertAngles(new Vector3(rx, ry, rz), angles);
        // The tolerance is wider than the default, since reading angles out and building the
        // rotation again adds rounding error, mostly near a pitch of 90 or 270.
        AssertSameRotation(q, Quaternion.Euler(angles), 0.05f);
    }

    [Fact]
    public void LookRotation_points_forward_along_the_view()
    {
        AssertSameRotation(Quaternion.identity, Quaternion.LookRotation(Vector3.forward));
        AssertSameRotation(Quaternion.Euler(0f, 90f, 0f), Quaternion.LookRotation(Vector3.right));
        // The view drops as much as it goes forward, which is 45 degrees downwards and so a
        // positive pitch.
        AssertSameRotation(Quaternion.Euler(45f, 0f, 0f), Quaternion.LookRotation(new Vector3(0f, -1f, 1f)));
        // With +x as the up direction only roll is left: a turn of 270 degrees about z carries +y
        // to +x.
        AssertSameRotation(Quaternion.Euler(0f, 0f, 270f), Quaternion.LookRotation(Vector3.forward, Vector3.right));

        var view = new Vector3(3f, 1f, -2f);
        Quaternion q = Quaternion.LookRotation(view, Vector3.up);
        // The view has length sqrt(14), and only its direction may reach the result. Many
        // rotations share that direction, so the next two checks fix the roll: up stays on the
        // upper side and right stays level.
        AssertClose(view.normalized, q * Vector3.forward);
        Assert.True(Vector3.Dot(q * Vector3.up, Vector3.up) > 0f);
        Assert.True(MathF.Abs(Vector3.Dot(q * Vector3.right, Vector3.up)) < 1e-5f, "no roll");

        // Degenerate input: a zero view is identity, a view along up still looks that way.
        AssertSameRotation(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
        // With the view parallel to up, their cross product is zero and the roll is open, so only
        // the forward direction is checked.
        AssertClose(Vector3.up, Quaternion.LookRotation(Vector3.up) * Vector3.forward);
    }

    [Fact]
    public void FromToRotation_turns_one_direction_onto_the_other()
    {
        (Vector3 from, Vector3 to)[] cases =
        [
            (Vector3.forward, Vector3.right),
            (new Vector3(1f, 2f, 3f), new Vector3(-2f, 0.5f, 1f)),
            (Vector3.up, Vector3.down),
            (Vector3.right, Vector3.left),
        ];
        // Opposite directions have a zero cross product, so the axis must come from somewhere
        // else, and any half turn across the line will do. That is why the check looks at where
        // the vector lands and not at the quaternion. Both sides are normalized because the second
        // case is not of unit length.
        foreach (var (from, to) in cases)
            AssertClose(to.normalized, Quaternion.FromToRotation(from, to) * from.normalized);
    }

    [Fact]
    public void Slerp_and_Lerp_meet_in_the_middle_the_short_way()
    {
        AssertSameRotation(Quaternion.Euler(0f, 45f, 0f), Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f), 0.5f));
        AssertSameRotation(Quaternion.Euler(0f, 85f, 0f), Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0f, 170f, 0f), 0.5f));
        // 10 and 350 degrees are 20 apart through 0, while the long way would meet at 180. The dot
        // product of these two quaternions is negative (cos 170), so one has to change sign before
        // blending.
        AssertSameRotation(Quaternion.identity, Quaternion.Slerp(Quaternion.Euler(0f, 10f, 0f), Quaternion.Euler(0f, 350f, 0f), 0.5f));
        AssertSameRotation(Quaternion.identity, Quaternion.Lerp(Quaternion.Euler(0f, 10f, 0f), Quaternion.Euler(0f, 350f, 0f), 0.5f));
        // A midpoint cannot tell Slerp from a normalized Lerp. At one third of 90 degrees Slerp
        // gives 30, while the normalized Lerp gives about 29.3, well outside the tolerance.
        AssertSameRotation(Quaternion.Euler(0f, 30f, 0f), Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f), 1f / 3f));
        // Clamped versus unclamped.
        AssertSameRotation(Quaternion.Euler(0f, 90f, 0f), Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f), 2f));
        AssertSameRotation(Quaternion.Euler(0f, 135f, 0f), Quaternion.SlerpUnclamped(Quaternion.identity, Quaternion.Euler(0f, 90f, 0f), 1.5f));
        // Nearly equal rotations do not divide by zero.
        Quaternion near = Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0f, 0.001f, 0f), 0.5f);
        Assert.False(float.IsNaN(near.w));
    }

    [Fact]
    public void RotateTowards_Angle_and_Inverse()
    {
        Quaternion target = Quaternion.Euler(0f, 90f, 0f);
        AssertSameRotation(Quaternion.Euler(0f, 30f, 0f), Quaternion.RotateTowards(Quaternion.identity, target, 30f));
        // The step of 500 exceeds the 90 degrees left, so the result stops at the target and does
        // not overshoot.
        AssertSameRotation(target, Quaternion.RotateTowards(Quaternion.identity, target, 500f));
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, target), 2);
        // The angle is the shorter arc, 20 and not 340.
        Assert.Equal(20f, Quaternion.Angle(Quaternion.Euler(0f, 10f, 0f), Quaternion.Euler(0f, 350f, 0f)), 2);

        Quaternion q = Quaternion.Euler(10f, 20f, 30f);
        AssertSameRotation(Quaternion.identity, q * Quaternion.Inverse(q));
        var p = new Vector3(1f, -2f, 5f);
        AssertClose(p, Quaternion.Inverse(q) * (q * p));
    }

    [Fact]
    public void Matrix_inverse_round_trips()
    {
        Matrix4x4 trs = Matrix4x4.TRS(new Vector3(3f, -2f, 7f), Quaternion.Euler(15f, 70f, -40f), new Vector3(2f, 0.5f, 3f));
        Matrix4x4 proj = Matrix4x4.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        foreach (Matrix4x4 m in new[] { trs, proj, Matrix4x4.Ortho(-4f, 4f, -3f, 3f, 0.1f, 50f), Matrix4x4.identity })
        {
            // The perspective matrix has a bottom row other than (0, 0, 0, 1), so the inverse must
            // handle a full 4x4 matrix and not just rotation, scale and translation.
            Matrix4x4 product = m * m.inverse;
            for (int i = 0; i < 16; i++)
                Assert.True(MathF.Abs(product[i] - Matrix4x4.identity[i]) < 1e-4f, $"element {i}: {product[i]}");
        }

        var p = new Vector3(1f, 2f, 3f);
        AssertClose(p, trs.inverse.MultiplyPoint3x4(trs.MultiplyPoint3x4(p)));
        // The point needs a negative z to be in front of the camera, between the near plane at 0.3
        // and the far plane at 1000.
        var inFrustum = new Vector3(1f, 2f, -30f);
        // MultiplyPoint divides by w in both directions. Depth 30 already maps to about 0.98, so
        // distant depths crowd together near 1 and rounding grows on the way back; hence the wider
        // tolerance.
        AssertClose(inFrustum, proj.inverse.MultiplyPoint(proj.MultiplyPoint(inFrustum)), 1e-2f);

        // Scaling y by 0 flattens space and cannot be undone. The inverse is then the zero matrix,
        // not an exception or NaN values.
        Matrix4x4 singular = Matrix4x4.Scale(new Vector3(1f, 0f, 1f));
        Assert.Equal(Matrix4x4.zero, singular.inverse);
    }

    [Fact]
    public void Matrix_TRS_and_projections_map_points_as_expected()
    {
        var pos = new Vector3(3f, -2f, 7f);
        Quaternion rot = Quaternion.Euler(15f, 70f, -40f);
        var scale = new Vector3(2f, 0.5f, 3f);
        Matrix4x4 trs = Matrix4x4.TRS(pos, rot, scale);
        var p = new Vector3(1f, 2f, 3f);
        // Scale comes first, then rotation, then translation; the order shows because the scale is
        // uneven and the position is not zero.
        AssertClose(pos + rot * Vector3.Scale(scale, p), trs.MultiplyPoint3x4(p));
        AssertClose(pos + rot * Vector3.Scale(scale, p), trs.MultiplyPoint(p));
        // A vector is a direction, so the translation is left out.
        AssertClose(rot * Vector3.Scale(scale, p), trs.MultiplyVector(p));
        AssertClose(trs.MultiplyPoint3x4(p), (Matrix4x4.Translate(pos) * Matrix4x4.Rotate(rot) * Matrix4x4.Scale(scale)).MultiplyPoint3x4(p));
        AssertSameRotation(rot, trs.rotation);
        AssertClose(scale, trs.lossyScale);
        AssertClose(pos, trs.GetPosition());

        // A vertical field of view of 90 degrees gives a half height of tan 45 = 1 at depth 1, and
        // the aspect of 2 gives a half width of 2. So (2, 1, -1) is the top right corner of the
        // near plane and maps to (1, 1, -1), while the far plane at -100 maps to depth 1.
        Matrix4x4 proj = Matrix4x4.Perspective(90f, 2f, 1f, 100f);
        AssertClose(new Vector3(0f, 0f, -1f), proj.MultiplyPoint(new Vector3(0f, 0f, -1f)));
        AssertClose(new Vector3(0f, 0f, 1f), proj.MultiplyPoint(new Vector3(0f, 0f, -100f)));
        AssertClose(new Vector3(1f, 1f, -1f), proj.MultiplyPoint(new Vector3(2f, 1f, -1f)));

        // Opposite corners of the box must land on the corners of the -1..1 cube. The near and far
        // distances are positive while the points lie at z = -1 and z = -11.
        Matrix4x4 ortho = Matrix4x4.Ortho(-4f, 4f, -3f, 3f, 1f, 11f);
        AssertClose(new Vector3(1f, -1f, -1f), ortho.MultiplyPoint(new Vector3(4f, -3f, -1f)));
        AssertClose(new Vector3(-1f, 1f, 1f), ortho.MultiplyPoint(new Vector3(-4f, 3f, -11f)));

        Matrix4x4 look = Matrix4x4.LookAt(Vector3.zero, new Vector3(5f, 0f, 0f), Vector3.up);
        // MultiplyVector ignores translation, so this checks just the turn: local forward must
        // point at the target on +x.
        AssertClose(Vector3.right, look.MultiplyVector(Vector3.forward));
    }
}
