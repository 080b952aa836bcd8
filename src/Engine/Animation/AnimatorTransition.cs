using System.Text.Json;

namespace Engine;

/// <summary>
/// A change of state a trigger asks for: from <see cref="From"/> (null: from any state) to <see cref="To"/>,
/// cross-faded over <see cref="Duration"/> seconds. The animator clears the trigger when it takes the transition.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, string Trigger, float Duration = 0f)
{
    public int TriggerHash { get; } = StateHash.Of(Trigger);
    internal int FromIndex = -1, ToIndex = -1;
}
