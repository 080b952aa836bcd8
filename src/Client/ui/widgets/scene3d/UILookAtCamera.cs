using Engine;

/// <summary>Turns a label in the 3-D scene to face a camera and, when asked, grows it with the camera's distance.</summary>
public sealed class UILookAtCamera : Behaviour
{
    [NotCloned] public Transform? playerTransform;
    public Transform? uiTransform;
    public Camera? camera;
    public bool needScale;
    public Vector3 srcScale = new(0.5f, 0.5f, 0.5f);
    [NotCloned] public float offset;
    public float factor = 0.2f;

    protected override void Start() => playerTransform = Transform.Parent?.Parent;

    protected override void LateUpdate()
    {
        if (camera is null || !IsAlive(camera)) return;
        Transform.Forward = camera.Transform.Forward;
        if (uiTransform is null) return;
        if (!needScale)
        {
            uiTransform.LocalScale = srcScale;
            return;
        }
        if (playerTransform is null) return;
        offset = Vector3.Distance(camera.Transform.Position, playerTransform.Position);
        uiTransform.LocalScale = srcScale * (offset * factor + 1f);
    }
}
