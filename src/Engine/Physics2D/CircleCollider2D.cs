using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A circle of <see cref="Radius"/> local units (scaled by the larger of the x and y world scales).</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) ? MathF.Abs(value) : _radius;
    }

    internal override bool IsCircle => true;

    internal override Vector2 HalfExtents(Vector2 scale)
    {
        float r = _radius * MathF.Max(scale.x, scale.y);
        return new Vector2(r, r);
    }
}
