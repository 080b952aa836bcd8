/*
 * Each action start passes through OnNewActionStart, which resolves the focus code and fills one
 * of two slots. curState holds the running drive, and nextState takes the incoming one while
 * curState eases out on another parameter. Each frame UpdateFunction refreshes the targets, then
 * writes the eased values to the animator, and last lets CheckStatus hand over or end the drives.
 * Both slots share a single focus, so a new action redirects whichever slot is still being driven.
 */
using System.Globalization;
using Engine;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// Turns the player toward its focus through a base-layer blend tree: while an action on such a
/// state runs, its float parameter eases toward the signed angle from the player's facing to the
/// focus (another player, the ball or a goal), clamped to -90..90 degrees; afterwards it eases back
/// to 0, and two consecutive trees on different parameters hand over once the base layer's
/// transition ends. Main thread only.
/// </summary>
public sealed class PlayerBaseLayerBlendTreeHandler : PlayerUpperBodyBaseHandler
{
    /// <summary>
    /// Easing rate per second while driving. At a 0.02 s frame the step is 0.2 of the gap, so 0
    /// toward 60 gives 12, then 21.6.
    /// </summary>
    public static readonly float INCREASE_SMOOTHER = 10f;
    /// <summary>
    /// Rate for easing back to 0. At a 0.02 s frame 12 falls to 7.2, and from 0.05 s upward a
    /// single frame reaches 0.
    /// </summary>
    public static readonly float DECREASE_SMOOTHER = 20f;

    /// <summary>A parameter easing back closer to 0 than this is set to 0.</summary>
    public const float StopValue = 0.1f;

    public const float MaxAngle = 90f;

    private const int BaseLayer = 0;

    private MatchHub? hub;
    private BallActionExecutor? ballExe;
    public FocusType focusType;
    public Transform? targetTransform;
    /// <summary>
    /// World point faced by the drive. It is set once for a goal and re-read each frame for the
    /// ball or a player, keeping its last value when that object is gone.
    /// </summary>
    public Vector3 targetPosition;
    public RuntimeBlendTreeState? curState;
    public RuntimeBlendTreeState? nextState;
    private readonly AnimationHashMap hashMap;

    public PlayerBaseLayerBlendTreeHandler(int id, Transform? transform, Animator? anim)
        : this(id, transform, anim, AnimationHashMap.GetInstance())
    {
    }

    internal PlayerBaseLayerBlendTreeHandler(int id, Transform? transform, Animator? anim, AnimationHashMap hashMap) : base(id, transform, anim)
    {
        this.hashMap = hashMap;
        hub = MatchHub.GetInstance();
        ballExe = BallActionExecutor.GetInstance();
        curState = new RuntimeBlendTreeState(anim);
        nextState = new RuntimeBlendTreeState(anim);
    }

    /// <summary>Takes up a new action's focus; false when the action drives no blend tree (an active drive then eases out).</summary>
    public bool OnNewActionStart(Action action)
    {
        // Stays Suspend only when the action is refused, which makes CheckStatus wait one frame
        // before it judges a drive that is easing out.
        workStatus = WorkStatus.Suspend;
        if (action.focusType == 0 || !hashMap.IsBlendTree(action.nameHash))
        {
            OnNewActionStartFailed();
            return false;
        }
        int code = action.focusType;
        if (code >= 1 && code <= 100)
        {
            // Codes 1 to 100 are a player's id plus one, so code 12 reads players[11].
            int target = code - 1;
            Transform? t = MatchHub.IsValidId(target) ? Hub()?.players[target] : null;
            if (!EngineObject.IsAlive(t))
            {
                // Nothing to turn toward: reading the focus every frame would find no player.
                MatchLog.Error(string.Format(CultureInfo.InvariantCulture,
                    "[{0}]Focus code {1} names no registered player", MatchHub.GetPlayerNameById(id), code));
                OnNewActionStartFailed();
                return false;
            }
            focusType = FocusType.Player;
            targetTransform = t;
        }
        else if (code == 101)
        {
            focusType = FocusType.Ball;
        }
        else if (code == 102 || code == 103)
        {
            focusType = FocusType.StaticPosition;
            targetPosition = TeamStateManager.GetInstance().GetOppositeGoalGate(code == 102 ? Constants.PlayersOnCourtOneTeam : 0);
        }
        else
        {
            OnNewActionStartFailed();
            return false;
        }
        OnNewActionStartSucceed(action);
        return true;
    }

