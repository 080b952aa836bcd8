/*
 * Sets the effect's direction and size in LateUpdate from the camera that MatchHub returns;
 * without a camera the frame changes nothing.
 */
using Engine;
using Engine.Assets;
using Vardek.Display;

/// <summary>Keeps a skill effect facing the broadcast camera and grows it with the camera's distance so it stays readable.</summary>
public class SkillLookAtCamera : Behaviour
{
    [NotInTemplate] public Transform? playerTransform;
    public Transform? skillTransform;
    [NotInTemplate] public float offset;
    public Vector3 srcScale = Vector3.one;
    public float factor = 0.08f;
    public bool needScale = true;

    /// <summary>
    /// A transform assigned beforehand is kept; otherwise the grandparent is measured as the
    /// player.
    /// </summary>
    protected override void Start() => playerTransform ??= Transform.Parent?.Parent;

    protected override void LateUpdate()
    {
        Camera? camera = MatchHub.GetInstance()?.GetLookAtCamera();
        if (camera is null)
            return;
        Transform.Forward = camera.Transform.Forward;
        if (skillTransform is null)
            return;
        if (needScale)
        {
            offset = playerTransform is null ? 0f : Vector3.Distance(camera.Transform.Position, playerTransform.Position);
            // At distance 50 and factor 0.08 the scale is 50 * 0.08 + 1 = 5 times srcScale;
            // without a player the distance is 0 and srcScale applies unchanged.
            skillTransform.LocalScale = srcScale * (offset * factor + 1f);
        }
        else
        {
            skillTransform.LocalScale = srcScale * 1.5f;
        }
    }
}
