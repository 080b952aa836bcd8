/*
 * Checks how VirtualCameraMixer picks a live VirtualCamera, blends the output camera towards it,
 * and hands control back when none is left. Rig builds the host, output camera and mixer, and each
 * test adds virtual cameras through it and then steps the host, since the mixer's choice is read
 * only after a step. The mixer drives the camera's view and projection matrices while leaving its
 * transform and field of view alone, so expected matrices are computed separately and compared
 * element by element.
 */
using Engine.Hosting;

namespace Engine.Tests;

public sealed class RenderVirtualCameraTests
{
    /// <summary>
    /// In seconds. The blend tests use steps of 0.1 s, so one step lands inside the blend and six
    /// go past it.
    /// </summary>
    private const float Blend = 0.5f;

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Created by a field initializer, so it exists before the constructor body makes any game
        /// objects.
        /// </summary>
        public readonly HeadlessHost Host = new(800, 600);
        public readonly Camera Cam;
        public readonly VirtualCameraMixer Mixer;

        public Rig()
        {
            Cam = new GameObject("output").AddComponent<Camera>();
            Cam.FieldOfView = 60f;
            Cam.Transform.Position = new Vector3(0f, 5f, -20f);
            Mixer = Cam.GameObject.AddComponent<VirtualCameraMixer>();
            Mixer.BlendTime = Blend;
        }

        /// <summary>
        /// Makes a virtual camera at the given position, aimed at the world origin. Deactivation
        /// comes last, so an inactive camera already has its priority and lens when a test switches
        /// it on.
        /// </summary>
        public VirtualCamera Virtual(string name, int priority, Vector3 position, float fov, bool active = true)
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            go.Transform.LookAt(Vector3.zero);
            var vc = go.AddComponent<VirtualCamera>();
            vc.Priority = priority;
            vc.FieldOfView = fov;
            go.SetActive(active);
            return vc;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The expected view matrix: the inverse takes world space to the camera's local space, then z
    /// is negated because view space looks along negative z. A point 5 units ahead of the camera
    /// ends up at z = -5.
    /// </summary>
    private static Matrix4x4 ViewOf(Vector3 position, Quaternion rotation) =>
        Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(position, rotation, Vector3.one).inverse;

    private static void AssertSame(Matrix4x4 expected, Matrix4x4 actual)
    {
        // Compared to four decimals, because the two matrices are reached by different arithmetic
        // and may differ in rounding.
        for (int i = 0; i < 16; i++)
            Assert.Equal(expected[i], actual[i], 4);
    }

    [Fact]
    public void The_highest_priority_wins_and_a_tie_goes_to_the_latest_activated()
    {
        using var rig = new Rig();
        VirtualCamera low = rig.Virtual("low", 5, new Vector3(10f, 2f, 0f), 40f);
        VirtualCamera high = rig.Virtual("high", 20, new Vector3(-10f, 2f, 0f), 30f);
        rig.Host.Step();
        Assert.Same(high, rig.Mixer.Live);

        VirtualCamera tie = rig.Virtual("tie", 20, new Vector3(0f, 9f, 9f), 35f, active: false);
        // Activated after the other camera of priority 20, so recency alone decides between them.
        tie.GameObject.SetActive(true);
        rig.Host.Step();
        Assert.Same(tie, rig.Mixer.Live);

        tie.GameObject.SetActive(false);
        // With both cameras of priority 20 off, the choice falls to the one of priority 5.
        high.GameObject.SetActive(false);
        rig.Host.Step();
        Assert.Same(low, rig.Mixer.Live);
    }

