/*
 * Runs a shot as a small state machine of flags that UpdateFunction advances on each call.
 * OnNewWithBallActionStart arms it through GenerateShoot, OnLastTouchBall marks the ball as ready
 * to leave, and GeneratePostShoot then launches the flight or gives it up. The result comes
 * through the executor's state handler, before or after the last touch; only in the second case is
 * the timeline stopped. Touches and DoReset act on the shared BallActionExecutor directly, outside
 * that cycle.
 */
using Engine;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// One player's side of the ball. Places the ball when play resumes with the player holding it,
/// ends the ball's dribble at the player's last touch, turns a goalkeeper's rebound into a
/// deflection and runs a shot: the two early warnings, the wait for the shot's result (game time
/// stands while it is late), and the launch of the ball's flight. The player executor drives it at
/// the moments its state handler finds; the ball itself is moved by the ball executor.
/// </summary>
public sealed class BallActionHandler : IBehaviorScheduler
{
    /// <summary>Unscaled seconds a shot waits for its result before it is given up.</summary>
    public const float ShootResultWaitLimit = 10f;

    public readonly int id;
    private Transform? transform;
    private Transform? dummy_root;
    private Transform? bone_ball;
    private PlayerActionExecutor? actionExecutor;
    /// <summary>
    /// Gates the shot part of UpdateFunction; the launch and EndShotWithoutFlight both clear it, so
    /// the other shot flags have no effect there afterwards.
    /// </summary>
    public bool isInShootingPeriod;
    public bool triggerAboutToShootEvent;
    public bool triggerShootActionStartEvent;
    public ShootKeyFrame shootKF;
    public Action shootAction;
    public bool isWaitingShootResult;
    public PlayerAction.PostShoot postShoot;
    /// <summary>
    /// Set at the last touch and read by the next UpdateFunction, so the launch happens in the
    /// update and not inside the touch callback.
    /// </summary>
    public bool isWaitingShootOut;

    // Unscaled time the launch has waited for the result, and whether a result that comes after the
    // shot was given up is to be thrown away.
    private float m_resultWait;
    private bool m_dropLatePostShoot;

    public BallActionHandler(int id, Transform? transform, Transform? dummyRoot, Transform? boneBall, PlayerActionExecutor? actionExecutor)
    {
        this.id = id;
        this.transform = transform;
        dummy_root = dummyRoot;
        bone_ball = boneBall;
        this.actionExecutor = actionExecutor;
        ClearFlags();
    }

    private void ClearFlags()
    {
        isInShootingPeriod = false;
        triggerAboutToShootEvent = false;
        triggerShootActionStartEvent = false;
        isWaitingShootResult = false;
        isWaitingShootOut = false;
    }

    /// <summary>
    /// Late results are drained before the shooting check, because a shot that was given up has
    /// already left the shooting period. Events come before the result and the result before the
    /// launch, so one call can carry a shot through all three.
    /// </summary>
    public void UpdateFunction()
    {
        if (m_dropLatePostShoot && TryTakePostShoot(out _))
        {
            m_dropLatePostShoot = false;
            MatchLog.Info("A shot result came after its shot was given up; it is dropped");
        }
        if (!isInShootingPeriod)
            return;
        TriggerShootEvent();
        // The result is not fetched early while the start event is still pending;
        // GeneratePostShoot has no such condition, as the ball is then due to leave.
        if (!triggerShootActionStartEvent && isWaitingShootResult)
            TryGetShootResult();
        if (isWaitingShootOut)
            GeneratePostShoot();
    }

    public void LateUpdateFunction()
    {
    }

    public void FixedUpdateFunction()
    {
    }

    public void ResetFunction()
    {
        ClearFlags();
        m_dropLatePostShoot = false;
    }

    public void InitShootBooleans(bool isOn)
    {
        isInShootingPeriod = isOn;
        triggerAboutToShootEvent = isOn;
        triggerShootActionStartEvent = isOn;
        isWaitingShootResult = isOn;
        // False in both cases, since the launch is armed by the last touch.
        isWaitingShootOut = false;
    }

    public void OnNewWithBallActionStart(Action currentAction)
    {
        if (currentAction.playerAction.playerActionType == PlayerAction.ActionType.None)
        {
            MatchLog.Error("R U kidding me? This is not a with ball action! " + currentAction.ToString());
            return;
        }
        if (dummy_root is not null && transform is not null)
            dummy_root.Position = transform.Position;
        // A shot is armed here, at the start of its action, so that the early warnings have time
        // to fire before the ball is struck.
        if (currentAction.playerAction.playerActionType == PlayerAction.ActionType.Shoot)
            GenerateShoot(currentAction);
    }

