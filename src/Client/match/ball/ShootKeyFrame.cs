using System.Globalization;
using Engine;

namespace Vardek.Display;

/// <summary>The moment of a shot: the shooter's last ball touch.</summary>
public struct ShootKeyFrame
{
    public float time;
    public Vector3 ballPosition;
    /// <summary>The last-touch ball position again.</summary>
    public Vector3 playerPosition;

    public ShootKeyFrame(float time, Vector3 ballPosition, Vector3 playerPosition)
    {
        this.time = time;
        this.ballPosition = ballPosition;
        this.playerPosition = playerPosition;
    }

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[ time: {0}, ball position on shoot: {1}, player position on shoot: {2} ]", time, ballPosition, playerPosition);
}