    [Fact]
    public void A_switch_blends_on_real_time_and_ends_exactly_on_the_new_pose_and_back_on_the_cameras_own()
    {
        using var rig = new Rig();
        rig.Host.Runtime.TimeScale = 0f;   // the blend does not care for the match clock
        // Taken before any virtual camera exists, as the pose the blend back must reach.
        Matrix4x4 own = rig.Cam.WorldToCameraMatrix;
        VirtualCamera vc = rig.Virtual("shot", 10, new Vector3(12f, 3f, 4f), 30f);

        // 0.1 s of a 0.5 s blend: the view has left the camera's own position but must still be
        // short of the target, which the distance comparison checks.
        rig.Host.Step(0.1f);
        Assert.True(rig.Mixer.IsBlending);
        Vector3 midway = rig.Cam.ViewPosition;
        Assert.True(Vector3.Distance(midway, rig.Cam.Transform.Position) < Vector3.Distance(vc.Transform.Position, rig.Cam.Transform.Position));

        rig.Host.StepFrames(5, 0.1f);   // 0.6 s > the blend time
        Assert.False(rig.Mixer.IsBlending);
        AssertSame(ViewOf(vc.Transform.Position, vc.Transform.Rotation), rig.Cam.WorldToCameraMatrix);
        AssertSame(Matrix4x4.Perspective(30f, rig.Cam.Aspect, rig.Cam.NearClipPlane, rig.Cam.FarClipPlane), rig.Cam.ProjectionMatrix);
        Assert.Equal(vc.Transform.Position.x, rig.Cam.ViewPosition.x, 3);
        // the camera's own transform and lens stay as the rig left them
        Assert.Equal((new Vector3(0f, 5f, -20f), 60f), (rig.Cam.Transform.Position, rig.Cam.FieldOfView));

        // No virtual camera remains, so Live becomes null at once while the view still blends back
        // to the camera's own pose.
        vc.GameObject.SetActive(false);
        rig.Host.Step(0.1f);
        Assert.Null(rig.Mixer.Live);
        Assert.True(rig.Mixer.IsBlending);
        // 0.7 s in all since the switch, which ends the blend and restores the 60 degree
        // projection.
        rig.Host.StepFrames(6, 0.1f);
        AssertSame(own, rig.Cam.WorldToCameraMatrix);
        AssertSame(Matrix4x4.Perspective(60f, rig.Cam.Aspect, rig.Cam.NearClipPlane, rig.Cam.FarClipPlane), rig.Cam.ProjectionMatrix);
        // with the overrides dropped the camera follows its transform again
        rig.Cam.Transform.Position = new Vector3(1f, 1f, 1f);
        Assert.Equal(new Vector3(1f, 1f, 1f), rig.Cam.ViewPosition);
    }

    [Fact]
    public void A_followed_view_stands_at_its_target_plus_the_offset_and_keeps_its_place_once_released()
    {
        using var rig = new Rig();
        var taker = new GameObject("taker");
        taker.Transform.Position = new Vector3(30f, 0f, 50f);
        // Inactive at first so that the target and offset are in place before the view is first
        // used.
        VirtualCamera vc = rig.Virtual("corner", 10, Vector3.zero, 40f, active: false);
        vc.FollowOffset = new Vector3(-5f, 3f, 5f);
        vc.Follow = taker.Transform;
        vc.GameObject.SetActive(true);
        rig.Host.Step();
        // Target plus offset: 30 - 5, 0 + 3 and 50 + 5.
        Assert.Equal(new Vector3(25f, 3f, 55f), vc.Transform.Position);
        Vector3 towardsTaker = (taker.Transform.Position - vc.Transform.Position).normalized;
        // Both vectors have unit length, so a dot product above 0.999 means the view points within
        // about 2.6 degrees of the target.
        Assert.True(Vector3.Dot(vc.Transform.Forward, towardsTaker) > 0.999f);

        Quaternion aim = vc.Transform.Rotation;
        vc.Follow = null;
        // The former target moves away; with Follow cleared, neither position nor rotation may
        // react.
        taker.Transform.Position = new Vector3(0f, 0f, 0f);
        rig.Host.Step();
        Assert.Equal((new Vector3(25f, 3f, 55f), aim), (vc.Transform.Position, vc.Transform.Rotation));

        // a target on the view's own spot gives no direction: the orientation stays
        vc.Follow = taker.Transform;
        vc.FollowOffset = Vector3.zero;
        rig.Host.Step();
        Assert.Equal(aim, vc.Transform.Rotation);
    }
}
