using Engine;
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>
/// The 22 generated players playing a short stretch of match from their records: kick-off, play,
/// a pass and a shot, a keeper's save, a foul and the play-on after it.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class PlayerActionExecutorTests : IDisposable
{
    private const float PlayOn = 0.25f, Foul = 3f, Resume = 3.5f;
    private const int Runner = 5, Passer = 9, Keeper = 11;
    private const float Step = 0.125f; // movement frames, on the 1/32 s grid
    private readonly PlayerMatch _match = new();
    private readonly ScriptListener _listener = new();

    public void Dispose()
    {
        _listener.Dispose();
        _match.Dispose();
    }

    private static Vector2 Ground(Vector3 p) => new(p.x, p.z);

    /// <summary>Where a player's movement frame at <paramref name="time"/> puts it: walking north, half a metre a frame.</summary>
    private static Vector2 Walk(int id, float time) => Ground(PlayerMatch.StartPosition(id)) + new Vector2(0f, 4f * (time - PlayOn));

    private static Vector2 Resumed(int id) => Ground(PlayerMatch.StartPosition(id)) + new Vector2(1f, 1f);

    private void Records()
    {
        for (int id = 0; id < 22; id++)
        {
            Action first = _match.ActionOf("Y01", PlayOn, Walk(id, PlayOn));
            first.isStartOnNormalPlayOn = true;
            if (id == Runner)
            {
                first = _match.ActionOf("J01", PlayOn, Walk(id, PlayOn));
                first.isStartOnNormalPlayOn = true;
                PlayerMatch.Enqueue(id, first);
                PlayerMatch.Enqueue(id, _match.ActionOf("J01", 0.75f, Walk(id, 0.75f)));
                PlayerMatch.Enqueue(id, _match.ActionOf("J01", 1.25f, Walk(id, 1.25f)));
            }
            else if (id == Passer)
            {
                PlayerMatch.Enqueue(id, first);
                PlayerMatch.Enqueue(id, _match.ActionOf("P01", 0.5f, Walk(id, 0.5f), PlayerAction.ActionType.Pass));
                PlayerMatch.Enqueue(id, _match.ActionOf("S01", 1.75f, Walk(id, 1.75f), PlayerAction.ActionType.Shoot));
            }
            else if (id == Keeper)
            {
                PlayerMatch.Enqueue(id, first);
                Action save = _match.ActionOf("GK_SaveH", 1.5f, Walk(id, 1.5f), PlayerAction.ActionType.Save);
                save.playerAction.saveAction = new PlayerAction.Save { savePositionHeight = 1.2f, ikGoal = PlayerAction.Save.SaveIKGoal.BothHands, savePosition = Walk(id, 1.5f) + new Vector2(1f, 0f) };
                save.firstBallOffset = new BallOffset { offset = new Vector3(1f, 0.5f, 0f), deltaTime = 0.5f, normalizedTime = 0.4f };
                save.lastBallOffset = new BallOffset { offset = new Vector3(1f, 0.5f, 0f), deltaTime = 0.75f, normalizedTime = 0.55f };
                PlayerMatch.Enqueue(id, save);
            }
            else
            {
                PlayerMatch.Enqueue(id, first);
            }
            for (float t = PlayOn; t <= Foul + 0.3f; t += Step)
                PlayerMatch.Move(id, t, Walk(id, t), new Vector2(0f, 1f), playOnStart: t == PlayOn);
            Action again = _match.ActionOf("Y01", Resume, Resumed(id));
            again.isStartOnNormalPlayOn = true;
            PlayerMatch.Enqueue(id, again);
            PlayerMatch.Move(id, Resume, Resumed(id), new Vector2(0f, 1f), playOnStart: true);
        }
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(PlayerMatch.FrameTime, MatchStateType.PrepareToKickOff));
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(PlayOn, MatchStateType.NormalPlayOn));
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(Foul, MatchStateType.WingDirectFreeKick));
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(Resume, MatchStateType.NormalPlayOn));
    }

    private TimeLine Clock => TimeLine.GetInstance();

    /// <summary>Steps to a match time while the clock runs (a freeze holds match time and then falls back).</summary>
    private void StepTo(float time) =>
        Assert.True(_match.Host.StepUntil(() => Clock.ts == TimeState.Running && Clock.TLTime() >= time - 1e-4f, 20_000, PlayerMatch.FrameTime), "never reached " + time);

    private Vector3 Position(int id) => _match.Hub.players[id]!.Position;

    private int BaseState(int id) => DisplayExtensition.GetAnimatorStateInfoNextPreferred(_match.Animator(id), 0).FullPathHash;

    private static void Near(Vector2 expected, Vector3 actual) =>
        Assert.True((expected - Ground(actual)).magnitude < 1e-3f, "expected " + expected + ", was " + actual);

    [Fact]
    public void The_players_play_their_records_through_play_a_foul_and_the_play_on_after_it()
    {
        GameObject stray = _match.AddPlayer("player12", new Vector3(30f, 0f, 0f));
        Records();
        _match.Start();

        // kick-off: every player at its resuming action, on its first state
        StepTo(PlayOn);
        for (int id = 0; id < 22; id++)
            Near(Walk(id, PlayOn), Position(id));
        Assert.Equal(AnimationHashMap.Hash("J01"), BaseState(Runner));

        // a run of one state alternates with its duplicate
        StepTo(0.75f);
        Assert.Equal(AnimationHashMap.DupHash("J01"), BaseState(Runner));

        // the interpolation: a frame taken a tenth early, reached at its time
        StepTo(1f - 0.0625f);
        Near(Walk(2, 1f - Step) + (Walk(2, 1f) - Walk(2, 1f - Step)) * 0.375f, Position(2));
        StepTo(1f);
        for (int id = 0; id < 22; id++)
            if (id != Keeper)
                Near(Walk(id, 1f), Position(id));

        StepTo(1.25f);
        Assert.Equal(AnimationHashMap.Hash("J01"), BaseState(Runner)); // and back from the duplicate

        // the keeper's save: lifted by its offset at the touch, hands pulled inside the window
        IKHandler ik = _match.Player(Keeper).ikHandler!;
        float weightAtTouch = 0f, highestWeight = 0f, highestAt = 0f;
        while (Clock.TLTime() < 2.25f)
        {
            _match.Host.Step(PlayerMatch.FrameTime);
            float t = Clock.TLTime();
            if (t < 1.9f - 1e-4f || t > 2.1f + 1e-4f)
                Assert.False(ik.usingIK, "IK on at " + t);
            if (MathF.Abs(t - 2f) < 1e-4f)
            {
                Assert.Equal(0.7f, Position(Keeper).y, 3);
                weightAtTouch = ik.ikWeight;
            }
            if (ik.ikWeight > highestWeight)
                (highestWeight, highestAt) = (ik.ikWeight, t);
        }
        Assert.True(weightAtTouch > 0f && highestWeight > weightAtTouch);
        Assert.Equal(2f - PlayerMatch.FrameTime, highestAt, 4); // rising up to the touch, falling from it
        Assert.Equal(0f, Position(Keeper).y, 3);

        // the foul: frames still taken, nobody moved by them
        StepTo(Foul);
        // the pass and the shot reach the scripts at their first touch, after their starts reached the overlays
        var shown = _match.Calls.Where(c => c.Name is "PlayerManager.CastProbability" or "PlayerManager.DisplayName" or "Listener.OnPass" or "Listener.OnShoot")
            .Where(c => c.Name.StartsWith("Listener.") || c.Arg is ValueTuple<int, int, int> { Item1: Passer } || c.Arg is ValueTuple<int, string?, bool> { Item1: Passer })
            .Select(c => c.Name).ToList();
        // The last name comes with the shot's own start warning from the shooter's ball handler.
        Assert.Equal(["PlayerManager.DisplayName", "PlayerManager.DisplayName", "Listener.OnPass", "PlayerManager.DisplayName", "Listener.OnShoot", "PlayerManager.DisplayName"], shown);

        Vector3[] atFoul = Enumerable.Range(0, 22).Select(Position).ToArray();
        StepTo(Foul + 0.375f);
        for (int id = 0; id < 22; id++)
        {
            Assert.Equal(atFoul[id], Position(id));
            Assert.Single(PlayerTransformHandler.QueueOf(id)!); // only the play-on frame waits
        }

        // the play-on: everybody snaps to the start frame of its resuming action
        StepTo(Resume);
        for (int id = 0; id < 22; id++)
        {
            Near(Resumed(id), Position(id));
            Assert.Contains(BaseState(id), new[] { AnimationHashMap.Hash("Y01"), AnimationHashMap.DupHash("Y01") }); // after Y01 itself, its duplicate
        }

        // the misnamed object took no part
        Assert.Equal(new Vector3(30f, 0f, 0f), stray.Transform.Position);
        Assert.Null(stray.GetComponent<PlayerActionExecutor>()!.stateHandler);
        Assert.Equal(2, _match.Errors.Count);
        Assert.Equal("The match scene object \"player12\" is not named after a player (\"player1\" to \"player11\", \"opponent1\" to \"opponent11\"); it takes no part in the match", _match.Errors[0]);
        // The records hold no result for the shot and the producer has ended: the shot is given up.
        Assert.StartsWith("The result of the shot by " + Passer + " did not come", _match.Errors[1]);
    }
}

