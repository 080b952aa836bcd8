/*
 * Covers three engine features through small probe components that record what they are told. The
 * visibility tests move a cube or turn the camera and compare the notices after each host step.
 * The gesture test feeds touches into the host's input and reads the pinches and swipes reported
 * by `TouchGestureRecognizer` on the same object. The last test parses a template holding an
 * animation curve and evaluates the loaded result.
 */
using Engine.Assets;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Visibility notices, touch gestures and curves stored in templates.</summary>
public sealed class EngineNoticeTests
{
    private sealed class VisibilityProbe : Behaviour, IVisibilityHandler
    {
        public readonly List<bool> Seen = new();
        public void OnBecameVisible() => Seen.Add(true);
        public void OnBecameInvisible() => Seen.Add(false);
    }

    /// <summary>A camera at the origin looking along z and a cube with a probe that notes what it is told.</summary>
    private static (GameObject Camera, GameObject Cube, VisibilityProbe Probe) CameraAndCube()
    {
        var camGo = new GameObject("Cam");
        camGo.AddComponent<Camera>();
        var cube = new GameObject("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        cube.AddComponent<MeshRenderer>();
        return (camGo, cube, cube.AddComponent<VisibilityProbe>());
    }

    [Fact]
    public void A_renderer_is_told_when_a_camera_starts_and_stops_seeing_it()
    {
        using var host = new HeadlessHost(640, 480);
        var (_, cube, probe) = CameraAndCube();
        cube.Transform.Position = new Vector3(0, 0, 5);
        host.Step();
        Assert.Equal([true], probe.Seen);

        cube.Transform.Position = new Vector3(0, 0, -5); // behind the camera
        host.Step();
        Assert.Equal([true, false], probe.Seen);
        host.Step();
        // A notice marks a change, so another frame spent out of view adds nothing.
        Assert.Equal(2, probe.Seen.Count);

        cube.Transform.Position = new Vector3(0, 0, 5);
        host.Step();
        // Deactivating a visible renderer reports it invisible at once, with no further step.
        cube.SetActive(false);
        Assert.Equal([true, false, true, false], probe.Seen);
    }

    [Fact]
    public void A_renderer_is_told_when_a_camera_turns_toward_it_and_away()
    {
        using var host = new HeadlessHost(640, 480);
        var (camGo, cube, probe) = CameraAndCube();
        cube.Transform.Position = new Vector3(0, 0, -5); // behind the camera
        host.Step();
        Assert.Empty(probe.Seen);
        // Half a turn about y makes the camera look along -z, where the cube stands. The cube
        // itself never moves in this test.
        camGo.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
        host.Step();
        Assert.Equal([true], probe.Seen);
        camGo.Transform.Rotation = Quaternion.identity;
        host.Step();
        Assert.Equal([true, false], probe.Seen);
    }

    private sealed class GestureProbe : Behaviour, IPinchHandler, ISwipeHandler
    {
        public readonly List<(GestureState, float, float)> Pinches = new();
        public readonly List<(Vector2, SwipeDirection)> Swipes = new();
        public void OnPinch(PinchGesture g) => Pinches.Add((g.State, g.Gap, g.GapDelta));
        public void OnSwipe(SwipeGesture g) => Swipes.Add((g.Move, g.Direction));
    }

    [Fact]
    public void Two_touches_moving_apart_report_a_pinch_and_a_quick_flick_a_swipe()
    {
        using var host = new HeadlessHost(800, 600);
        var go = new GameObject("Gestures");
        go.AddComponent<TouchGestureRecognizer>();
        var probe = go.AddComponent<GestureProbe>();
        host.Input.BeginTouch(0, new Vector2(300, 300));
        host.Input.BeginTouch(1, new Vector2(400, 300));
        // The first frame with both fingers down sets the reference gap of 100 and reports
        // nothing; the pinch starts when the gap changes.
        host.Step();
        host.Input.MoveTouch(1, new Vector2(420, 300));
        host.Step();
        host.Input.MoveTouch(1, new Vector2(450, 300));
        host.Step();
        host.Input.EndTouch(1);
        host.Step();
        // Each entry holds the gap and its change since the previous frame: 100 to 120 gives 20,
        // then 120 to 150 gives 30. Lifting a finger ends the pinch with the last gap and a change
        // of 0.
        Assert.Equal([(GestureState.Started, 120f, 20f), (GestureState.InProgress, 150f, 30f), (GestureState.Ended, 150f, 0f)], probe.Pinches);
        host.Input.EndTouch(0);
        host.Step();
        // Lifting the finger left over from the pinch must not count as a swipe.
        Assert.Empty(probe.Swipes);

        host.Input.BeginTouch(2, new Vector2(100, 100));
        host.Step();
        // The move is 100 across and 5 up; the larger axis decides the direction, so this is a
        // swipe to the right.
        host.Input.MoveTouch(2, new Vector2(200, 105));
        host.Step();
        host.Input.EndTouch(2);
        host.Step();
        Assert.Single(probe.Swipes);
        Assert.Equal(SwipeDirection.Right, probe.Swipes[0].Item2);

        host.Input.BeginTouch(3, new Vector2(100, 100));
        host.Step();
        // Here y dominates, and growing y means up. The two longer frames still leave the touch
        // quick enough to count.
        host.Input.MoveTouch(3, new Vector2(105, 300));
        host.Step(0.1f);
        host.Input.EndTouch(3);
        host.Step(0.1f);
        Assert.Equal(SwipeDirection.Up, probe.Swipes[^1].Item2);
    }

    public sealed class CurveProbe : Behaviour
    {
        /// <summary>
        /// Starts as an empty curve, which evaluates to 0, so the values checked below must come
        /// from the template.
        /// </summary>
        public AnimationCurve Curve = new();
    }

    [Fact]
    public void A_curve_field_loads_from_a_template_with_its_keys_and_wrap_mode()
    {
        using var host = new HeadlessHost();
        // Registered first, because the template refers to the component by its type name as text.
        ComponentTypes.Register<CurveProbe>();
        ObjectTemplate t = ObjectTemplate.Parse("prefabs/curve.prefab", System.Text.Encoding.UTF8.GetBytes("""
            { "name": "C", "components": [{ "type": "CurveProbe", "fields": {
              "curve": { "keys": [[0, 0, 1, 1], { "time": 1, "value": 1, "inTangent": 1, "outTangent": 1 }], "wrapMode": "Loop" } } }] }
            """));
        GameObject go = t.Instantiate();
        AnimationCurve c = go.GetComponent<CurveProbe>()!.Curve;
        // The template writes one key as an array in the order time, value, in tangent, out
        // tangent, and the other as an object; both forms have to load.
        Assert.Equal(2, c.Length);
        Assert.Equal(CurveWrapMode.Loop, c.PostWrapMode);
        // Tangents of 1 make the curve the straight line from (0, 0) to (1, 1), so the value
        // equals the wrapped time. Looping turns 1.25 into 0.25 and -0.25 into 0.75, which shows
        // that the one `wrapMode` entry governs both sides.
        Assert.Equal(0.25f, c.Evaluate(0.25f), 3);
        Assert.Equal(0.25f, c.Evaluate(1.25f), 3);
        Assert.Equal(0.75f, c.Evaluate(-0.25f), 3);
    }
}
