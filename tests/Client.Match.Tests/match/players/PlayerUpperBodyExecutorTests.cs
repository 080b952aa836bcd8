/*
 * Drives one generated player's upper-body executor through the match hub and reads the result
 * back from the animator. The constructor queues a first action for the keeper and for the tested
 * player, then a play-on key frame, starts the match and steps a quarter second past that play-on,
 * so a test begins with the focus drive already running. Tests then add or stop gestures, step
 * frames, and look at layer 1, the focus parameter and the handlers' work statuses. A gesture
 * starts on a step, not on the call that adds it, so the order of adds, stops and steps matters.
 */
using Engine;
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>Gestures on the upper-body layer of a generated player, with the blend-tree focus and head look beside them.</summary>
[Collection(MatchCollection.Name)]
public sealed class PlayerUpperBodyExecutorTests : IDisposable
{
    private const int Id = 3;
    private const float PlayOn = 0.25f;
    private readonly PlayerMatch _match = new([0, Id]);

    public PlayerUpperBodyExecutorTests()
    {
        foreach (int id in new[] { 0, Id })
        {
            // Both actions begin at the play-on time, so the key frame queued below finds a marked
            // start action for either player.
            Action first = _match.ActionOf(id == Id ? "Focus" : "Y01", PlayOn, new Vector2(0f, id == 0 ? -48f : -20f));
            first.isStartOnNormalPlayOn = true;
            first.focusType = id == Id ? 1 : 0; // the keeper, straight behind
            PlayerMatch.Enqueue(id, first);
        }
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(PlayOn, MatchStateType.NormalPlayOn));
        _match.Start();
        _match.StepTo(PlayOn + 0.25f);
    }

    public void Dispose() => _match.Dispose();

    private PlayerUpperBodyExecutor Upper => _match.Hub.playerUpperBodyExecutors[Id]!;

    private Animator Anim => _match.Animator(Id);

    private AnimatorStateInfo Layer1 => DisplayExtensition.GetAnimatorStateInfoNextPreferred(Anim, 1);

    private void Step(int frames = 1) => _match.Host.StepFrames(frames, PlayerMatch.FrameTime);

    [Fact]
    public void A_gesture_on_the_state_already_playing_goes_through_its_duplicate()
    {
        _match.Hub.AddUpperBodyLayerAction(Id, new UpperBodyLayerAction("U_Wave", 1f));
        Assert.True(_match.Hub.IsDoingUpperBodyAction(Id));
        Step();
        Assert.True(Layer1.IsName("U_Wave"));

        Anim.Play("U_Point", 1, 0f);
        // Playing the state directly and marking the handler stopped sets up the one case needed
        // here: the requested state is on the layer while no gesture is in progress.
        Upper.upperBodyLayerHandler!.workStatus = WorkStatus.Stop; // the layer shows it, the handler is free
        _match.Hub.AddUpperBodyLayerAction(Id, new UpperBodyLayerAction("U_Point", 1f));
        Step();
        Assert.True(Layer1.IsName("U_Point_d"));
    }

    [Fact]
    public void A_gesture_ends_at_its_transition_percent_and_a_new_one_replaces_it_on_the_next_update()
    {
        _match.Hub.AddUpperBodyLayerAction(Id, new UpperBodyLayerAction("U_Wave", 0.8f));
        float last = 0f;
        // The predicate runs once a frame and keeps the last time seen while the wave still shows,
        // because the layer is back on Empty when the gesture has ended.
        Assert.True(_match.Host.StepUntil(() =>
        {
            if (Layer1.IsName("U_Wave"))
                last = Layer1.NormalizedTime;
            return !Upper.IsDoingUpperBodyAction();
        }, 200, PlayerMatch.FrameTime));
        Assert.InRange(last, 0.8f - 0.03f, 0.8f + 0.03f); // within one frame of 80 %
        Assert.True(Layer1.IsName("Empty"));

        _match.Hub.AddUpperBodyLayerAction(Id, new UpperBodyLayerAction("U_Wave", 1f));
        Step(3);
        _match.Hub.AddUpperBodyLayerAction(Id, new UpperBodyLayerAction("U_Point", 1f));
        Assert.True(Layer1.IsName("Empty"));   // the playing one is ended at once
        Step();
        Assert.True(Layer1.IsName("U_Point"));
    }

    [Fact]
    public void Stopping_a_waiting_gesture_leaves_it_waiting()
    {
        _match.Hub.AddUpperBodyLayerAction(Id, new UpperBodyLayerAction("U_Wave", 1f));
        // The gesture has not been stepped yet, so this stop finds it suspended and changes
        // nothing; the same call after a step ends it.
        _match.Hub.StopUpperBodyLayerAction(Id);
        Assert.Equal(WorkStatus.Suspend, Upper.upperBodyLayerHandler!.workStatus);
        Step();
        Assert.True(Layer1.IsName("U_Wave"));
        _match.Hub.StopUpperBodyLayerAction(Id);
        Assert.True(Layer1.IsName("Empty"));
    }

    [Fact]
    public void A_gesture_freezes_the_focus_drive_which_goes_on_afterwards()
    {
        var drive = Upper.blendTreeHandler!;
        // The drive must be running first, or an unchanged focus value would prove nothing about
        // the freeze.
        Assert.Equal(WorkStatus.OnGoing, drive.workStatus);
        _match.Hub.AddUpperBodyLayerAction(Id, new UpperBodyLayerAction("U_Wave", 1f));
        float held = Anim.GetFloat("focus");
        Step(5);
        Assert.Equal(held, Anim.GetFloat("focus"));
        _match.Hub.StopUpperBodyLayerAction(Id);
        Step(5);
        Assert.NotEqual(held, Anim.GetFloat("focus"));
    }

    [Fact]
    public void A_normal_play_on_ends_the_gesture_clears_the_looks_and_stops_the_drive()
    {
        _match.Hub.AddUpperBodyLayerAction(Id, new UpperBodyLayerAction("U_Wave", 1f));
        Step();
        float now = TimeLine.GetInstance().TLTime();
        // The first look covers the next five seconds and the second starts only after it, so the
        // play-on meets one current look and one still queued.
        _match.Hub.AddIKAction(Id, new HeadIKAction { targetId = Constants.BallId, startTime = now, duration = 5f, targetWeight = 1f, lookSmoother = 5f });
        _match.Hub.AddIKAction(Id, new HeadIKAction { targetId = 0, startTime = now + 5f, duration = 1f });
        // The key frame lies two frames ahead, so the three steps below pass it.
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(now + 2f * PlayerMatch.FrameTime, MatchStateType.NormalPlayOn));
        Step(3);

        Assert.False(_match.Hub.IsDoingUpperBodyAction(Id));
        Assert.True(Layer1.IsName("Empty"));
        Assert.False(_match.Hub.HasCurrentIKAction(Id));
        Assert.Equal(0, Upper.headIKHandler!.QueuedCount);
        Assert.Equal(WorkStatus.Stop, Upper.blendTreeHandler!.workStatus);
        Assert.Equal(0f, Anim.GetFloat("focus"));
    }
}
