using System.Globalization;
using Engine;

namespace Vardek.Display;

/// <summary>One movement sample of one player. Ground vectors are (x, z) stored as (x, y).</summary>
public struct Frame
{
    public bool isNormalPlayOnStart;
    public float time;
    public Vector2 position;
    /// <summary>Facing on the ground; (0, 0) gives no facing.</summary>
    public Vector2 rotation;

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[ position: {0}, rotation: {1}, time: {2} ]",
            VectorText.F1(GetPosition()), VectorText.F1(rotation), time);

    public readonly Vector3 GetPosition() => new(position.x, 0f, position.y);

    /// <summary>The turn about the vertical axis from +z onto the facing; the identity when no facing is given.</summary>
    public readonly Quaternion GetRotation()
    {
        if (rotation.x * rotation.x + rotation.y * rotation.y < 1e-10f)
            return Quaternion.identity;
        return Quaternion.LookRotation(new Vector3(rotation.x, 0f, rotation.y));
    }
}

/// <summary>Where and when the ball is touched during an action.</summary>
public struct BallOffset
{
    /// <summary>Ball position relative to the player's start position, in the player's start facing.</summary>
    public Vector3 offset;
    public float deltaTime;
    public float normalizedTime;

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[ offset: {0}, delta time: {1}, normalized time: {2} ]",
            VectorText.F1(offset), deltaTime, normalizedTime);
}
