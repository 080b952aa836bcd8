using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>One shot's flight: a horizontal quadratic curve with a dragged vertical projectile.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct BallShoot
{
    public float startTime;
    public float endTime;
    public Vector3 startPoint;
    public Vector3 endPoint;
    /// <summary>Control point of the horizontal curve; its height is not used.</summary>
    public Vector3 projectedControlPoint;
    public int shooterId;
    public ShootResult shootResult;

    public readonly float GetDuration() => endTime - startTime;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[ start time: {0}, end time: {1}, shooter id: {2}, start position: {3}, end position: {4}, shoot result: {5} ]",
        startTime, endTime, shooterId, VectorText.F4(startPoint), VectorText.F4(endPoint), shootResult);
}
