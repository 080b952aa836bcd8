/*
 * Checks where a player's head is told to look and how queued looks take turns. The geometry tests
 * ask one HeadIKAction directly for its target point, leaving the handler out. The queue test
 * starts the clock and then moves it by hand, calling ApplyHeadIK after each tick, so the host
 * never steps in between. The last test goes through the hub with a second, bare player that has
 * no bones.
 */
using Engine;
using Vardek.Display;

namespace Client.Tests;

/// <summary>Head look-at points and the queue of look-at actions on a generated player at the origin facing +z.</summary>
[Collection(MatchCollection.Name)]
public sealed class PlayerHeadIKHandlerTests : IDisposable
{
    private const int Id = 3;
    private readonly PlayerMatch _match = new([Id]);
    private readonly TimeLine _clock = TimeLine.GetInstance();
    private readonly Transform _body;
    private readonly Transform _head;

    public PlayerHeadIKHandlerTests()
    {
        _body = _match.Hub.players[Id]!;
        // The fixture places id 3 at (7, 0, -40). At the origin with no rotation, the coordinates
        // of a target are also its direction from the player, which the expected points below rely
        // on.
        _body.SetPositionAndRotation(Vector3.zero, Quaternion.identity);
        _head = _body.FindDescendant(PlayerHeadIKHandler.HeadBoneName)!;
        _clock.TLStart();
    }

    public void Dispose() => _match.Dispose();

    private float HeadY => _head.Position.y;

    /// <summary>
    /// Gives a new action bound to the player without queuing it. Its look direction is kept
    /// between calls, so a test about the kept side must reuse one instance.
    /// </summary>
    private HeadIKAction Look()
    {
        var a = new HeadIKAction();
        a.Init(Id, _body, _head);
        return a;
    }

    /// <summary>
    /// The tolerance is on the length of the difference, not on each axis, and a NaN in either
    /// vector fails it.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, "expected " + expected + ", was " + actual);

    [Fact]
    public void A_point_within_60_degrees_is_looked_at_directly_and_one_further_off_at_60_degrees_to_its_side()
    {
        HeadIKAction look = Look();
        // At 60 degrees s is about 0.866 and c is 0.5, so every expected point lies one metre out
        // horizontally, however far away the target is.
        float s = MathF.Sin(MathF.PI / 3f), c = MathF.Cos(MathF.PI / 3f);
        Near(new Vector3(s, HeadY, c), look.TuneTargetPosition(new Vector3(5f * s, 0f, 5f * c)));   // dot 0.5
        Near(new Vector3(s, HeadY, c), look.TuneTargetPosition(new Vector3(5f, 0f, 0f)));           // 90 right: +60
        Near(new Vector3(-s, HeadY, c), look.TuneTargetPosition(new Vector3(-5f, 0f, 1f)));         // far left: -60
        Near(new Vector3(0f, HeadY, 1f), look.TuneTargetPosition(new Vector3(0f, 3f, 9f)));         // ahead, at head height
    }

    [Fact]
    public void A_ball_behind_turns_the_head_left_and_keeps_that_side_near_straight_behind()
    {
        HeadIKAction look = Look();
        Transform ball = _match.Ball.Transform;
        // At 120 degrees c is -0.5, so the expected points lie behind the shoulder, further round
        // than the 60 degrees allowed for a plain point.
        float s = MathF.Sin(2f * MathF.PI / 3f), c = MathF.Cos(2f * MathF.PI / 3f);

        ball.Position = new Vector3(0f, 0.1f, -5f);
        Near(new Vector3(-s, HeadY - 0.2f, c), look.GetBallPosition()); // straight behind: left, no lower than 0.2 below the head
        ball.Position = new Vector3(0.5f, 0.1f, -5f);                   // a little right, still within the band
        // Read before the second call, so this is still the side chosen for the ball straight
        // behind.
        Assert.Equal(HeadIKAction.LookDirection.Left, look.lookDirection);
        Near(new Vector3(-s, HeadY - 0.2f, c), look.GetBallPosition());
        // About 117 degrees from straight ahead, against about 174 for the ball before it.
        ball.Position = new Vector3(4f, 0.1f, -2f);                     // well to the right behind: the side follows
        look.GetBallPosition();
        Assert.Equal(HeadIKAction.LookDirection.Right, look.lookDirection);
    }

