using Engine;
using Engine.Assets;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// The second per-player component of the match display: owns the head look-at, the upper-body
/// layer's gestures and the base-layer blend-tree focus, which act on top of the action animation.
/// A gesture (waiting or playing) pauses the blend-tree focus. An object not named after one of the
/// 22 players builds nothing.
/// </summary>
public partial class PlayerUpperBodyExecutor : Behaviour, IBehaviorScheduler
{
    [NotInTemplate] public int id = -1;
    [NotInTemplate] public Animator? anim;
    [NotInTemplate] public PlayerHeadIKHandler? headIKHandler;
    [NotInTemplate] public PlayerUpperBodyLayerHandler? upperBodyLayerHandler;
    [NotInTemplate] public PlayerBaseLayerBlendTreeHandler? blendTreeHandler;
    [NotInTemplate] public PlayerActionExecutor? actionExe;

    protected override void Awake()
    {
        // The action executor on the same object reports a misnamed object; this one stays quiet.
        id = MatchHub.OnfieldIdOf(GameObject);
        if (id < 0)
            return;
        MatchHub.GetInstance()?.RegisterPlayerUpperBodyExecutor(id, this);
        anim = GetComponent<Animator>();
        actionExe = GetComponent<PlayerActionExecutor>();
    }

    protected override void Start()
    {
        if (id < 0)
            return;
        headIKHandler = new PlayerHeadIKHandler(id, Transform, anim);
        upperBodyLayerHandler = new PlayerUpperBodyLayerHandler(id, Transform, anim);
        blendTreeHandler = new PlayerBaseLayerBlendTreeHandler(id, Transform, anim);
    }

    protected override void OnDestroy()
    {
        headIKHandler?.Clear();
        upperBodyLayerHandler?.Clear();
        blendTreeHandler?.Clear();
        headIKHandler = null;
        upperBodyLayerHandler = null;
        blendTreeHandler = null;
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (headIKHandler is not null && headIKHandler.IsWorking())
            headIKHandler.OnAnimatorIKFunction();
    }

    public void UpdateFunction()
    {
        if (upperBodyLayerHandler is null)
            return;
        if (upperBodyLayerHandler.IsWorking())
            upperBodyLayerHandler.UpdateFunction();
        else if (blendTreeHandler is not null && blendTreeHandler.IsWorking())
            blendTreeHandler.UpdateFunction();
    }

    public void LateUpdateFunction()
    {
        if (headIKHandler is not null && headIKHandler.workStatus == WorkStatus.OnGoing)
            headIKHandler.ApplyHeadIK();
    }

    public void FixedUpdateFunction()
    {
    }

    // ---- from the action executor ------------------------------------------------------------

    public void OnNewActionStart(Action action) => blendTreeHandler?.OnNewActionStart(action);

    public void OnFirstTouchBall(Action action) => RaiseFirstTouchEvent(action);

    public void OnLastTouchBall(Action action)
    {
    }

    /// <summary>A shot's or a pass's first touch raises its event for the scripts.</summary>
    internal static void RaiseFirstTouchEvent(Action action)
    {
        switch (action.playerAction.playerActionType)
        {
            case PlayerAction.ActionType.Shoot:
                ActionLayerUtils.OnShoot();
                break;
            case PlayerAction.ActionType.Pass:
                ActionLayerUtils.OnPass();
                break;
        }
    }

    public void ResetAllHandler()
    {
        if (upperBodyLayerHandler is not null && upperBodyLayerHandler.IsWorking())
            upperBodyLayerHandler.EndAction();
        headIKHandler?.Reset();
        blendTreeHandler?.Reset();
    }

    // ---- from the hub ------------------------------------------------------------------------

    public void OnMatchEvent(MatchKeyFrame meFrame, MatchStateType previousMatchEventType)
    {
        if (meFrame.MatchEvent is MatchStateType.NormalPlayOn or MatchStateType.NontimedKickOff)
            ResetAllHandler();
    }

    internal bool HasCurrentIKAction() => headIKHandler?.HasCurrentIKAction() ?? false;

    internal HeadIKAction GetCurrentIKAction() => headIKHandler?.GetCurrentIKAction() ?? default;

    internal void AddIKAction(HeadIKAction ikAction) => headIKHandler?.AddIKAction(ikAction);

    internal void ClearAllIKActions() => headIKHandler?.Reset();

    internal void AddUpperBodyLayerAction(UpperBodyLayerAction action) => upperBodyLayerHandler?.AddAction(action);

    internal void StopUpperBodyLayerAction() => upperBodyLayerHandler?.StopUpperBodyAction();

    internal bool IsDoingUpperBodyAction() => upperBodyLayerHandler?.IsWorking() ?? false;

    internal void ResetBlendTreeHandler() => blendTreeHandler?.Reset();
}
