namespace Engine;

/// <summary>
/// A placed view that a <see cref="VirtualCameraMixer"/> can put on its camera. It is live while its
/// object is active and the component enabled; among the live ones the highest <see cref="Priority"/>
/// wins, and on a tie the one activated last. While <see cref="Follow"/> is set the view stands at the
/// follow target plus <see cref="FollowOffset"/>; it turns towards <see cref="LookAt"/>, or towards the
/// follow target when no look-at target is set. Without either it keeps its own transform.
/// </summary>
public class VirtualCamera : Behaviour
{
    public int Priority { get; set; } = 10;

    public Transform? Follow { get; set; }

    /// <summary>Position relative to the follow target, in world axes.</summary>
    public Vector3 FollowOffset { get; set; }

    /// <summary>What the view turns towards; the follow target when unset.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>Vertical field of view in degrees, kept within 1 to 179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : _fieldOfView;
    }

    private float _fieldOfView = 60f;

    /// <summary>Order of activation among the live cameras of the run; later is larger.</summary>
    internal long ActivationStamp { get; private set; }

    public bool IsLive => IsActiveAndEnabled;

    protected internal override void OnEnable()
    {
        var world = VirtualCameraWorld.For(GameObject.Runtime);
        ActivationStamp = world.NextStamp();
        world.Add(this);
    }

    protected internal override void OnDisable() => VirtualCameraWorld.Existing(GameObject.Runtime)?.Remove(this);

    /// <summary>Places the view by its targets; a vanished target counts as none.</summary>
    internal void UpdatePose()
    {
        Transform t = Transform;
        Transform? follow = Follow is { IsDestroyed: false } f ? f : null;
        if (follow is not null)
        {
            Vector3 p = follow.Position + FollowOffset;
            if (float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z))
                t.Position = p;
        }
        Transform? aim = LookAt is { IsDestroyed: false } l ? l : follow;
        // A zero direction keeps the present orientation.
        if (aim is not null)
            t.LookAt(aim.Position);
    }

    /// <summary>True when <paramref name="other"/> takes precedence over this one.</summary>
    internal bool LosesTo(VirtualCamera other) =>
        other.Priority > Priority || (other.Priority == Priority && other.ActivationStamp > ActivationStamp);
}