    [Theory]
    [InlineData(1f, 0.2f)]   // a metre above the head: 0.2 above
    [InlineData(-1.5f, -0.4f)] // below the knees: 0.4 below
    public void A_ball_in_front_is_looked_at_within_a_band_around_the_head(float aboveHead, float shown)
    {
        _match.Ball.Transform.Position = new Vector3(0f, HeadY + aboveHead, 6f);
        Assert.Equal(HeadY + shown, Look().GetBallPosition().y, 4);
    }

    [Fact]
    public void Queued_looks_wait_run_and_hand_their_weight_on()
    {
        var handler = _match.Hub.playerUpperBodyExecutors[Id]!.headIKHandler!;
        float now = _clock.TLTime();
        handler.AddIKAction(new HeadIKAction { targetId = 101, startTime = now + 0.25f, duration = 0.25f, startWeight = 0.7f, targetWeight = 0.7f });
        // This look's start time has already come, yet it must wait behind the first, which runs
        // from now + 0.25 to now + 0.5.
        handler.AddIKAction(new HeadIKAction { targetId = HeadIKAction.LOOK_AT_NOTHING_ID, startTime = now, duration = 1f, startWeight = 0.1f, targetWeight = 1f, lookSmoother = 0f });

        handler.ApplyHeadIK();
        Assert.True(handler.HasCurrentIKAction());
        Assert.False(handler.ik.isRunning); // waiting: weight 0, nothing applied
        Assert.Equal(0f, handler.ik.weight);
        while (_clock.TLTime() < now + 0.52f)
        {
            _clock.UpdateFunction();
            handler.ApplyHeadIK();
        }
        Assert.Equal(HeadIKAction.LOOK_AT_NOTHING_ID, handler.ik.targetId);
        Assert.Equal(0.7f, handler.ik.weight, 4);                 // carried on, not its own 0.1
        Near(handler.ik.TargetPosition, handler.GetCurrentIKAction().TargetPosition);
        // The point the first look ended on: 60 degrees to the right and 0.2 above the head.
        Vector3 shoulder = new(MathF.Sin(MathF.PI / 3f), HeadY + 0.2f, MathF.Cos(MathF.PI / 3f));
        Near(shoulder, handler.ik.TargetPosition);                 // -1 keeps the last point

        // The second look got its turn only after about half a second, yet it must be gone by now
        // + 1.1. Its end therefore counts from its own start time, at now + 1, and not from when
        // its turn came.
        while (_clock.TLTime() < now + 1.1f)
        {
            _clock.UpdateFunction();
            handler.ApplyHeadIK();
        }
        Assert.False(handler.HasCurrentIKAction());
    }

    [Fact]
    public void A_player_without_a_head_bone_refuses_looks_with_one_warning()
    {
        // The number in the name is one above the id, so this object is id 7 in the calls below.
        var go = new GameObject("player8");
        go.AddComponent<PlayerActionExecutor>();
        var upper = go.AddComponent<PlayerUpperBodyExecutor>();
        // Handlers are built on an object's first frame, so the looks must not be added before
        // this step.
        _match.Host.Step(PlayerMatch.FrameTime);

        _match.Hub.AddIKAction(7, new HeadIKAction { targetId = 0, duration = 1f });
        _match.Hub.AddIKAction(7, new HeadIKAction { targetId = 0, duration = 1f });

        Assert.False(upper.HasCurrentIKAction());
        Assert.Single(_match.Warnings, e => e.Contains("Bip001 Head"));
        Assert.DoesNotContain(_match.Errors, e => e.Contains("Bip001 Head"));
    }
}
