using Engine;
using Engine.Assets;
using Vardek.Share;

namespace Vardek.Display;

// The ball executor as a component of the match scene; the entries the scheduler, the hub and the
// relays call record through StandInProbe until the ball's own behaviour is in place.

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
