/*
 * Tests the camera control by finger gestures, first as plain geometry and then with simulated
 * touches. OrbitAngle must turn a horizontal offset into an angle whose cosine and sine give that
 * offset back. The touch test runs a camera in a headless host, spreads two fingers and checks
 * height and side.
 */
using Engine;
using Engine.Hosting;

namespace Client.Tests.ui.widgets.scene3d;

[Collection(GlobalState.Name)]
public sealed class FingerTouchGesturesTests
{
    /// <summary>
    /// Each pair is a unit vector, as 0.6² + 0.8² = 1, so it can be compared directly with a cosine
    /// and a sine.
    /// </summary>
    public static TheoryData<float, float> Bearings => new()
    {
        { 0f, -1f },  // straight behind the ground point, facing +z: the usual start
        { 1f, 0f },
        { -1f, 0f },
        { 0f, 1f },
        { -0.6f, -0.8f },
    };

    [Theory, MemberData(nameof(Bearings))]
    public void The_orbit_bearing_keeps_the_camera_on_its_own_side(float dx, float dz)
    {
        float angle = FingerTouchGestures.OrbitAngle(dx, dz);
        Assert.Equal(dx, MathF.Cos(angle), 4);
        Assert.Equal(dz, MathF.Sin(angle), 4);
    }

    [Fact]
    public void A_spread_of_two_fingers_lowers_the_camera_and_keeps_it_behind_the_ground_point()
    {
        using var host = new HeadlessHost(800, 600);
        var go = new GameObject("Cam") { Tag = Camera.MainCameraTag };
        go.AddComponent<Camera>();
        // Height 30 over a distance of 30 ÷ √3 gives a view 60 degrees downwards at the origin.
        go.Transform.Position = new Vector3(0f, 30f, -30f / MathF.Sqrt(3f));
        go.Transform.LookAt(Vector3.zero);
        var ctl = go.AddComponent<FingerTouchGestures>();
        // Limits of 100 each way lie far outside the expected movement, so they do not affect the
        // result.
        ctl.bord = [-100f, 100f, -100f, 100f];
        host.Step();
        host.Input.BeginTouch(0, new Vector2(350, 300));
        host.Input.BeginTouch(1, new Vector2(450, 300));
        // A frame must pass with the fingers 100 apart, so that the later 200 has a starting
        // distance to be compared with.
        host.Step();
        host.Input.MoveTouch(0, new Vector2(300, 300));
        host.Input.MoveTouch(1, new Vector2(500, 300));
        host.Step();
        Vector3 p = go.Transform.Position;
        Assert.Equal(29f, p.y, 2); // (40000 − 10000) × 0.5 × (30 ÷ 45) ÷ 10000 = 1 unit lower
        Assert.Equal(0f, p.x, 2);
        Assert.True(p.z < 0f, "the camera went to z = " + p.z);
        // Height and distance shrink together, 29 to 29 ÷ √3, so the viewing angle is kept and z
        // remains negative.
        Assert.Equal(-29f / MathF.Sqrt(3f), p.z, 1);
    }
}
