using Engine;
using Vardek.Display;

namespace Client.Tests;

/// <summary>The sample match played back in the loaded match scene, as the scripts' listener hears it.</summary>
[Collection(MatchCollection.Name)]
public sealed class SampleMatchPlaybackTests : IClassFixture<MatchSceneContent>, IDisposable
{
    private readonly MatchSceneRun _run;

    public SampleMatchPlaybackTests(MatchSceneContent content) => _run = new MatchSceneRun(content);

    public void Dispose() => _run.Dispose();

    /// <summary>The 22 players, the ball and the rig's container.</summary>
    private static List<Transform> Watched()
    {
        var watched = new List<Transform>();
        for (int i = 1; i <= DataHub.PlayerCount; i++)
        {
            watched.Add(GameObject.Find("player" + i)!.Transform);
            watched.Add(GameObject.Find("opponent" + i)!.Transform);
        }
        watched.Add(GameObject.Find("Ball")!.Transform);
        if (CameraCtrl.GetInstance()?.cameraContainerTransform is { } rig)
            watched.Add(rig);
        return watched;
    }

    /// <summary>Plays the sample match to its end; the events heard, and every frame's poses of the 22 players, the ball and the rig's container.</summary>
    private (List<string> Events, List<string> Poses) PlayOnce(ScriptListener scripts)
    {
        scripts.Events.Clear();
        MatchManager.ResetMatch();
        SampleMatchRecords.ProduceIntoQueues(20250);
        MatchManager.StartMatch();
        List<Transform> watched = Watched();
        var poses = new List<string>();
        _run.StepUntil(() =>
        {
            poses.Add(string.Join(" ", watched.Select(t => t.Position.ToString() + t.Rotation.ToString())));
            return !MatchManager.IsPlaying;
        }, maxFrames: 6000);
        return (scripts.WithoutTimer(), poses);
    }

    [Fact]
    public void The_listener_hears_the_phases_in_order_and_a_second_match_after_a_reset_plays_the_same()
    {
        using var scripts = new ScriptListener();

        (List<string> first, List<string> poses) = PlayOnce(scripts);
        List<string> names = first.Select(e => e.Split(' ')[0]).Where(n => n != "ScoreChange").ToList();

        Assert.Equal(
        [
            "OnPrepareToKickOff", "OnMatchStart", "OnNontimedKickOff", "OnTimedKickOff", "OnFoul", "OnCornerKick",
            "OnTimedKickOff", "OnPrepareToKickOff", "onHalfTime", "OnNontimedKickOff", "OnTimedKickOff", "MatchEnd",
        ], names.Where(n => n.StartsWith("On", StringComparison.Ordinal) && n is not ("OnGoal" or "OnPass" or "OnShoot") || n is "onHalfTime" or "MatchEnd").ToList());
        Assert.Equal(3, names.Count(n => n == "OnGoal"));
        // the event frames reach the scripts too
        Assert.Contains("PlayerSkill", names);
        Assert.Contains("TeamTactic", names);
        Assert.Contains("Deployed", names);
        Assert.Equal("ScoreChange 2 1", first.Last(e => e.StartsWith("ScoreChange", StringComparison.Ordinal)));
        Assert.Empty(_run.Errors);

        // the same scene again through a reset plays the same match
        (List<string> again, _) = PlayOnce(scripts);
        Assert.Equal(first, again);
    }

    [Fact]
    public void A_second_match_after_a_reset_moves_every_player_ball_and_rig_as_the_first()
    {
        using var scripts = new ScriptListener();
        (_, List<string> poses) = PlayOnce(scripts);
        (_, List<string> posesAgain) = PlayOnce(scripts);
        Assert.Equal(poses, posesAgain);
    }

    /// <summary>
    /// One replay of the seeded match: the keepers dressed through the look draws of <paramref name="lookSeed"/>,
    /// then a hash of every player's, the ball's and the rig's transform and the keepers' kits at every 30th frame.
    /// </summary>
    private List<string> ReplayHashes(ScriptListener scripts, int lookSeed)
    {
        scripts.Events.Clear();
        MatchManager.ResetMatch();
        ModelConfig.SeedDraws(lookSeed);
        var keepers = new[] { GameObject.Find("player1")!, GameObject.Find("opponent1")! }.Select(p => p.GetComponent<PlayerReplacer>()!).ToArray();
        for (int side = 0; side < keepers.Length; side++)
            PlayerCreator.ReplaceCloth(keepers[side], side + 1, 1 - side, side == 0 ? 1 : 12, isGK: true);
        SampleMatchRecords.ProduceIntoQueues(20250);
        MatchManager.StartMatch();
        List<Transform> watched = Watched();
        string kits = string.Join(" ", keepers.Select(k => k.Node("body")?.GameObject.GetComponent<SkinnedMeshRenderer>()?.Material?.GetTexture("_Diffuse")?.Name));
        var hashes = new List<string>();
        int frame = 0;
        _run.StepUntil(() =>
        {
            if (frame++ % 30 == 0)
            {
                string state = kits + " " + string.Join(" ", watched.Select(t => t.Position.ToString() + t.Rotation.ToString() + t.LocalScale.ToString()));
                hashes.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(state))));
            }
            return !MatchManager.IsPlaying;
        }, maxFrames: 6000);
        return hashes;
    }

    [Fact]
    public void Two_replays_with_one_look_seed_give_the_same_transforms_and_kits_at_every_30th_frame()
    {
        using var scripts = new ScriptListener();

        List<string> first = ReplayHashes(scripts, lookSeed: 41);
        List<string> second = ReplayHashes(scripts, lookSeed: 41);

        Assert.True(first.Count > 10, "the match ran " + first.Count + " samples");
        Assert.Equal(first, second);
    }
}
