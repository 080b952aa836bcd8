/*
 * Checks the hub's mapping between ids and object names, its answers to wrong ids, and which
 * cameras and sub-rigs go on or off when a camera is asked for by name. The camera tests attach an
 * ActivityCounter to each of the three cameras, so a needless off-and-on shows up even if the
 * final state is right. Each test case works on the hub of its own MatchSceneRun.
 */
using Engine;
using Vardek.Display;

namespace Client.Tests;

/// <summary>Counts how often its object is switched on and off.</summary>
public sealed class ActivityCounter : Behaviour
{
    public int Enables;
    public int Disables;

    protected override void OnEnable() => Enables++;

    protected override void OnDisable() => Disables++;
}

/// <summary>The hub's ids and names, and the choice of the look-at camera among the scene's cameras.</summary>
[Collection(MatchCollection.Name)]
public sealed class MatchHubTests : IClassFixture<MatchSceneContent>, IDisposable
{
    private readonly MatchSceneRun _run;

    public MatchHubTests(MatchSceneContent content) => _run = new MatchSceneRun(content);

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// playerN has id N - 1 and opponentN has id N + 10, so opponent11 is 21. The referees follow
    /// from 22 without a Referee3, and the ball stands far apart at 8000.
    /// </summary>
    [Theory]
    [InlineData(0, "player1")]
    [InlineData(10, "player11")]
    [InlineData(11, "opponent1")]
    [InlineData(21, "opponent11")]
    [InlineData(8000, "Ball")]
    [InlineData(22, "Referee1")]
    [InlineData(23, "Referee2")]
    [InlineData(24, "Referee4")]
    public void Names_and_ids_map_both_ways(int id, string name)
    {
        Assert.Equal(name, MatchHub.GetPlayerNameById(id));
        Assert.Equal(id, MatchHub.GetPlayerIdByName(name));
    }

    /// <summary>
    /// A name without a usable number, or null, answers 0, which is also the id of player1, so 0
    /// alone doesn't prove a match. The number isn't limited to the team size: player12 gives 12 -
    /// 1 = 11 and opponent12 gives 12 + 10 = 22.
    /// </summary>
    [Theory]
    [InlineData("Referee3", 0)]
    [InlineData("Coach", 0)]
    [InlineData("player", 0)]
    [InlineData("player0", -1)]
    [InlineData("player12", 11)]
    [InlineData("opponent12", 22)]
    [InlineData(null, 0)]
    public void Other_names_keep_their_ids(string? name, int id) => Assert.Equal(id, MatchHub.GetPlayerIdByName(name));

    /// <summary>
    /// Picks the neighbours of the valid ids: one past the last referee, one below the first player
    /// and one below the ball.
    /// </summary>
    [Theory]
    [InlineData(25)]
    [InlineData(-1)]
    [InlineData(7999)]
    public void Other_ids_have_no_name(int id) => Assert.Null(MatchHub.GetPlayerNameById(id));

    [Fact]
    public void Athlete_ids_come_from_the_latest_match_information()
    {
        MatchHub hub = _run.Hub;
        Assert.Equal(-1, hub.GetAthleteId(3));
        // Four entries make 3 the last valid index, so 4 and -1 test both ends of the range.
        hub.matchInfo.ToAthleteId = [100, 101, 102, 103];
        Assert.Equal((103, -1, -1), (hub.GetAthleteId(3), hub.GetAthleteId(4), hub.GetAthleteId(-1)));
    }

    [Fact]
    public void Wrong_ids_are_logged_and_answer_nothing()
    {
        MatchHub hub = _run.Hub;
        // 22 is the first id past the player slots 0 to 21. A wrong id is logged and the call
        // returns without throwing, so all three entries appear in call order.
        hub.RegisterPlayer(22, hub.Transform, null, null);
        Assert.Null(hub.GetPlayerActionExecutor(-1));
        hub.AddUpperBodyLayerAction(40, default);
        Assert.Equal(["Wrong player id! 22", "Wrong player id! -1", "Wrong player id! 40"], _run.Errors);
    }

    /// <summary>
    /// The scene starts with the automatic camera on, so Auto_A counts nothing. Lanspace turns the
    /// landscape camera on and the automatic one off, and a following Auto_C reverses both, giving
    /// (1, 1) each. Changing only the sub-rig, as Auto_B does, still turns the automatic camera off
    /// and on once, while a repeated Card adds no second switch.
    /// </summary>
    public static TheoryData<string[], (int Enables, int Disables)[], string> CameraSequences => new()
    {
        // enables and disables of the ordinary, landscape and automatic cameras; the sub-rigs left on
        { ["Auto_A"], [(0, 0), (0, 0), (0, 0)], "AutoA" },
        { ["Lanspace"], [(0, 0), (1, 0), (0, 1)], "" },
        { ["Lanspace", "Auto_C"], [(0, 0), (1, 1), (1, 1)], "AutoC" },
        { ["Auto_B"], [(0, 0), (0, 0), (1, 1)], "AutoB" },
        { ["Card"], [(0, 0), (0, 0), (1, 1)], "Card Normal" },
        { ["Card", "Card"], [(0, 0), (0, 0), (1, 1)], "Card Normal" },
        { ["Tribune"], [(1, 0), (0, 0), (0, 1)], "" },
    };

    [Theory]
    [MemberData(nameof(CameraSequences))]
    public void SetCamera_switches_the_cameras_and_sub_rigs_the_names_ask_for(string[] names, (int Enables, int Disables)[] counts, string rigsOn)
    {
        MatchHub hub = _run.Hub;
        Camera[] cameras = [hub.matchCamera!, hub.matchCameraLandscape!, hub.matchCameraAuto!];
        ActivityCounter[] counters = cameras.Select(c => c.GameObject.AddComponent<ActivityCounter>()).ToArray();
        // Attaching a counter to an active camera can count as an enable, so the counts start from
        // zero only after all are attached.
        foreach (ActivityCounter c in counters)
            c.Enables = c.Disables = 0;
        // Switched off first, so that finding it on afterwards shows that the Card request did it.
        hub.matchCameraAutoNormalTransform!.GameObject.SetActive(false);

        foreach (string name in names)
            MatchManager.SetCamera(name);

        Assert.Equal(counts, counters.Select(c => (c.Enables, c.Disables)).ToArray());
        Transform[] rigs = [hub.cameraAutoA!, hub.cameraAutoB!, hub.cameraAutoC!, hub.cameraCard!, hub.matchCameraAutoNormalTransform!];
        // Names are joined in the order of the array above, which fixes the order in the expected
        // text, as in "Card Normal".
        Assert.Equal(rigsOn, string.Join(" ", rigs.Where(r => r.GameObject.ActiveSelf).Select(r => r.Name)));
        Assert.Equal(names[^1], hub.lockAtCameraName);
        Assert.Same(hub.GetCameraByName(names[^1]), hub.GetLookAtCamera());
        Assert.True(hub.GetLookAtCamera()!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_look_at_camera_the_first_request_chooses_the_automatic_camera()
    {
        MatchHub hub = _run.Hub;
        // Both the camera and its name are cleared, so the getter has nothing to fall back on and
        // must choose and record a camera itself.
        hub.lockAtCamera = null;
        hub.lockAtCameraName = null;
        Assert.Same(hub.matchCameraAuto, hub.GetLookAtCamera());
        Assert.Equal("Auto_A", hub.lockAtCameraName);

        // a missing camera keeps the look-at camera as it was
        hub.matchCameraLandscape = null;
        MatchManager.SetCamera("Lanspace");
        Assert.Equal("Auto_A", hub.lockAtCameraName);
    }
}