    /// <summary>
    /// Picks the slot by what is already running. With "A" in curState and a new action on "B", A
    /// starts easing to 0 and B enters nextState; with "A" again, curState simply goes on.
    /// </summary>
    private void OnNewActionStartSucceed(Action action)
    {
        workStatus = WorkStatus.OnGoing;
        string? p = hashMap.GetBlendTreeParameterName(action.nameHash);
        if (!curState!.IsIdle && !nextState!.IsIdle)
        {
            WarnBothBusy();
            curState.Activate(p);
            nextState.Reset();
        }
        else if (!curState.IsIdle && curState.paramName == p)
        {
            // The same parameter may be on its way out. Activating it again turns it around from
            // its present value, without a jump to 0.
            curState.Activate(p);
        }
        else if (!curState.IsIdle)
        {
            curState.Deactivate();
            nextState!.Activate(p);
        }
        else
        {
            curState.Activate(p);
        }
    }

    /// <summary>
    /// A drive under way gets an ease-out; one already easing out when a second refusal arrives is
    /// set to 0 at once.
    /// </summary>
    private void OnNewActionStartFailed()
    {
        if (curState!.IsIdle)
            return;
        if (!nextState!.IsIdle)
        {
            WarnBothBusy();
            curState.Stop();
            nextState.Stop();
        }
        else if (curState.status == RuntimeBlendTreeState.Status.OnStopping)
        {
            curState.Stop();
        }
        else
        {
            curState.Deactivate();
        }
    }

    private void WarnBothBusy() =>
        MatchLog.Warning(string.Format(CultureInfo.InvariantCulture, "[{0}]Neither curState nor nextState is idle!", MatchHub.GetPlayerNameById(id)));

    public override void UpdateFunction()
    {
        // Clear leaves both slots null, and a later frame then does nothing.
        if (curState is null || nextState is null)
            return;
        if (!curState.IsIdle)
        {
            UpdateTargetParamValue(curState);
            SetParamValue(curState);
        }
        if (!nextState.IsIdle)
        {
            UpdateTargetParamValue(nextState);
            SetParamValue(nextState);
        }
        CheckStatus();
    }

    /// <summary>
    /// A slot on its way out keeps the target 0 that Deactivate gave it; recomputing the angle
    /// would pull it back toward the focus.
    /// </summary>
    private void UpdateTargetParamValue(RuntimeBlendTreeState state)
    {
        if (state.status == RuntimeBlendTreeState.Status.OnStopping || transform is null)
            return;
        switch (focusType)
        {
            case FocusType.Ball:
                if (EngineObject.IsAlive(ballExe) || (ballExe = BallActionExecutor.GetInstance()) is not null)
                    targetPosition = ballExe!.Transform.Position;
                break;
            case FocusType.Player:
                if (EngineObject.IsAlive(targetTransform))
                    targetPosition = targetTransform!.Position;
                break;
        }
        Vector3 direction = targetPosition - transform.Position;
        float angle = ActionUtils.CalculateRotationAngle(transform.Forward, direction);
        // Math.Clamp lets NaN through, so a non-finite angle becomes 0 before it can reach the
        // animator. An angle of 130 becomes 90.
        state.targetParamValue = float.IsFinite(angle) ? Math.Clamp(angle, -MaxAngle, MaxAngle) : 0f;
    }

    private void SetParamValue(RuntimeBlendTreeState state)
    {
        if (anim is null || state.paramName is null)
            return;
        // The animator holds the eased value, so each step starts from what is shown, also after a
        // slot is activated again.
        float v = anim.GetFloat(state.paramName);
        float dt = Time.DeltaTime;
        float next;
        if (state.status == RuntimeBlendTreeState.Status.OnGoing)
        {
            next = Lerp(v, state.targetParamValue, dt * INCREASE_SMOOTHER);
        }
        else
        {
            next = Lerp(v, state.targetParamValue, dt * DECREASE_SMOOTHER);
            if (MathF.Abs(next) < StopValue)
            {
                // Stop writes the exact 0 and clears the name, so nothing may be written after it.
                // For example, 0.15 eased to 0.09 ends here.
                state.Stop();
                return;
            }
        }
        if (!state.IsIdle)
            state.SetParamValue(next);
    }

