using System.Globalization;
using Engine;
using Engine.Assets;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// The per-player component of the match display: registers the player with the hub, builds and
/// owns its handlers, runs them once a frame for the scheduler, fans out the moments the state
/// handler finds (an action starts, the ball is touched first and last) to the ball, team state,
/// upper body, save IK and event sink, resyncs the player at a normal play-on, and answers
/// look-ahead questions about its queued actions. An object not named after one of the 22 players
/// takes no part: it registers nothing and builds no handlers.
/// </summary>
public partial class PlayerActionExecutor : Behaviour, IBehaviorScheduler
{
    [NotInTemplate] public Animator? anim;
    [NotInTemplate] public Transform? dummy_root;
    [NotInTemplate] public Transform? bone_ball;
    /// <summary>On-field id from the object's name; -1 when the name is not a player's.</summary>
    [NotInTemplate] public int id = -1;
    [NotInTemplate] public BallActionHandler? ballHandler;
    [NotInTemplate] public PlayerStateHandler? stateHandler;
    [NotInTemplate] public PlayerTransformHandler? transformHandler;
    [NotInTemplate] public IKHandler? ikHandler;
    [NotInTemplate] public PlayerUpperBodyExecutor? ubExecutor;
    [NotInTemplate] public bool isGoalKeeper;
    [NotInTemplate] public Action saveAction;
    [NotInTemplate] public Vector3 initPosition;
    [NotInTemplate] public Quaternion initRotation = Quaternion.identity;
    [NotInTemplate] public bool isInited;

    public TakeOverBy takeOverBy { get; set; }

    protected override void Awake()
    {
        initPosition = Transform.Position;
        initRotation = Transform.Rotation;
        dummy_root = Transform.FindDescendant("Dummy_root");
        bone_ball = Transform.FindDescendant("Bone_ball");
        id = MatchHub.RegisteredIdOf(GameObject);
        if (id < 0)
            return;
        anim = GetComponent<Animator>();
        MatchHub.GetInstance()?.RegisterPlayer(id, Transform, anim, this);
        isInited = true;
    }

    protected override void Start()
    {
        if (id < 0)
            return;
        ballHandler = new BallActionHandler(id, Transform, dummy_root, bone_ball, this);
        stateHandler = new PlayerStateHandler(id, anim, this);
        transformHandler = new PlayerTransformHandler(id, Transform, this);
        ikHandler = new IKHandler(anim);
        ubExecutor = GetComponent<PlayerUpperBodyExecutor>();
        takeOverBy = TakeOverBy.None;
        isGoalKeeper = MatchHub.IsGoalKeeper(id);
    }

    protected override void OnDestroy()
    {
        ballHandler?.Clear();
        ballHandler = null;
        stateHandler?.Clear();
        stateHandler = null;
        transformHandler?.Clear();
        transformHandler = null;
    }

    protected override void OnAnimatorIK(int layerIndex) => ikHandler?.OnAnimatorIK();

    public int GetID() => id;

    // ---- per frame ---------------------------------------------------------------------------

    /// <summary>
    /// The ball, position and state steps, then the save IK's switches (so that a save prepared by a
    /// new action in this frame can open its window). A failure is this player's alone: it is logged
    /// and the other players, the ball and the consumers still run.
    /// </summary>
    public void UpdateFunction()
    {
        if (takeOverBy != TakeOverBy.None || stateHandler is null)
            return;
        try
        {
            ballHandler!.UpdateFunction();
            transformHandler!.UpdateFunction();
            stateHandler.UpdateFunction();
            ikHandler!.UpdateFunction();
        }
        catch (Exception e)
        {
            MatchLog.Error("Player " + id.ToString(CultureInfo.InvariantCulture) + " failed in its frame: " + e.Message);
        }
    }

    public void LateUpdateFunction()
    {
    }

    public void FixedUpdateFunction()
    {
    }

    /// <summary>Back to the start of a match; only the parts built so far are reset.</summary>
    public void ResetFunction()
    {
        if (!isInited)
            return;
        Transform.Position = initPosition;
        Transform.Rotation = initRotation;
        if (anim is not null)
        {
            // the ball bone follows the pose: a dribble at the next kick-off must not start from this match's last one
            anim.ResetPose();
            anim.Controller = null;
        }
        ballHandler?.ResetFunction();
        stateHandler?.ResetFunction();
        transformHandler?.ResetFunction();
        ikHandler?.ResetFunction();
    }

    // ---- moments from the state handler ------------------------------------------------------

