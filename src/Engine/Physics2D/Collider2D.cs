using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A 2-D shape in the x-y plane of its object, placed at the object's world position plus
/// <see cref="Offset"/> (scaled by the object's world scale). Shapes are tested without rotation.
/// </summary>
public abstract class Collider2D : Component
{
    [NotCloned] private Physics2DSystem? _system;

    public bool Enabled { get; set; } = true;

    /// <summary>Only reports overlaps; triggers are the only kind of contact this engine has.</summary>
    public bool IsTrigger { get; set; } = true;

    /// <summary>Centre of the shape relative to the object, in local units.</summary>
    public Vector2 Offset { get; set; }

    internal bool Counts => Enabled && AttachedObject is { ActiveInHierarchy: true } && !IsDestroyed;

    internal Vector2 WorldCenter(out Vector2 scale)
    {
        var t = AttachedObject!.Transform;
        Vector3 s = t.LossyScale;
        scale = new Vector2(MathF.Abs(s.x), MathF.Abs(s.y));
        Vector3 p = t.Position;
        return new Vector2(p.x + Offset.x * scale.x, p.y + Offset.y * scale.y);
    }

    /// <summary>The shape's extent around its world centre: a radius (circle) or half sizes (box).</summary>
    internal abstract bool IsCircle { get; }

    internal abstract Vector2 HalfExtents(Vector2 scale);

    protected internal override void Awake()
    {
        _system = Physics2DSystem.For(GameObject.Runtime);
        _system.AddCollider(this);
    }

    protected internal override void OnDestroy() => _system?.RemoveCollider(this);

    internal static bool Overlap(Collider2D a, Collider2D b)
    {
        Vector2 ca = a.WorldCenter(out Vector2 sa), cb = b.WorldCenter(out Vector2 sb);
        Vector2 ea = a.HalfExtents(sa), eb = b.HalfExtents(sb);
        if (a.IsCircle && b.IsCircle)
        {
            float r = ea.x + eb.x;
            return (ca - cb).sqrMagnitude <= r * r;
        }
        if (!a.IsCircle && !b.IsCircle)
            return MathF.Abs(ca.x - cb.x) <= ea.x + eb.x && MathF.Abs(ca.y - cb.y) <= ea.y + eb.y;
        if (a.IsCircle) return CircleBox(ca, ea.x, cb, eb);
        return CircleBox(cb, eb.x, ca, ea);
    }

    private static bool CircleBox(Vector2 c, float r, Vector2 box, Vector2 half)
    {
        float dx = MathF.Max(MathF.Abs(c.x - box.x) - half.x, 0f);
        float dy = MathF.Max(MathF.Abs(c.y - box.y) - half.y, 0f);
        return dx * dx + dy * dy <= r * r;
    }
}
