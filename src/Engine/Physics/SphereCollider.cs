using Engine.Assets;

namespace Engine;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>.</summary>
public class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal) =>
        RaySphere(Center, Radius, origin, direction, out t, out normal);
}