    private void GenerateShoot(Action currentAction)
    {
        Vector3 lastBall = currentAction.GetLastBallPosition();
        // The last ball position serves as both the ball's and the player's position in the key
        // frame, so OnAboutToShoot reports the same point twice.
        shootKF = new ShootKeyFrame(currentAction.GetLastBallTime(), lastBall, lastBall);
        shootAction = currentAction;
        isInShootingPeriod = true;
        triggerAboutToShootEvent = true;
        triggerShootActionStartEvent = true;
        isWaitingShootResult = true;
        isWaitingShootOut = false;
        // The wait is counted per shot; without this reset, a new shot would inherit the seconds
        // an earlier one had used up.
        m_resultWait = 0f;
        m_dropLatePostShoot = false;
    }

    /// <summary>
    /// Each event fires on the first call where the shot is no further ahead than its lead, and
    /// clearing its flag keeps it from firing again. With a shot at 12 s and a lead of 0.5 s, that
    /// is the first call at or after 11.5 s. After a long step both can fire in one call, the
    /// warning first.
    /// </summary>
    private void TriggerShootEvent()
    {
        float t = TimeLine.GetInstance().TLTime();
        MatchEvent? gameEvent = MatchHub.GetInstance()?.gameEvent;
        if (triggerAboutToShootEvent && shootKF.time <= t + MatchEvent.ABOUT_TO_SHOOT_EVENT_TRIGGER_LEAD)
        {
            gameEvent?.OnAboutToShoot(id, shootKF.ballPosition, shootKF.playerPosition);
            triggerAboutToShootEvent = false;
        }
        if (triggerShootActionStartEvent && shootKF.time <= t + MatchEvent.SHOOT_ACTION_START_EVENT_TRIGGER_LEAD)
        {
            gameEvent?.OnShootActionStart(id, shootAction);
            triggerShootActionStartEvent = false;
        }
    }

    private bool TryTakePostShoot(out Action action)
    {
        action = default;
        return actionExecutor?.stateHandler is { } state && state.TryGetPostShoot(out action);
    }

    private void TryGetShootResult()
    {
        if (!TryTakePostShoot(out Action action))
            return;
        PlayerAction.PostShoot result = action.playerAction.postShootAction;
        // Only a goal has its end point adjusted: x goes back into the target position and y into
        // the separate height. This must precede OnPostShoot and the launch, which both use the
        // stored result.
        if (result.shootResult == ShootResult.Goal)
        {
            Vector3 adjusted = ActionUtils.AdjustGoalEndPosition(result.GetTargetPosition());
            result.targetPosition.x = adjusted.x;
            result.targetPositionHeight = adjusted.y;
        }
        postShoot = result;
        MatchHub.GetInstance()?.gameEvent.OnPostShoot(default, postShoot);
        isWaitingShootResult = false;
    }

    private void GeneratePostShoot()
    {
        TimeLine timeLine = TimeLine.GetInstance();
        if (isWaitingShootResult)
        {
            // Tries once more before stopping time, so a result that is ready by now launches the
            // ball in this call without a pause.
            TryGetShootResult();
            if (isWaitingShootResult)
            {
                // While time stands only the producer can deliver the result; once it has ended, or
                // after a long wait, nothing will come and the match must not stay frozen.
                if (!DataHub.isRunning || m_resultWait >= ShootResultWaitLimit)
                {
                    MatchLog.Error("The result of the shot by " + id + " did not come (" +
                                   (DataHub.isRunning ? "waited " + ShootResultWaitLimit + " s" : "the match producer has ended") +
                                   "); the shot ends without a flight");
                    EndShotWithoutFlight(timeLine);
                    // Makes UpdateFunction take and discard the result if it still turns up. It
                    // stays set until that happens, a new shot starts or ResetFunction runs.
                    m_dropLatePostShoot = true;
                    return;
                }
                timeLine.StopTimeProceed();
                // Unscaled time is needed because game time stands still here. The limit is tested
                // before adding, so at 0.02 s a frame the shot is given up after about 500 waiting
                // frames.
                m_resultWait += Engine.Time.UnscaledDeltaTime;
                return;
            }
        }
        BallActionExecutor? ball = BallActionExecutor.GetInstance();
        if (ball is null)
        {
            MatchLog.Error("The shot by " + id + " found no ball to launch; the shot ends without a flight");
            // The result has already been taken at this point, so there is no late one to drop.
            EndShotWithoutFlight(timeLine);
            return;
        }
        // Undoes the stop made by earlier waiting calls; the flight's times are read from this
        // clock, so it has to run again.
        timeLine.ResumeTimeProceed();
        isWaitingShootOut = false;
        OnShootBallFlyStart(ball, timeLine, postShoot);
    }

