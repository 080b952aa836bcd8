using Engine;
using Engine.Assets;
using Vardek.Share;

namespace Vardek.Display;

// The per-player and ball executors as components of the match scene. They register with the hub
// at creation; the entries the scheduler, the hub, the relays and the team state call record
// through StandInProbe until the executors' own behaviour is in place.

/// <summary>A head look-at action of the upper body.</summary>
public struct HeadIKAction
{
    public int targetId;
    public float duration;
}

/// <summary>A gesture of the upper-body layer.</summary>
public struct UpperBodyLayerAction
{
    public string? name;
    public float duration;
}

/// <summary>A player's action executor.</summary>
public partial class PlayerActionExecutor : Behaviour
{
    /// <summary>On-field id, taken from the object's name at creation; -1 when the name is not a player's.</summary>
    [NotInTemplate] public int id = -1;

    protected override void Awake()
    {
        id = MatchHub.RegisteredIdOf(GameObject);
        if (id >= 0)
            MatchHub.GetInstance()?.RegisterPlayer(id, Transform, GetComponent<Animator>(), this);
    }

    public int GetID() => id;

    public void UpdateFunction() => StandInProbe.Calls?.Invoke("PlayerActionExecutor.UpdateFunction", this);

    public void LateUpdateFunction() => StandInProbe.Calls?.Invoke("PlayerActionExecutor.LateUpdateFunction", this);

    public void FixedUpdateFunction() => StandInProbe.Calls?.Invoke("PlayerActionExecutor.FixedUpdateFunction", this);

    public void ResetFunction() => StandInProbe.Calls?.Invoke("PlayerActionExecutor.ResetFunction", this);

    public void HandleMatchEvent(MatchKeyFrame meFrame, MatchStateType previousMatchEventType) =>
        StandInProbe.Calls?.Invoke("PlayerActionExecutor.HandleMatchEvent", this);

    public bool IsBallHandlerOnNormalPlayOn()
    {
        StandInProbe.Calls?.Invoke("PlayerActionExecutor.IsBallHandlerOnNormalPlayOn", this);
        return StandInProbe.BallHandlerOnNormalPlayOn == id;
    }

    public Vector3 PeekResetPositionOnNormalPlayOn()
    {
        StandInProbe.Calls?.Invoke("PlayerActionExecutor.PeekResetPositionOnNormalPlayOn", this);
        return Vector3.zero;
    }

    public Vector3 PeekBallResetPositionOnNormalPlayOn()
    {
        StandInProbe.Calls?.Invoke("PlayerActionExecutor.PeekBallResetPositionOnNormalPlayOn", this);
        return Vector3.zero;
    }

    public Action PeekNextAction()
    {
        StandInProbe.Calls?.Invoke("PlayerActionExecutor.PeekNextAction", this);
        return default;
    }

    /// <summary>The kind of the action the player is running.</summary>
    internal PlayerAction.ActionType CurrentActionType()
    {
        StandInProbe.Calls?.Invoke("PlayerActionExecutor.CurrentActionType", this);
        return PlayerAction.ActionType.None;
    }

    /// <summary>The kind of the action the player runs next.</summary>
    internal PlayerAction.ActionType NextActionType()
    {
        StandInProbe.Calls?.Invoke("PlayerActionExecutor.NextActionType", this);
        return PlayerAction.ActionType.None;
    }
}

/// <summary>A player's upper-body executor: gestures, head look-at and the base-layer blend tree.</summary>
public partial class PlayerUpperBodyExecutor : Behaviour, IBehaviorScheduler
{
    [NotInTemplate] public int id = -1;

    protected override void Awake()
    {
        id = MatchHub.RegisteredIdOf(GameObject);
        if (id >= 0)
            MatchHub.GetInstance()?.RegisterPlayerUpperBodyExecutor(id, this);
    }

    public void UpdateFunction() => StandInProbe.Calls?.Invoke("PlayerUpperBodyExecutor.UpdateFunction", this);

    public void LateUpdateFunction() => StandInProbe.Calls?.Invoke("PlayerUpperBodyExecutor.LateUpdateFunction", this);

