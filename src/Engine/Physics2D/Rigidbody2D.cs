using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Moves its object in the x-y plane by a velocity in the fixed steps (gravity times
/// <see cref="GravityScale"/> is added first, then <see cref="Drag"/> slows it). There is no collision
/// response: colliders only report trigger overlaps (<see cref="ITriggerHandler2D"/>).
/// </summary>
public sealed class Rigidbody2D : Component
{
    [NotCloned] private Physics2DSystem? _system;

    /// <summary>Units per second, in world space.</summary>
    public Vector2 Velocity { get; set; }

    public float GravityScale { get; set; } = 1f;

    /// <summary>Share of the velocity lost per second (0 = none).</summary>
    public float Drag { get; set; }

    /// <summary>A kinematic body is moved only by its transform.</summary>
    public bool IsKinematic { get; set; }

    protected internal override void Awake()
    {
        _system = Physics2DSystem.For(GameObject.Runtime);
        _system.Add(this);
    }

    protected internal override void OnDestroy() => _system?.Remove(this);

    internal void Step(float dt, Vector2 gravity)
    {
        var go = AttachedObject;
        if (go is null || !go.ActiveInHierarchy || IsKinematic) return;
        Vector2 v = Velocity + gravity * (GravityScale * dt);
        if (Drag > 0f) v *= MathF.Max(0f, 1f - Drag * dt);
        if (!float.IsFinite(v.x) || !float.IsFinite(v.y)) v = Vector2.zero;
        Velocity = v;
        if (v != Vector2.zero)
        {
            var t = go.Transform;
            t.Position += new Vector3(v.x * dt, v.y * dt, 0f);
        }
    }
}
