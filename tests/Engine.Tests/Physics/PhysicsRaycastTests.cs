/*
 * Checks ray queries against colliders living in a headless engine. Shape builds an object with
 * one collider on the z axis, and the tests shoot from the origin along +z, so an expected
 * distance is the centre's z minus the half-depth facing the ray. The queries follow directly
 * after the objects are created or changed, with no frame stepped between, so changes to
 * placement, layer, enabled state and existence must take effect at once.
 */
using Engine.Assets;
using Engine.Hosting;

namespace Engine.Tests;

public sealed class PhysicsRaycastTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a fresh host exists before
    /// Shape creates its first object.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The kind doubles as the object's name. A kind missing from the switch yields an object with
    /// no collider, which the rays would simply miss.
    /// </summary>
    private static GameObject Shape(string kind, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var go = new GameObject(kind);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = scale;
        switch (kind)
        {
            case "box":
                go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
                break;
            case "sphere":
                go.AddComponent<SphereCollider>().Radius = 1f;
                break;
            case "capsule-x":
                // Height includes the rounded ends: with height 6 the tip is 3 from the centre, so
                // a capsule lying along the ray at z = 10 is met at 7. Direction 0 is the x axis
                // and 2 the z axis.
                var cx = go.AddComponent<CapsuleCollider>();
                (cx.Radius, cx.Height, cx.Direction) = (1f, 6f, 0);
                break;
            case "capsule-z":
                var cz = go.AddComponent<CapsuleCollider>();
                (cz.Radius, cz.Height, cz.Direction) = (1f, 6f, 2);
                break;
            case "mesh":
                // The mesh has vertices but no triangles. The expected hit at 9 with normal -1 is
                // the near face of the box that spans those vertices.
                var mesh = new Mesh("m") { Vertices = [new(-1f, -1f, -1f), new(1f, 1f, 1f), new(0f, 0.5f, 0f)] };
                go.AddComponent<MeshCollider>().SharedMesh = mesh;
                break;
        }
        return go;
    }

    /// <summary>
    /// Turned by 45 degrees, the box shows an edge to the ray, half a diagonal or √2 before its
    /// centre, and the normal of either adjoining face has z = -0.7071.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Shapes => new()
    {
        // kind, object at z, turned about y, uniform scale, expected distance along +z from the origin, normal z
        { "box", 10f, 0f, 1f, 9f, -1f },
        { "box", 10f, 45f, 1f, 10f - MathF.Sqrt(2f), -0.7071f },
        { "box", 10f, 0f, 3f, 7f, -1f },
        { "sphere", 10f, 0f, 2f, 8f, -1f },
        { "capsule-z", 10f, 0f, 1f, 7f, -1f },       // the near end sphere of the long axis
        { "capsule-x", 10f, 0f, 1f, 9f, -1f },       // the cylinder wall
        { "capsule-x", 10f, 90f, 1f, 7f, -1f },      // turned: its long axis now lies along the ray
        { "mesh", 10f, 0f, 1f, 9f, -1f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_ray_enters_each_shape_where_its_placed_turned_and_scaled_form_lies(string kind, float z, float yaw, float scale,
        float distance, float normalZ)
    {
        var go = Shape(kind, new Vector3(0f, 0f, z), Quaternion.Euler(0f, yaw, 0f), new Vector3(scale, scale, scale));

        Assert.True(Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out RaycastHit hit));
        Assert.Same(go.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(distance, hit.Point.z, 3);
        Assert.Equal(normalZ, hit.Normal.z, 3);
        Assert.Same(go.Transform, hit.Transform);

        Assert.False(Physics.Raycast(new Ray(Vector3.zero, Vector3.back)), "behind the origin");
        // This ray starts at the centre of the shape, where leaving through the far side must not
        // be reported as a hit.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0f, 0f, z), Vector3.forward)), "a ray that starts inside does not enter");
        // The shapes reach 1 * scale above the axis, so 5 * scale clears them at any size.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0f, 5f * scale, 0f), Vector3.forward)), "passes above");
    }

    [Fact]
    public void The_nearest_hit_wins_and_RaycastAll_lists_every_hit_nearest_first()
    {
        // The far box is created first, so returning colliders in creation order would fail.
        var far = Shape("box", new Vector3(0f, 0f, 20f), Quaternion.identity, Vector3.one);
        var near = Shape("sphere", new Vector3(0f, 0f, 10f), Quaternion.identity, Vector3.one);
        var ray = new Ray(Vector3.zero, Vector3.forward);

        Assert.True(Physics.Raycast(ray, out RaycastHit hit));
        Assert.Same(near.GetComponent<Collider>(), hit.Collider);
        var all = Physics.RaycastAll(ray);
        Assert.Equal([9f, 19f], [all[0].Distance, all[1].Distance]);
        Assert.Same(far.GetComponent<Collider>(), all[1].Collider);
        // The range of 15 keeps the sphere at 9 and drops the box at 19.
        Assert.Single(Physics.RaycastAll(ray, 15f));
    }

    [Fact]
    public void Layer_mask_distance_and_the_colliders_state_decide_what_counts()
    {
        var near = Shape("box", new Vector3(0f, 0f, 10f), Quaternion.identity, Vector3.one);
        var far = Shape("box", new Vector3(0f, 0f, 20f), Quaternion.identity, Vector3.one);
        near.Layer = 8;
        var ray = new Ray(Vector3.zero, Vector3.forward);
        RaycastHit hit;

        // The mask holds one bit per layer: 1 << 8 admits only layer 8, and its complement admits
        // the rest.
        Assert.True(Physics.Raycast(ray, out hit, float.PositiveInfinity, 1 << 8));
        Assert.Same(near, hit.Collider!.GameObject);
        Assert.True(Physics.Raycast(ray, out hit, float.PositiveInfinity, ~(1 << 8)));
        Assert.Same(far, hit.Collider!.GameObject);
        // The near face lies at exactly 9, so 8.9 falls short while a range equal to the distance
        // still hits.
        Assert.False(Physics.Raycast(ray, 8.9f, Physics.AllLayers));
        Assert.True(Physics.Raycast(ray, 9f, Physics.AllLayers));

        near.Layer = 2;                                   // "Ignore Raycast" is left out by default
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(far, hit.Collider!.GameObject);
        near.Layer = 0;

        near.GetComponent<BoxCollider>()!.Enabled = false;
        // A miss turns into null, so it fails the comparison and never reads a stale hit.
        Assert.Same(far, Physics.Raycast(ray, out hit) ? hit.Collider!.GameObject : null);
        near.GetComponent<BoxCollider>()!.Enabled = true;
        near.SetActive(false);
        Assert.Same(far, Physics.Raycast(ray, out hit) ? hit.Collider!.GameObject : null);
        near.SetActive(true);
        // Destroyed immediately because the next query runs in the same frame.
        EngineObject.DestroyImmediate(near);
        Assert.Same(far, Physics.Raycast(ray, out hit) ? hit.Collider!.GameObject : null);
        // Only the component goes; the object itself remains and no longer stops rays.
        EngineObject.DestroyImmediate(far.GetComponent<BoxCollider>());
        Assert.False(Physics.Raycast(ray));
    }
}
