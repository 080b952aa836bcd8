using Engine;
using Engine.Assets;

namespace Vardek.Display;

/// <summary>
/// Keeps a camera at a fixed offset from a target and eases it there on the match's clock, never
/// further left than x = −64. Without a target it stands still.
/// </summary>
public class CameraFollow : Behaviour
{
    public const float SmoothTime = 0.2f;
    public const float MinX = -64f;

    public Transform? target;
    public Vector3 offset;
    [NotInTemplate] public Vector3 targetCampos;
    [NotInTemplate] public Vector3 currentVelocity;
    [NotInTemplate] public Vector3 initPosition;
    [NotInTemplate] public float dis;
    [NotInTemplate] public bool isInited;
    public Transform? cameraTransform;

    public Transform CameraTransform => IsAlive(cameraTransform) ? cameraTransform! : Transform;

    protected override void LateUpdate() => Step(TimeLine.FrameClock.deltaTime);

    /// <summary>One frame: the first one records the start; every one eases towards the target.</summary>
    internal void Step(float deltaTime)
    {
        if (!IsAlive(target))
            return;
        Transform cam = CameraTransform;
        if (!isInited)
        {
            initPosition = cam.Position;
            if (offset == Vector3.zero)
                offset = cam.Position - target!.Position;
            isInited = true;
        }
        targetCampos = target!.Position + offset;
        targetCampos.x = MathF.Max(targetCampos.x, MinX);
        dis = Vector3.Distance(cam.Position, targetCampos);
        Vector3 next = Vector3.SmoothDamp(cam.Position, targetCampos, ref currentVelocity, SmoothTime, float.PositiveInfinity, deltaTime);
        if (CameraCtrl.IsFinite(next))
            cam.Position = next;
    }

    /// <summary>Puts the camera back where it started; before the first frame it does nothing.</summary>
    public void ResetFunction()
    {
        if (isInited)
            CameraTransform.Position = initPosition;
        // the easing's speed belongs to the last match; kept, it would swing the camera at the next kick-off
        currentVelocity = Vector3.zero;
    }
}
