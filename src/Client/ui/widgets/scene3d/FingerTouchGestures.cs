using Engine;

/// <summary>
/// Touch control of a menu camera looking down on a ground plane at 60°: one finger pans, two fingers zoom by height
/// and orbit around the looked-at ground point, and a tap on a building (layer "targetBuilding") reports its name.
/// Touches that begin over the UI are left to the UI.
/// </summary>
public sealed class FingerTouchGestures : Behaviour
{
    public enum TouchState { none = 0, oneDown = 1, moving = 2, scale = 3 }

    public delegate void VoidDelegate(string name);

    public const float CameraMaxHeight = 45f, CameraMinHeight = 20f;
    private static readonly float s_sqrt3 = MathF.Sqrt(3f);

    [NotCloned] public VoidDelegate? OnTapCb;
    public float MoveSpeed = 0.02f;
    public float ScaleSpeed = 0.5f;
    public float RotateSpeed = 1f;
    public float[] bord = new float[4];
    public float XX, YY;
    public float moveFactoreByHeight = 1f;
    [NotCloned] public Vector3 from;
    [NotCloned] public Vector2 from0, from1, from2, to0, to1, to2, a, b;
    [NotCloned] public float lookX, lookZ, cameraX, cameraZ, h;
    public float r = 23.094011f;
    [NotCloned] public TouchState _curState = TouchState.none;

    protected override void OnEnable()
    {
        TakeGroundPoint();
        moveFactoreByHeight = Transform.Position.y / CameraMaxHeight;
    }

    /// <summary>The ground point on the view's centre line, at camera height × 2 ÷ √3 along it.</summary>
    public void TakeGroundPoint()
    {
        Vector3 ground = GroundPoint(this);
        Vector3 p = Transform.Position;
        lookX = ground.x;
        lookZ = ground.z;
        cameraX = p.x;
        cameraZ = p.z;
    }

    /// <summary>
    /// The ground point a camera control's object looks at: along the ray through the screen centre of the camera on
    /// that object (its forward line when it has none), camera height × 2 ÷ √3 away.
    /// </summary>
    internal static Vector3 GroundPoint(Component control)
    {
        Vector3 p = control.Transform.Position;
        Vector3 forward = control.GetComponent<Camera>() is { } cam
            ? cam.ScreenPointToRay(new Vector3(Screen.Width / 2, Screen.Height / 2, 0f)).direction
            : control.Transform.Forward;
        return p + forward.normalized * (p.y * 2f / s_sqrt3);
    }

    /// <summary>The camera a control's taps are cast from: the one on its own object, else the main camera.</summary>
    internal static Camera? TapCamera(Component control) => control.GetComponent<Camera>() ?? Camera.Main;

    protected override void Update()
    {
        int count = Input.TouchCount;
        if (count >= 1 && _curState == TouchState.none && ClickIsOverUI.IsPointerOverUIObject(Input.GetTouch(0).Position)) return;
        if (count == 1)
        {
            Touch t = Input.GetTouch(0);
            if (t.Phase == TouchPhase.Began) _curState = TouchState.oneDown;
            else if (t.Phase == TouchPhase.Moved)
            {
                if (_curState != TouchState.moving && t.DeltaPosition.magnitude > 5f)
                {
                    _curState = TouchState.moving;
                    from0 = t.Position;
                    from = Transform.Position;
                }
                if (_curState == TouchState.moving) Pan(t.Position);
            }
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled && _curState == TouchState.oneDown)
            {
                if (TapCamera(this) is { } cam && Physics.Raycast(cam.ScreenPointToRay(t.Position), out RaycastHit hit) && hit.Collider is { } c)
                    CheckOnTap(c.GameObject);
            }
        }
        else _curState = TouchState.none;
        if (count == 2) TwoFingers(Input.GetTouch(0), Input.GetTouch(1));
        Clamp();
    }

    private void Pan(Vector2 at)
    {
        var offset = new Vector3(from0.x - at.x, 0f, from0.y - at.y);
        Quaternion q = Transform.Rotation;
        var yaw = new Quaternion(0f, q.y, 0f, q.w);
        Transform.Position = from + yaw * offset * MoveSpeed;
        TakeGroundPoint();
    }

    private void TwoFingers(Touch t0, Touch t1)
    {
        if (t1.Phase == TouchPhase.Began)
        {
            from1 = t0.Position;
            from2 = t1.Position;
            a = from2 - from1;
            h = Transform.Position.y;
        }
        if (t0.Phase != TouchPhase.Moved && t1.Phase != TouchPhase.Moved) return;
        _curState = TouchState.scale;
        to1 = t0.Position;
        to2 = t1.Position;
        b = to2 - to1;
        float angle = Vector2.SignedAngle(a, b) * (-MathF.PI / 180f) * RotateSpeed + OrbitAngle(cameraX - lookX, cameraZ - lookZ);
        h = Math.Clamp(h + (b.sqrMagnitude - a.sqrMagnitude) * ScaleSpeed * moveFactoreByHeight / -10000f, CameraMinHeight, CameraMaxHeight);
        a = b;
        float reach = h / 40f * r;
        Transform.Position = new Vector3(lookX + reach * MathF.Cos(angle), h, lookZ + reach * MathF.Sin(angle));
        Transform.LookAt(new Vector3(lookX, 0f, lookZ));
        moveFactoreByHeight = Transform.Position.y / CameraMaxHeight;
        TakeGroundPoint();
    }

    /// <summary>
    /// The camera's bearing around the ground point. Taken with both signs (atan2), so a camera straight behind the
    /// point (dx = 0, the usual start facing +z) keeps its side instead of jumping to the opposite one.
    /// </summary>
    public static float OrbitAngle(float dx, float dz) => MathF.Atan2(dz, dx);

    private void Clamp()
    {
        if (bord.Length < 4) return;
        Vector3 p = Transform.Position;
        float x = p.x, z = p.z;
        if (x < bord[0] + XX) x = bord[0] + XX + 0.1f;
        if (x > bord[1] + XX) x = bord[1] + XX - 0.1f;
        if (z < bord[2] + YY) z = bord[2] + YY + 0.1f;
        if (z > bord[3] + YY) z = bord[3] + YY - 0.1f;
        if (x != p.x || z != p.z) Transform.Position = new Vector3(x, p.y, z);
    }

    public void CheckOnTap(GameObject hit)
    {
        if (hit.Layer == LayerMask.NameToLayer("targetBuilding")) OnTapCb?.Invoke(hit.Name);
    }
}
