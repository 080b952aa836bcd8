namespace Vardek.Display;

/// <summary>Everything the behaviour scheduler ticks: per frame, after the frame's other work, per fixed step.</summary>
public interface IBehaviorScheduler
{
    void UpdateFunction();

    void LateUpdateFunction();

    void FixedUpdateFunction();
}
