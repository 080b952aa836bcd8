using System.Collections;

namespace Engine;

/// <summary>
/// What a task yields to wait. Yielding null waits one frame; a <see cref="TaskHandle"/> waits for that
/// task; an iterator starts it as a nested task and waits for it; an <see cref="AsyncRequest"/> waits
/// until it is done. Wait objects hold no state and may be kept and yielded again.
/// </summary>
public sealed class Wait
{
    internal readonly WaitKind Kind;
    internal readonly double Amount;
    internal readonly Func<bool>? Condition;

    private Wait(WaitKind kind, double amount = 0, Func<bool>? condition = null)
    {
        Kind = kind;
        Amount = amount;
        Condition = condition;
    }

    /// <summary>Resumes after the rendering of the current frame.</summary>
    public static Wait EndOfFrame { get; } = new(WaitKind.EndOfFrame);

    /// <summary>Resumes on the next frame (the same as yielding null).</summary>
    public static Wait NextFrame { get; } = new(WaitKind.Frame);

    /// <summary>
    /// Resumes once <paramref name="seconds"/> of scaled time have passed: never while the time scale is 0,
    /// slowly under a tiny scale.
    /// </summary>
    public static Wait Seconds(float seconds) => new(WaitKind.ScaledSeconds, Check(seconds));

    /// <summary>Resumes once <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, Check(seconds));

    /// <summary>Resumes on the first frame where <paramref name="condition"/> is true.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resumes on the first frame where <paramref name="condition"/> is false.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0, condition ?? throw new ArgumentNullException(nameof(condition)));

    private static double Check(float seconds) =>
        float.IsNaN(seconds) ? throw new ArgumentOutOfRangeException(nameof(seconds), "wait time is not a number") : Math.Max(0, seconds);
}
