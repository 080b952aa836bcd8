namespace Vardek.Display;

/// <summary>
/// Observes the calls that reach the match classes whose behaviour is not in place yet (executors,
/// presentation). The name is "Class.Member"; the argument is the call's record or receiver. Unset
/// in the application: the stand-ins then do nothing.
/// </summary>
internal static class StandInProbe
{
    public static System.Action<string, object?>? Calls;

    /// <summary>The on-field id whose executor answers that it holds the ball when play resumes; -1 for none.</summary>
    public static int BallHandlerOnNormalPlayOn = -1;
}
