using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace Vardek.Display;

/// <summary>A free-flight record of the ball (a save or a hit of the frame of the goal).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct BallFreeFly
{
    public float startTime;
    public float endTime;
    public Vector3 startPosition;
    public Vector3 initialSpeed;
    public Vector3 acceleration;
    public BallFreeFlyType type;

    public enum BallFreeFlyType
    {
        SaveFreeFly = 0,
        HitCrossBarFreeFly = 1,
        HitGoalPostFreeFly = 2,
    }

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[ start time: {0}, end time: {1}, start position: {2}, free fly type: {3}, initial speed: {4}, acceleration: {5} ]",
        startTime, endTime, VectorText.F4(startPosition), type, VectorText.F4(initialSpeed), VectorText.F4(acceleration));
}
