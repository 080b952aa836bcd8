/*
 * Checks the controls that turn a model and pan a camera in menu scenes, by feeding touches and
 * mouse input to a headless 800 × 600 host. RoatViewport is driven by finger and by mouse and must
 * reach the same angle. OneFingerCameraCtr and FingerTouchGestures sit on a camera, tell a tap
 * from a pan and report the name of what was tapped. Input is only seen when a frame runs, so each
 * press, move and release is followed by a Step.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.ui.widgets.scene3d;

[Collection(GlobalState.Name)]
public sealed class MenuSceneControlTests
{
    /// <summary>
    /// The screen is 600 high, so its lowest third ends at y = 200: a start at 100 lies inside it
    /// and one at 400 above it.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f)]      // starts in the lowest third: no turn
    [InlineData(400f, 3.75f)]   // 50 px × 0.05 × 1.5
    public void A_model_turns_by_drags_that_start_above_the_lowest_third(float startY, float degrees)
    {
        using var host = new HeadlessHost(800, 600);
        var model = new GameObject("Model");
        var rv = new GameObject("Viewer").AddComponent<RoatViewport>();
        rv.Target = model.Transform;
        host.Step();
        host.Input.BeginTouch(0, new Vector2(300, startY));
        host.Step();
        host.Input.MoveTouch(0, new Vector2(350, startY));
        host.Step();
        host.Input.EndTouch(0);
        host.Step();
        Assert.Equal(degrees, rv.m_LookAngle, 3);
        // The angle is back at 0 at once, with no frame in between.
        rv.RestRotation();
        Assert.Equal(0f, rv.m_LookAngle);
    }

    // On the desktop the mouse is the main input: it must turn the model as a finger does, per pixel.
    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(400f, 3.75f)]
    public void A_mouse_drag_turns_the_model_at_the_touch_gain(float startY, float degrees)
    {
        using var host = new HeadlessHost(800, 600);
        var model = new GameObject("Model");
        var rv = new GameObject("Viewer").AddComponent<RoatViewport>();
        rv.Target = model.Transform;
        host.Step();
        // The pointer is placed before the button goes down, so the drag starts at startY and not
        // where the mouse was before.
        host.Input.SetMousePosition(new Vector2(300, startY));
        host.Input.SetMouseButton(0, true);
        host.Step();
        host.Input.SetMousePosition(new Vector2(350, startY));
        host.Step();
        host.Input.SetMouseButton(0, false);
        host.Step();
        Assert.Equal(degrees, rv.m_LookAngle, 3);
    }

    /// <summary>
    /// The tests that tap name this layer "targetBuilding" for their own duration.
    /// </summary>
    private const int BuildingLayer = 9;

    /// <summary>A camera 30 up looking down at 60° onto the origin, and a building "House" under "Harbour/Block" there.</summary>
    private static (GameObject Cam, GameObject House) CameraOverHarbour(string cameraName, bool main)
    {
        var cam = new GameObject(cameraName);
        if (main)
            cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        // The camera stands 30 / √3 ≈ 17.32 behind the origin and 30 above it; 30 / 17.32 = √3 is
        // the tangent of 60°.
        cam.Transform.Position = new Vector3(0, 30, -30f / MathF.Sqrt(3f));
        cam.Transform.LookAt(Vector3.zero);
        var city = new GameObject("Harbour");
        var block = new GameObject("Block");
        block.Transform.SetParent(city.Transform, false);
        var house = new GameObject("House") { Layer = BuildingLayer };
        house.Transform.SetParent(block.Transform, false);
        house.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 20);
        return (cam, house);
    }

    // The control sits on its own camera, which need not be the main one: taps are cast from it, and it keeps the
    // ground point it looks at as the camera pans.
    [Fact]
    public void The_one_finger_control_taps_through_its_own_camera_and_follows_its_ground_point()
    {
        // Layer names are static and outlive the host, so the finally block clears this one even
        // when an assertion fails.
        LayerMask.SetLayerName(BuildingLayer, "targetBuilding");
        try
        {
            using var host = new HeadlessHost(800, 600);
            GameObject cam = CameraOverHarbour("MenuCam", main: false).Cam;
            var one = cam.AddComponent<OneFingerCameraCtr>();
            // Limits of 100 either way leave the 2-unit pan below well inside the border.
            one.bord = [-100f, 100f, -100f, 100f];
            var taps = new List<string>();
            one.OnTapCb = taps.Add;
            host.Step();
            Assert.Equal(OneFingerCameraCtr.TouchState.none, one._curState);
            Assert.Equal(0f, one.lookX, 3);
            Assert.Equal(0f, one.lookZ, 3);

            // The middle of the screen looks straight at the origin, where the building's 20-unit
            // box stands.
            host.Input.SetMousePosition(new Vector2(400, 300));
            host.Input.SetMouseButton(0, true);
            host.Step();
            host.Input.SetMouseButton(0, false);
            host.Step();
            // The ray hits "House", yet the name reported is that of the object two levels above
            // it.
            Assert.Equal(["Harbour"], taps);

            host.Input.SetMousePosition(new Vector2(400, 300));
            host.Input.SetMouseButton(0, true);
            host.Step();
            host.Input.SetMousePosition(new Vector2(300, 300)); // 100 px left: the camera pans 2 units right
            host.Step();
            host.Input.SetMouseButton(0, false);
            host.Step();
            // 100 px give 2 units, or 0.02 per pixel, and the ground point moves by the same
            // amount as the camera.
            Assert.Equal(2f, cam.Transform.Position.x, 3);
            Assert.Equal(2f, one.lookX, 3);
            Assert.Equal(2f, one.cameraX, 3);
            Assert.Equal(0f, one.lookZ, 3);
        }
        finally
        {
            LayerMask.SetLayerName(BuildingLayer, "");
        }
    }

    [Fact]
    public void A_creeping_finger_never_pans_and_its_release_is_a_tap_on_the_building()
    {
        LayerMask.SetLayerName(BuildingLayer, "targetBuilding");
        try
        {
            using var host = new HeadlessHost(800, 600);
            var (cam, house) = CameraOverHarbour("Main", main: true);
            var gestures = cam.AddComponent<FingerTouchGestures>();
            gestures.bord = [-100f, 100f, -100f, 100f];
            var taps = new List<string>();
            gestures.OnTapCb = taps.Add;
            host.Step();
            Vector3 start = cam.Transform.Position;
            var at = new Vector2(400, 300);
            host.Input.BeginTouch(0, at);
            host.Step();
            // The finger covers 20 px in all, but only 4 px in each frame; the small steps must
            // not add up to a pan.
            for (int i = 0; i < 5; i++)
            {
                at += new Vector2(4, 0);
                host.Input.MoveTouch(0, at);
                host.Step();
            }
            host.Input.EndTouch(0);
            host.Step();
            Assert.Equal(start, cam.Transform.Position);
            // FingerTouchGestures reports the building itself, while OneFingerCameraCtr, given the
            // same object below, reports its grandparent.
            Assert.Equal(["House"], taps);

            var one = cam.AddComponent<OneFingerCameraCtr>();
            var grand = new List<string>();
            one.OnTapCb = grand.Add;
            // CheckOnTap is called directly, so this part needs neither input nor a frame.
            one.CheckOnTap(house);
            Assert.Equal(["Harbour"], grand);
        }
        finally
        {
            LayerMask.SetLayerName(BuildingLayer, "");
        }
    }

    [Fact]
    public void A_pan_past_the_border_stops_inside_it()
    {
        using var host = new HeadlessHost(800, 600);
        var cam = new GameObject("Cam");
        var g = cam.AddComponent<FingerTouchGestures>();
        g.bord = [-10f, 10f, -5f, 5f];
        g.XX = 2f;
        host.Step();
        // The position is written straight to the transform, so the component must apply the
        // border in its frame update even with no finger down. The expected 11.9 is 0.1 short of
        // 12, which is the right border of 10 plus the XX of 2.
        cam.Transform.Position = new Vector3(13f, 30f, 0f);
        host.Step();
        Assert.Equal(11.9f, cam.Transform.Position.x, 4);
    }
}
