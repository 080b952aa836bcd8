namespace Vardek.Display;

/// <summary>A player's action executor. In place so far: the calls the scheduler makes.</summary>
public partial class PlayerActionExecutor
{
    public void UpdateFunction() => StandInProbe.Calls?.Invoke("PlayerActionExecutor.UpdateFunction", this);

    public void LateUpdateFunction() => StandInProbe.Calls?.Invoke("PlayerActionExecutor.LateUpdateFunction", this);

    public void FixedUpdateFunction() => StandInProbe.Calls?.Invoke("PlayerActionExecutor.FixedUpdateFunction", this);

    public void ResetFunction() => StandInProbe.Calls?.Invoke("PlayerActionExecutor.ResetFunction", this);
}

/// <summary>The ball's action executor. In place so far: the calls the scheduler makes.</summary>
public partial class BallActionExecutor : IBehaviorScheduler
{
    private static BallActionExecutor? s_instance;

    /// <summary>The ball executor of the loaded match scene, or null when there is none.</summary>
    public static BallActionExecutor? GetInstance() => s_instance;

    internal static void SetInstance(BallActionExecutor? executor) => s_instance = executor;

    public void UpdateFunction() => StandInProbe.Calls?.Invoke("BallActionExecutor.UpdateFunction", this);

    public void LateUpdateFunction() => StandInProbe.Calls?.Invoke("BallActionExecutor.LateUpdateFunction", this);

    public void FixedUpdateFunction() => StandInProbe.Calls?.Invoke("BallActionExecutor.FixedUpdateFunction", this);

    public void ResetFunction() => StandInProbe.Calls?.Invoke("BallActionExecutor.ResetFunction", this);
}
