namespace Engine;

/// <summary>
/// Keeps a camera behind a pivot at a resting distance, and pulls it in when something stands between
/// pivot and camera, so the camera never looks through a wall: each late update a ray from the pivot
/// towards the camera's side finds the nearest collider within the resting distance.
/// </summary>
public sealed class CameraRig : Behaviour
{
    /// <summary>The point the camera looks at; the rig's own object when unset.</summary>
    public Transform? Pivot;

    /// <summary>The camera's transform, a child of the pivot looking along the pivot's forward axis.</summary>
    public Transform? CameraTransform;

    /// <summary>Distance kept from whatever is hit, so the camera's near plane stays clear of it.</summary>
    public float ClosestDistance = 0.5f;

    /// <summary>Layers the ray looks at.</summary>
    public int LayerMask = Physics.DefaultRaycastLayers;

    private float _restDistance = 5f;

    /// <summary>The distance between camera and pivot when nothing stands between them (not negative).</summary>
    public float RestDistance
    {
        get => _restDistance;
        set => _restDistance = MathF.Max(0f, value);
    }

    /// <summary>The distance the camera stood at after the last update.</summary>
    public float CurrentDistance { get; private set; }

    protected internal override void LateUpdate() => Apply();

    /// <summary>Places the camera now.</summary>
    public void Apply()
    {
        if (CameraTransform is null)
            return;
        Transform pivot = Pivot ?? Transform;
        Vector3 back = -pivot.TransformDirection(Vector3.forward);
        float distance = _restDistance;
        if (distance > 0f && Physics.Raycast(new Ray(pivot.Position, back), out RaycastHit hit, distance, LayerMask)
            && !IsUnder(hit.Transform, pivot))
            distance = MathF.Max(0f, hit.Distance - ClosestDistance);
        CurrentDistance = distance;
        CameraTransform.Position = pivot.Position + back * distance;
    }

    /// <summary>Colliders of the rig itself (pivot, camera) do not count as walls.</summary>
    private static bool IsUnder(Transform? t, Transform root)
    {
        for (; t is not null; t = t.Parent)
            if (t == root)
                return true;
        return false;
    }
}
