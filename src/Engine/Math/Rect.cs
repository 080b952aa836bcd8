/*
 * Models a rectangle as a corner plus a size and derives edges, corners and center from those four
 * floats on each read, so there is no cached state to refresh. The position and center setters
 * move the rectangle, while the size and edge setters resize it. Constructors and setters store
 * negative sizes as given; the allowInverse overloads reorder a copy through OrderMinMax before
 * testing. Unlike Vector2, both == and Equals compare components without a tolerance.
 */
using System.Globalization;

namespace Engine;

/// <summary>An axis-aligned 2D rectangle given by its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>, IFormattable
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) { x = position.x; y = position.y; width = size.x; height = size.y; }
    public Rect(Rect source) { x = source.x; y = source.y; width = source.width; height = source.height; }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// The corners are not sorted: an xmin of 5 with an xmax of 2 gives x 5 and width -3.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public void Set(float newX, float newY, float newWidth, float newHeight) { x = newX; y = newY; width = newWidth; height = newHeight; }

    public Vector2 position
    {
        readonly get => new(x, y);
        set { x = value.x; y = value.y; }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        set { width = value.x; height = value.y; }
    }

    public Vector2 center
    {
        readonly get => new(x + width / 2f, y + height / 2f);
        // The size stays fixed and the corner moves: with width 4, a center x of 10 puts x at 8.
        set { x = value.x - width / 2f; y = value.y - height / 2f; }
    }

    /// <summary>Setting min keeps max where it is.</summary>
    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        // Goes through the edge setters, so this resizes the rectangle, whereas assigning position
        // moves it.
        set { xMin = value.x; yMin = value.y; }
    }

    /// <summary>Setting max keeps min where it is.</summary>
    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set { xMax = value.x; yMax = value.y; }
    }

    public float xMin
    {
        readonly get => x;
        // The old right edge must be read before x changes, because xMax is computed from x. With
        // x 2 and width 5, setting 4 keeps the edge at 7 and leaves width 3; setting 9 gives width
        // -2.
        set { float oldMax = xMax; x = value; width = oldMax - x; }
    }

    public float yMin
    {
        readonly get => y;
        set { float oldMax = yMax; y = value; height = oldMax - y; }
    }

    public float xMax
    {
        readonly get => x + width;
        // Only the width changes: with x 2, setting 9 gives width 7. A value left of x gives a
        // negative width.
        set => width = value - x;
    }

    public float yMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    /// <summary>
    /// Whether the point lies inside; the min edges are inside, the max edges are not. A rectangle of
    /// negative size contains nothing here (see the allowInverse overload).
    /// </summary>
    public readonly bool Contains(Vector2 point)
        => point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>
    /// Drops z, so depth has no effect on the result.
    /// </summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>With allowInverse, a rectangle of negative width or height contains the points it spans.</summary>
    public readonly bool Contains(Vector3 point, bool allowInverse)
    {
        if (!allowInverse) return Contains(point);
        // After reordering, the usual edge rule applies: x 5 with width -3 spans 2 to 5, where 2
        // is inside and 5 is outside.
        return OrderMinMax(this).Contains(point);
    }

    /// <summary>
    /// The parameter is a copy, so the caller's rectangle keeps its signs.
    /// </summary>
    private static Rect OrderMinMax(Rect rect)
    {
        // The corner has to move before the sign flips: x 5 and width -3 become x 2 and width 3,
        // covering the same span.
        if (rect.width < 0f) { rect.x += rect.width; rect.width = -rect.width; }
        if (rect.height < 0f) { rect.y += rect.height; rect.height = -rect.height; }
        return rect;
    }

    /// <summary>Whether the two rectangles share any area (touching edges do not count).</summary>
    public readonly bool Overlaps(Rect other)
        => other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public readonly bool Overlaps(Rect other, bool allowInverse)
    {
        Rect self = this;
        if (allowInverse)
        {
            // Sorted edges matter to the comparison: x 5 with width -3 fails against a span of 3
            // to 4 as stored, since 4 is not above 5, but meets it once reordered to 2 to 5.
            self = OrderMinMax(self);
            other = OrderMinMax(other);
        }
        return self.Overlaps(other);
    }

    /// <summary>The point at normalized coordinates (0..1 across the rectangle).</summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates)
        => new(Mathf.Lerp(rectangle.x, rectangle.xMax, normalizedRectCoordinates.x),
               Mathf.Lerp(rectangle.y, rectangle.yMax, normalizedRectCoordinates.y));

    /// <summary>
    /// Reverses NormalizedToPoint one axis at a time: with x 10 and width 20, a point at x 15 maps
    /// to 0.25.
    /// </summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point)
        => new(Mathf.InverseLerp(rectangle.x, rectangle.xMax, point.x),
               Mathf.InverseLerp(rectangle.y, rectangle.yMax, point.y));

    public static bool operator ==(Rect lhs, Rect rhs)
        => lhs.x == rhs.x && lhs.y == rhs.y && lhs.width == rhs.width && lhs.height == rhs.height;

    public static bool operator !=(Rect lhs, Rect rhs) => !(lhs == rhs);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, which == does not, so a rectangle holding NaN can
    /// still be found as a dictionary key.
    /// </summary>
    public readonly bool Equals(Rect other) => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    /// <summary>
    /// The shifts differ per component so that equal values, as in a square, do not simply cancel
    /// under XOR.
    /// </summary>
    public override readonly int GetHashCode() => x.GetHashCode() ^ (width.GetHashCode() << 2) ^ (y.GetHashCode() >> 2) ^ (height.GetHashCode() >> 1);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        if (string.IsNullOrEmpty(format)) format = "F2";
        // Output uses the invariant culture whatever formatProvider is passed, so the decimal
        // separator is a point.
        var c = CultureInfo.InvariantCulture;
        return "(x:" + x.ToString(format, c) + ", y:" + y.ToString(format, c) + ", width:" + width.ToString(format, c)
               + ", height:" + height.ToString(format, c) + ")";
    }
}
