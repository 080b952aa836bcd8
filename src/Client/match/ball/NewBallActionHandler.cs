/*
 * Drains a queue of ball frames against the match clock and submits the resulting actions to
 * BallActionExecutor. UpdateFunction repeats TryStartNewAction until it returns false; that method
 * either holds the front frame back or removes it and peeks at its successor, which supplies the
 * end time and position and stays queued to start the following segment. OnMatchEvent supplies the
 * key frame time that releases restart frames and a frame with no successor.
 */
using System.Collections.Concurrent;
using BallPassType = Vardek.Display.BallAction.BallPass.BallPassType;

namespace Vardek.Display;

/// <summary>
/// Turns the ball frames of the match records into ball segments: each pair of consecutive frames
/// becomes one segment as soon as the first of them is due on the playback clock. Main thread only;
/// the producer fills the queue, this handler only peeks and removes.
/// </summary>
public sealed class NewBallActionHandler : IBehaviorScheduler
{
    private readonly ConcurrentQueue<BallFrame> _ballFrameQueue;
    /// <summary>
    /// Compared with frame times under a tolerance of 0.0001, in double because floats near 5400
    /// are about 0.0005 apart and would lose it.
    /// </summary>
    private float _lastMatchEventTime;

    public NewBallActionHandler() : this(DataHub.ballFrameQueue)
    {
    }

    public NewBallActionHandler(ConcurrentQueue<BallFrame> ballFrameQueue) => _ballFrameQueue = ballFrameQueue;

    public float LastMatchEventTime => _lastMatchEventTime;

    /// <summary>Every due frame is consumed in the same frame.</summary>
    public void UpdateFunction()
    {
        // Ends because each true result has removed a frame. With ordinary frames at 10, 11 and 12
        // and the clock at 11.5, it submits 10-11 and 11-12 and leaves 12 queued.
        while (TryStartNewAction())
        {
        }
    }

    public void LateUpdateFunction()
    {
    }

    public void FixedUpdateFunction()
    {
    }

    public bool TryStartNewAction()
    {
        if (!_ballFrameQueue.TryPeek(out BallFrame? cur))
            return false;
        float m = TimeLine.GetInstance().TLMatchTime();
        // A key frame at or after this frame's time has been handled.
        bool covered = (double)_lastMatchEventTime + 0.0001 >= cur.Time;
        // A restart frame waits for its key frame even when the clock has already passed it.
        if (cur.IsNormalPlayOnStart && !covered)
            return false;
        if (cur.Time > m)
            return false;
        // A lone frame has no end point yet, so it waits for a successor; once covered by a key
        // frame it is dropped without a segment.
        if (_ballFrameQueue.Count <= 1 && !covered)
            return false;
        // The removed frame is the peeked one only as long as nothing else dequeues.
        _ballFrameQueue.TryDequeue(out _);
        if (!_ballFrameQueue.TryPeek(out BallFrame? next))
            return true;
        // No segment reaches across a restart of play.
        if (next.IsNormalPlayOnStart)
            return true;
        // A type without a case, such as ShootPause, is consumed without producing a segment.
        switch (cur.Type)
        {
            case BallFrameType.Internal:
                GenerateDribble(cur, next);
                break;
            case BallFrameType.Dribble:
                // Despite the type's name this becomes a pass between two touches; Internal frames
                // are the ones that become dribbles.
                GenerateDribbleJoint(cur, next);
                break;
            case BallFrameType.PassGround:
                GeneratePass(cur, next, BallPassType.PassGroundStraight);
                break;
            case BallFrameType.PassHigh:
                GeneratePass(cur, next, cur.CurveType switch
                {
                    BallCurveType.LeftCurve => BallPassType.PassRainbowInCurve,
                    BallCurveType.RightCurve => BallPassType.PassRainbowOutCurve,
                    _ => BallPassType.PassRainbow,
                });
                break;
            case BallFrameType.PassBounceOnce:
                GeneratePass(cur, next, BallPassType.PassBounceOnce);
                break;
            case BallFrameType.Save:
                // The shot must be ended before the dribble that follows the save is submitted.
                EndShootAction();
                GenerateDribble(cur, next);
                break;
        }
        return true;
    }

    /// <summary>
    /// Only a save passes forceStart as true.
    /// </summary>
    private void GenerateDribble(BallFrame cur, BallFrame next) => SubmitBallAction(BallAction.Of(new BallAction.BallDribble
    {
        startTime = cur.Time,
        endTime = next.Time,
        startPosition = cur.Position,
        endPosition = next.Position,
        dribbler = cur.Owner,
    }), cur.Type == BallFrameType.Save);

    private void GenerateDribbleJoint(BallFrame cur, BallFrame next) => SubmitBallAction(BallAction.Of(new BallAction.BallPass
    {
        startTime = cur.Time,
        endTime = next.Time,
        startPosition = cur.Position,
        endPosition = next.Position,
        passerId = cur.Owner,
        catcherId = next.Owner,
        passType = DecideInterDribblePassType(cur.Position, next.Position),
        causeShoot = false,
        curveType = BallCurveType.None,
    }), false);

    /// <summary>
    /// The successor's type decides causeShoot: a pass leading into a ShootPause frame is marked as
    /// causing a shot.
    /// </summary>
    private void GeneratePass(BallFrame cur, BallFrame next, BallPassType passType) => SubmitBallAction(BallAction.Of(new BallAction.BallPass
    {
        startTime = cur.Time,
        endTime = next.Time,
        startPosition = cur.Position,
        endPosition = next.Position,
        passerId = cur.Owner,
        catcherId = next.Owner,
        passType = passType,
        causeShoot = next.Type == BallFrameType.ShootPause,
        curveType = cur.CurveType,
    }), false);

    /// <summary>
    /// The latest call wins, even if its time is earlier than the stored one.
    /// </summary>
    public void OnMatchEvent(MatchKeyFrame matchFrame) => _lastMatchEventTime = matchFrame.Time;

    /// <summary>
    /// Queued frames are left in place; only the key frame time is forgotten.
    /// </summary>
    public void ResetFunction() => _lastMatchEventTime = 0f;

    public void Clear() => _lastMatchEventTime = 0f;

    /// <summary>
    /// Without an executor the action is lost, since its frame has already left the queue.
    /// </summary>
    public void SubmitBallAction(BallAction ballAction, bool forceStart) =>
        BallActionExecutor.GetInstance()?.AddBallAction(ballAction, forceStart);

    public void EndShootAction() => BallActionExecutor.GetInstance()?.EndShootAction();

    public BallPassType DecideInterDribblePassType(Engine.Vector3 currentLastTouchBallPos, Engine.Vector3 nextFirstTouchBallPos) =>
        ActionLayerUtils.DecideInterDribblePassType(currentLastTouchBallPos, nextFirstTouchBallPos);
}
