/*
 * Pans the camera and reports taps from one finger or the mouse. Each frame Update sends a single
 * touch to OneTouch and any other touch count to Mouse, then pulls the camera back inside its
 * limits. Both paths drive _curState from oneDown to moving: a release in oneDown is a tap, while
 * moving goes to Pan. Pan works from two anchors taken when the move began, the pointer (from0)
 * and the camera (from), not from the last frame, so errors don't add up.
 */
using Engine;

/// <summary>
/// One-finger (or mouse) pan of a menu camera looking down on the ground at 60°, and a tap on a building (layer
/// "targetBuilding") that reports the name of the building's grandparent. Presses that begin over the UI are left to it.
/// </summary>
public sealed class OneFingerCameraCtr : Behaviour
{
    public enum TouchState { none = 0, oneDown = 1, moving = 2, scale = 3 }

    public delegate void VoidDelegate(string name);

    public const float CameraMaxHeight = 45f, CameraMinHeight = 20f;

    [NotCloned] public VoidDelegate? OnTapCb;
    public float MoveSpeed = 0.02f;
    public float[] bord = new float[4];
    public bool OnlyX;
    public bool CanMove = true;
    public float moveFactoreByHeight = 1f;
    [NotCloned] public Vector3 from;
    [NotCloned] public Vector2 from0, from1, from2, to0, to1, to2, a, b;
    [NotCloned] public float lookX, lookZ, cameraX, cameraZ, h;
    public float r = 23.094011f;
    [NotCloned] public bool _mouseInit;
    [NotCloned] public Vector3 _mouseStart;
    [NotCloned] public TouchState _curState = TouchState.none;

    protected override void OnEnable()
    {
        TakeGroundPoint();
        moveFactoreByHeight = Transform.Position.y / CameraMaxHeight;
    }

    /// <summary>The ground point the camera looks at, and the camera's own x and z beside it.</summary>
    public void TakeGroundPoint()
    {
        Vector3 ground = FingerTouchGestures.GroundPoint(this);
        Vector3 p = Transform.Position;
        lookX = ground.x;
        lookZ = ground.z;
        cameraX = p.x;
        cameraZ = p.z;
    }

    protected override void Update()
    {
        int count = Input.TouchCount;
        // The UI is tested only while no press is being tracked, so a pan that has begun goes on
        // when the pointer crosses a button.
        if (_curState == TouchState.none
            && ((count >= 1 && ClickIsOverUI.IsPointerOverUIObject(Input.GetTouch(0).Position))
                || (count == 0 && Input.GetMouseButton(0) && ClickIsOverUI.IsPointerOverUIObject(Input.MousePosition))))
            return;
        if (count == 1) OneTouch(Input.GetTouch(0));
        else Mouse();
        Clamp();
    }

    private void OneTouch(Touch t)
    {
        if (t.Phase == TouchPhase.Began) _curState = TouchState.oneDown;
        else if (t.Phase == TouchPhase.Moved)
        {
            // The threshold looks at the movement of this one event. The anchor is the present
            // position, so the first Pan has a zero offset and the camera doesn't jump.
            if (_curState != TouchState.moving && t.DeltaPosition.magnitude > 5f)
            {
                _curState = TouchState.moving;
                from0 = t.Position;
                from = Transform.Position;
            }
            if (_curState == TouchState.moving) Pan(t.Position);
        }
        else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled && _curState == TouchState.oneDown)
            Tap(t.Position);
    }

    private void Mouse()
    {
        if (!Input.MousePresent)
        {
            // OneTouch never sets the state back to none; on a device without a mouse this does it
            // once the finger is up.
            _curState = TouchState.none;
            _mouseInit = false;
            return;
        }
        // The tap must come before the next test, which clears the state in the same frame because
        // the button is already up.
        if (Input.GetMouseButtonUp(0) && _curState == TouchState.oneDown) Tap(Input.MousePosition);
        if (!Input.GetMouseButton(0))
        {
            _curState = TouchState.none;
            _mouseInit = false;
            return;
        }
        Vector3 m = Input.MousePosition;
        if (!_mouseInit)
        {
            _mouseStart = m;
            _mouseInit = true;
            _curState = TouchState.oneDown;
            return;
        }
        if (_curState != TouchState.moving)
        {
            // Here the threshold is the whole distance from the press, and the anchor is the press
            // point, so the first Pan also covers those first pixels.
            if (Vector3.Distance(m, _mouseStart) <= 5f) return;
            _curState = TouchState.moving;
            from0 = _mouseStart;
            from = Transform.Position;
        }
        Pan(m);
    }

    private void Pan(Vector2 at)
    {
        var offset = new Vector3(from0.x - at.x, 0f, OnlyX ? 0f : from0.y - at.y);
        Quaternion q = Transform.Rotation;
        // Keeping only y and w leaves a turn about the vertical, so the offset stays level and the
        // height is unchanged. With no yaw and MoveSpeed 0.02, a drag 10 pixels right moves the
        // camera 0.2 left, and the ground follows the finger.
        if (CanMove) Transform.Position = from + new Quaternion(0f, q.y, 0f, q.w) * offset * MoveSpeed;
        TakeGroundPoint();
    }

    private void Tap(Vector2 at)
    {
        if (FingerTouchGestures.TapCamera(this) is { } cam && Physics.Raycast(cam.ScreenPointToRay(at), out RaycastHit hit) && hit.Collider is { } c)
            CheckOnTap(c.GameObject);
    }

    private void Clamp()
    {
        // The order is lowest x, highest x, lowest z, highest z; a shorter array switches the
        // limits off. A camera past a limit lands 0.1 inside it: with bord[0] at -10, x = -10.4
        // becomes -9.9.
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
        // The collider sits two levels below the object that carries the name; with fewer
        // ancestors nothing is reported.
        if (hit.Transform.Parent?.Parent is { } grand) OnTapCb?.Invoke(grand.Name);
    }
}
