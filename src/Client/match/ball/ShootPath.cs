/*
 * Carries the points and flight time of a shot as plain values, with a culture-independent text
 * form that leaves out ProjectedStartPoint and ProjectedEndPoint.
 */
using System.Globalization;
using Engine;

namespace Vardek.Display;

/// <summary>A planned path of an interactive shot.</summary>
public struct ShootPath
{
    public Vector3 startPosition;
    public Vector3 endPosition;
    public Vector3 controlPoint;
    public float flyDuration;
    public Vector3 ProjectedStartPoint;
    public Vector3 ProjectedEndPoint;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "Shoot Path [ start position: {0}, end position: {1}, control point: {2}, fly duration: {3}]",
        VectorText.F4(startPosition), VectorText.F4(endPosition), VectorText.F4(controlPoint), flyDuration);
}
