/*
 * Represents a plane by a normal and a signed offset, and answers distance, side, projection and
 * ray queries. The constructors normalize the normal but the setter stores what it is given, and
 * GetDistanceToPoint is a true distance only while the length is 1. GetSide, SameSide and
 * ClosestPointOnPlane all build on that distance. The Set methods replace the whole value through
 * a constructor.
 */
namespace Engine;

/// <summary>A plane: points p with Dot(normal, p) + distance == 0. The normal is unit length.</summary>
public struct Plane : IFormattable
{
    private Vector3 m_Normal;
    private float m_Distance;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        m_Normal = inNormal.normalized;
        m_Distance = -Vector3.Dot(m_Normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        // d is stored as given, so it must be measured for the unit normal: (0, 2, 0) with d = 4
        // keeps distance 4.
        m_Normal = inNormal.normalized;
        m_Distance = d;
    }

    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        // The order of the points picks the facing: (0, 0, 0), (0, 0, 1), (1, 0, 0) gives +y, and
        // swapping b and c gives -y.
        m_Normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        m_Distance = -Vector3.Dot(m_Normal, a);
    }

    public Vector3 normal { readonly get => m_Normal; set => m_Normal = value; }
    public float distance { readonly get => m_Distance; set => m_Distance = value; }

    public readonly Plane flipped => new(-m_Normal, -m_Distance);
    public void Flip() { m_Normal = -m_Normal; m_Distance = -m_Distance; }

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);
    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);
    public void Translate(Vector3 translation) => m_Distance += Vector3.Dot(m_Normal, translation);

    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(m_Normal, point) + m_Distance;
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;
    public readonly bool SameSide(Vector3 inPt0, Vector3 inPt1)
    {
        float d0 = GetDistanceToPoint(inPt0), d1 = GetDistanceToPoint(inPt1);
        // A point on the plane counts with the negative side, as in GetSide.
        return (d0 > 0f && d1 > 0f) || (d0 <= 0f && d1 <= 0f);
    }

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - m_Normal * GetDistanceToPoint(point);

    /// <summary>
    /// Intersects the ray with the plane. True when the ray hits in front of its origin; enter is
    /// the distance along the ray (negative when the plane lies behind; 0 when the ray is parallel).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, m_Normal);
        float ndot = -Vector3.Dot(ray.origin, m_Normal) - m_Distance;
        if (Mathf.Approximately(vdot, 0f))
        {
            enter = 0f;
            return false;
        }
        // From (0, 5, 0) straight down onto the plane y = 0, vdot = -1 and ndot = -5, so enter =
        // 5. An origin on the plane gives 0 and false.
        enter = ndot / vdot;
        return enter > 0f;
    }

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        string f = string.IsNullOrEmpty(format) ? "F2" : format;
        return "(normal:" + m_Normal.ToString(f) + ", distance:" + m_Distance.ToString(f, System.Globalization.CultureInfo.InvariantCulture) + ")";
    }
}