/// <summary>One player's executor at the edges: resets before its first frame, no upper body, take-over, look-ahead.</summary>
[Collection(MatchCollection.Name)]
public sealed class PlayerActionExecutorEdgeTests : IDisposable
{
    private readonly PlayerMatch _match = new([3]);
    private readonly ScriptListener _listener = new();

    public void Dispose()
    {
        _listener.Dispose();
        _match.Dispose();
    }

    [Fact]
    public void A_reset_before_the_first_frame_resets_what_exists()
    {
        GameObject go = _match.AddPlayer("player5", new Vector3(4f, 0f, -10f));
        go.Transform.Position = new Vector3(9f, 0f, 9f);
        _match.Hub.GetBehaviorSchedulerInstance().Reset(); // the hub resets in the frame the scene wakes

        Assert.Equal(new Vector3(4f, 0f, -10f), go.Transform.Position);
        _match.Host.Step(PlayerMatch.FrameTime);
        Assert.NotNull(go.GetComponent<PlayerActionExecutor>()!.stateHandler);
    }

    [Fact]
    public void A_match_reset_drops_a_save_ik_window_that_has_not_opened_yet()
    {
        Action first = _match.ActionOf("Y01", 0.25f, new Vector2(0f, -48f));
        first.isStartOnNormalPlayOn = true;
        PlayerMatch.Enqueue(3, first);
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(0.25f, MatchStateType.NormalPlayOn));
        _match.Start();
        _match.StepTo(1f);
        IKHandler ik = _match.Player(3).ikHandler!;
        ik.OnNewSaveActionStart(new Action
        {
            isWithBallAction = true,
            playerAction = new PlayerAction
            {
                playerActionType = PlayerAction.ActionType.Save,
                saveAction = new PlayerAction.Save { ikGoal = PlayerAction.Save.SaveIKGoal.BothHands, savePosition = new Vector2(2f, -50f), savePositionHeight = 1.4f },
            },
            firstBallOffset = new BallOffset { deltaTime = 0.4f },
            lastBallOffset = new BallOffset { deltaTime = 0.6f },
        }); // the window opens at 1.3

