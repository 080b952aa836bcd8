/*
 * Feeds ball frames to the handler by hand and reads the segments it queues on the ball. At sets
 * the clock and runs one update, in which the handler takes due frames from the queue; a frame's
 * own type chooses the segment, and its successor gives the end time and the catcher. Match key
 * frames passed to OnMatchEvent release frames that would otherwise wait. Both sides of the
 * handler are checked: the frames left in _frames and the segments in the ball's queue.
 */
using System.Collections.Concurrent;
using Engine;
using Vardek.Display;
using Vardek.Share;
using BallPassType = Vardek.Display.BallAction.BallPass.BallPassType;

namespace Client.Tests;

/// <summary>Ball frames become ball segments as they fall due.</summary>
[Collection(MatchCollection.Name)]
public sealed class NewBallActionHandlerTests : IDisposable
{
    private readonly BareHub _bare = new();
    private readonly ConcurrentQueue<BallFrame> _frames = new();
    private readonly NewBallActionHandler _handler;
    private readonly TimeLine _clock = TimeLine.GetInstance();

    public NewBallActionHandlerTests()
    {
        _handler = new NewBallActionHandler(_frames);
        _bare.Ball.DoReset();
        _clock.TLStart();
    }

    public void Dispose() => _bare.Dispose();

    /// <summary>
    /// The position takes its x from the time, so frames at different times also lie at different
    /// places.
    /// </summary>
    private void Frame(float time, BallFrameType type, int owner = 3, bool playOn = false, BallCurveType curve = BallCurveType.None) =>
        _frames.Enqueue(new BallFrame { Time = time, Type = type, Owner = owner, Position = new Vector3(time, 0.1f, 0f), IsNormalPlayOnStart = playOn, CurveType = curve });

    private List<BallAction> Queued() => _bare.Ball.Queued.ToList();

    private void At(float time)
    {
        _clock.currentTime = time;
        _handler.UpdateFunction();
    }

    [Fact]
    public void A_single_due_frame_waits_for_its_successor_unless_a_key_frame_covers_it()
    {
        Frame(1f, BallFrameType.Internal);
        At(2f);
        Assert.Single(_frames);
        // The key frame has the same time as the waiting ball frame, and the next update drops
        // that frame.
        _handler.OnMatchEvent(new MatchKeyFrame { Time = 1f });
        At(2f);
        Assert.Empty(_frames);
        Assert.Empty(Queued()); // consumed without a segment
    }

    [Fact]
    public void Every_due_pair_becomes_its_segment_in_the_same_frame()
    {
        Frame(1f, BallFrameType.Internal, owner: 4);
        Frame(2f, BallFrameType.Dribble, owner: 4);
        Frame(3f, BallFrameType.PassHigh, owner: 4, curve: BallCurveType.RightCurve);
        Frame(4f, BallFrameType.PassGround, owner: 8);
        Frame(5f, BallFrameType.ShootPause, owner: 9);
        Frame(9f, BallFrameType.Out);
        At(5f);
        List<BallAction> q = Queued();
        // The pairs are 1–2, 2–3, 3–4 and 4–5, each ended by the next frame; the frame at 5 is due
        // as well, since a time equal to the clock counts.
        Assert.Equal(4, q.Count); // the shot pause gives none; its successor is not due
        Assert.Equal((BallAction.BallActionType.Dribble, 1f, 2f, 4), (q[0].ballActionType, q[0].dribble.startTime, q[0].dribble.endTime, q[0].dribble.dribbler));
        Assert.Equal((BallPassType.UnloadBall, 4), (q[1].pass.passType, q[1].pass.catcherId));
        Assert.Equal((BallPassType.PassRainbowOutCurve, BallCurveType.RightCurve, false), (q[2].pass.passType, q[2].pass.curveType, q[2].pass.causeShoot));
        // The owner is 8 and the catcher 9: the catcher is the next frame's owner, and a shot
        // pause as the next frame sets causeShoot.
        Assert.Equal((BallPassType.PassGroundStraight, true, 9), (q[3].pass.passType, q[3].pass.causeShoot, q[3].pass.catcherId));
        Assert.Single(_frames);
    }

    [Fact]
    public void A_frame_opening_play_waits_for_its_key_frame_and_no_segment_reaches_across_it()
    {
        Frame(1f, BallFrameType.PassGround);
        Frame(2f, BallFrameType.Internal, playOn: true);
        Frame(3f, BallFrameType.Internal);
        At(4f);
        Assert.Equal(2, _frames.Count); // the pass frame went without a segment; the restart waits
        Assert.Empty(Queued());
        // With the restart covered, its pair 2–3 gives the dribble; the frame at 3 has no
        // successor to form another.
        _handler.OnMatchEvent(new MatchKeyFrame { Time = 2f });
        At(4f);
        Assert.Equal(BallAction.BallActionType.Dribble, Assert.Single(Queued()).ballActionType);
    }

    [Fact]
    public void A_frozen_clock_releases_frames_up_to_the_freeze_only()
    {
        _clock.currentTime = 1f;
        _clock.TLFreeze(5f);
        Frame(1f, BallFrameType.Internal);
        Frame(1.5f, BallFrameType.Internal);
        Frame(2f, BallFrameType.Internal);
        At(3f); // the clock runs on inside the freeze; the match time stands at 1
        // At match time 1 the frame at 1 is due and pairs with 1.5, which need not be due itself;
        // 1.5 and 2 would make a second segment if the running time of 3 counted.
        Assert.Single(Queued());
    }

    [Fact]
    public void A_save_frame_ends_the_running_shot_and_forces_its_dribble()
    {
        BallActionExecutor ball = _bare.Ball;
        ball.Shoot(new BallShoot { startTime = 0f, endTime = 1f, startPoint = new Vector3(0f, 0.1f, 40f), endPoint = new Vector3(0f, 0.1f, 56f), shootResult = ShootResult.ShootWide });
        _clock.currentTime = 0.5f;
        // The shot must have begun before the save frame arrives, or there would be no running
        // shot to end.
        ball.UpdateFunction(); // the shot is under way
        Frame(0.5f, BallFrameType.Save, owner: 11);
        Frame(1.5f, BallFrameType.Internal, owner: 11);
        At(0.6f);
        Assert.True(ball.isUnderEmulatorControl); // the forced dribble took the ball back from the wide shot's free flight
        BallAction only = Assert.Single(Queued());
        Assert.Equal((BallAction.BallActionType.Dribble, 11), (only.ballActionType, only.dribble.dribbler));
        Assert.Equal(FreeFlyBall.Motion.RollingOnGround, ball.freeFlyCtrl!.ball.motion); // the wide ground shot went on as a free ball first
    }
}
