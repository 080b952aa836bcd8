namespace Vardek.Display;

/// <summary>
/// Drives the match playback from the hub's three per-frame calls: starts the clock once more than
/// 3 s of match time is buffered, ticks it, lets the consumers deliver what has come due and runs
/// the 22 player executors, the ball executor and the 22 upper-body executors in a fixed order.
/// Main thread only; allocates nothing per frame.
/// </summary>
public sealed class BehaviorScheduler : IBehaviorScheduler
{
    /// <summary>Buffered match time above which the playback starts.</summary>
    public const float StartBufferTime = 3.0f;

    public readonly PlayerActionExecutor?[] playerActionExecutors;
    public readonly PlayerUpperBodyExecutor?[] playerUpperBodyExecutors;
    public BallActionExecutor? ballActionExecutor;
    public readonly TimeLine timeLine;
    public readonly IBehaviorScheduler matchEventConsumer;
    public readonly IBehaviorScheduler athleteEventConsumer;
    public readonly IBehaviorScheduler teamEventConsumer;
    public bool schedulerStarted;

    /// <summary>Keeps the two arrays themselves, so executors registered later are seen.</summary>
    public BehaviorScheduler(PlayerActionExecutor?[] playerActionExecutors, PlayerUpperBodyExecutor?[] playerUpperBodyExecutors)
    {
        this.playerActionExecutors = playerActionExecutors;
        this.playerUpperBodyExecutors = playerUpperBodyExecutors;
        ballActionExecutor = BallActionExecutor.GetInstance();
        timeLine = TimeLine.GetInstance();
        matchEventConsumer = MatchEventConsumer.GetInstance();
        athleteEventConsumer = AthleteEventConsumer.GetInstance();
        teamEventConsumer = TeamEventConsumer.GetInstance();
        schedulerStarted = false;
    }

    public void UpdateFunction()
    {
        if (!schedulerStarted)
        {
            if (!(DataHub.latestTime > StartBufferTime))
                return;
            timeLine.TLStart();
            schedulerStarted = true;
        }
        timeLine.UpdateFunction();
        MatchManager.UpdateTimer(timeLine.TLTime());
        matchEventConsumer.UpdateFunction();
        if (timeLine.IsSuspend())
            return;
        foreach (PlayerActionExecutor? executor in playerActionExecutors)
            executor?.UpdateFunction();
        if (ballActionExecutor is not null)
            ballActionExecutor.UpdateFunction();
        else
            ballActionExecutor = BallActionExecutor.GetInstance();
        foreach (PlayerUpperBodyExecutor? executor in playerUpperBodyExecutors)
            executor?.UpdateFunction();
        athleteEventConsumer.UpdateFunction();
        teamEventConsumer.UpdateFunction();
    }

    public void LateUpdateFunction()
    {
        if (!schedulerStarted)
            return;
        if (!timeLine.IsSuspend())
        {
            foreach (PlayerActionExecutor? executor in playerActionExecutors)
                executor?.LateUpdateFunction();
            if (ballActionExecutor is not null)
                ballActionExecutor.LateUpdateFunction();
            else
                ballActionExecutor = BallActionExecutor.GetInstance();
            foreach (PlayerUpperBodyExecutor? executor in playerUpperBodyExecutors)
                executor?.LateUpdateFunction();
        }
        timeLine.LateUpdateFunction();
    }

    public void FixedUpdateFunction()
    {
        if (!schedulerStarted || timeLine.IsSuspend())
            return;
        foreach (PlayerActionExecutor? executor in playerActionExecutors)
            executor?.FixedUpdateFunction();
        if (ballActionExecutor is not null)
            ballActionExecutor.FixedUpdateFunction();
        else
            ballActionExecutor = BallActionExecutor.GetInstance();
    }

    public void Reset()
    {
        schedulerStarted = false;
        foreach (PlayerActionExecutor? executor in playerActionExecutors)
            executor?.ResetFunction();
        ballActionExecutor?.ResetFunction();
    }
}
