/*
 * Tests StadiumManager alone, on plain objects and a headless host, without the match scene. The
 * constructor builds the stadium with its arrows, markers, fields and camera, and the tests call
 * the manager directly. Time moves only through StepFrames at 0.1 s a frame, so a frame count
 * translates straight into seconds. The checks read active flags and the camera's culling mask.
 */
using Engine;
using Engine.Hosting;
using Vardek.Display;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public sealed class StadiumManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.1f };
    private readonly StadiumManager _stadium;
    private readonly Camera _camera;

    public StadiumManagerTests()
    {
        _camera = new GameObject("MatchPointCamera").AddComponent<Camera>();
        _camera.CullingMask = 0x7fff;
        var root = new GameObject("Stadium");
        // The root stays inactive while the fields are filled, so the component's start-up code
        // runs with them set once the root is activated below.
        root.SetActive(false);
        _stadium = root.AddComponent<StadiumManager>();
        _stadium.matchPointCamera = _camera;
        for (int i = 0; i < 3; i++)
        {
            _stadium.tacticsPassingLeft.Add(new GameObject("L" + i));
            _stadium.tacticsPassingRight.Add(new GameObject("R" + i));
        }
        _stadium.tacticDefendLeft = new GameObject("DL");
        _stadium.tacticDefendRight = new GameObject("DR");
        _stadium.matchPoint1 = new GameObject("MP1");
        _stadium.matchPoint2 = new GameObject("MP2");
        root.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Gives one digit for each entry in list order: "010" means that only the second set is shown.
    /// </summary>
    private static string Shown(List<GameObject?> list) => string.Concat(list.Select(g => g!.ActiveSelf ? "1" : "0"));

    /// <summary>
    /// Types count from one, so south with 2 gives "010" on the left. Type 0, or a null field with
    /// type 4, shows nothing.
    /// </summary>
    [Theory]
    [InlineData("south", 2, "010", "000")]
    [InlineData("north", 1, "000", "100")]
    [InlineData("south", 0, "000", "000")]
    [InlineData(null, 4, "000", "000")]
    public void Attack_arrows_show_one_set_on_one_half(string? field, int atkType, string left, string right)
    {
        _stadium.ShowTacticsAtkType(field, atkType);
        Assert.Equal((left, right), (Shown(_stadium.tacticsPassingLeft), Shown(_stadium.tacticsPassingRight)));
    }

    [Fact]
    public void A_defend_marker_ends_3_s_after_the_first_one_even_when_switched()
    {
        _stadium.ShowTacticsDefend("south");
        Assert.Equal((false, true), (_stadium.tacticDefendLeft!.ActiveSelf, _stadium.tacticDefendRight!.ActiveSelf));
        _host.StepFrames(20);
        // Switched at 2.0 s, yet the new marker does not get three seconds of its own.
        _stadium.ShowTacticsDefend("north");
        Assert.Equal((true, false), (_stadium.tacticDefendLeft.ActiveSelf, _stadium.tacticDefendRight.ActiveSelf));
        _stadium.SetMatchPoint(1);
        // 20 + 9 frames make 2.9 s, just before the end; three more make 3.2 s, just after it.
        _host.StepFrames(9);
        Assert.True(_stadium.tacticDefendLeft.ActiveSelf);
        _host.StepFrames(3);
        Assert.False(_stadium.tacticDefendLeft.ActiveSelf || _stadium.isPlaying);
        // The same ending also restores the mask that SetMatchPoint(1) had narrowed.
        Assert.Equal(0x7fff, _camera.CullingMask);
    }

    [Theory]
    [InlineData(1, true, false, 807)]
    [InlineData(2, false, true, 807)]
    [InlineData(3, false, false, 0x7fff)]
    [InlineData(0, false, false, 0x7fff)]
    public void Match_point_states_dress_the_field_and_narrow_the_camera(int state, bool one, bool two, int mask)
    {
        // Starting from state 1 makes the rows for 3 and 0 prove a real reset: the field and the
        // mask have to change back.
        _stadium.SetMatchPoint(1);
        _stadium.SetMatchPoint(state);
        Assert.Equal((one, two, mask), (_stadium.matchPoint1!.ActiveSelf, _stadium.matchPoint2!.ActiveSelf, _camera.CullingMask));
    }
}
