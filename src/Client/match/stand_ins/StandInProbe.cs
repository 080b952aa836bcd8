namespace Vardek.Display;

/// <summary>
/// Observes the calls the playback makes into the presentation (the broadcast director's moments,
/// the player manager's and stadium's display calls), so that tests can check their order beside the
/// script events. The name is "Class.Member"; the argument is the call's record or receiver. Unset in
/// the application.
/// </summary>
internal static class StandInProbe
{
    public static System.Action<string, object?>? Calls;

    /// <summary>The on-field id whose executor answers that it holds the ball when play resumes; -1 for none.</summary>
    public static int BallHandlerOnNormalPlayOn = -1;
}
