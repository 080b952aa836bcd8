/*
 * Drives the match camera rig frame by frame through a stage built per test, then reads positions,
 * look-at points, field of view and queue length back from the rig and its scene objects. Most
 * tests follow one pattern: ResetCamera gives a known view, moves are queued or mode fields set,
 * and the stage's host is stepped until the rig has acted. Nothing queued is visible before a
 * step, so assertions come after one unless they check a call that acts at once. The smoothing
 * test checks only the engine maths, and the move text test only formatting.
 */
using Engine;
using Vardek.Display;

namespace Client.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so a test gets its own stage and Dispose tears
/// it down. The shared collection keeps these tests from running beside others in it, which matters
/// because the stage writes to the process-wide MatchSession.Current.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class CameraCtrlTests : IDisposable
{
    private readonly CameraStage _stage = new();

    private CameraCtrl Rig => _stage.Rig;

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// All three share one height and lie far apart (A to B is about 16 units, B to C about 33.5),
    /// so a cut to a point cannot be mistaken for a single step of a glide.
    /// </summary>
    private static readonly Vector3 A = new(0f, 6.7f, 22.5f), B = new(10f, 6.7f, 10f), C = new(-20f, 6.7f, -5f);

    private void Step(float dt = 0.1f) => _stage.Host.Step(dt);

    private void StepFor(float seconds, float dt = 0.1f)
    {
        // The small tolerance absorbs the rounding of repeated float additions. Without it, a sum
        // just under the goal, such as 0.8999999 for 0.9, would run one step too many.
        for (float t = 0f; t < seconds - 1e-4f; t += dt)
            Step(dt);
    }

    public static TheoryData<float, float, float, float, float, float, float, float> SmoothDampSteps => new()
    {
        // current, target, velocity, smoothing time, max speed, dt -> result, velocity (worked by hand)
        { 0f, 10f, 0f, 1f, float.MaxValue, 0.1f, 0.172634f, 3.275789f },
        { 0f, 10f, 0f, 1f, 2f, 0.1f, 0.034527f, 0.655158f },          // speed limit: the change is cut to 2
        { 0f, 10f, 200f, 1f, float.MaxValue, 0.1f, 10f, 0f },         // overshoot: the target, at rest
        { 10f, 0f, -300f, 0.5f, float.MaxValue, 0.05f, 0f, 0f },      // overshoot going down
        { 3f, 3f, 0f, 0f, float.MaxValue, 0.1f, 3f, 0f },             // at the target, zero smoothing time
    };

    /// <summary>
    /// First row by hand: omega = 2 / 1 and x = 2 * 0.1 = 0.2, so the decay is 1 / (1 + 0.2 +
    /// 0.0192 + 0.00188) = 0.818947. The result is 10 - 12 * 0.818947 = 0.172634 and the velocity 4
    /// * 0.818947 = 3.275789.
    /// </summary>
    [Theory]
    [MemberData(nameof(SmoothDampSteps))]
    public void One_smoothing_step_matches_the_step_worked_by_hand_for_numbers_and_vectors(
        float c, float g, float v, float smoothTime, float maxSpeed, float dt, float result, float velocity)
    {
        float fv = v;
        Assert.Equal(result, Mathf.SmoothDamp(c, g, ref fv, smoothTime, maxSpeed, dt), 4);
        Assert.Equal(velocity, fv, 4);

        // Only x differs from its target, so the vector version must give the same numbers as the
        // scalar one and leave y and z exactly where they were.
        var vv = new Vector3(v, 0f, 0f);
        Vector3 r = Vector3.SmoothDamp(new Vector3(c, 1f, 2f), new Vector3(g, 1f, 2f), ref vv, smoothTime, maxSpeed, dt);
        Assert.Equal(result, r.x, 4);
        Assert.Equal((1f, 2f), (r.y, r.z));
        Assert.Equal(velocity, vv.x, 4);
    }

    [Fact]
    public void Queued_moves_play_one_after_another_unless_forced_and_a_forced_one_replaces_the_running_move()
    {
        Rig.ResetCamera(A, Vector3.zero, 65f);
        // The arguments run origin, destination, look-at origin, look-at destination, seconds,
        // roll in degrees per second, field of view.
        Rig.EnqueueCameraMoveAction(A, B, Vector3.zero, B, 1f, 0f, 60f);
        Rig.EnqueueCameraMoveAction(B, C, B, C, 1f, 0f, 50f);
        Step();                                   // nothing ran before: the first move is taken at once
        Assert.Equal((A, B, 1), (Rig.originPos, Rig.destPos, Rig.GetCameraMoveActionCount()));
        StepFor(0.9f);                            // 0.9 s of the first move's 1 s
        Assert.Equal(B, Rig.destPos);
        // This passes the first move's full second, which lets the rig take the second move and
        // empties the queue.
        StepFor(0.2f);
        Assert.Equal((B, C, 0), (Rig.originPos, Rig.destPos, Rig.GetCameraMoveActionCount()));
        // the take cut to the new origin and the glide started from there
        Assert.InRange(Vector3.Distance(_stage.Container.Position, B), 0.01f, 1f);

        // The running move has most of its second left, so only the force flag can bring this one
        // in on the next step. Taking it also clears the flag.
        Rig.EnqueueCameraMoveAction(A, A, Vector3.zero, Vector3.zero, 5f, 0f, 65f);
        Rig.SetForceSwitchCamera(true);
        Step();
        Assert.Equal((A, 0, false), (Rig.destPos, Rig.GetCameraMoveActionCount(), Rig.GetForceSwitchCamera()));
    }

    [Fact]
    public void A_standing_move_cuts_to_its_view_and_only_the_field_of_view_glides_on_real_time_while_the_match_is_paused()
    {
        // Game time almost stops while the host still steps real time, so whatever moves now must
        // be reading the real clock.
        _stage.Host.Runtime.TimeScale = 1e-6f;
        Rig.ResetCamera(C, Vector3.zero, 65f);
        Rig.EnqueueCameraMoveAction(A, A, Vector3.zero, Vector3.zero, 1f, 90f, 30f);
        Step();
        float last = Rig.fov;
        // With the step before it, the loop covers 4.1 s of real time. Taking the last value as
        // the upper bound proves that the field of view falls without ever rising or passing 30.
        for (int i = 0; i < 40; i++)
        {
            Step();
            Assert.Equal(A, _stage.Container.Position);
            Assert.InRange(Rig.fov, 30f, last);
            last = Rig.fov;
        }
        Assert.InRange(Rig.fov, 30f, 30.5f);
        Assert.Equal(Rig.fov, _stage.Cam.FieldOfView);
        // the roll counts game time: 90 degrees a second came to nothing at a scale of 1e-6
        Assert.InRange(Roll(), 0f, 0.1f);

        _stage.Host.Runtime.TimeScale = 1f;
        // One second of game time at 90 degrees a second gives the quarter turn. The move's own
        // second ran out in real time long before, so the roll does not stop with it.
        StepFor(1f);
        Assert.InRange(Roll(), 89f, 91f);
    }

    /// <summary>
    /// The roll is the tilt of the output camera against its parent container. The angle is
    /// unsigned, so the direction of the roll does not show.
    /// </summary>
    private float Roll() => Vector3.Angle(_stage.Cam.Transform.Up, _stage.Container.Up);

    [Fact]
    public void A_faded_shake_keeps_the_queue_frozen_until_it_is_ended()
    {
        Rig.ResetCamera(A, Vector3.zero, 65f);
        Rig.StartShakeCamera();
        Step();
        Assert.NotEqual(A, _stage.Container.Position);
        // Seventy frames at 1/60 s are about 1.17 s, after which the camera has to be still: the
        // position read next is expected not to change again.
        for (int i = 0; i < 70; i++)
            Step(1f / 60f);
        Vector3 rest = _stage.Container.Position;
        Rig.EnqueueCameraMoveAction(B, B, Vector3.zero, Vector3.zero, 0.5f, 0f, 65f);
        Rig.SetForceSwitchCamera(true);
        // A full second is twice the queued move's length and the force flag is up, yet neither
        // gets past the shake. Only EndShakeCamera releases the queue.
        StepFor(1f);
        Assert.Equal((rest, 1), (_stage.Container.Position, Rig.GetCameraMoveActionCount()));
        Assert.True(Rig.isShake);

        Rig.EndShakeCamera();
        Step();
        Assert.Equal((B, 0), (_stage.Container.Position, Rig.GetCameraMoveActionCount()));
    }

    [Fact]
    public void A_celebrating_defollow_has_its_look_at_point_home_at_three_quarters_and_ends_at_its_time()
    {
        Rig.ResetCamera(A, Vector3.zero, 65f);
        Rig.SetOriginPos(A);
        Rig.SetDestPos(A + new Vector3(8f, 0f, 0f));
        Rig.SetOriginLookAtPos(Vector3.zero);
        Rig.SetDestLookAtPos(new Vector3(0f, 0f, -20f));
        Rig.SetMoveDuration(1f);
        Rig.SetStartTime(CameraStage.Now);
        Rig.SetIsCelebrateDefollow(true);
        Rig.SetIsCameraDefollowPlayer(true);
        // Quarter-second steps add up to 0.75 without rounding. The position is linear in time, 8
        // * 0.75 = 6 units along x, while the look-at point has already arrived.
        StepFor(0.75f, 0.25f);
        Assert.Equal(A + new Vector3(6f, 0f, 0f), _stage.Container.Position);
        Assert.Equal(new Vector3(0f, 0f, -20f), Rig.GetLookAt());
        Assert.True(Rig.GetIsCameraDefollowPlayer());
        Step(0.25f);
        Assert.Equal(A + new Vector3(8f, 0f, 0f), _stage.Container.Position);
        Assert.False(Rig.GetIsCameraDefollowPlayer());
    }

    /// <summary>
    /// Zero and negative durations must not reach a division by the duration or leave the mode
    /// running; both count as already finished.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Follow_and_defollow_without_a_duration_place_the_destination_at_once_and_the_defollow_ends(float duration)
    {
        Rig.ResetCamera(A, Vector3.zero, 65f);
        Rig.SetOriginPos(A);
        Rig.SetDestPos(B);
        Rig.SetDestLookAtPos(C);
        Rig.SetMoveDuration(duration);
        Rig.SetStartTime(CameraStage.Now);
        Rig.SetIsCameraDefollowPlayer(true);
        Step();
        Assert.Equal((B, C, false), (_stage.Container.Position, Rig.GetLookAt(), Rig.GetIsCameraDefollowPlayer()));

        // the queue behind it runs again
        Rig.EnqueueCameraMoveAction(A, A, Vector3.zero, Vector3.zero, 0.5f, 0f, 65f);
        Step();
        Assert.Equal(0, Rig.GetCameraMoveActionCount());

        Rig.SetDestPos(C);
        Rig.SetMoveDuration(duration);
        Rig.SetIsCameraFollowPlayer(true);
        Step();
        Assert.Equal(C, _stage.Container.Position);
        // A NaN in the rotation would carry into this rotated vector, so the check fails if
        // placing the view without a duration breaks the orientation.
        Assert.True(CameraCtrl.IsFinite(_stage.Container.Rotation * Vector3.forward));
    }

    [Fact]
    public void ResetCamera_places_the_view_at_once_and_the_queue_still_plays_from_the_unchanged_start_time()
    {
        Rig.ResetCamera(A, Vector3.zero, 65f);
        Rig.EnqueueCameraMoveAction(A, B, Vector3.zero, B, 1f, 0f, 60f);
        Step();                                         // the move runs from now on for 1 s
        float started = Rig.startTime;
        Rig.EnqueueCameraMoveAction(C, C, Vector3.zero, Vector3.zero, 1f, 0f, 40f);

        Rig.ResetCamera(B, Vector3.zero, 50f);
        Assert.Equal((B, 50f, 50f, false, false), (_stage.Container.Position, Rig.fov, _stage.Cam.FieldOfView, Rig.inPositionMove, Rig.inLookAtMove));
        // A dot product above 0.999 means the view points within about 2.6 degrees of the look-at
        // point.
        Assert.True(Vector3.Dot(_stage.Container.Forward, (Vector3.zero - B).normalized) > 0.999f);
        Assert.Equal((started, 1), (Rig.startTime, Rig.GetCameraMoveActionCount()));

        StepFor(0.5f);
        Assert.Equal(B, _stage.Container.Position);    // placed and left there: no step runs
        // Together with the 0.5 s before, 1.1 s have passed since the first move began, so its
        // second is over and the waiting move is taken.
        StepFor(0.6f);
        Assert.Equal((C, 0), (_stage.Container.Position, Rig.GetCameraMoveActionCount()));
    }

    [Fact]
    public void A_take_over_freezes_the_rig_and_clears_its_moves_and_modes()
    {
        Rig.ResetCamera(A, Vector3.zero, 65f);
        Rig.EnqueueCameraMoveAction(A, B, Vector3.zero, B, 1f, 15f, 60f);
        Step();
        Rig.EnqueueCameraMoveAction(B, C, B, C, 1f, 0f, 50f);
        Rig.SetIsCameraFollowPlayer(true);
        Rig.SetPositionVelocity(Vector3.one);
        Rig.SetLookAtVelocity(Vector3.one);
        // The mode, the velocities and this rotation are set away from their defaults so that the
        // checks below prove a reset rather than an untouched start value.
        _stage.Container.Rotation = Quaternion.Euler(10f, 20f, 0f);

        Rig.SetIsTakenOver(true);
        Assert.Equal((false, false, false, false), (Rig.inPositionMove, Rig.inLookAtMove, Rig.isCameraFollowPlayer, Rig.isCameraDefollowPlayer));
        Assert.Equal((Vector3.zero, Vector3.zero, 0f, 0, true), (Rig.positionVelocity, Rig.lookAtVelocity, Rig.rotationSpeed, Rig.GetCameraMoveActionCount(), Rig.forceSwitchCamera));
        Assert.Equal(Quaternion.identity, _stage.Container.Rotation);
        Assert.Equal(CameraStage.Now, Rig.startTime);

        Vector3 held = _stage.Container.Position;
        // Moves can still be queued during a take-over; they wait, and the force flag left raised
        // lets the first step after release take this one.
        Rig.EnqueueCameraMoveAction(C, C, Vector3.zero, Vector3.zero, 1f, 0f, 50f);
        StepFor(0.5f);
        Assert.Equal((held, 1), (_stage.Container.Position, Rig.GetCameraMoveActionCount()));

        Rig.SetIsTakenOver(false);
        Assert.True(Rig.forceSwitchCamera);             // leaving only clears the flag
        Step();
        Assert.Equal(C, _stage.Container.Position);
    }

    [Fact]
    public void The_move_text_lists_the_seven_fields_in_order()
    {
        // Both sides format vectors through Vector3 itself, so the test fixes the labels, their
        // order and the plain numbers, not the vector format.
        var move = new CameraMoveAction(new Vector3(1f, 2f, 3f), B, Vector3.zero, C, 0.5f, 0f, 65f);
        Assert.Equal(
            "[ originPos: " + new Vector3(1f, 2f, 3f) + ", destPos: " + B + ", originLookAtPos: " + Vector3.zero + ", destLookAtPos: " + C
            + ", time: 0.5, rotationSpeed: 0, fov: 65 ]",
            move.ToString());
    }

    [Fact]
    public void The_render_texture_switch_and_the_viewport_query_act_on_the_right_cameras()
    {
        var target = new RenderTexture(64, 32);
        var own = new RenderTexture(16, 16);
        Rig.renderTexture = target;
        Rig.ActiveRenderTexture(true);
        Assert.Same(target, _stage.Cam.TargetTexture);
        // The aspect follows the target texture: 64 / 32 = 2.
        Assert.Equal(2f, Rig.GetCameraAspect());
        _stage.Cam.TargetTexture = own;
        Rig.ActiveRenderTexture(true);                 // a target of its own is kept
        Assert.Same(own, _stage.Cam.TargetTexture);
        // Switching off clears the target even when it is not the rig's own texture.
        Rig.ActiveRenderTexture(false);
        Assert.Null(_stage.Cam.TargetTexture);

        // the viewport point is the main camera's, not the rig's
        Assert.Equal(Vector2.zero, Rig.WorldToViewportPoint(Vector3.zero));
        // Until this camera exists the query answers zero. Placed at z = -10 without rotation it
        // looks along +z, so the world origin falls in the middle of its view, at (0.5, 0.5).
        var main = new GameObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        main.Transform.Position = new Vector3(0f, 0f, -10f);
        Assert.Equal(new Vector2(0.5f, 0.5f), Rig.WorldToViewportPoint(Vector3.zero));
    }
}
