/*
 * Checks that a camera rig keeps its camera at the rest distance behind the pivot and pulls it in
 * when a wall stands between. The host must step once after a change before the camera's new
 * position can be read.
 */
using Engine.Hosting;

namespace Engine.Tests;

public sealed class CameraRigTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A rig at the origin looking along +z, its camera a child of the pivot.</summary>
    private static CameraRig Rig(float rest)
    {
        var pivot = new GameObject("pivot");
        var camera = new GameObject("camera");
        camera.Transform.SetParent(pivot.Transform, false);
        camera.AddComponent<SphereCollider>().Radius = 0.2f; // the rig's own collider is no wall
        var rig = pivot.AddComponent<CameraRig>();
        rig.CameraTransform = camera.Transform;
        rig.RestDistance = rest;
        return rig;
    }

    [Fact]
    public void The_camera_rests_at_its_distance_and_moves_in_front_of_a_wall_behind_it()
    {
        CameraRig rig = Rig(6f);
        _host.Step();
        Assert.Equal(-6f, rig.CameraTransform!.Position.z, 3);

        // The wall is centred at z = -4 and 1 thick, so its near face is at -3.5. The camera stops
        // ClosestDistance in front of that face instead of at 6.
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0f, 0f, -4f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 1f);
        _host.Step();
        Assert.Equal(3.5f - rig.ClosestDistance, rig.CurrentDistance, 3);
        Assert.Equal(-(3.5f - rig.ClosestDistance), rig.CameraTransform.Position.z, 3);

        rig.RestDistance = 2f; // now short of the wall
        _host.Step();
        Assert.Equal(-2f, rig.CameraTransform.Position.z, 3);
        // A negative distance is stored as 0, visible at once without a step.
        rig.RestDistance = -1f;
        Assert.Equal(0f, rig.RestDistance);
    }
}
