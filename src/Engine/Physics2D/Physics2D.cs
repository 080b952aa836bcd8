using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Receives the 2-D trigger messages of the fixed step: a behaviour on an object with a
/// <see cref="Collider2D"/> hears when that collider starts or stops overlapping another one while at
/// least one of the two is a trigger and at least one of the two objects carries a <see cref="Rigidbody2D"/>.
/// </summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);

    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>Settings of the 2-D physics.</summary>
public static class Physics2D
{
    /// <summary>The acceleration of bodies with a gravity scale of 1, in units per second squared.</summary>
    public static Vector2 Gravity { get; set; } = new(0f, -9.81f);
}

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

/// <summary>An axis-aligned box of <see cref="Size"/> local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = new(1f, 1f);

    internal override bool IsCircle => false;

    internal override Vector2 HalfExtents(Vector2 scale) =>
        new(MathF.Abs(Size.x) * scale.x * 0.5f, MathF.Abs(Size.y) * scale.y * 0.5f);
}

/// <summary>
/// Steps the 2-D bodies of one runtime after the FixedUpdate calls of each fixed step, then compares
/// the overlaps of their colliders with the last step's and sends the enter and exit messages.
/// </summary>
internal sealed class Physics2DSystem : ComponentSystem<Rigidbody2D>
{
    private static readonly ConditionalWeakTable<EngineRuntime, Physics2DSystem> s_systems = new();

    private readonly List<Collider2D> _colliders = new(16);
    private HashSet<(Collider2D, Collider2D)> _touching = [];
    private HashSet<(Collider2D, Collider2D)> _next = [];
    private readonly List<ITriggerHandler2D> _handlers = new(4);
    private readonly List<(Collider2D Self, Collider2D Other, bool Enter)> _messages = new(8);

    private Physics2DSystem(EngineRuntime runtime) : base(runtime, FramePhase.AfterFixedStep, 8) { }

    internal static Physics2DSystem For(EngineRuntime runtime) =>
        s_systems.GetValue(runtime, static rt => new Physics2DSystem(rt));

    internal void AddCollider(Collider2D c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void RemoveCollider(Collider2D c) => _colliders.Remove(c);

    public override void Run(FramePhase phase)
    {
        float dt = Runtime.FixedDeltaTime;
        Vector2 gravity = Physics2D.Gravity;
        for (int i = 0; i < Items.Count; i++) Items[i].Step(dt, gravity);

        _next.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            if (!a.Counts) continue;
            bool aBody = HasBody(a);
            for (int j = i + 1; j < _colliders.Count; j++)
            {
                var b = _colliders[j];
                if (!b.Counts || (!a.IsTrigger && !b.IsTrigger)) continue;
                if (!aBody && !HasBody(b)) continue;
                if (ReferenceEquals(a.AttachedObject, b.AttachedObject)) continue;
                if (!Collider2D.Overlap(a, b)) continue;
                var key = Key(a, b);
                _next.Add(key);
                if (!_touching.Contains(key))
                {
                    _messages.Add((a, b, true));
                    _messages.Add((b, a, true));
                }
            }
        }
        foreach (var pair in _touching)
            if (!_next.Contains(pair))
            {
                _messages.Add((pair.Item1, pair.Item2, false));
                _messages.Add((pair.Item2, pair.Item1, false));
            }
        (_touching, _next) = (_next, _touching);

        // Handlers run after the pass, so one that stops or moves a body changes only later steps.
        for (int m = 0; m < _messages.Count; m++)
        {
            var (self, other, enter) = _messages[m];
            var go = self.AttachedObject;
            if (go is null || self.IsDestroyed) continue;
            _handlers.Clear();
            go.GetComponents(_handlers);
            for (int h = 0; h < _handlers.Count; h++)
            {
                if (_handlers[h] is Behaviour { IsActiveAndEnabled: false }) continue;
                try
                {
                    if (enter) _handlers[h].OnTriggerEnter2D(other);
                    else _handlers[h].OnTriggerExit2D(other);
                }
                catch (Exception e) { EngineLog.Exception(e, self); }
            }
        }
        _messages.Clear();
    }

    private static bool HasBody(Collider2D c) => c.AttachedObject!.GetComponent<Rigidbody2D>() is not null;

    private static (Collider2D, Collider2D) Key(Collider2D a, Collider2D b) =>
        RuntimeHelpers.GetHashCode(a) <= RuntimeHelpers.GetHashCode(b) ? (a, b) : (b, a);
}
