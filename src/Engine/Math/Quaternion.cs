/*
 * Stores a rotation as four floats and converts between quaternions, Euler angles, axis and angle,
 * and basis vectors. Euler, AngleAxis, LookRotation and FromToRotation build rotations, and the
 * products combine and apply them; LookRotation usually ends in FromBasis, which
 * Matrix4x4.rotation uses as well. Rotating a vector, == and Angle assume unit length, which the
 * interpolation methods restore by normalizing but the constructor, Set, the indexer and the
 * fields do not enforce. Since q and -q are the same rotation, Angle and the interpolation methods
 * allow for the sign.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// A rotation. Euler angles are in degrees and applied about z, then x, then y (so
/// Euler(x, y, z) = AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward)).
/// a * b rotates by b first, then by a. == is true when the dot product exceeds 1 - 1e-6 (so q and
/// -q, the same rotation, compare unequal, as engines do); <see cref="Equals(Quaternion)"/> is exact.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    public const float kEpsilon = 1e-6f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Quaternion index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index!");
            }
        }
    }

    public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>
    /// The Hamilton product. Order matters because the cross terms, such as lhs.y * rhs.z - lhs.z *
    /// rhs.y, change sign when the operands are swapped.
    /// </summary>
    public static Quaternion operator *(Quaternion lhs, Quaternion rhs) => new(
        lhs.w * rhs.x + lhs.x * rhs.w + lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.w * rhs.y + lhs.y * rhs.w + lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.w * rhs.z + lhs.z * rhs.w + lhs.x * rhs.y - lhs.y * rhs.x,
        lhs.w * rhs.w - lhs.x * rhs.x - lhs.y * rhs.y - lhs.z * rhs.z);

    /// <summary>Rotates the point (or direction) by the rotation.</summary>
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        float x2 = rotation.x * 2f, y2 = rotation.y * 2f, z2 = rotation.z * 2f;
        float xx = rotation.x * x2, yy = rotation.y * y2, zz = rotation.z * z2;
        float xy = rotation.x * y2, xz = rotation.x * z2, yz = rotation.y * z2;
        float wx = rotation.w * x2, wy = rotation.w * y2, wz = rotation.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * point.x + (xy - wz) * point.y + (xz + wy) * point.z,
            (xy + wz) * point.x + (1f - (xx + zz)) * point.y + (yz - wx) * point.z,
            (xz - wy) * point.x + (yz + wx) * point.y + (1f - (xx + yy)) * point.z);
    }

    /// <summary>
    /// Both quaternions must be unit length for this to mean equality: dot is then the cosine of
    /// half the angle between them, and the limit of 0.999999 lets through rotations up to about
    /// 0.16 degrees apart.
    /// </summary>
    private static bool IsEqualUsingDot(float dot) => dot > 1f - kEpsilon;

    public static bool operator ==(Quaternion lhs, Quaternion rhs) => IsEqualUsingDot(Dot(lhs, rhs));
    public static bool operator !=(Quaternion lhs, Quaternion rhs) => !(lhs == rhs);

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle in degrees between two rotations, 0 to 180.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs treats q and -q as one rotation, and the cap at 1 keeps rounding from pushing Acos
        // out of its domain, where it returns NaN. The result is doubled below because dot is the
        // cosine of the half angle.
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return IsEqualUsingDot(dot) ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float mag = MathF.Sqrt(Dot(q, q));
        // No positive float is below Epsilon, so this catches a length of exactly 0, which would
        // otherwise divide 0 by 0. The default value, all zeros, therefore normalizes to identity.
        if (mag < Mathf.Epsilon) return identity;
        return new Quaternion(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    public void Normalize() => this = Normalize(this);
    public readonly Quaternion normalized => Normalize(this);

    public static Quaternion Inverse(Quaternion rotation)
    {
        float n = Dot(rotation, rotation);
        if (n < Mathf.Epsilon) return identity;
        float inv = 1f / n;
        return new Quaternion(-rotation.x * inv, -rotation.y * inv, -rotation.z * inv, rotation.w * inv);
    }

    /// <summary>Rotation of angle degrees about axis (any length; a zero axis gives identity).</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        float mag = axis.magnitude;
        if (mag < 1e-6f) return identity;
        float half = angle * Mathf.Deg2Rad * 0.5f;
        // Dividing by mag normalizes the axis in the same step: 90 degrees about (0, 2, 0) gives s
        // = 0.7071 / 2, and y = 2 * s = 0.7071.
        float s = MathF.Sin(half) / mag;
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        // Choosing the sign that makes w non-negative keeps the angle within 0 to 180: 270 degrees
        // about +y comes out as 90 about -y.
        Quaternion q = w < 0f ? new Quaternion(-x, -y, -z, -w) : this;
        q = Normalize(q);
        angle = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        // s is the sine of the half angle. Near 0 there is no turn and so no axis to recover, and
        // +x is returned instead of dividing by almost 0.
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        double hx = x * (Math.PI / 360.0), hy = y * (Math.PI / 360.0), hz = z * (Math.PI / 360.0);
        double sx = Math.Sin(hx), cx = Math.Cos(hx);
        double sy = Math.Sin(hy), cy = Math.Cos(hy);
        double sz = Math.Sin(hz), cz = Math.Cos(hz);
        // qy * qx * qz
        return new Quaternion(
            (float)(cy * sx * cz + sy * cx * sz),
            (float)(sy * cx * cz - cy * sx * sz),
            (float)(cy * cx * sz - sy * sx * cz),
            (float)(cy * cx * cz + sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>The Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        // The angles read back may differ from those set while the rotation is the same: setting
        // (100, 0, 0) reads as (80, 180, 180), because Asin in ToEuler keeps x within a quarter
        // turn of level.
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        double n = Math.Sqrt((double)q.x * q.x + (double)q.y * q.y + (double)q.z * q.z + (double)q.w * q.w);
        if (n < 1e-12) return Vector3.zero;
        double x = q.x / n, y = q.y / n, z = q.z / n, w = q.w / n;

        // Rotation matrix R = Ry * Rx * Rz; m12 = -sin(ex).
        double m12 = 2.0 * (y * z - w * x);
        double ex, ey, ez;
        // Within about 0.08 degrees of vertical the cosine of x nearly vanishes, and with it the
        // Atan2 arguments of the other branch. Only a combination of y and z can still be told
        // apart there: Euler(90, 30, 10) reads as (90, 20, 0).
        if (m12 < -0.999999 || m12 > 0.999999)
        {
            // Looking straight up or down: z is folded into y.
            ex = m12 < 0 ? Math.PI / 2 : -Math.PI / 2;
            double m00 = 1.0 - 2.0 * (y * y + z * z);
            double m20 = 2.0 * (x * z - w * y);
            ey = Math.Atan2(-m20, m00);
            ez = 0.0;
        }
        else
        {
            ex = Math.Asin(-m12);
            double m02 = 2.0 * (x * z + w * y);
            double m22 = 1.0 - 2.0 * (x * x + y * y);
            double m10 = 2.0 * (x * y + w * z);
            double m11 = 1.0 - 2.0 * (x * x + z * z);
            ey = Math.Atan2(m02, m22);
            ez = Math.Atan2(m10, m11);
        }
        return new Vector3(WrapDegrees(ex), WrapDegrees(ey), WrapDegrees(ez));
    }

    private static float WrapDegrees(double radians)
    {
        double d = radians * (180.0 / Math.PI);
        d %= 360.0;
        if (d < 0) d += 360.0;
        float f = (float)d;
        // Values a hair below 360 (or -0) read as 0.
        if (f >= 360f || f > 359.9999f) f = 0f;
        return f == 0f ? 0f : f;
    }

    /// <summary>Rotation that turns +z to forward with +y as close to upwards as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude < 1e-12f) return identity;
        Vector3 r = Vector3.Cross(upwards, f);
        if (r.sqrMagnitude < 1e-12f)
        {
            // forward is parallel to upwards (or upwards is zero): any roll will do.
            return FromToRotation(Vector3.forward, f);
        }
        r = r.normalized;
        // The caller's upwards need not be perpendicular to forward; crossing the two unit axes
        // gives an up that is, as FromBasis needs.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public void SetLookRotation(Vector3 view) => this = LookRotation(view);
    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);

    /// <summary>Quaternion of the rotation matrix whose columns are right, up and forward.</summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // The branches choose a component that is large enough for s to stay well away from 0 in
        // the divisions. A half turn about x has trace -1 and m00 = 1, so the next branch runs
        // with s = 4 and x = 1.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    /// <summary>Shortest rotation that turns fromDirection to toDirection.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 a = fromDirection.normalized, b = toDirection.normalized;
        if (a.sqrMagnitude < 1e-12f || b.sqrMagnitude < 1e-12f) return identity;
        float d = Vector3.Dot(a, b);
        // Opposite directions have a zero cross product and so give no axis, but a half turn about
        // any perpendicular one will do. Crossing right with a finds it, or up with a when a
        // itself lies along right.
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The cross product with 1 + cosine is the half-angle quaternion times a factor, which
        // Normalize removes. From +x to +y, (0, 0, 1, 1) becomes (0, 0, 0.7071, 0.7071).
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Dot(a, b);
        if (dot < 0f)
        {
            // Take the short way round.
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        float wa, wb;
        // For rotations less than about 3.6 degrees apart sin(theta) nears 0, and the exact
        // weights would divide by it. Linear weights are close enough there, and the final
        // Normalize restores the length.
        if (dot > 0.9995f)
        {
            wa = 1f - t;
            wb = t;
        }
        else
        {
            float theta = MathF.Acos(MathF.Min(dot, 1f));
            float sin = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>Normalized linear interpolation (faster than Slerp, not at constant speed).</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float sign = Dot(a, b) < 0f ? -1f : 1f;
        float u = 1f - t, v = t * sign;
        return Normalize(new Quaternion(a.x * u + b.x * v, a.y * u + b.y * v, a.z * u + b.z * v, a.w * u + b.w * v));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Angle returns 0 for rotations it deems equal, and the division below must not see that.
        // Otherwise the fraction is the share of the turn: 90 degrees apart with a limit of 30
        // gives t = 1/3, and the cap at 1 stops overshoot.
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, and no tolerance applies, so values equal here also
    /// share a GetHashCode; values that are merely == may not.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2) ^ (w.GetHashCode() >> 1);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        if (string.IsNullOrEmpty(format)) format = "F5";
        var c = CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, c) + ", " + y.ToString(format, c) + ", " + z.ToString(format, c) + ", " + w.ToString(format, c) + ")";
    }
}
