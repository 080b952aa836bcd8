/*
 * Lets a component receive bus messages by overriding OnMessage; nothing here registers by itself,
 * so a subclass calls RegisterMessages and later RemoveMessages with its names.
 */
using Engine;

/// <summary>A component that receives bus messages.</summary>
public class View : Behaviour, ICommand
{
    protected List<string>? m_kMsgList;

    public virtual void OnMessage(IMessage message)
    {
    }

    protected void RegisterMessages(ICommand listener, List<string>? names)
    {
        if (names is null || names.Count == 0)
            return;
        AppFacade.Instance.Controller.RegisterCommands(listener, names.ToArray());
    }

    protected void RemoveMessages(ICommand listener, List<string>? names)
    {
        if (names is null || names.Count == 0)
            return;
        // Names left out of the list stay registered and keep the listener in the bus's table.
        AppFacade.Instance.Controller.RemoveCommands(listener, names.ToArray());
    }
}
