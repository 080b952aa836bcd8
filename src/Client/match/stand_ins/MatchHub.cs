using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// The match scene's owner of the playback. Only the members the clock and the consumers call are
/// in place; the scene component and its fan-out come with the hub itself.
/// </summary>
public partial class MatchHub
{
    private static MatchHub? s_instance;

    /// <summary>The hub of the loaded match scene, or null when there is none.</summary>
    public static MatchHub? GetInstance() => s_instance;

    internal static void SetInstance(MatchHub? hub) => s_instance = hub;

    /// <summary>The key-frame fan-out.</summary>
    public void HandleMatchEvent(MatchKeyFrame meFrame, MatchStateType previousMatchEventType) =>
        StandInProbe.Calls?.Invoke("MatchHub.HandleMatchEvent", (meFrame, previousMatchEventType));

    /// <summary>Stops every registered player animator (the clock suspends).</summary>
    public void FreezeAll() => StandInProbe.Calls?.Invoke("MatchHub.FreezeAll", this);

    /// <summary>Restarts every registered player animator (the clock resumes).</summary>
    public void UnFreezeAll() => StandInProbe.Calls?.Invoke("MatchHub.UnFreezeAll", this);
}
