/*
 * Checks that Follow3DObject places its plate over a target seen by the main camera, in the view
 * of a second, orthographic camera. One test first reads the projected position, then switches the
 * main camera off and checks that the plate stays put.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.ui.widgets.scene3d;

[Collection(GlobalState.Name)]
public sealed class FollowerTests
{
    [Fact]
    public void The_follower_sits_over_its_target_and_keeps_its_place_without_a_main_camera()
    {
        using var host = new HeadlessHost(800, 600);
        var main = new GameObject("Main") { Tag = Camera.MainCameraTag };
        main.AddComponent<Camera>();
        var ui = new GameObject("UI") { Tag = "UICamera" };
        var uiCam = ui.AddComponent<Camera>();
        uiCam.Orthographic = true;
        // Standing 100 units aside, the UI camera makes its view's centre differ from the target's
        // own x of 0.
        ui.Transform.Position = new Vector3(100, 0, 0);
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(0, -1, 10); // with the offset (0, 1, 0): the screen's centre
        var plate = new GameObject("Plate").AddComponent<Follow3DObject>();
        plate.Target = target.Transform;
        host.Step();
        Assert.Equal(400f, plate.m_ScreenPos.x, 2);
        Assert.Equal(300f, plate.m_ScreenPos.y, 2);
        Assert.Equal(100f, plate.Transform.Position.x, 2); // the centre of the UI camera's view
        Vector3 placed = plate.Transform.Position;

        main.SetActive(false);
        target.Transform.Position = new Vector3(5, 5, 10);
        host.StepFrames(2);
        Assert.Equal(placed, plate.Transform.Position);
    }
}
