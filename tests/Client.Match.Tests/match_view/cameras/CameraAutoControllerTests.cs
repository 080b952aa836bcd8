/*
 * Checks how a set piece gets its camera: the taker's position picks a camera by zone, the shot
 * goes live in place of the ordinary view, and a reset, called directly or run after a delay, puts
 * that view back. The tests drive the controller on a small stage, placing a player, calling a Set
 * method and then stepping frames by hand. Auto._special holds the live shot and is null when
 * there is none, so it is the main state the tests read.
 */
using Engine;
using Vardek.Display;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public sealed class CameraAutoControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with a
    /// fresh stage and disposes it afterwards.
    /// </summary>
    private readonly CameraStage _stage = new();

    private CameraAutoController Auto => _stage.Auto;

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// This moves the same player on each call, so a second call also moves the transform handed to
    /// an earlier shot.
    /// </summary>
    private Transform Taker(float x, float z)
    {
        Transform t = _stage.Hub.players[7]!;
        t.Position = new Vector3(x, 0f, z);
        return t;
    }

    /// <summary>
    /// Index 0 is the +z end and 1 the -z end, except for corners, which run 0 to 3 from (-x, +z)
    /// through (+x, +z) and (+x, -z) to (-x, -z). A null name means that no zone holds the point.
    /// </summary>
    public static TheoryData<string, float, float, string?> Selections => new()
    {
        { "corner", -35f, 53f, "CornerKick0" },
        { "corner", 35f, 53f, "CornerKick1" },
        { "corner", 35f, -53f, "CornerKick2" },
        { "corner", -35f, -53f, "CornerKick3" },
        { "corner", 34f, 53f, null },              // the zones' edges are outside them
        { "corner", -35f, 52f, null },
        { "corner", 10f, -53f, null },
        { "penalty", 0f, 44f, "PenaltyKick0" },
        { "penalty", 0f, -44f, "PenaltyKick1" },
        { "penalty", 3f, 0f, null },
        { "free", -10f, 30f, "FreeKick0" },
        { "free", 10f, -0.5f, "FreeKick1" },
        { "free", 10f, 0f, null },
        { "group", 0f, 20f, "TargetGroup0" },
        { "group", 0f, -20f, "TargetGroup1" },
        { "group", 0f, 0f, null },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void The_taker_position_selects_the_camera_of_its_zone(string kind, float x, float z, string? expected)
    {
        var p = new Vector3(x, 1f, z);
        // Target groups are GameObjects while the other kinds are VirtualCameras, so the result is
        // held as their common base and the name is read by type below.
        EngineObject? chosen = kind switch
        {
            "corner" => Auto.GetCornerKick(p),
            "penalty" => Auto.GetPenaltyKick(p),
            "free" => Auto.GetFreeKick(p),
            _ => Auto.GetTargetGroup(p),
        };
        string? name = chosen switch
        {
            VirtualCamera vc => vc.GameObject.Name,
            GameObject go => go.Name,
            _ => null,
        };
        Assert.Equal(expected, name);
    }

    [Theory]
    [InlineData("Auto_A", false)]
    [InlineData("Card", true)]
    public void A_shot_goes_live_on_the_taker_hides_the_ordinary_view_unless_the_card_camera_is_locked(string lockedName, bool normalShown)
    {
        // The lock is set first because the ordinary view is shown or hidden within SetCornerKick
        // itself: no frame is stepped before the checks.
        _stage.Hub.lockAtCameraName = lockedName;
        Auto.SetCornerKick(Taker(36f, 54f));
        VirtualCamera vc = Auto.cornerKick[1]!;
        Assert.Same(vc, Auto._special);
        Assert.True(vc.GameObject.ActiveSelf);
        Assert.Same(_stage.Hub.players[7], vc.Follow);
        Assert.Equal(normalShown, _stage.Normal.ActiveSelf);
    }

    [Fact]
    public void The_shot_tracks_the_taker_for_its_first_frame_only_and_ends_after_three_seconds_of_game_time()
    {
        Transform taker = Taker(0f, -44f);
        Auto.SetPenaltyKick(taker);
        VirtualCamera vc = Auto.penaltyKick[1]!;
        // One frame is enough to place the camera at the taker plus its offset and to drop the
        // follow target.
        _stage.Host.Step(0.1f);
        Assert.Null(vc.Follow);
        Vector3 placed = vc.Transform.Position;
        Assert.Equal(taker.Position + vc.FollowOffset, placed);

        // The taker runs off for a second; the camera must stay where that first frame put it.
        taker.Position = new Vector3(5f, 0f, -30f);
        _stage.Host.StepFrames(10, 0.1f);
        Assert.Equal(placed, vc.Transform.Position);

        // The 400 frames only stop a shot that never ends from hanging the test. The range below
        // allows a few 0.1 s frames around the 3 s.
        Assert.True(_stage.Host.StepUntil(() => Auto._special is null, 400, 0.1f));
        Assert.InRange(CameraStage.Now, 2.9f, 3.5f);
        Assert.False(vc.GameObject.ActiveSelf);
        Assert.True(_stage.Normal.ActiveSelf);
    }

    [Fact]
    public void The_first_shots_delayed_reset_also_ends_a_second_shot_taken_within_three_seconds()
    {
        Auto.SetThrowIn(Taker(37f, 10f));
        _stage.Host.StepFrames(20, 0.1f);                  // 2 s on
        // The throw-in is still live here. This corner starts at about 2 s, so ending near 3 s
        // leaves it on screen for about one second.
        Auto.SetCornerKick(Taker(-36f, -54f));
        VirtualCamera second = Auto.cornerKick[3]!;
        Assert.True(_stage.Host.StepUntil(() => !second.GameObject.ActiveSelf, 400, 0.1f));
        Assert.InRange(CameraStage.Now, 2.9f, 3.5f);       // the first shot's 3 s, not the second's
        Assert.Null(Auto._special);
        Assert.False(Auto.throwIn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_free_kick_without_its_camera_shows_the_target_group_until_a_live_shot_is_reset()
    {
        // With z = 30 the taker is in zone 0, whose camera is now missing, so only the target
        // group can be shown.
        Auto.freeKick[0] = null;
        Auto.SetFreeKick(Taker(5f, 30f));
        Assert.Null(Auto._special);
        Assert.True(Auto.targetGroup[0]!.ActiveSelf);
        Auto.ResetSpecial();                                // nothing live: the group stays
        Assert.True(Auto.targetGroup[0]!.ActiveSelf);

        Auto.SetFreeKick(Taker(5f, -30f));
        // Zone 1 still has its camera, so this time the shot and its group are on together, while
        // group 0 is still on from before.
        Assert.Same(Auto.freeKick[1], Auto._special);
        Assert.True(Auto.targetGroup[1]!.ActiveSelf);
        // With a shot live, the reset switches off both groups, including the one left by the kick
        // that had no camera.
        Auto.ResetSpecial();
        Assert.False(Auto.targetGroup[0]!.ActiveSelf || Auto.targetGroup[1]!.ActiveSelf);
        Assert.True(_stage.Normal.ActiveSelf);

        Auto.SetFreeKick(null);                             // no taker: nothing at all
        // z = 0 belongs to neither half, so the camera lookup and the group lookup both give null,
        // and the call must cope with that.
        Auto.SetFreeKick(Taker(5f, 0f));                    // on the halfway line: no camera, no group
        Assert.Null(Auto._special);
        Assert.False(Auto.targetGroup[0]!.ActiveSelf || Auto.targetGroup[1]!.ActiveSelf);
    }
}
