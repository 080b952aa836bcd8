/*
 * Checks two kinds of label that turn to or scale with something else in the scene. LookAt scales
 * a separate part by the distance between the label and a player, and hides that part when the
 * player is too far; UILookAtCamera scales by the distance to a given camera. The Label helper
 * builds the scene for the LookAt tests and runs one frame, after which each test moves the target
 * and steps again before it reads the scale.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.ui.widgets.scene3d;

[Collection(GlobalState.Name)]
public sealed class LabelTests
{
    /// <summary>A main camera at the origin facing +z, a label (with a cube renderer) 10 ahead and its scaled part.</summary>
    private static LookAt Label(HeadlessHost host, out Transform target, bool floor = false)
    {
        var cam = new GameObject("Main") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(0, 0, 10);
        label.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(0.2f);
        label.AddComponent<MeshRenderer>();
        var part = new GameObject("Plate");
        part.Transform.SetParent(label.Transform, false);
        var look = label.AddComponent<LookAt>();
        look.ScaleTarget = part.Transform;
        look.FloorScale = floor;
        target = new GameObject("Player").Transform;
        look.SetTarget(target);
        // The target is set before this first frame, so the label has something to measure against
        // from its first update, and the cube gets drawn once.
        host.Step();
        return look;
    }

    [Fact]
    public void The_label_grows_beyond_Min_and_hides_beyond_Max()
    {
        using var host = new HeadlessHost();
        LookAt look = Label(host, out Transform target);
        // The values at 10, 14 and 15 lie on one line of 0.15 per unit: 1.75 + 4 × 0.15 = 2.35 and
        // 1.75 + 5 × 0.15 = 2.5. At 15.1 the part is hidden and keeps 2.5; the row at 14 shows
        // that it comes back.
        foreach ((float d, float s, bool shown) in new[] { (4f, 1f, true), (10f, 1.75f, true), (15f, 2.5f, true), (15.1f, 2.5f, false), (14f, 2.35f, true) })
        {
            target.Position = new Vector3(0, 0, 10 + d);
            host.Step();
            Assert.Equal(shown, look.ScaleTarget!.GameObject.ActiveSelf);
            Assert.Equal(s, look.ScaleTarget.LocalScale.x, 4);
            Assert.Equal(1f, look.ScaleTarget.LocalScale.z, 4);
        }
    }

    [Fact]
    public void A_fixed_scale_label_keeps_1_1_and_an_unseen_label_neither_turns_nor_scales()
    {
        using var host = new HeadlessHost();
        LookAt look = Label(host, out Transform target, floor: true);
        // The player is 12 from the label here, where the growing scale would be above 1.75.
        target.Position = new Vector3(0, 0, 22);
        host.Step();
        Assert.Equal(1.1f, look.ScaleTarget!.LocalScale.x, 4);

        look.Transform.Position = new Vector3(0, 0, -10); // behind the camera: seen by no camera from this frame's drawing on
        host.Step();
        look.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        target.Position = new Vector3(0, 0, 0);
        host.StepFrames(2);
        Assert.False(look.mVisible);
        Assert.Equal(1.1f, look.ScaleTarget.LocalScale.x, 4);
        // The 90° set by hand is still there after two frames, so no update turned the label.
        Assert.Equal(90f, look.Transform.Rotation.eulerAngles.y, 2);
    }

    [Fact]
    public void A_label_facing_the_camera_grows_with_its_carrier_distance()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Cam");
        var camera = cam.AddComponent<Camera>();
        var carrier = new GameObject("Carrier");
        // The label and its middle parent sit at local zero, so the label too is 10 from the
        // camera at the origin.
        carrier.Transform.Position = new Vector3(0, 0, 10);
        var mid = new GameObject("Mid");
        mid.Transform.SetParent(carrier.Transform, false);
        var label = new GameObject("Label");
        label.Transform.SetParent(mid.Transform, false);
        var ui = label.AddComponent<UILookAtCamera>();
        ui.camera = camera;
        ui.needScale = true;
        ui.uiTransform = label.Transform;
        host.Step();
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), label.Transform.LocalScale);
    }
}
