using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Moves its object by a velocity in the fixed steps: each step adds gravity (when
/// <see cref="UseGravity"/> is on) and the forces added since the last step to the velocity, then
/// moves and turns the object by its velocity and angular velocity. Bodies do not collide with each
/// other or with colliders: there is no collision response. A kinematic body is moved only by
/// <see cref="MovePosition"/> and by its transform.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    [NotCloned] private Vector3 _force;
    [NotCloned] private Vector3 _movePosition;
    [NotCloned] private bool _moveQueued;
    [NotCloned] private RigidbodySystem? _system;

    /// <summary>Kilograms; a finite number above 0.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a mass must be a finite number above 0");
            _mass = value;
        }
    }

    /// <summary>Units per second, in world space.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>A kinematic body ignores gravity, forces and its velocities.</summary>
    public bool IsKinematic { get; set; }

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Adds a force (newtons, world space) for the next fixed step.</summary>
    public void AddForce(Vector3 force) => _force += force;

    public void AddForce(float x, float y, float z) => _force += new Vector3(x, y, z);

    /// <summary>Moves the body to <paramref name="position"/> in the next fixed step.</summary>
    public void MovePosition(Vector3 position)
    {
        _movePosition = position;
        _moveQueued = true;
    }

    protected internal override void Awake()
    {
        _system = RigidbodySystem.For(GameObject.Runtime);
        _system.Add(this);
    }

    protected internal override void OnDestroy() => _system?.Remove(this);

    internal void Step(float dt, Vector3 gravity)
    {
        var go = AttachedObject;
        if (go is null || !go.ActiveInHierarchy) return;
        var t = go.Transform;
        if (_moveQueued)
        {
            _moveQueued = false;
            t.Position = _movePosition;
        }
        if (IsKinematic)
        {
            _force = Vector3.zero;
            return;
        }
        var v = Velocity + _force * (dt / _mass);
        if (UseGravity) v += gravity * dt;
        _force = Vector3.zero;
        Velocity = v;
        if (v != Vector3.zero) t.Position += v * dt;
        var w = AngularVelocity;
        float speed = w.magnitude;
        if (speed > 0f) t.Rotation = Quaternion.AngleAxis(speed * dt * Mathf.Rad2Deg, w / speed) * t.Rotation;
    }
}

/// <summary>Steps the rigid bodies of one runtime after the FixedUpdate calls of each fixed step.</summary>
internal sealed class RigidbodySystem : ComponentSystem<Rigidbody>
{
    private static readonly ConditionalWeakTable<EngineRuntime, RigidbodySystem> s_systems = new();

    private RigidbodySystem(EngineRuntime runtime) : base(runtime, FramePhase.AfterFixedStep, 16) { }

    internal static RigidbodySystem For(EngineRuntime runtime) =>
        s_systems.GetValue(runtime, static rt => new RigidbodySystem(rt));

    public override void Run(FramePhase phase)
    {
        float dt = Runtime.FixedDeltaTime;
        var gravity = Physics.Gravity;
        for (int i = 0; i < Items.Count; i++) Items[i].Step(dt, gravity);
    }
}
