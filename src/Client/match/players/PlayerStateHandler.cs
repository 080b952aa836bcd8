using System.Globalization;
using Engine;

namespace Vardek.Display;

/// <summary>
/// Turns one player's queue of actions into states of the base layer of its animator: starts an
/// action when the player stands, switches to the next one when the playback clock reaches its
/// start (at once or cross-faded), replays a repeated state through its "_d" duplicate, finds the
/// first and last ball touch of with-ball actions and tells the executor of each. An action whose
/// state the controller lacks is logged once, shown as the idle state and run on the clock alone,
/// so the player never waits for a state it cannot reach. Main thread only.
/// </summary>
public sealed class PlayerStateHandler : IBehaviorScheduler
{
    private const int BaseLayer = 0;

    public readonly int id;
    private readonly Animator? anim;
    private PlayerActionExecutor? actionExecutor;
    private ActionBuffer actionBuffer;
    private Action currentAction;
    private Action nextAction;
    public ExecutionStatus status;
    public float normalizedTime;
    public float previousNT;
    public bool forceFetch;
    public bool isNextActionReady;
    public bool hasPassedFTB;
    public bool hasPassedLTB;
    public bool hasDoneTransition;
    private readonly AnimationHashMap actionMap;
    private Vector3 targetPositionTemp;
    private Vector3 towardPositionTemp;

    // The duplicate hash of the current action, and whether its state is missing so that it runs
    // on the clock: both settled when the action is played.
    private int currentDupHash;
    private bool runsOnClock;
    private readonly HashSet<int> reportedMissing = new();

    public PlayerStateHandler(int id, Animator? anim, PlayerActionExecutor? actionExecutor)
        : this(id, anim, actionExecutor, AnimationHashMap.GetInstance())
    {
    }

    internal PlayerStateHandler(int id, Animator? anim, PlayerActionExecutor? actionExecutor, AnimationHashMap actionMap)
    {
        this.id = id;
        this.anim = anim;
        this.actionExecutor = actionExecutor;
        this.actionMap = actionMap;
        actionBuffer = InitActionBuffer(id);
        ClearState();
    }

    public ActionBuffer ActionBuffer => actionBuffer;

    public Action CurrentAction => currentAction;

    public Action NextAction => nextAction;

    /// <summary>The current action's state is missing from the controller; its moments come from the clock.</summary>
    public bool RunsOnClock => runsOnClock;

    private static ActionBuffer InitActionBuffer(int id) =>
        new(ActionBuffer.QueueOf(id) ?? throw new ArgumentOutOfRangeException(nameof(id), id, "not an on-field id"));

    private void ClearState()
    {
        currentAction = default;
        nextAction = default;
        status = ExecutionStatus.Stop;
        normalizedTime = 0f;
        previousNT = 0f;
        forceFetch = false;
        isNextActionReady = false;
        hasPassedFTB = false;
        hasPassedLTB = false;
        hasDoneTransition = false;
        currentDupHash = 0;
        runsOnClock = false;
        targetPositionTemp = Vector3.zero;
        towardPositionTemp = Vector3.zero;
    }

    // ---- per frame ---------------------------------------------------------------------------

    public void UpdateFunction()
    {
        if (status == ExecutionStatus.Stop)
        {
            if (ToNextAction())
                status = ExecutionStatus.Running;
        }
        else
        {
            CheckActionRunningStatus();
        }
    }

    public void LateUpdateFunction()
    {
    }

    public void FixedUpdateFunction()
    {
    }

    /// <summary>The stopped player's fetch on its own.</summary>
    public bool TryStartNewAction()
    {
        if (status != ExecutionStatus.Stop || !ToNextAction())
            return false;
        status = ExecutionStatus.Running;
        return true;
    }

    public void ResetFunction()
    {
        actionBuffer = InitActionBuffer(id);
        ClearState();
    }

    /// <summary>The normal play-on reset: idle at once, then a forced fetch of the resuming action.</summary>
    public void DoReset()
    {
        EnsureController();
        if (anim is not null && anim.Controller is not null)
            anim.Play(AnimationHashMap.IDLE_NAMEHASH);
        status = ExecutionStatus.Stop;
        forceFetch = true;
    }

