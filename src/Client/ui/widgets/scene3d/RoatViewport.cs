/*
 * Spins Target from touch or mouse drags. Each frame TrichCamera gives one or two touches to
 * DoTouch and otherwise reads the mouse; a press high enough on the screen sets isTouching, and
 * only then do moves count. Both paths pass scaled pixel deltas to HandleRotationMovement, which
 * adds them to m_LookAngle and rebuilds the rotation from that angle.
 */
using Engine;

/// <summary>Turns a model about its vertical axis by horizontal drags that start above the lowest third of the screen.</summary>
public sealed class RoatViewport : Behaviour
{
    public Transform? Target;
    public float InitialAngle;
    public float m_TurnSpeed = 1.5f;
    [NotCloned] public Quaternion m_TransformTargetRot;
    [NotCloned] public bool isTouching;
    [NotCloned] public float m_LookAngle;
    [NotCloned] private Vector3 m_lastMouse;

    /// <summary>Rotation input per pixel of drag.</summary>
    private const float PixelGain = 0.05f;

    /// <summary>
    /// Only the angle is set here; Target keeps its own rotation until the first drag or
    /// RestRotation.
    /// </summary>
    protected override void Start() => m_LookAngle = InitialAngle;

    protected override void Update() => TrichCamera();

    public void TrichCamera()
    {
        int count = Input.TouchCount;
        if (Input.GetMouseButton(0) && !isTouching && count == 0 && ClickIsOverUI.IsPointerOverUIObject(Input.MousePosition)) return;
        if (count == 1 || count == 2)
        {
            // With two touches down, the second one steers.
            Touch t = Input.GetTouch(count - 1);
            if (!isTouching && ClickIsOverUI.IsPointerOverUIObject(t.Position)) return;
            DoTouch(t);
            return;
        }
        if (!Input.MousePresent) return;
        Vector3 m = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            // On a screen 1000 pixels high, a press at y = 330 or above starts a drag. Storing the
            // position here keeps the next frame's delta from including the jump from the previous
            // release.
            if (m.y >= 0.33f * Screen.Height) isTouching = true;
            m_lastMouse = m;
            return;
        }
        if (!Input.GetMouseButton(0))
        {
            isTouching = false;
            return;
        }
        // The mouse is the desktop's main input: it turns the model at the touch's gain per pixel.
        if (isTouching) HandleRotationMovement((m.x - m_lastMouse.x) * PixelGain, (m.y - m_lastMouse.y) * PixelGain);
        m_lastMouse = m;
    }

    public void DoTouch(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (touch.Position.y >= 0.33f * Screen.Height) isTouching = true;
                break;
            case TouchPhase.Moved:
                if (isTouching) HandleRotationMovement(touch.DeltaPosition.x * PixelGain, touch.DeltaPosition.y * PixelGain);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                isTouching = false;
                break;
        }
    }

    public void HandleRotationMovement(float AxisX, float AxisY)
    {
        // Nothing turns while the game is paused. At the default speed a 40 pixel drag gives 40 *
        // 0.05 * 1.5 = 3 degrees. AxisY has no effect, and any tilt Target had about x or z is
        // overwritten with 0.
        if (Time.TimeScale < float.Epsilon || Target is null) return;
        m_LookAngle += m_TurnSpeed * AxisX;
        m_TransformTargetRot = Quaternion.Euler(0f, m_LookAngle, 0f);
        Target.LocalRotation = m_TransformTargetRot;
    }

    public void RestRotation()
    {
        // Resetting the angle as well makes the next drag start from InitialAngle; unlike a drag,
        // this also works while paused.
        m_LookAngle = InitialAngle;
        if (Target is not null) Target.LocalRotation = Quaternion.Euler(0f, InitialAngle, 0f);
    }
}
