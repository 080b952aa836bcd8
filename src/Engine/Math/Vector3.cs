/*
 * Supplies the arithmetic for 3D points and directions, including rotation between directions and
 * spring-like smoothing. Static methods and operators return new values, while Set, Normalize, the
 * instance Scale and the indexer setter write into the struct itself. Projection, angle and
 * interpolation methods rest on Dot, Cross and magnitude, and handle near-zero lengths before
 * dividing. SmoothDamp holds no state of its own: the caller passes the same velocity variable by
 * reference on each step, and Vector2 relies on this version too.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// A point or direction in 3D. Left-handed, y up, +z forward. Equality by == is within 1e-5
/// (distance); <see cref="Equals(Vector3)"/> is exact so that the type works as a dictionary key.
/// </summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>
    /// Raising this affects several places at once: which vectors normalize to zero, when
    /// SlerpUnclamped falls back to a straight blend, and, squared, what == accepts.
    /// </summary>
    public const float kEpsilon = 1e-5f;
    public const float kEpsilonNormalSqrt = 1e-15f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index!");
            }
        }
    }

    public void Set(float newX, float newY, float newZ) { x = newX; y = newY; z = newZ; }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly Vector3 normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    public static Vector3 Normalize(Vector3 value)
    {
        float mag = value.magnitude;
        // Without the test a zero vector would divide 0 by 0 and spread NaN; callers get zero
        // instead and may need to check for it.
        return mag > kEpsilon ? value / mag : zero;
    }

    public static float Magnitude(Vector3 v) => v.magnitude;
    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// Operand order sets the sign: right with up gives forward, and up with right gives back.
    /// Parallel inputs give zero. SignedAngle and SlerpUnclamped depend on this order.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b)
        => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t)
        => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sq = d.sqrMagnitude;
        // Covers arrival within one step and a zero distance, which could not be divided by. A
        // negative step moves away from the target.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        float dist = MathF.Sqrt(sq);
        return current + d / dist * maxDistanceDelta;
    }

    /// <summary>Unsigned angle in degrees between two directions, 0 to 180.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // A direction of nearly no length has no angle, so 0 is returned in place of a division by
        // almost zero.
        if (denominator < kEpsilonNormalSqrt) return 0f;
        float dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees from one direction to another, signed by the turn about axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        Vector3 c = Cross(from, to);
        // Only the sign of the dot product is used, so axis need not be unit length. Forward to
        // right about up gives 90; about down it gives -90. A zero dot product keeps the angle
        // positive.
        return Dot(axis, c) < 0f ? -unsigned : unsigned;
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqrMag = Dot(onNormal, onNormal);
        if (sqrMag < Mathf.Epsilon) return zero;
        // Dividing by the squared length lets onNormal have any usable length: (3, 4, 0) onto (2,
        // 0, 0) is 6 / 4 = 1.5 times the normal, or (3, 0, 0).
        return onNormal * (Dot(vector, onNormal) / sqrMag);
    }

    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        float sqrMag = Dot(planeNormal, planeNormal);
        // A normal of almost no length defines no plane, so the vector comes back unchanged, where
        // Project returns zero.
        if (sqrMag < Mathf.Epsilon) return vector;
        return vector - planeNormal * (Dot(vector, planeNormal) / sqrMag);
    }

    /// <summary>
    /// Expects inNormal to be unit length; another length would scale the correction by its square.
    /// </summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal)
        => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public void Scale(Vector3 scale) { x *= scale.x; y *= scale.y; z *= scale.z; }

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sq = vector.sqrMagnitude;
        // An infinite maxLength leaves finite vectors untouched, which SmoothDamp relies on when
        // it has no speed cap.
        if (sq > maxLength * maxLength) return vector / MathF.Sqrt(sq) * maxLength;
        return vector;
    }

    /// <summary>Spherical interpolation of directions: the angle and the length are interpolated.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float ma = a.magnitude, mb = b.magnitude;
        // A near-zero vector has no direction to turn from or to, so the blend is a straight line.
        if (ma < kEpsilon || mb < kEpsilon) return LerpUnclamped(a, b, t);
        Vector3 na = a / ma, nb = b / mb;
        float dot = Mathf.Clamp(Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot);
        // Length is blended apart from direction: between lengths 2 and 4, a t of 0.5 gives 3.
        float len = ma + (mb - ma) * t;
        // Nearly parallel directions give a cross product too small for a dependable axis, so they
        // are blended straight and normalized again.
        if (theta < 1e-5f) return LerpUnclamped(na, nb, t).normalized * len;
        Vector3 axis = Cross(na, nb);
        if (axis.sqrMagnitude < kEpsilonNormalSqrt)
        {
            // Opposite directions: turn about any axis perpendicular to a.
            axis = Cross(na, MathF.Abs(na.x) < 0.9f ? right : up);
        }
        // Theta is in radians and is converted to degrees here. The axis is passed on without
        // normalizing; outside the opposite case its length is the sine of theta.
        Quaternion q = Quaternion.AngleAxis(theta * t * Mathf.Rad2Deg, axis);
        return q * na * len;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // The floor keeps the next division finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e to the power -x for a critically damped spring without calling an
        // exponential: at x = 1 it gives 0.3683 against 0.3679.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 change = current - target;
        // Kept because target is about to be replaced by a nearer point when the speed cap
        // applies, while the overshoot test needs the real one.
        Vector3 originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        // Shortening the gap limits the pull of the spring, and so the speed; target is then
        // rebuilt to match the shortened gap.
        change = ClampMagnitude(change, maxChange);
        target = current - change;

        // Going from 0 to 10 at rest, with smoothTime 1 and deltaTime 0.5, omega is 2 and change
        // -10, so temp is -10, the new velocity about 7.37 and output about 2.63.
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;

        // Never pass the target.
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            // A positive dot product means output lies beyond originalTo as seen from current, so
            // it snaps back.
            output = originalTo;
            // Output now equals originalTo, so the velocity ends at zero; the deltaTime test
            // avoids 0/0.
            currentVelocity = deltaTime > 0f ? (output - originalTo) / deltaTime : zero;
        }
        return output;
    }

    /// <summary>SmoothDamp over this frame's scaled time.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.DeltaTime);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, Time.DeltaTime);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>True when the two points are closer than 1e-5.</summary>
    public static bool operator ==(Vector3 lhs, Vector3 rhs)
    {
        float dx = lhs.x - rhs.x, dy = lhs.y - rhs.y, dz = lhs.z - rhs.z;
        // Compares squared distance with the squared limit; a NaN component makes this false, and
        // != therefore true.
        return dx * dx + dy * dy + dz * dz < kEpsilon * kEpsilon;
    }

    public static bool operator !=(Vector3 lhs, Vector3 rhs) => !(lhs == rhs);

    /// <summary>
    /// These two conversions let 2D and 3D values mix without a cast; going to Vector2 discards z,
    /// so a round trip returns with z 0.
    /// </summary>
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    /// <summary>
    /// Built from exact components to agree with Equals. Vectors that are == but not identical may
    /// land in different dictionary buckets.
    /// </summary>
    public override readonly int GetHashCode() => x.GetHashCode() ^ (y.GetHashCode() << 2) ^ (z.GetHashCode() >> 2);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null or empty format means two decimals, so 1.5 prints as 1.50; formatProvider is not
        // consulted.
        if (string.IsNullOrEmpty(format)) format = "F2";
        var c = CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, c) + ", " + y.ToString(format, c) + ", " + z.ToString(format, c) + ")";
    }
}