        _match.Hub.ResetMatch();
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(0.25f, MatchStateType.NormalPlayOn));
        _match.Start();
        Assert.True(TimeLine.GetInstance().TLTime() < 1.3f);
        while (TimeLine.GetInstance().TLTime() < 1.6f)
        {
            _match.Host.Step(PlayerMatch.FrameTime);
            Assert.False(ik.usingIK, "the last match's save window opened at " + TimeLine.GetInstance().TLTime());
        }
    }

    [Fact]
    public void A_player_without_an_upper_body_still_raises_its_pass_and_lets_the_animation_turn_it()
    {
        GameObject go = _match.AddPlayer("player8", new Vector3(0f, 0f, -5f));
        EngineObject.DestroyImmediate(go.GetComponent<PlayerUpperBodyExecutor>()!);
        _match.Host.Step(PlayerMatch.FrameTime);
        Action first = _match.ActionOf("Y01", 0.25f, new Vector2(0f, -5f));
        first.isStartOnNormalPlayOn = true;
        PlayerMatch.Enqueue(7, first);
        PlayerMatch.Enqueue(7, _match.ActionOf("D01", 0.5f, new Vector2(0f, -5f), PlayerAction.ActionType.Pass)); // touches apart
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(0.25f, MatchStateType.NormalPlayOn));
        _match.Start();

        var executor = go.GetComponent<PlayerActionExecutor>()!;
        Assert.True(_match.Host.StepUntil(() => executor.stateHandler!.hasPassedFTB, 200, PlayerMatch.FrameTime));
        Assert.Equal(["OnPass [0]"], _listener.Events.Where(e => e.StartsWith("OnP")));
        Assert.False(executor.transformHandler!.doFrameRotationLerp);
    }

    [Fact]
    public void A_taken_over_player_is_not_ticked_until_a_play_on_finds_its_action()
    {
        PlayerActionExecutor player = _match.Player(3);
        Action first = _match.ActionOf("Y01", 0.25f, new Vector2(0f, -20f));
        first.isStartOnNormalPlayOn = true;
        PlayerMatch.Enqueue(3, first);
        PlayerMatch.Move(3, 0.25f, new Vector2(0f, -20f), playOnStart: true);
        PlayerMatch.Move(3, 0.5f, new Vector2(3f, -20f));
        Assert.Equal(new Vector3(0f, 0f, -20f), player.PeekResetPositionOnNormalPlayOn());
        Assert.False(player.IsBallHandlerOnNormalPlayOn());
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(0.25f, MatchStateType.NormalPlayOn));
        player.DeadBallTimeInterrupt();
        _match.Start();

        _match.StepTo(0.25f);
        Assert.Equal(TakeOverBy.None, player.takeOverBy);       // the play-on found its action
        player.DeadBallTimeInterrupt();
        _match.StepTo(0.75f);
        Assert.Equal(new Vector3(0f, 0f, -20f), player.Transform.Position); // not moved while taken over
        Assert.Single(PlayerTransformHandler.QueueOf(3)!);                  // its frame waits
        player.StopTakeOverByOthers();
        _match.StepTo(0.8125f);
        Assert.Equal(3f, player.Transform.Position.x, 4);
        Assert.Equal(Vector3.zero, player.PeekResetPositionOnNormalPlayOn()); // nothing queued any more
    }

    [Fact]
    public void A_failure_in_one_players_frame_is_logged_with_its_id_and_the_others_play_on()
    {
        _match.AddPlayer("player5", new Vector3(6f, 0f, -20f));
        _match.Host.Step(PlayerMatch.FrameTime);
        foreach (int id in new[] { 3, 4 })
        {
            Action first = _match.ActionOf("Y01", 0.25f, new Vector2(id * 2f, -20f));
            first.isStartOnNormalPlayOn = true;
            PlayerMatch.Enqueue(id, first);
            PlayerMatch.Enqueue(id, _match.ActionOf("R01", 0.5f, new Vector2(id * 2f, -20f)));
        }
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(0.25f, MatchStateType.NormalPlayOn));
        // The overlay of player 3's action starts fails.
        RecordingDirector.Current!.Calls = (name, arg) =>
        {
            if (name == "PlayerManager.DisplayName" && arg is ValueTuple<int, string?, bool> { Item1: 3 })
                throw new InvalidOperationException("overlay gone");
        };
        _match.Start();
        _match.StepTo(0.5f);

        Assert.Contains(_match.Errors, e => e.StartsWith("Player 3 failed in its frame") && e.Contains("overlay gone"));
        Assert.DoesNotContain(_match.Errors, e => e.StartsWith("Player 4"));
        Assert.Equal(AnimationHashMap.Hash("R01"), DisplayExtensition.GetAnimatorStateInfoNextPreferred(_match.Animator(4), 0).FullPathHash);
    }
}