    /// <summary>
    /// Runs after the frame's writes, because either slot may have just stopped itself there. The
    /// order of the tests matters: a pending handover is settled before the current state's time
    /// can end the drive.
    /// </summary>
    private void CheckStatus()
    {
        if (curState!.IsIdle)
        {
            workStatus = WorkStatus.Stop;
            return;
        }
        if (workStatus == WorkStatus.Suspend)
        {
            workStatus = WorkStatus.OnGoing;
            return;
        }
        bool inTransition = anim is not null && anim.Controller is not null && anim.IsInTransition(BaseLayer);
        if (!nextState!.IsIdle)
        {
            if (inTransition)
                return;
            // The outgoing parameter is set to 0 and curState takes over the incoming drive.
            // nextState is then Reset, not stopped, since Stop would write 0 to the parameter
            // curState now drives.
            curState.ReplaceWith(nextState);
            nextState.Reset();
            return;
        }
        // With the transition over, the rest of the ease-out is cut short and the parameter goes
        // straight to 0.
        if (curState.status == RuntimeBlendTreeState.Status.OnStopping && !inTransition)
        {
            curState.Stop();
            workStatus = WorkStatus.Stop;
            return;
        }
        // A current state played through once (normalized time 1 or more) ends the drive, as does
        // a missing animator or controller.
        if (anim is null || anim.Controller is null || anim.GetCurrentAnimatorStateInfo(BaseLayer).NormalizedTime >= 1f)
        {
            curState.Stop();
            workStatus = WorkStatus.Stop;
        }
    }

    public void OnMatchEvent(MatchKeyFrame key)
    {
        if (key.MatchEvent is MatchStateType.NormalPlayOn or MatchStateType.NontimedKickOff)
            Reset();
    }

    /// <summary>
    /// Uses Stop on both slots so that their parameters return to 0 at once instead of easing.
    /// </summary>
    public void Reset()
    {
        nextState?.Stop();
        curState?.Stop();
        workStatus = WorkStatus.Stop;
    }

    /// <summary>
    /// Drops the references without writing to the animator. OnNewActionStart must not be called
    /// afterwards, as it reads curState unchecked.
    /// </summary>
    public void Clear()
    {
        anim = null;
        transform = null;
        curState = null;
        nextState = null;
    }

    /// <summary>
    /// Looks the hub up again once the cached one is no longer alive; the result can still be null.
    /// </summary>
    private MatchHub? Hub() => EngineObject.IsAlive(hub) ? hub : hub = MatchHub.GetInstance();

    /// <summary>
    /// Clamping t keeps a long frame from overshooting: 0.15 s at rate 10 gives 1.5, which lands on
    /// b.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>One float parameter of a blend tree being driven: which, toward what, and whether it is on its way out.</summary>
    public sealed class RuntimeBlendTreeState
    {
        public enum Status
        {
            Idle = 0,
            OnGoing = 1,
            OnStopping = 2,
        }

        public string? paramName;
        public float targetParamValue;
        public Animator? anim;
        /// <summary>
        /// Built once per activation rather than per write. It is set, copied and cleared together
        /// with paramName, so it is non-null whenever that is.
        /// </summary>
        private string? duplicateName;

        public RuntimeBlendTreeState(Animator? anim)
        {
            this.anim = anim;
        }

        public Status status { get; private set; }

        public bool IsIdle => status == Status.Idle;

        /// <summary>
        /// Leaves the animator's value and the old target alone; the next update computes the
        /// target before it writes. With a null name the slot counts as busy but writes nothing.
        /// </summary>
        public void Activate(string? name)
        {
            paramName = name;
            duplicateName = name is null ? null : Duplicate(name);
            status = Status.OnGoing;
        }

        /// <summary>
        /// Keeps the name, which the ease-out still needs for its writes.
        /// </summary>
        public void Deactivate()
        {
            status = Status.OnStopping;
            targetParamValue = 0f;
        }

        /// <summary>
        /// Frees the slot without touching the animator, unlike Stop.
        /// </summary>
        public void Reset()
        {
            paramName = null;
            duplicateName = null;
            status = Status.Idle;
            targetParamValue = 0f;
        }

        /// <summary>Writes the parameter and that of the duplicate state, which blends the same way.</summary>
        public void SetParamValue(float v)
        {
            if (paramName is null || anim is null || anim.Controller is null)
                return;
            anim.SetFloat(paramName, v);
            anim.SetFloat(duplicateName!, v);
        }

        public void Stop()
        {
            // Must come before Reset, which clears the name this write needs.
            SetParamValue(0f);
            Reset();
        }

        public void CopyState(RuntimeBlendTreeState s)
        {
            paramName = s.paramName;
            duplicateName = s.duplicateName;
            status = s.status;
            targetParamValue = s.targetParamValue;
        }

        /// <summary>
        /// Zeroes the old parameter before CopyState overwrites its name. The two slots should
        /// drive different parameters, or the incoming one would be knocked to 0 as well.
        /// </summary>
        public void ReplaceWith(RuntimeBlendTreeState s)
        {
            SetParamValue(0f);
            CopyState(s);
        }
    }
}