    /// <summary>
    /// Releases time and clears the flags together: a stopped timeline left behind would freeze the
    /// match, and a flag left set would bring the shot back into GeneratePostShoot.
    /// </summary>
    private void EndShotWithoutFlight(TimeLine timeLine)
    {
        timeLine.ResumeTimeProceed();
        MatchManager.RevertTimeScalse();
        isInShootingPeriod = false;
        isWaitingShootOut = false;
        isWaitingShootResult = false;
    }

    /// <summary>
    /// Builds the flight from where the ball is now, with its height taken from the shot action's
    /// last ball position at a 0.1 step. A launch at 30 s with a fly duration of 0.8 s ends at 30.8
    /// s. The ball gets the flight before the events go out, so listeners run when it has already
    /// been launched.
    /// </summary>
    private void OnShootBallFlyStart(BallActionExecutor ball, TimeLine timeLine, PlayerAction.PostShoot result)
    {
        float now = timeLine.TLTime();
        Vector3 at = ball.GetBallPosition();
        float h = ActionUtils.RoundWithMinStep(shootAction.GetLastBallPosition().y, 0.1f);
        var ballShoot = new BallShoot
        {
            startTime = now,
            endTime = now + result.flyDuration,
            startPoint = new Vector3(at.x, h, at.z),
            endPoint = result.GetTargetPosition(),
            projectedControlPoint = result.GetControlPosition(),
            shooterId = id,
            shootResult = result.shootResult,
        };
        ball.Shoot(ballShoot);
        MatchHub? hub = MatchHub.GetInstance();
        hub?.gameEvent.OnShootStart(ballShoot);
        hub?.OnShootBallFlyStart(ballShoot, result);
        isInShootingPeriod = false;
    }

    public void OnFirstTouchBall(Action currentAction)
    {
        if (currentAction.playerAction.playerActionType != PlayerAction.ActionType.Save ||
            currentAction.playerAction.saveAction.shootResult != ShootResult.SaveBounced)
            return;
        BallActionExecutor? ball = BallActionExecutor.GetInstance();
        // The shot is ended before the ball's position is read, so the rebound starts from where
        // the ball is after that call.
        ball?.EndShootAction();
        Vector3 ballPosition = ball is not null ? ball.GetBallPosition() : Vector3.zero;
        ActionLayerUtils.OnSaveBounceFreeFly(transform?.Position ?? Vector3.zero, currentAction, ballPosition);
    }

    public void OnLastTouchBall(Action currentAction)
    {
        bool stolen = currentAction.playerAction.playerActionType == PlayerAction.ActionType.Dribble &&
                      currentAction.playerAction.dribbleAction.isStolen;
        // A dribble is stopped only if the ball was held over a stretch: offsets 0.2 and 0.6 stop
        // it, a single touch at 0.4 and 0.4 does not. A stolen dribble is left alone.
        if (currentAction.firstBallOffset.normalizedTime < currentAction.lastBallOffset.normalizedTime && !stolen)
            BallActionExecutor.GetInstance()?.StopCurrentDribbleOnLastTouchBall();
        if (currentAction.playerAction.playerActionType == PlayerAction.ActionType.Shoot)
            isWaitingShootOut = true;
    }

    public void OnMatchEvent(MatchStateType matchEvent, MatchStateType previousMatchEventType)
    {
    }

    /// <summary>Play resumes with this player holding the ball: the ball is put where the player first touches it.</summary>
    public void DoReset(Action resetAction, MatchStateType previousMatchEventType)
    {
        if (!resetAction.isWithBallAction)
            return;
        Vector3 p = resetAction.GetFirstBallPosition();
        BallActionExecutor? ball = BallActionExecutor.GetInstance();
        if (ball is null)
            return;
        ball.ResetBallPosition(p);
        TeamStateManager teams = TeamStateManager.GetInstance();
        // The handler must change before the event below, which passes on teams.ballHandler.
        // Without a ball, neither happens.
        teams.OnBallHandlerChange(id);
        MatchHub.GetInstance()?.gameEvent.OnNormalPlayOnStarts(teams.ballHandler, previousMatchEventType);
    }

    /// <summary>
    /// Drops the references; with no executor, TryTakePostShoot returns false from then on.
    /// </summary>
    public void Clear()
    {
        transform = null;
        dummy_root = null;
        bone_ball = null;
        actionExecutor = null;
    }
}
