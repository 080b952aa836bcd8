/*
 * Gives derived behaviours the current session's facade, looked up afresh on each read.
 */
using Engine;

public class Base : Behaviour
{
    public AppFacade facade => AppFacade.Instance;
}
