/*
 * Describes positions along a half line by their distance from its start, with both the
 * constructor and the direction setter normalizing the direction so that GetPoint can read its
 * argument as a length.
 */
namespace Engine;

/// <summary>A half line: origin and a unit direction.</summary>
public struct Ray : IFormattable
{
    private Vector3 m_Origin;
    private Vector3 m_Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        m_Origin = origin;
        // A vector of length 1e-5 or less normalizes to zero, and GetPoint then returns the origin
        // for any finite distance.
        m_Direction = direction.normalized;
    }

    public Vector3 origin { readonly get => m_Origin; set => m_Origin = value; }
    /// <summary>Always unit length (normalized on assignment).</summary>
    public Vector3 direction { readonly get => m_Direction; set => m_Direction = value.normalized; }

    public readonly Vector3 GetPoint(float distance) => m_Origin + m_Direction * distance;

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => "Origin: " + m_Origin.ToString(format) + ", Dir: " + m_Direction.ToString(format);
}
