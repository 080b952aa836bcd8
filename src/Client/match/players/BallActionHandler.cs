using Engine;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// One player's side of the ball: its shot sequence and ball contacts. The player executor drives
/// it at the moments its state handler finds; what the ball does at them is the ball's own part.
/// </summary>
public sealed class BallActionHandler
{
    public readonly int id;
    private Transform? transform;
    private Transform? dummyRoot;
    private Transform? boneBall;
    private PlayerActionExecutor? actionExecutor;

    public BallActionHandler(int id, Transform? transform, Transform? dummyRoot, Transform? boneBall, PlayerActionExecutor? actionExecutor)
    {
        this.id = id;
        this.transform = transform;
        this.dummyRoot = dummyRoot;
        this.boneBall = boneBall;
        this.actionExecutor = actionExecutor;
    }

    public void UpdateFunction()
    {
    }

    public void ResetFunction()
    {
    }

    public void OnNewWithBallActionStart(Action action)
    {
    }

    public void OnFirstTouchBall(Action action)
    {
    }

    public void OnLastTouchBall(Action action)
    {
    }

    public void OnMatchEvent(MatchStateType matchEvent, MatchStateType previousMatchEventType)
    {
    }

    public void DoReset(Action action, MatchStateType previousMatchEventType)
    {
    }

    public void Clear()
    {
        transform = null;
        dummyRoot = null;
        boneBall = null;
        actionExecutor = null;
    }
}
