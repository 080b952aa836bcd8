using System.Globalization;
using Engine;

namespace Vardek.Display;

/// <summary>The current ball segment as the camera director is told of it.</summary>
public struct BallSegment
{
    public BallAction.BallActionType ballActionType;
    public Vector3 start;
    public Vector3 end;
    public float startTime;
    public float endTime;

    public readonly float Time => endTime - startTime;

    /// <summary>
    /// The segment of a ball action. A dribble, or a push inside a player's own play, counts as the
    /// run-up to a pass when the ball handler is passing now (dribble) or passes next (push).
    /// </summary>
    public static BallSegment From(BallAction action, MatchHub? hub)
    {
        BallAction.BallActionType kind;
        switch (action.ballActionType)
        {
            case BallAction.BallActionType.Dribble:
                kind = hub?.GetBallHandlerCurrentActionType() == PlayerAction.ActionType.Pass
                    ? BallAction.BallActionType.Prepass
                    : BallAction.BallActionType.Dribble;
                break;
            case BallAction.BallActionType.Pass when !action.pass.IsActualPass():
                kind = hub?.GetBallHandlerNextActionType() == PlayerAction.ActionType.Pass
                    ? BallAction.BallActionType.Prepass
                    : BallAction.BallActionType.Dribble;
                break;
            case BallAction.BallActionType.Pass:
                kind = BallAction.BallActionType.Pass;
                break;
            default:
                kind = BallAction.BallActionType.Shoot;
                break;
        }
        return new BallSegment
        {
            ballActionType = kind,
            start = action.GetStartPosition(),
            end = action.GetEndPosition(),
            startTime = action.GetStartTime(),
            endTime = action.GetEndTime(),
        };
    }

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[ ballActionType: {0}, start: {1}, end: {2}, startTime: {3}, endTime: {4}, Time: {5} ]",
        ballActionType, start, end, startTime, endTime, Time);
}