    public void StartPlayback(Action current, float normalizedTime, List<Action>? actions)
    {
        EnsureController();
        currentAction = current;
        Settle(current);
        if (!runsOnClock && anim is not null && float.IsFinite(normalizedTime))
            anim.Play(current.nameHash, BaseLayer, normalizedTime);
        else if (runsOnClock && anim?.Controller is not null)
            anim.Play(AnimationHashMap.IDLE_NAMEHASH);
        status = ExecutionStatus.Running;
        this.normalizedTime = normalizedTime;
        previousNT = normalizedTime;
        forceFetch = false;
        isNextActionReady = false;
        hasPassedFTB = current.isWithBallAction && current.firstBallOffset.normalizedTime < normalizedTime;
        hasPassedLTB = current.isWithBallAction && current.lastBallOffset.normalizedTime < normalizedTime;
        hasDoneTransition = false;
        actionBuffer.StartPlayback(actions);
    }

    public void StopPlayback() => actionBuffer.StopPlayback();

    public void Clear() => actionExecutor = null;

    // ---- queries -----------------------------------------------------------------------------

    public bool TryPeekActionAtTime(float time, out Action action) => actionBuffer.TryPeekActionByStartTime(time, out action);

    public bool TryForcePeek(out Action action) => actionBuffer.ForcePeek(out action);

    public bool TryPeekNextCatchBallAction(out Action action)
    {
        if (currentAction.isWithBallAction)
        {
            action = currentAction;
            return true;
        }
        return actionBuffer.TryPeekNextCatchBallAction(out action);
    }

    public bool TryGetPostShoot(out Action action) => actionBuffer.TryGetPostShootFromQueueByForce(out action);

    // ---- switching ---------------------------------------------------------------------------

    private bool ToNextAction()
    {
        if (!actionBuffer.TryGetNextAction(out Action next, forceFetch))
            return false;
        forceFetch = false;
        HandleActionTransition(next);
        InitCurrentAction(next);
        return true;
    }

    private void HandleActionTransition(Action next)
    {
        bool previousOnClock = runsOnClock;
        Settle(next);
        if (runsOnClock)
        {
            // The idle state shows in place of the missing one; the action runs on the clock.
            if (anim?.Controller is not null)
                anim.Play(AnimationHashMap.IDLE_NAMEHASH);
            return;
        }
        if (currentAction.nameHash == AnimationHashMap.ZOMBIE_MOVE_NAME_HASH || previousOnClock)
        {
            PlayNextAction(next, false);
            return;
        }
        bool duplicate = currentAction.nameHash == next.nameHash && !GetDuplicate() && currentDupHash != 0;
        float duration = next.transitionDuration;
        // A duration the engine cannot fade over switches at once, as 0 and 1 do.
        if (duration != 0f && duration != 1f && float.IsFinite(duration) && next.nameHash != 0)
            CrossFadeToNextAction(next, duplicate);
        else
            PlayNextAction(next, duplicate);
    }

    private void PlayNextAction(Action next, bool duplicate)
    {
        if (anim is null || anim.Controller is null)
            return;
        int hash = next.nameHash == 0 ? AnimationHashMap.IDLE_NAMEHASH : duplicate ? currentDupHash : next.nameHash;
        anim.Play(hash);
        SetDuplicate(duplicate);
    }

    private void CrossFadeToNextAction(Action next, bool duplicate)
    {
        if (anim is null || anim.Controller is null)
            return;
        int hash = duplicate ? currentDupHash : next.nameHash;
        anim.CrossFade(hash, next.transitionDuration, BaseLayer, 0f);
        SetDuplicate(duplicate);
    }

    private void InitCurrentAction(Action next)
    {
        currentAction = next;
        InitTransitionRelatedBooleans();
        actionExecutor?.NotifyNewActionStart(status == ExecutionStatus.Stop);
    }

    private void InitTransitionRelatedBooleans()
    {
        isNextActionReady = false;
        hasPassedFTB = false;
        hasPassedLTB = false;
        hasDoneTransition = false;
    }

    /// <summary>Looks up the duplicate of an action's state and whether the controller can play it at all.</summary>
    private void Settle(Action action)
    {
        int hash = action.nameHash;
        if (hash == AnimationHashMap.ZOMBIE_MOVE_NAME_HASH)
        {
            currentDupHash = 0;
            runsOnClock = false;
            return;
        }
        if (actionMap.IfExist(hash))
        {
            currentDupHash = actionMap.GetDuplicateStateNameHashByOriginStateNameHash(hash);
        }
        else
        {
            currentDupHash = 0;
            ReportMissing(hash);
        }
        if (anim is null || anim.Controller is null)
        {
            // Nothing to show; the action still runs, on the clock.
            runsOnClock = true;
            return;
        }
        runsOnClock = !anim.HasState(BaseLayer, hash) && !(currentDupHash != 0 && anim.HasState(BaseLayer, currentDupHash));
        if (runsOnClock)
            ReportMissing(hash);
    }

