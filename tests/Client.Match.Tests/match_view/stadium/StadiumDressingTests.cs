/*
 * Checks the stadium dressing in real match scene content, where StadiumManagerTests builds its
 * own objects. The scene content is shared by the class, while each test gets a fresh
 * MatchSceneRun and disposes it. Tests give orders through the hub or MatchManager, step frames,
 * and then read the StadiumManager's nodes, animator and camera. A broken reference in the scene,
 * a marker that stands up from the pitch or arrows that do not move therefore fails here.
 */
using Engine;
using Engine.Assets;
using Vardek.Display;

namespace Client.Tests;

/// <summary>The stadium dressing as the loaded match scene holds it, driven through the hub.</summary>
[Collection(MatchCollection.Name)]
public sealed class StadiumDressingTests : IClassFixture<MatchSceneContent>, IDisposable
{
    private readonly MatchSceneRun _run;

    public StadiumDressingTests(MatchSceneContent content) => _run = new MatchSceneRun(content);

    public void Dispose() => _run.Dispose();

    private StadiumManager Stadium => _run.Hub.stadiumManager!;

    private void Step(int frames) => _run.Host.StepFrames(frames, MatchSceneRun.FrameTime);

    /// <summary>
    /// The result keeps the list order, so the position of a true value tells which attack type is
    /// lit.
    /// </summary>
    private static bool[] Shown(List<GameObject?> list) => [.. list.Select(g => g!.ActiveSelf)];

    [Fact]
    public void Every_field_points_into_the_dressing_and_nothing_shows_before_the_match_asks()
    {
        StadiumManager s = Stadium;
        Assert.Equal((3, 3), (s.tacticsPassingLeft.Count, s.tacticsPassingRight.Count));
        GameObject?[] nodes = [.. s.tacticsPassingLeft, .. s.tacticsPassingRight, s.tacticDefendLeft, s.tacticDefendRight, s.matchPoint1, s.matchPoint2];
        // A reference alone is not enough: a node without children would be switched on and still
        // show nothing, so a child is required too.
        Assert.All(nodes, n =>
        {
            Assert.NotNull(n);
            Assert.False(n!.ActiveSelf);
            Assert.True(n.Transform.ChildCount > 0, n.Name + " shows nothing");
        });
        Assert.True(s.animator!.HasState(0, Animator.StringToHash(StadiumManager.MatchGameState)));
        // The manager has to hold the hub's own look-at camera, because the match point narrows
        // the mask of that very object.
        Assert.Same(_run.Hub.GetLookAtCamera(), s.matchPointCamera);
        Assert.Equal(s.matchPointCamera!.CullingMask, s.cullingMask);
    }

    [Fact]
    public void The_defend_markers_lie_flat_on_the_grass()
    {
        foreach (GameObject marker in new[] { Stadium.tacticDefendLeft!, Stadium.tacticDefendRight! })
        {
            // Inactive parts are included because the markers are hidden until a defend call, and
            // without them the list would be empty.
            MeshFilter[] parts = marker.GetComponentsInChildren<MeshFilter>(includeInactive: true);
            Assert.NotEmpty(parts);
            foreach (MeshFilter part in parts)
            {
                // no part stands up from the pitch: every vertex within a few centimetres of the grass
                Matrix4x4 toWorld = part.Transform.LocalToWorldMatrix;
                foreach (Vector3 v in part.SharedMesh!.Vertices)
                {
                    // Height is measured from the stadium's own origin, so the check holds
                    // wherever the scene places the stadium. A vertex below that level fails as
                    // well.
                    float height = toWorld.MultiplyPoint(v).y - Stadium.Transform.Position.y;
                    Assert.True(height is >= 0f and < 0.1f, $"{marker.Name}/{part.Name} reaches {height} m above the grass");
                }
            }
        }
    }

    [Fact]
    public void An_attack_type_shows_its_arrows_flowing_forward_and_a_defend_marker_goes_after_three_seconds()
    {
        // Type 2 lights index 1, as attack types count from one, and south uses the left list.
        _run.Hub.ShowTacticsAtkType("south", 2);
        Step(1);
        Assert.Equal([false, true, false], Shown(Stadium.tacticsPassingLeft));
        Assert.Equal([false, false, false], Shown(Stadium.tacticsPassingRight));
        // The arrow is two levels below the switched node; its position is local, so the movement
        // seen is its own and not that of a parent.
        Transform arrow = Stadium.tacticsPassingLeft[1]!.Transform.GetChild(0).GetChild(0);
        float z = arrow.LocalPosition.z;
        Step(5);
        // Five frames must carry the arrow more than 0.5 units along its local z, which proves
        // that the animator is running and not merely holding the state.
        Assert.True(arrow.LocalPosition.z > z + 0.5f, "the arrows stand still");
        Assert.True(Stadium.animator!.GetCurrentAnimatorStateInfo(0).IsName(StadiumManager.MatchGameState));

        // South lights the right marker here, although the same side's attack arrows are on the
        // left.
        _run.Hub.ShowTacticsDefend("south");
        Step(1);
        Assert.Equal((false, true), (Stadium.tacticDefendLeft!.ActiveSelf, Stadium.tacticDefendRight!.ActiveSelf));
        // The 35 frames must span the marker's three seconds, counted from the call above.
        Step(35);
        Assert.False(Stadium.tacticDefendRight.ActiveSelf);
    }

    [Fact]
    public void A_match_point_shows_its_field_and_narrows_the_camera_until_the_state_ends()
    {
        // The mask is remembered before the first match point, because state 0 has to bring back
        // exactly this value.
        int own = Stadium.matchPointCamera!.CullingMask;
        MatchManager.SetMatchPoint(1);
        Assert.Equal((true, false, 807), (Stadium.matchPoint1!.ActiveSelf, Stadium.matchPoint2!.ActiveSelf, Stadium.matchPointCamera.CullingMask));
        var field = Stadium.matchPoint1.GetComponent<MatchPointField>()!;
        Assert.Equal(2, field.textures.Count);
        // UpdateTexture counts from one, so 2 selects textures[1].
        field.UpdateTexture(2);
        Assert.Same(field.textures[1], field.GetMaterial()!.GetTexture("_Texture"));
        MatchManager.SetMatchPoint(2);
        Assert.Equal((false, true), (Stadium.matchPoint1.ActiveSelf, Stadium.matchPoint2.ActiveSelf));
        MatchManager.SetMatchPoint(0);
        Assert.Equal((false, false, own), (Stadium.matchPoint1.ActiveSelf, Stadium.matchPoint2.ActiveSelf, Stadium.matchPointCamera.CullingMask));
    }
}
