namespace Vardek.Display;

/// <summary>
/// Observes the calls that reach the match classes whose behaviour is not in place yet (hub, match
/// manager, relays, executors). The name is "Class.Member"; the argument is the call's record or
/// receiver. Unset in the application: the stand-ins then do nothing.
/// </summary>
internal static class StandInProbe
{
    public static System.Action<string, object?>? Calls;
}