    public void NotifyNewActionStart(bool startFromStop)
    {
        if (stateHandler is null)
            return;
        Action action = stateHandler.CurrentAction;
        if (action.playerAction.playerActionType == PlayerAction.ActionType.Save)
            saveAction = action;
        transformHandler?.OnNewActionStart(action, startFromStop);
        if (action.isWithBallAction)
        {
            if (action.playerAction.playerActionType == PlayerAction.ActionType.Save)
                ikHandler?.OnNewSaveActionStart(action);
            ballHandler?.OnNewWithBallActionStart(action);
            TeamStateManager.GetInstance().OnWithBallActionStart(id, action);
        }
        if (IsAlive(ubExecutor))
            ubExecutor!.OnNewActionStart(action);
        MatchHub.GetInstance()?.gameEvent.OnPlayerActionStart(id, action);
    }

    public void NotifyFirstTouchBall()
    {
        if (stateHandler is null)
            return;
        Action action = stateHandler.CurrentAction;
        ballHandler?.OnFirstTouchBall(action);
        // The upper body raises the shot and pass events; a player without one still raises them.
        if (IsAlive(ubExecutor))
            ubExecutor!.OnFirstTouchBall(action);
        else
            PlayerUpperBodyExecutor.RaiseFirstTouchEvent(action);
        if (transformHandler is not null)
            transformHandler.doFrameRotationLerp = false;
    }

    public void NotifyLastTouchBall()
    {
        if (stateHandler is null)
            return;
        ballHandler?.OnLastTouchBall(stateHandler.CurrentAction);
        if (transformHandler is not null)
            transformHandler.doFrameRotationLerp = true;
    }

    // ---- key frames --------------------------------------------------------------------------

    public void HandleMatchEvent(MatchKeyFrame meFrame, MatchStateType previousMatchEventType)
    {
        if (stateHandler is null || transformHandler is null)
            return;
        ballHandler?.OnMatchEvent(meFrame.MatchEvent, previousMatchEventType);
        if (meFrame.MatchEvent == MatchStateType.NormalPlayOn && stateHandler.TryPeekActionAtTime(meFrame.Time, out Action action))
        {
            if (isGoalKeeper && DisplayExtensition.IsDeadBallEvent(previousMatchEventType))
                TeamStateManager.GetInstance().GoalKeeperOnKickOff(id, action);
            takeOverBy = TakeOverBy.None;
            stateHandler.DoReset();
            transformHandler.DoReset(action.actionStartFrame);
            ballHandler?.DoReset(action, previousMatchEventType);
        }
        transformHandler.OnMatchEvent(meFrame);
    }

    // ---- look-ahead --------------------------------------------------------------------------

    public bool IsBallHandlerOnNormalPlayOn() =>
        stateHandler is not null && stateHandler.TryForcePeek(out Action a) && a.isStartOnNormalPlayOn && a.isWithBallAction;

    public Vector3 PeekResetPositionOnNormalPlayOn() =>
        stateHandler is not null && stateHandler.TryForcePeek(out Action a) ? a.actionStartFrame.GetPosition() : Vector3.zero;

    public Vector3 PeekBallResetPositionOnNormalPlayOn() =>
        stateHandler is not null && stateHandler.TryForcePeek(out Action a) ? a.GetFirstBallPosition() : Vector3.zero;

    public Action PeekNextAction() =>
        stateHandler is not null && stateHandler.TryForcePeek(out Action a) ? a : default;

    public bool GetNextCatchBallAction(out Action action)
    {
        if (stateHandler is not null)
            return stateHandler.TryPeekNextCatchBallAction(out action);
        action = default;
        return false;
    }

    /// <summary>The kind of the action the player is running.</summary>
    internal PlayerAction.ActionType CurrentActionType() =>
        stateHandler?.CurrentAction.playerAction.playerActionType ?? PlayerAction.ActionType.None;

    /// <summary>The kind of the action the player runs next.</summary>
    internal PlayerAction.ActionType NextActionType() =>
        stateHandler?.NextAction.playerAction.playerActionType ?? PlayerAction.ActionType.None;

    // ---- take-over and playback --------------------------------------------------------------

    public void DeadBallTimeInterrupt() => takeOverBy = TakeOverBy.DeadBallTime;

    public void StopTakeOverByOthers() => takeOverBy = TakeOverBy.None;

    public void StartPlayback(Action currentAction, float normalizedTime, List<Action>? actionQueue, List<Frame>? frameQueue)
    {
        takeOverBy = TakeOverBy.None;
        stateHandler?.StartPlayback(currentAction, normalizedTime, actionQueue);
        transformHandler?.StartPlayback(frameQueue);
        if (IsAlive(ubExecutor))
            ubExecutor!.ResetAllHandler();
    }

    public void StopPlayback()
    {
        stateHandler?.StopPlayback();
        transformHandler?.StopPlayback();
    }
}