    public void FixedUpdateFunction() => StandInProbe.Calls?.Invoke("PlayerUpperBodyExecutor.FixedUpdateFunction", this);

    public void OnMatchEvent(MatchKeyFrame meFrame, MatchStateType previousMatchEventType) =>
        StandInProbe.Calls?.Invoke("PlayerUpperBodyExecutor.OnMatchEvent", this);

    internal bool HasCurrentIKAction()
    {
        StandInProbe.Calls?.Invoke("PlayerUpperBodyExecutor.HasCurrentIKAction", this);
        return false;
    }

    internal HeadIKAction GetCurrentIKAction()
    {
        StandInProbe.Calls?.Invoke("PlayerUpperBodyExecutor.GetCurrentIKAction", this);
        return default;
    }

    internal void AddIKAction(HeadIKAction ikAction) => StandInProbe.Calls?.Invoke("PlayerUpperBodyExecutor.AddIKAction", this);

    internal void ClearAllIKActions() => StandInProbe.Calls?.Invoke("PlayerUpperBodyExecutor.ClearAllIKActions", this);

    internal void AddUpperBodyLayerAction(UpperBodyLayerAction action) =>
        StandInProbe.Calls?.Invoke("PlayerUpperBodyExecutor.AddUpperBodyLayerAction", this);

    internal void StopUpperBodyLayerAction() => StandInProbe.Calls?.Invoke("PlayerUpperBodyExecutor.StopUpperBodyLayerAction", this);

    internal bool IsDoingUpperBodyAction()
    {
        StandInProbe.Calls?.Invoke("PlayerUpperBodyExecutor.IsDoingUpperBodyAction", this);
        return false;
    }

    internal void ResetBlendTreeHandler() => StandInProbe.Calls?.Invoke("PlayerUpperBodyExecutor.ResetBlendTreeHandler", this);
}

/// <summary>The ball's action executor.</summary>
public partial class BallActionExecutor : Behaviour, IBehaviorScheduler
{
    private static BallActionExecutor? s_instance;

    /// <summary>The ball executor of the loaded match scene: the one cached, else the first found; null when there is none.</summary>
    public static BallActionExecutor? GetInstance()
    {
        if (!EngineObject.IsAlive(s_instance))
            s_instance = EngineObject.FindObjectOfType<BallActionExecutor>();
        return s_instance;
    }

    internal static void SetInstance(BallActionExecutor? executor) => s_instance = executor;

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(s_instance))
            s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }

    /// <summary>The ball's current world position: where the ball's object stands.</summary>
    public Vector3 GetBallPosition() => Transform.Position;

    public void UpdateFunction() => StandInProbe.Calls?.Invoke("BallActionExecutor.UpdateFunction", this);

    public void LateUpdateFunction() => StandInProbe.Calls?.Invoke("BallActionExecutor.LateUpdateFunction", this);

    public void FixedUpdateFunction() => StandInProbe.Calls?.Invoke("BallActionExecutor.FixedUpdateFunction", this);

    public void ResetFunction() => StandInProbe.Calls?.Invoke("BallActionExecutor.ResetFunction", this);

    public void HandleMatchEvent(MatchKeyFrame meFrame, MatchStateType previousMatchEventType) =>
        StandInProbe.Calls?.Invoke("BallActionExecutor.HandleMatchEvent", (meFrame, previousMatchEventType));

    public void ActiveEffect(bool active, int type, float duration) =>
        StandInProbe.Calls?.Invoke("BallActionExecutor.ActiveEffect", (active, type, duration));

    public void ActiveTacticEffect(bool active) => StandInProbe.Calls?.Invoke("BallActionExecutor.ActiveTacticEffect", active);

    public void ActiveBallEffect(bool active) => StandInProbe.Calls?.Invoke("BallActionExecutor.ActiveBallEffect", active);

    public void PlayRainbowEffect(bool active) => StandInProbe.Calls?.Invoke("BallActionExecutor.PlayRainbowEffect", active);
}