    private void ReportMissing(int hash)
    {
        HashSet<int> reported = MatchHub.GetInstance()?.reportedMissingStates ?? reportedMissing;
        if (reported.Add(hash))
            MatchLog.Error(string.Format(CultureInfo.InvariantCulture, "Name Hash [{0}] doesn't exist!", hash));
    }

    private bool GetDuplicate() => anim is not null && anim.Controller is not null && anim.GetBool(Constants.ACDuplicateParameter);

    private void SetDuplicate(bool duplicate) => anim!.SetBool(Constants.ACDuplicateParameter, duplicate);

    private void EnsureController()
    {
        if (anim is null)
            return;
        AnimatorController? controller = MatchHub.GetInstance()?.playerAnimatorController;
        if (controller is not null && !ReferenceEquals(anim.Controller, controller))
            anim.Controller = controller;
    }

    // ---- running -----------------------------------------------------------------------------

    private void CheckActionRunningStatus()
    {
        if (runsOnClock)
        {
            if (currentAction.isWithBallAction)
                CheckTouchBallOnClock();
            CheckTransitionDuringRunning();
            return;
        }
        if (anim is null || anim.Controller is null)
            return;
        AnimatorStateInfo info = DisplayExtensition.GetAnimatorStateInfoNextPreferred(anim, BaseLayer);
        if (currentAction.nameHash != 0 && info.FullPathHash != currentAction.nameHash && info.FullPathHash != currentDupHash)
            return;
        normalizedTime = info.NormalizedTime;
        if (normalizedTime < previousNT)
            previousNT = 0f;
        if (currentAction.isWithBallAction)
            CheckTouchBallDuringRunning();
        CheckTransitionDuringRunning();
        previousNT = normalizedTime;
    }

    private void CheckTouchBallDuringRunning()
    {
        if (!hasPassedFTB && normalizedTime >= currentAction.firstBallOffset.normalizedTime)
        {
            hasPassedFTB = true;
            actionExecutor?.NotifyFirstTouchBall();
        }
        if (!hasPassedLTB)
        {
            bool due = currentAction.playerAction.playerActionType == PlayerAction.ActionType.Shoot
                ? TimeLine.GetInstance().TLTime() >= currentAction.GetLastBallTime()
                : normalizedTime >= currentAction.lastBallOffset.normalizedTime;
            if (due)
            {
                hasPassedLTB = true;
                actionExecutor?.NotifyLastTouchBall();
            }
        }
    }

    private void CheckTouchBallOnClock()
    {
        float now = TimeLine.GetInstance().TLTime();
        if (!hasPassedFTB && now >= currentAction.GetFirstBallTime())
        {
            hasPassedFTB = true;
            actionExecutor?.NotifyFirstTouchBall();
        }
        if (!hasPassedLTB && now >= currentAction.GetLastBallTime())
        {
            hasPassedLTB = true;
            actionExecutor?.NotifyLastTouchBall();
        }
    }

    private void CheckTransitionDuringRunning()
    {
        if (!PeekNextAction() || hasDoneTransition)
            return;
        if (TimeLine.GetInstance().TLTime() < nextAction.actionStartFrame.time)
            return;
        if (currentAction.isWithBallAction && !hasPassedLTB)
        {
            hasPassedLTB = true;
            actionExecutor?.NotifyLastTouchBall();
        }
        hasDoneTransition = true;
        ToNextAction();
    }

    private bool PeekNextAction()
    {
        if (isNextActionReady)
            return true;
        while (true)
        {
            isNextActionReady = actionBuffer.TryPeekNextAction(out nextAction);
            if (currentAction.actionStartFrame.time < nextAction.actionStartFrame.time)
                return isNextActionReady;
            // The peeked action starts no later than the current one: it is stale.
            isNextActionReady = false;
            if (!actionBuffer.TryGetNextAction(out _, false))
                return false;
        }
    }

    /// <summary>The change of normalized time since the previous frame, with the wrap rule of the per-frame check.</summary>
    public float CalculateDeltaNT(AnimatorStateInfo info)
    {
        normalizedTime = info.NormalizedTime;
        if (normalizedTime < previousNT)
            previousNT = 0f;
        return normalizedTime - previousNT;
    }
}
