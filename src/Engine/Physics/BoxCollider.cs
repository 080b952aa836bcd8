using Engine.Assets;

namespace Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>.</summary>
public class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.one;

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal) =>
        RayBox(Center, Size, origin, direction, out t, out normal);
}
