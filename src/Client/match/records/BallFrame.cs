using System.Globalization;
using Engine;

namespace Vardek.Display;

public enum BallFrameType
{
    None = 0,
    Internal = 1,
    Dribble = 2,
    PassGround = 3,
    PassHigh = 4,
    PassBounceOnce = 5,
    ShootPause = 6,
    Shoot = 7,
    Save = 8,
    Out = 9,
}

/// <summary>Side spin of a ball flight.</summary>
public enum BallCurveType
{
    None = 0,
    LeftCurve = 1,
    RightCurve = 2,
}

/// <summary>
/// A key point of the ball's path. An object on the producer's side; the queue keeps its own copy
/// so the producer may reuse or change its object after queueing it.
/// </summary>
public class BallFrame
{
    public float Time;
    public BallFrameType Type;
    public BallCurveType CurveType;
    /// <summary>On-field id of the player who has or plays the ball.</summary>
    public int Owner;
    public Vector3 Position;
    public bool IsNormalPlayOnStart;

    internal BallFrame Copy() => (BallFrame)MemberwiseClone();

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[Time: {0}, Type: {1}, OwnerId: {2}, Position: {3}]",
            Time, Type, Owner, VectorText.F1(Position));
}
