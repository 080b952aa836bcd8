/*
 * Interpolates a foot's ground position linearly between two normalized times and holds the end
 * positions outside them.
 */
using System.Globalization;
using Engine;

namespace Vardek.Display;

/// <summary>A foot's ground position over a stretch of an animation's normalized time, straight from start to end.</summary>
public struct FootIKSegment
{
    public float startNormalizedTime;
    public Vector2 startPosition;
    public float endNormalizedTime;
    public Vector2 endPosition;

    /// <summary>
    /// Halfway values are plain proportions: from 0.2 to 0.6, time 0.3 gives f = 0.25, so x from 1
    /// to 3 becomes 1.5. The two end checks come first, so a segment of no length returns an end
    /// point and never reaches the division.
    /// </summary>
    public readonly Vector2 Update(float normalizedTime)
    {
        if (ActionUtils.CmpF(normalizedTime, startNormalizedTime) <= 0)
            return startPosition;
        if (ActionUtils.CmpF(normalizedTime, endNormalizedTime) >= 0)
            return endPosition;
        float f = (normalizedTime - startNormalizedTime) / (endNormalizedTime - startNormalizedTime);
        return new Vector2(startPosition.x + (endPosition.x - startPosition.x) * f, startPosition.y + (endPosition.y - startPosition.y) * f);
    }

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[ start normalized time: {0}, start position: {1}, end normalized time: {2}, end position: {3} ]",
        startNormalizedTime, Ground(startPosition), endNormalizedTime, Ground(endPosition));

    /// <summary>
    /// The second component is the ground's z, so it is printed third, after a zero height.
    /// </summary>
    private static string Ground(Vector2 p) => string.Format(CultureInfo.InvariantCulture, "({0:f4}, {1:f4}, {2:f4})", p.x, 0f, p.y);
}
