using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>An axis-aligned box of <see cref="Size"/> local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = new(1f, 1f);

    internal override bool IsCircle => false;

    internal override Vector2 HalfExtents(Vector2 scale) =>
        new(MathF.Abs(Size.x) * scale.x * 0.5f, MathF.Abs(Size.y) * scale.y * 0.5f);
}
