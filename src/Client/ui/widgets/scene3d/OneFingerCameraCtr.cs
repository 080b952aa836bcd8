using Engine;

/// <summary>
/// One-finger (or mouse) pan of a menu camera looking down on the ground at 60°, and a tap on a building (layer
/// "targetBuilding") that reports the name of the building's grandparent. Presses that begin over the UI are left to it.
/// </summary>
public sealed class OneFingerCameraCtr : Behaviour
{
    public delegate void VoidDelegate(string name);

    public const float CameraMaxHeight = 45f, CameraMinHeight = 20f;

    [NotCloned] public VoidDelegate? OnTapCb;
    public float MoveSpeed = 0.02f;
    public float[] bord = new float[4];
    public bool OnlyX;
    public bool CanMove = true;
    public float moveFactoreByHeight = 1f;
    [NotCloned] public Vector3 from;
    [NotCloned] public Vector2 from0;
    [NotCloned] public bool _mouseInit;
    [NotCloned] public Vector3 _mouseStart;
    [NotCloned] public FingerTouchGestures.TouchState _curState = FingerTouchGestures.TouchState.none;

    protected override void OnEnable() => moveFactoreByHeight = Transform.Position.y / CameraMaxHeight;

    protected override void Update()
    {
        int count = Input.TouchCount;
        if (_curState == FingerTouchGestures.TouchState.none
            && ((count >= 1 && ClickIsOverUI.IsPointerOverUIObject(Input.GetTouch(0).Position))
                || (count == 0 && Input.GetMouseButton(0) && ClickIsOverUI.IsPointerOverUIObject(Input.MousePosition))))
            return;
        if (count == 1) OneTouch(Input.GetTouch(0));
        else Mouse();
        Clamp();
    }

    private void OneTouch(Touch t)
    {
        if (t.Phase == TouchPhase.Began) _curState = FingerTouchGestures.TouchState.oneDown;
        else if (t.Phase == TouchPhase.Moved)
        {
            if (_curState != FingerTouchGestures.TouchState.moving && t.DeltaPosition.magnitude > 5f)
            {
                _curState = FingerTouchGestures.TouchState.moving;
                from0 = t.Position;
                from = Transform.Position;
            }
            if (_curState == FingerTouchGestures.TouchState.moving) Pan(t.Position);
        }
        else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled && _curState == FingerTouchGestures.TouchState.oneDown)
            Tap(t.Position);
    }

    private void Mouse()
    {
        if (!Input.MousePresent)
        {
            _curState = FingerTouchGestures.TouchState.none;
            _mouseInit = false;
            return;
        }
        if (Input.GetMouseButtonUp(0) && _curState == FingerTouchGestures.TouchState.oneDown) Tap(Input.MousePosition);
        if (!Input.GetMouseButton(0))
        {
            _curState = FingerTouchGestures.TouchState.none;
            _mouseInit = false;
            return;
        }
        Vector3 m = Input.MousePosition;
        if (!_mouseInit)
        {
            _mouseStart = m;
            _mouseInit = true;
            _curState = FingerTouchGestures.TouchState.oneDown;
            return;
        }
        if (_curState != FingerTouchGestures.TouchState.moving)
        {
            if (Vector3.Distance(m, _mouseStart) <= 5f) return;
            _curState = FingerTouchGestures.TouchState.moving;
            from0 = _mouseStart;
            from = Transform.Position;
        }
        Pan(m);
    }

    private void Pan(Vector2 at)
    {
        var offset = new Vector3(from0.x - at.x, 0f, OnlyX ? 0f : from0.y - at.y);
        Quaternion q = Transform.Rotation;
        if (CanMove) Transform.Position = from + new Quaternion(0f, q.y, 0f, q.w) * offset * MoveSpeed;
    }

    private void Tap(Vector2 at)
    {
        if (Camera.Main is { } cam && Physics.Raycast(cam.ScreenPointToRay(at), out RaycastHit hit) && hit.Collider is { } c)
            CheckOnTap(c.GameObject);
    }

    private void Clamp()
    {
        if (bord.Length < 4) return;
        Vector3 p = Transform.Position;
        float x = p.x, z = p.z;
        if (x < bord[0]) x = bord[0] + 0.1f;
        if (x > bord[1]) x = bord[1] - 0.1f;
        if (!OnlyX)
        {
            if (z < bord[2]) z = bord[2] + 0.1f;
            if (z > bord[3]) z = bord[3] - 0.1f;
        }
        if (x != p.x || z != p.z) Transform.Position = new Vector3(x, p.y, z);
    }

    public void CheckOnTap(GameObject hit)
    {
        if (hit.Layer != LayerMask.NameToLayer("targetBuilding")) return;
        if (hit.Transform.Parent?.Parent is { } grand) OnTapCb?.Invoke(grand.Name);
    }
}
