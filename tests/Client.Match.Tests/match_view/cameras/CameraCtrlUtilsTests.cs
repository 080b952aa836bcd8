/*
 * Tests how camera events of the match become moves of the broadcast rig. A test puts the stage in
 * a state (attacking side, ball, time scale), calls a static CameraCtrlUtils entry point and then
 * reads the queued CameraMoveAction, or the rig itself where a view is set directly. The planner
 * keeps its state in statics such as broadcastSpot and ballSegNumFromKickOff, so what one call
 * plans depends on the calls before it. The constructor therefore resets that state, and OnAir
 * brings the planner to the point where a segment is filmed. Frames are stepped only where a test
 * needs a move to run or time to pass.
 */
using Engine;
using Vardek.Display;
using Vardek.Share;
using static Vardek.Display.BallAction;

namespace Client.Tests;

/// <summary>
/// The planner's statics and the session's current rig are shared by the whole process. xUnit runs
/// the classes of one collection one after another, so no other test in it moves the camera in
/// between.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class CameraCtrlUtilsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and theory row, so a row starts with
    /// its own rig and an empty queue. The field is set before the constructor body runs, which
    /// gives ResetCamera a rig to place.
    /// </summary>
    private readonly CameraStage _stage = new();
    /// <summary>
    /// The kick-off view: the ball at z = 0 plus the z offset of 22.5, at the camera height of 6.7.
    /// ResetCamera puts the container here, so it is also the origin expected of a move planned
    /// before any frame is stepped.
    /// </summary>
    private static readonly Vector3 Kickoff = new(0f, 6.7f, 22.5f);
    /// <summary>
    /// The point looked at when the side with the ball attacks the goal at z = -55. It lies above
    /// the ground, unlike the look-at points taken from the ball.
    /// </summary>
    private static readonly Vector3 GateUp = new(0f, 1.4f, -55f);

    private CameraCtrl Rig => _stage.Rig;

    public CameraCtrlUtilsTests()
    {
        CameraCtrlUtils.ResetCamera();
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The times are match seconds. A segment starts at 10, not 0, so its length has to come from
    /// endTime minus startTime; endTime alone would give the wrong duration.
    /// </summary>
    private static BallSegment Seg(BallActionType type, Vector3 start, Vector3 end, float duration = 2f) =>
        new() { ballActionType = type, start = start, end = end, startTime = 10f, endTime = 10f + duration };

    private static BallSegment Pass(float z0, float z1, float duration = 2f, float x = 0f) =>
        Seg(BallActionType.Pass, new Vector3(x, 0f, z0), new Vector3(x, 0f, z1), duration);

    /// <summary>The broadcast running: the kick-off view on the air and its first segment spent.</summary>
    private void OnAir()
    {
        // The order matters. The event makes the kick-off view the main spot, the short pass uses
        // up the segment that is not filmed, and the clear drops the queued kick-off move, so that
        // Assert.Single later sees just the move under test. No frame runs, so the container stays
        // at Kickoff, and forceSwitchCamera keeps its value: tests that check it set it to false
        // first.
        CameraCtrlUtils.SetCameraByMatchEvent(MatchStateType.NontimedKickOff, 7);
        CameraCtrlUtils.OnBallActionStart(Pass(0f, 5f));
        Rig.ClearCameraMoveAction();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // The free-kick positions in the table are square-root results rounded to four decimals,
        // so exact equality would fail on the last digits.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);
    }

    [Fact]
    public void The_first_segment_after_a_kick_off_view_or_a_reset_is_never_filmed()
    {
        CameraCtrlUtils.SetCameraByMatchEvent(MatchStateType.NontimedKickOff, 7);
        Rig.ClearCameraMoveAction();
        // The kick-off event has just set the flag, so it is cleared by hand; otherwise the check
        // below could not tell whether the skipped segment had touched it.
        Rig.forceSwitchCamera = false;
        CameraCtrlUtils.OnBallActionStart(Pass(-40f, -10f, 5f));
        Assert.Equal((0, false, 1), (Rig.GetCameraMoveActionCount(), Rig.forceSwitchCamera, CameraCtrlUtils.ballSegNumFromKickOff));

        // The same segment a second time is queued, which shows that the count held the first one
        // back and not its length or position. After ResetCamera the count starts again, and the
        // next segment is dropped once more.
        CameraCtrlUtils.OnBallActionStart(Pass(-40f, -10f, 5f));
        Assert.Equal(1, Rig.GetCameraMoveActionCount());
        CameraCtrlUtils.ResetCamera();
        Rig.ClearCameraMoveAction();
        CameraCtrlUtils.OnBallActionStart(Pass(-40f, -10f, 5f));
        Assert.Equal(0, Rig.GetCameraMoveActionCount());
    }

    /// <summary>
    /// The rows sit on both sides of two limits. A duration is compared with 0.3 s with a little
    /// slack, so 0.3005 is still too short and 0.302 is enough. At x = 37.5, outside the touchline,
    /// a 2 s segment also needs length: 4 m is refused and 6 m accepted.
    /// </summary>
    public static TheoryData<string, BallSegment, bool> Acceptance => new()
    {
        { "0.3005 s counts as 0.3", Pass(0f, 10f, 0.3005f), false },
        { "0.302 s", Pass(0f, 10f, 0.302f), true },
        { "from the touchline, 4 m", Seg(BallActionType.Pass, new Vector3(37.5f, 0f, 0f), new Vector3(37.5f, 0f, 4f)), false },
        { "from the touchline, 6 m", Seg(BallActionType.Pass, new Vector3(37.5f, 0f, 0f), new Vector3(37.5f, 0f, 6f)), true },
    };

    [Theory]
    [MemberData(nameof(Acceptance))]
    public void Short_segments_and_short_ones_from_outside_the_touchlines_are_skipped(string name, BallSegment segment, bool filmed)
    {
        OnAir();
        Rig.forceSwitchCamera = false;
        CameraCtrlUtils.OnBallActionStart(segment);
        // A filmed segment both queues one move and forces a camera switch, while a skipped one
        // leaves both alone. The row's name is the failure message, since the segment itself
        // prints poorly.
        Assert.True(filmed == (Rig.GetCameraMoveActionCount() == 1), name);
        Assert.Equal(filmed, Rig.forceSwitchCamera);
    }

    /// <summary>
    /// The side counts as much as the segment: the pass from z = -40 to -10 gets 85 in way 2 while
    /// attacking up and 65 otherwise. The two dribbles show that the start and direction matter
    /// too, since the one from -20 to -40 stays at 65. The shot gets the narrow 50 although its
    /// side attacks down.
    /// </summary>
    public static TheoryData<int, BallSegment, bool, float> FieldsOfView => new()
    {
        // way, segment, attacking up -> field of view
        { 2, Pass(-40f, -10f), true, 85f },         // 30 m from the box
        { 2, Pass(-40f, -10f), false, 65f },
        { 2, Pass(-20f, 10f), true, 65f },          // 30 m from outside the box
        { 2, Pass(-20f, 10f), false, 65f },
        { 2, Seg(BallActionType.Dribble, new Vector3(0f, 0f, -40f), new Vector3(0f, 0f, -10f)), true, 85f },
        { 2, Seg(BallActionType.Dribble, new Vector3(0f, 0f, -20f), new Vector3(0f, 0f, -40f)), true, 65f },
        { 2, Seg(BallActionType.Shoot, new Vector3(0f, 0f, 40f), new Vector3(0f, 1f, 55f)), false, 50f },
        { 1, Pass(-40f, -30f), true, 50f },
        { 1, Pass(-20f, 10f), true, 65f },
        { 3, Seg(BallActionType.Prepass, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 5f)), true, 50f },
        { 3, Pass(-20f, 10f), true, 85f },
    };

    [Theory]
    [MemberData(nameof(FieldsOfView))]
    public void The_planning_way_and_the_segment_choose_the_field_of_view(int way, BallSegment segment, bool up, float fov)
    {
        OnAir();
        _stage.AttackingUp = up;
        CameraCtrlUtils.SetWay(way);
        CameraCtrlUtils.OnBallActionStart(segment);
        // Assert.Single also fails when the segment queued nothing or queued twice, so a row can't
        // pass on a leftover move.
        Assert.Equal(fov, Assert.Single(_stage.Queued()).fov);
    }

    /// <summary>
    /// The rows fit a fixed share of the match time divided by the scale. A dribble takes half, 2 /
    /// 0.5 / 2 = 2 and 2 / 2 / 2 = 0.5; a prepass takes all of it, 2 / 2 = 1; a pass takes a
    /// quarter, 2 / 2 / 4 = 0.25. For a pass a scale below 1 counts as 1, so at 0.5 it stays 2 / 4
    /// = 0.5.
    /// </summary>
    public static TheoryData<float, BallActionType, float, float> Durations => new()
    {
        // time scale, type, match seconds -> real seconds
        { 0.5f, BallActionType.Pass, 2f, 0.5f },     // a slowed match does not stretch passes
        { 0.5f, BallActionType.Dribble, 2f, 2f },
        { 2f, BallActionType.Pass, 2f, 0.25f },
        { 2f, BallActionType.Dribble, 2f, 0.5f },
        { 2f, BallActionType.Prepass, 2f, 1f },
        { 0.5f, BallActionType.Shoot, 1f, 1f },
        { 1e-6f, BallActionType.Dribble, 2f, 1f },   // paused: planned at scale 1, not over days
        { 0f, BallActionType.Prepass, 2f, 2f },      // the clock stopped: not infinite
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void Move_times_are_match_seconds_over_the_time_scale_with_a_floor_for_a_stopped_clock(float ts, BallActionType type, float d, float expected)
    {
        OnAir();
        _stage.MatchTimeScale = ts;
        CameraCtrlUtils.OnBallActionStart(Seg(type, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f), d));
        Assert.Equal(expected, Assert.Single(_stage.Queued()).time, 5);
    }

    [Fact]
    public void A_broadcast_move_glides_from_where_the_camera_is_to_its_spot_behind_the_segment_end_never_past_x_37()
    {
        OnAir();
        Rig.lookAt = new Vector3(1f, 0f, 2f);
        // The segment ends at (40, 0, -30). The camera goes to z = -30 + 22.5 = -7.5 and its x is
        // held at 37, but the look-at point keeps x = 40, so the ball's end point stays the target
        // even where the camera can't follow.
        CameraCtrlUtils.OnBallActionStart(Pass(0f, -30f, 2f, x: 40f));
        CameraMoveAction move = Assert.Single(_stage.Queued());
        Assert.Equal((Kickoff, new Vector3(37f, 6.7f, -7.5f)), (move.originPos, move.destPos));
        Assert.Equal((new Vector3(1f, 0f, 2f), new Vector3(40f, 0f, -30f), 0f), (move.originLookAtPos, move.destLookAtPos, move.rotationSpeed));

        // The last of these values, 22.5, is the z offset that the expected camera positions in
        // this class are built on. A change of the default has to be carried into Kickoff and the
        // tables.
        CameraCtrlUtils.ResetConfig();
        Assert.Equal((30f, 65f, 50f, 22.5f), (CameraCtrlUtils.GetMaxXOffset(), CameraCtrlUtils.GetDefaultFieldOfView(),
            CameraCtrlUtils.GetSpecialFieldOfView(), CameraCtrlUtils.GetZOffset()));
    }

    /// <summary>
    /// Penalties and direct free kicks stand on the line through the ball and the goal point.
    /// Attacking up, the camera is 30 m behind the ball: from (10, -30), away from (0, -55), the
    /// step is 30 * (10, 25) / 26.926 = (11.1417, 27.8543), giving (21.1417, -2.1457). Attacking
    /// down, it is 30 m beyond the goal at z = 55 and looks back at the ball, so a ball at z = 44
    /// gives 85. The indirect free kick attacking up just adds 22.5 to the ball's z.
    /// </summary>
    public static TheoryData<MatchStateType, bool, Vector3, BroadcastSpot, Vector3?, Vector3, float, string?> SetPieces => new()
    {
        // state, attacking up, ball (and taker) -> spot, camera position (null: no view), look-at, fov, virtual camera
        { MatchStateType.NontimedKickOff, true, new Vector3(0f, 0f, 0f), BroadcastSpot.MainSpot, Kickoff, Vector3.zero, 65f, null },
        { MatchStateType.TimedKickOff, false, new Vector3(0f, 0f, 0f), BroadcastSpot.MainSpot, Kickoff, Vector3.zero, 65f, null },
        { MatchStateType.PenaltyKick, true, new Vector3(0f, 0f, -44f), BroadcastSpot.MainSpot, new Vector3(0f, 6.7f, -14f), GateUp, 30f, "PenaltyKick1" },
        { MatchStateType.PenaltyKick, false, new Vector3(0f, 0f, 44f), BroadcastSpot.MainSpot, new Vector3(0f, 6.7f, 85f), new Vector3(0f, 0f, 44f), 30f, "PenaltyKick0" },
        { MatchStateType.CenterDirectFreeKick, true, new Vector3(10f, 0f, -30f), BroadcastSpot.MainSpot, new Vector3(21.1417f, 6.7f, -2.1457f), GateUp, 30f, "FreeKick1" },
        { MatchStateType.WingDirectFreeKick, false, new Vector3(20f, 0f, 30f), BroadcastSpot.MainSpot, new Vector3(-18.7409f, 6.7f, 78.4261f), new Vector3(20f, 0f, 30f), 30f, "FreeKick0" },
        { MatchStateType.IndirectFreeKick, true, new Vector3(5f, 0f, -20f), BroadcastSpot.Special, new Vector3(5f, 6.7f, 2.5f), GateUp, 50f, null },
        { MatchStateType.IndirectFreeKick, false, new Vector3(5f, 0f, 20f), BroadcastSpot.Invalid, null, default, 0f, null },
        { MatchStateType.ThrowIn, true, new Vector3(37f, 0f, 10f), BroadcastSpot.Special, Kickoff, new Vector3(37f, 0f, 10f), 50f, "ThrowIn" },
        { MatchStateType.GoalKick, true, new Vector3(3f, 0f, -50f), BroadcastSpot.Special, new Vector3(3f, 6.7f, 77.5f), GateUp, 50f, null },
        { MatchStateType.GoalKick, false, new Vector3(3f, 0f, 50f), BroadcastSpot.Special, new Vector3(3f, 6.7f, 22.5f), new Vector3(3f, 0f, 50f), 65f, null },
        { MatchStateType.CornerKick, true, new Vector3(36f, 0f, -54f), BroadcastSpot.Special, new Vector3(50.6f, 6.7f, -56.29f), new Vector3(0f, 0f, -44f), 65f, "CornerKick2" },
        { MatchStateType.CornerKick, false, new Vector3(-36f, 0f, 54f), BroadcastSpot.Special, new Vector3(-50.6f, 6.7f, 60f), new Vector3(0f, 0f, 44f), 65f, "CornerKick0" },
        { MatchStateType.PenaltyShootOutKick, true, new Vector3(0f, 0f, -44f), BroadcastSpot.Invalid, null, default, 0f, "PenaltyKick1" },
        { MatchStateType.Substitution, true, new Vector3(0f, 0f, -44f), BroadcastSpot.Invalid, null, default, 0f, null },
    };

    [Theory]
    [MemberData(nameof(SetPieces))]
    public void Each_restart_cuts_to_its_view_and_brings_its_virtual_camera_on_the_taker(MatchStateType state, bool up, Vector3 ball,
        BroadcastSpot spot, Vector3? position, Vector3 look, float fov, string? virtualCamera)
    {
        _stage.AttackingUp = up;
        _stage.Ball.Position = ball;
        // The rig's view follows from the ball and the virtual camera films the taker, so both are
        // put on the same spot, as at a real restart.
        _stage.Hub.players[7]!.Position = ball;
        _stage.MatchTimeScale = 2f;
        CameraCtrlUtils.SetCameraByMatchEvent(state, 7);

        Assert.Equal(spot, CameraCtrlUtils.broadcastSpot);
        // The switch is forced even for the states that plan no view, so this check stands outside
        // the branch below.
        Assert.True(Rig.forceSwitchCamera);
        if (position is { } p)
        {
            CameraMoveAction move = Assert.Single(_stage.Queued());
            AssertNear(p, move.originPos);
            // Origin and destination are equal, which makes the move a cut to a standing view and
            // not a glide.
            Assert.Equal((move.originPos, move.originLookAtPos), (move.destPos, move.destLookAtPos));
            AssertNear(look, move.destLookAtPos);
            // A standing view lasts 0.1 s divided by the time scale: 0.1 / 2 = 0.05. Scale 2 is
            // used so that a missing division shows.
            Assert.Equal((fov, 0.05f, 0f), (move.fov, move.time, move.rotationSpeed));
        }
        else
        {
            Assert.Empty(_stage.Queued());
        }
        // The virtual camera is chosen apart from the rig's view: the shoot-out kick has one
        // without a queued move, and the goal kick has a move without one. The null-conditional
        // read turns "no special camera" into the null of the table.
        Assert.Equal(virtualCamera, _stage.Auto._special?.GameObject.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ball_on_the_goal_point_gives_a_goal_line_view_at_the_ball_and_no_NaN_reaches_the_camera(bool up)
    {
        _stage.AttackingUp = up;
        _stage.Ball.Position = new Vector3(0f, 0f, up ? -55f : 55f);
        CameraCtrlUtils.SetCameraByMatchEvent(MatchStateType.PenaltyKick, 7);
        // The ball lies on the goal point, so the direction between them has no length and the 30
        // m step falls away, leaving the camera right above the ball. It then looks straight down,
        // where a look rotation has no clear heading. That is why frames are run and the
        // container's forward vector is checked as well as its position.
        Assert.Equal(new Vector3(0f, 6.7f, up ? -55f : 55f), Assert.Single(_stage.Queued()).originPos);
        _stage.Host.StepFrames(5, 0.1f);
        Vector3 forward = _stage.Container.Forward, pos = _stage.Container.Position;
        Assert.True(CameraCtrl.IsFinite(forward) && CameraCtrl.IsFinite(pos) && CameraCtrl.IsFinite(Rig.lookAt));
    }

    [Fact]
    public void An_invalid_ball_owner_still_gets_the_rig_view_but_no_virtual_camera()
    {
        _stage.Ball.Position = new Vector3(-36f, 0f, 54f);
        // The stage has players 0 to 21, so 30 has no transform. The rig's view needs only the
        // ball and is still queued; the lookup of the taker logs the error and leaves the special
        // camera unset.
        CameraCtrlUtils.SetCameraByMatchEvent(MatchStateType.CornerKick, 30);
        Assert.Single(_stage.Queued());
        Assert.Null(_stage.Auto._special);
        Assert.Contains("Wrong player id! 30", _stage.Bare.Errors);
    }

    [Fact]
    public void The_shot_view_slows_the_chosen_speed_to_a_fifth_and_its_flight_restores_it()
    {
        // A chosen speed other than 1 tells the two steps apart: 2 / 5 = 0.4 during the shot view,
        // and back to 2, not to 1, when the flight starts.
        MatchManager.SetSpeed(2f);
        _stage.AttackingUp = true;
        CameraCtrlUtils.OnShootViewStart(new Vector3(0f, 0f, -40f), new Vector3(1f, 0f, -41f));
        Assert.Equal(0.4f, _stage.Bare.Clock.timeScale, 5);
        // The view is written straight to the rig's destination and does not pass through the
        // queue. It is built from the first argument: the ball at z = -40 plus 30 gives -10 with x
        // = 0, while the second point's x of 1 would have turned the line.
        Assert.Equal((new Vector3(0f, 6.7f, -10f), GateUp, 30f), (Rig.destPos, Rig.destLookAtPos, Rig.destFov));
        Assert.Empty(_stage.Queued());

        CameraCtrlUtils.OnShootStart(default);
        Assert.Equal(2f, _stage.Bare.Clock.timeScale);
    }

    public static TheoryData<ShootResult, bool, bool> ShotEnds => new()
    {
        // result, attacking up -> a move is queued
        { ShootResult.Goal, true, true },
        { ShootResult.Goal, false, true },
        { ShootResult.Catched, true, true },
        { ShootResult.Catched, false, false },
        { ShootResult.SaveBounced, true, false },
        { ShootResult.ShootWide, true, false },
    };

    [Theory]
    [MemberData(nameof(ShotEnds))]
    public void The_end_of_a_shot_widens_after_a_goal_and_shows_the_keeper_after_a_catch_while_attacking_up(ShootResult result, bool up, bool moved)
    {
        OnAir();
        _stage.AttackingUp = up;
        _stage.MatchTimeScale = 0.5f;
        _stage.Ball.Position = new Vector3(4f, 0.2f, -54f);
        Rig.lookAt = new Vector3(0f, 0f, -50f);
        Rig.forceSwitchCamera = false;
        CameraCtrlUtils.OnShootViewEnd(result);
        if (!moved)
        {
            Assert.Empty(_stage.Queued());
            Assert.Equal(BroadcastSpot.MainSpot, CameraCtrlUtils.broadcastSpot);
            return;
        }
        CameraMoveAction move = Assert.Single(_stage.Queued());
        Assert.False(Rig.forceSwitchCamera);
        if (result == ShootResult.Goal)
        {
            // After a goal the camera keeps its place and its look-at point and only the field of
            // view opens to 65. The time fits half a second over the scale, 0.5 / 0.5 = 1, as does
            // the rebound slide with 0.5 / 0.25 = 2.
            Assert.Equal((Kickoff, Kickoff, new Vector3(0f, 0f, -50f), 1f, 65f), (move.originPos, move.destPos, move.destLookAtPos, move.time, move.fov));
            Assert.Equal(BroadcastSpot.MainSpot, CameraCtrlUtils.broadcastSpot);
        }
        else
        {
            // The keeper's view takes the ball's x and stands at 55 + 22.5 = 77.5, looking up the
            // pitch at the far goal. As a standing view it lasts 0.1 / 0.5 = 0.2. It also leaves
            // the main spot, which changes how later segments are handled.
            Assert.Equal((new Vector3(4f, 6.7f, 77.5f), GateUp, 0.2f, 65f), (move.destPos, move.destLookAtPos, move.time, move.fov));
            Assert.Equal(BroadcastSpot.Special, CameraCtrlUtils.broadcastSpot);
        }
    }

    [Fact]
    public void After_a_caught_shot_segments_only_reset_and_the_broadcast_comes_back_through_the_spot_switching()
    {
        OnAir();
        _stage.AttackingUp = true;
        CameraCtrlUtils.OnShootViewEnd(ShootResult.Catched);
        _stage.Host.Step(0.1f);                                  // the keeper's view is cut to
        CameraCtrlUtils.OnBallActionStart(Pass(-50f, -20f, 2f));
        // Off the main spot a segment queues nothing: it ends the position move and asks for a
        // switch. The move itself is planned later by CheckBroadcastSpotSwitch.
        Assert.Equal((0, true, false), (Rig.GetCameraMoveActionCount(), Rig.forceSwitchCamera, Rig.inPositionMove));

        BallSegment running = Pass(-50f, -20f, 2f);
        Rig.SetIsCameraFollowPlayer(true);
        _stage.Host.Step(0.1f);
        CameraCtrlUtils.CheckBroadcastSpotSwitch(running);       // following: no switch
        Rig.SetIsCameraFollowPlayer(false);
        // Duration and start are set by hand to make a move that still has a second to run. The
        // eleven steps of 0.1 s below take the clock past its end at 1.0 s.
        Rig.moveDuration = 1f;
        Rig.startTime = CameraStage.Now;
        CameraCtrlUtils.CheckBroadcastSpotSwitch(running);       // the last move's time is not over
        Assert.Equal((BroadcastSpot.Special, 0), (CameraCtrlUtils.broadcastSpot, Rig.GetCameraMoveActionCount()));

        _stage.Host.StepFrames(11, 0.1f);
        CameraCtrlUtils.CheckBroadcastSpotSwitch(running);
        Assert.Equal(BroadcastSpot.MainSpot, CameraCtrlUtils.broadcastSpot);
        // The running segment ends at z = -20, so the broadcast view comes back at -20 + 22.5 =
        // 2.5.
        Assert.Equal(new Vector3(0f, 6.7f, 2.5f), Assert.Single(_stage.Queued()).destPos);
        CameraCtrlUtils.CheckBroadcastSpotSwitch(running);       // on the main spot nothing more is planned
        Assert.Single(_stage.Queued());
    }

    [Fact]
    public void A_save_rebound_slides_the_camera_and_its_look_at_point_sideways_to_the_rebound_x()
    {
        OnAir();
        _stage.MatchTimeScale = 0.25f;
        Rig.lookAt = new Vector3(1f, 0.5f, -40f);
        Rig.forceSwitchCamera = false;
        CameraCtrlUtils.OnSaveBounceFreeFly(new Vector3(-12f, 0f, 22f));
        CameraMoveAction move = Assert.Single(_stage.Queued());
        // Only the x of the rebound point is used: its z of 22 does not replace the camera's 22.5,
        // and the look-at point keeps its height and depth.
        Assert.Equal((Kickoff, new Vector3(-12f, 6.7f, 22.5f)), (move.originPos, move.destPos));
        Assert.Equal((new Vector3(1f, 0.5f, -40f), new Vector3(-12f, 0.5f, -40f)), (move.originLookAtPos, move.destLookAtPos));
        Assert.Equal((2f, 65f, false), (move.time, move.fov, Rig.forceSwitchCamera));
    }

    [Fact]
    public void A_match_reset_places_the_kick_off_view_and_releases_the_set_piece_shot()
    {
        _stage.Ball.Position = new Vector3(36f, 0f, -54f);
        _stage.Hub.players[7]!.Position = _stage.Ball.Position;
        CameraCtrlUtils.SetCameraByMatchEvent(MatchStateType.CornerKick, 7);
        _stage.Host.StepFrames(5, 0.1f);
        // Set by hand, because the zero expected after the reset would otherwise be the value left
        // by the constructor.
        CameraCtrlUtils.ballSegNumFromKickOff = 1;
        Assert.NotNull(_stage.Auto._special);

        CameraCtrlUtils.ResetCamera();
        Assert.Equal((0, BroadcastSpot.Invalid), (CameraCtrlUtils.ballSegNumFromKickOff, CameraCtrlUtils.broadcastSpot));
        // Read without stepping a frame: the reset writes the container and the output camera at
        // once and does not queue a move.
        Assert.Equal((Kickoff, Vector3.zero, 65f, 65f), (_stage.Container.Position, Rig.lookAt, Rig.fov, _stage.Cam.FieldOfView));
        Assert.Null(_stage.Auto._special);
        Assert.True(_stage.Normal.ActiveSelf);
    }

    [Fact]
    public void A_paused_clock_plans_a_standing_move_at_scale_one_and_says_so_once()
    {
        _stage.MatchTimeScale = 1e-6f;
        CameraCtrlUtils.SetCameraByMatchEvent(MatchStateType.NontimedKickOff, 7);
        // Dividing by the tiny scale would give 0.1 / 1e-6 = 100000 s, more than a day in which
        // the move would hold up the queue. Moves run on real time, so the three steps end it
        // although the match stands still.
        Assert.Equal(0.1f, Assert.Single(_stage.Queued()).time);
        _stage.Host.StepFrames(3, 0.1f);
        _stage.MatchTimeScale = 0f;
        CameraCtrlUtils.SetCameraByMatchEvent(MatchStateType.TimedKickOff, 7);
        Assert.Equal(0.1f, Assert.Single(_stage.Queued()).time);
        // the standing move ends on time and the next one is not blocked
        _stage.Host.StepFrames(3, 0.1f);
        Assert.Empty(_stage.Queued());
        Assert.Single(_stage.Bare.Infos, i => i.Contains("time scale 1"));
    }
}
