namespace Vardek.Display;

/// <summary>
/// Lets the host watch what the scripts hear of the match (for its smoke runs and tools) without
/// becoming a listener itself: each event name as it is sent to the scripts' listener, and the clock
/// the scripts are shown.
/// </summary>
public static class MatchEventTap
{
    /// <summary>Told the name of every event sent to the scripts' listener, on the main thread.</summary>
    public static Action<string>? Observer { get; set; }

    /// <summary>The match clock as the scripts are shown it.</summary>
    public static float ShownClock => MatchManager.GetMatchTime();

    internal static void Tell(string eventName) => Observer?.Invoke(eventName);
}
