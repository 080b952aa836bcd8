/*
 * Stores a box as centre and half-size and derives size, min and max from these two on each read.
 * Changes made by corner go through SetMinMax, which turns two corners back into centre and
 * extents. The containment, overlap, ray and distance queries work on the derived corners and
 * count the surface as part of the box.
 */
namespace Engine;

/// <summary>An axis-aligned box given by its centre and half-size (extents).</summary>
public struct Bounds : IEquatable<Bounds>, IFormattable
{
    private Vector3 m_Center;
    private Vector3 m_Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        m_Center = center;
        m_Extents = size * 0.5f;
    }

    public Vector3 center { readonly get => m_Center; set => m_Center = value; }
    public Vector3 extents { readonly get => m_Extents; set => m_Extents = value; }
    public Vector3 size { readonly get => m_Extents * 2f; set => m_Extents = value * 0.5f; }
    /// <summary>
    /// Setting one corner keeps the opposite one in place, so both centre and extents change.
    /// </summary>
    public Vector3 min { readonly get => m_Center - m_Extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => m_Center + m_Extents; set => SetMinMax(min, value); }

    /// <summary>
    /// Expects min to be no greater than max on each axis; swapped corners give negative extents,
    /// and Contains then rejects every point.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        m_Extents = (max - min) * 0.5f;
        m_Center = min + m_Extents;
    }

    /// <summary>Whether the point is inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>
    /// Grows from the current box, so a default Bounds keeps the origin inside. An x span of -1..1
    /// given a point at x = 3 becomes -1..3: centre 1, extent 2.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>
    /// Two opposite corners are enough, because both boxes are axis-aligned.
    /// </summary>
    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.m_Center - bounds.m_Extents);
        Encapsulate(bounds.m_Center + bounds.m_Extents);
    }

    /// <summary>Grows the size by amount on every axis.</summary>
    public void Expand(float amount)
    {
        // Halved because extents are half-sizes: Expand(2) moves each face out by 1.
        amount *= 0.5f;
        m_Extents += new Vector3(amount, amount, amount);
    }

    public void Expand(Vector3 amount) => m_Extents += amount * 0.5f;

    public readonly bool Intersects(Bounds bounds)
    {
        Vector3 aMin = min, aMax = max, bMin = bounds.min, bMax = bounds.max;
        return aMin.x <= bMax.x && aMax.x >= bMin.x && aMin.y <= bMax.y && aMax.y >= bMin.y && aMin.z <= bMax.z && aMax.z >= bMin.z;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Slab test; distance is where the ray enters (0 when it starts inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // Starting tMin at 0 rejects boxes wholly behind the origin and yields 0 for a start
        // inside.
        float tMin = 0f, tMax = float.PositiveInfinity;
        Vector3 lo = min, hi = max, o = ray.origin, d = ray.direction;
        for (int i = 0; i < 3; i++)
        {
            // A ray nearly parallel to this slab would divide by almost zero, so it only has to
            // start between the two faces.
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < lo[i] || o[i] > hi[i]) { distance = 0f; return false; }
                continue;
            }
            float inv = 1f / d[i];
            float t1 = (lo[i] - o[i]) * inv, t2 = (hi[i] - o[i]) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            // The ray is in the box only while it is in all three slabs at once. For x faces at 1
            // and 3, origin 0 and direction +x, the span is 1..3 and the distance 1. A miss also
            // sets distance to 0, so callers must check the result.
            if (tMin > tMax) { distance = 0f; return false; }
        }
        distance = tMin;
        return true;
    }

    /// <summary>
    /// Clamps the point to the box; a point inside comes back unchanged, which makes SqrDistance 0
    /// there.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Max(min, Vector3.Min(max, point));
    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    public static bool operator ==(Bounds lhs, Bounds rhs) => lhs.m_Center == rhs.m_Center && lhs.m_Extents == rhs.m_Extents;
    public static bool operator !=(Bounds lhs, Bounds rhs) => !(lhs == rhs);

    public readonly bool Equals(Bounds other) => m_Center.Equals(other.m_Center) && m_Extents.Equals(other.m_Extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    /// <summary>
    /// The shift keeps equal centre and extents from cancelling to zero in the XOR.
    /// </summary>
    public override readonly int GetHashCode() => m_Center.GetHashCode() ^ (m_Extents.GetHashCode() << 2);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => "Center: " + m_Center.ToString(format) + ", Extents: " + m_Extents.ToString(format);
}
