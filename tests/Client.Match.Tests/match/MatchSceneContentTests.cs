/*
 * Compares the built match scene with the numbers, names and fields the match code relies on. The
 * class fixture builds the bundles once, and the constructor loads the scene from them into a new
 * MatchSceneRun for each test, which Dispose takes down again. The tests then find objects by name
 * in process-wide scene state, so they need that run alive and belong to the collection that does
 * not run in parallel. Positions are measured from what is rendered, in world space, rather than
 * read from transforms.
 */
using System.Reflection;
using Engine;
using Vardek.Display;
using Vardek.Game;

namespace Client.Tests;

/// <summary>
/// The dressed match scene as it loads: the pitch's markings, goals and nets where the playback's
/// numbers put them, boards and stands clear of the broadcast cameras' places, the officials, the
/// ball's effect nodes and every scene field of the hub.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class MatchSceneContentTests : IClassFixture<MatchSceneContent>, IDisposable
{
    private readonly MatchSceneRun _run;

    public MatchSceneContentTests(MatchSceneContent content) => _run = new MatchSceneRun(content);

    public void Dispose() => _run.Dispose();

    private static Bounds WorldBounds(string path)
    {
        GameObject obj = GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException("no object " + path);
        Renderer[] renderers = obj.GetComponentsInChildren<Renderer>(includeInactive: true);
        // An object without renderers fails here with a clear assertion instead of an index error
        // on the next line.
        Assert.NotEmpty(renderers);
        // The box starts from the first renderer, not from an empty Bounds, which would pull the
        // world origin into the result.
        Bounds b = renderers[0].Bounds;
        foreach (Renderer r in renderers)
        {
            b.Encapsulate(r.Bounds.min);
            b.Encapsulate(r.Bounds.max);
        }
        return b;
    }

    /// <summary>
    /// With the default tolerance 44.05 passes for 44 and 44.1 does not.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 0.07f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} within {tolerance}, got {actual}");

    [Fact]
    public void The_pitch_goals_and_nets_stand_where_the_playback_expects_them()
    {
        Bounds lines = WorldBounds("Stadium/Lines");
        Near(Constants.PitXLength, lines.size.x, 0.15f);
        Near(Constants.PitZLength, lines.size.z, 0.15f);
        Near(0f, lines.center.x);
        Near(0f, lines.center.z);
        foreach (float z in new[] { 44f, -44f })
            Near(z, WorldBounds(z > 0 ? "Stadium/Lines/PenaltySpotN" : "Stadium/Lines/PenaltySpotS").center.z, 0.01f);

        foreach (var (name, sign) in new[] { ("Goal1", 1f), ("Goal2", -1f) })
        {
            Bounds frame = WorldBounds("Stadium/" + name + "/Crossbar");
            Near(Constants.GoalCrossbarHeight, frame.center.y);
            // The difference is taken without an absolute value, so it also demands that PostR has
            // the larger x in both goals; the posts are not mirrored with the side.
            Near(2f * Constants.GoalPostHalfDistance, WorldBounds("Stadium/" + name + "/PostR").center.x - WorldBounds("Stadium/" + name + "/PostL").center.x);
            Bounds net = WorldBounds("Stadium/" + name + "/Net");
            // Goal2 lies on negative z, where the far edge of the net is its minimum: a net from
            // -57.3 to -55 gives 57.3 and 55 once min and max are swapped and negated.
            Near(57.3f, sign > 0 ? net.max.z : -net.min.z);
            Near(55f, sign > 0 ? net.min.z : -net.max.z);
            Near(Constants.GoalCrossbarHeight, net.max.y);
            // the goal the hub hands the team state is the one on its side
            Assert.Same(GameObject.Find("Stadium/" + name)!.Transform, sign > 0 ? _run.Hub.goal1 : _run.Hub.goal2);
        }
        foreach (string row in new[] { "BoardsN60", "BoardsN65", "BoardsS60", "BoardsS65" })
        {
            // The row's name holds its place: the last two characters are the distance and the
            // seventh is the side, so BoardsN60 is expected at 60 and BoardsS65 at -65.
            float z = float.Parse(row[^2..]) * (row[6] == 'N' ? 1f : -1f);
            Near(z, WorldBounds("Stadium/Boards/" + row).center.z, 0.1f);
        }
    }

    public static TheoryData<string, Vector3> CameraPlaces => new()
    {
        // behind either goal, beside the corners, the landscape view and the kick-off rig
        { "goal-line north", new Vector3(0f, 6.7f, 77.5f) },
        { "goal-line south", new Vector3(0f, 6.7f, -77.5f) },
        { "corner north-east", new Vector3(50.6f, 6.7f, 60f) },
        { "corner south-west", new Vector3(-50.6f, 6.7f, -56.29f) },
        { "landscape", new Vector3(0f, 62f, -92f) },
        { "kick-off", new Vector3(0f, 6.7f, 22.5f) },
        // the corner-kick cameras, 7 m out from the ball on its corner, between the boards
        { "corner kick north-west", new Vector3(-37f - 7f, 3.2f, 55f + 7f) },
        { "corner kick south-east", new Vector3(37f + 7f, 3.2f, -55f - 7f) },
        // the follow camera keeps its offset from the ball, here on either goal line
        { "follow, ball south", new Vector3(0f, 16f, -34f - 55f) },
        { "follow, ball north", new Vector3(0f, 16f, -34f + 55f) },
    };

    [Theory]
    [MemberData(nameof(CameraPlaces))]
    public void No_dressing_stands_where_a_broadcast_camera_films_from(string place, Vector3 at)
    {
        // The check uses each renderer's box, not its mesh, so a camera in the hollow of a large
        // object counts as inside. One renderer that spans a wide area, such as a whole row of
        // stands, can therefore fail it.
        foreach (Renderer r in GameObject.Find("Stadium")!.GetComponentsInChildren<Renderer>(includeInactive: true))
            Assert.False(r.Bounds.Contains(at), place + " lies inside " + r.GameObject.Name);
    }

    [Fact]
    public void The_officials_stand_on_the_field_as_models_the_playback_leaves_alone()
    {
        foreach (var (name, id) in new[] { ("Referee1", Constants.RefereeId), ("Referee2", Constants.AssistantRefereeId), ("Referee4", Constants.FourthOfficialId) })
        {
            GameObject official = GameObject.Find(name)!;
            Assert.Equal(id, MatchHub.GetPlayerIdByName(name));
            Assert.NotNull(official.GetComponent<RefereeLook>());
            Assert.NotNull(official.GetComponentInChildren<Animator>());
            // Being left alone means two things here: no executor on the object, and no place
            // among the player transforms of the hub.
            Assert.Null(official.GetComponent<PlayerActionExecutor>());
            Assert.DoesNotContain(official.Transform, _run.Hub.GetPlayerTransforms());
        }
        // The log is captured from before the scene loads, so this also covers errors raised while
        // the officials were being set up.
        Assert.DoesNotContain(_run.Errors, e => e.Contains("Wrong player id") || e.Contains("RefereeLook"));
    }

    [Fact]
    public void The_hub_has_every_scene_field_and_the_scene_prepares_the_match_engine()
    {
        // The fields are looked up by these strings, so renaming one in MatchHub compiles but
        // fails here until the list follows.
        string[] sceneFields =
        [
            "playerAnimatorController", "playerManager", "stadiumManager", "cameraFollow", "matchCamera", "matchCameraLandscape",
            "matchCameraAuto", "matchCameraAutoNormalTransform", "uiCamera", "uiPlayerRoot", "uiCanvas", "cameraAutoA", "cameraAutoB",
            "cameraAutoC", "cameraCard", "goal1", "goal2", "lockAtCamera",
        ];
        foreach (string field in sceneFields)
            Assert.True(typeof(MatchHub).GetField(field, BindingFlags.Public | BindingFlags.Instance)!.GetValue(_run.Hub) is not null, field + " is not set");
        Assert.Equal("Auto_A", _run.Hub.lockAtCameraName);
        Assert.Same(_run.Hub.matchCameraAuto, _run.Hub.lockAtCamera);
        Assert.NotNull(EngineObject.FindObjectOfType<GameEntry>());
        // The debug view has to exist but stay hidden, and a search without includeInactive would
        // not find it.
        Assert.False(EngineObject.FindObjectOfType<MatchDebugView>(includeInactive: true)!.GameObject.ActiveInHierarchy);
        // the ball executor finds its effect nodes
        Transform ball = GameObject.Find("Ball")!.Transform;
        // BareHub builds a ball with these same child paths by hand; a node renamed in the scene
        // has to be renamed there as well.
        foreach (string node in new[] { "node_skill", "node_skill/HeadBall", "node_skill/FootBall", "ball", "EffectBallTrailer1", "Rainbow" })
            Assert.NotNull(ball.Find(node));
        Assert.NotNull(ball.Find("ball")!.GameObject.GetComponent<TrailRenderer>());
    }
}
