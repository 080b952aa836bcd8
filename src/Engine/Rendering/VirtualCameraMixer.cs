namespace Engine;

/// <summary>
/// Puts the live <see cref="VirtualCamera"/> of the run on the camera of its object, through the
/// camera's view and projection overrides, after the LateUpdate calls of each frame. A change of live
/// camera blends from the pose on the air to the new one over <see cref="BlendTime"/> seconds of real
/// time with an ease in and out; when none is live it blends back to the camera's own pose and then
/// drops the overrides. The camera's transform and field of view are never written, so whatever drives
/// them keeps working underneath.
/// </summary>
public class VirtualCameraMixer : Behaviour
{
    private float _blendTime = 0.5f;
    private VirtualCamera? _live;
    private bool _hasLive, _overriding, _blending;
    private ViewPose _from, _onAir;
    private double _blendStart;

    /// <summary>Seconds of real time a switch takes; 0 cuts.</summary>
    public float BlendTime
    {
        get => _blendTime;
        set => _blendTime = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>The virtual camera on the air, or null when the camera shows its own pose.</summary>
    public VirtualCamera? Live => _hasLive ? _live : null;

    /// <summary>True while a switch is blending.</summary>
    public bool IsBlending => _blending;

    protected internal override void OnEnable() => VirtualCameraWorld.For(GameObject.Runtime).Add(this);

    protected internal override void OnDisable()
    {
        VirtualCameraWorld.Existing(GameObject.Runtime)?.Remove(this);
        if (_overriding && GetComponent<Camera>() is { } cam)
        {
            cam.ResetWorldToCameraMatrix();
            cam.ResetProjectionMatrix();
        }
        _overriding = _blending = _hasLive = false;
        _live = null;
    }

    internal void Mix(VirtualCamera? best, double now)
    {
        Camera? cam = GetComponent<Camera>();
        if (cam is null) return;
        ViewPose own = ViewPose.Of(cam);
        bool changed = best is null ? _hasLive : !_hasLive || !ReferenceEquals(best, _live);
        if (changed)
        {
            _from = _overriding ? _onAir : own;
            _live = best;
            _hasLive = best is not null;
            _blendStart = now;
            _blending = _blendTime > 0f;
        }
        ViewPose target = best is not null ? ViewPose.Of(best) : own;
        ViewPose pose;
        if (_blending)
        {
            float t = (float)((now - _blendStart) / _blendTime);
            if (!(t < 1f))
            {
                _blending = false;
                pose = target;
            }
            else
            {
                t = t <= 0f ? 0f : t;
                pose = ViewPose.Blend(_from, target, t * t * (3f - 2f * t));
            }
        }
        else
        {
            pose = target;
        }

        if (best is null && !_blending)
        {
            if (_overriding)
            {
                cam.ResetWorldToCameraMatrix();
                cam.ResetProjectionMatrix();
                _overriding = false;
            }
            return;
        }
        cam.WorldToCameraMatrix = pose.View();
        cam.ProjectionMatrix = Matrix4x4.Perspective(pose.FieldOfView, cam.Aspect, cam.NearClipPlane, cam.FarClipPlane);
        _onAir = pose;
        _overriding = true;
    }

    private struct ViewPose
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float FieldOfView;

        public static ViewPose Of(Camera cam) => new()
        {
            Position = cam.Transform.Position,
            Rotation = cam.Transform.Rotation,
            FieldOfView = cam.FieldOfView,
        };

        public static ViewPose Of(VirtualCamera vc) => new()
        {
            Position = vc.Transform.Position,
            Rotation = vc.Transform.Rotation,
            FieldOfView = vc.FieldOfView,
        };

        public static ViewPose Blend(ViewPose a, ViewPose b, float t) => new()
        {
            Position = Vector3.LerpUnclamped(a.Position, b.Position, t),
            Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, t),
            FieldOfView = a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
        };

        public readonly Matrix4x4 View() =>
            Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(Position, Rotation, Vector3.one).inverse;
    }
}
