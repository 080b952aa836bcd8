namespace Engine;

/// <summary>Where a ray hit a collider.</summary>
public struct RaycastHit
{
    public Collider? Collider { get; internal set; }
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    /// <summary>World distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; internal set; }
    public readonly Transform? Transform => Collider?.AttachedObject?.Transform;
}
