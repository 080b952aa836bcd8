using Engine;
using LuaBridge;

/// <summary>
/// Keeps one script function on a scene object for the widgets that call back into the scripts
/// from their items: a carousel item calls it with its own type when it becomes the centred item,
/// a multi-row list item with its real index and index (both counted from 1) when its index is set.
/// </summary>
public class UICallback : Behaviour
{
    public LuaFunction? m_DropCb;

    /// <summary>The held function, or null when none is set.</summary>
    public LuaFunction? DropCallback
    {
        get => m_DropCb;
        set => m_DropCb = value;
    }

    /// <summary>True when a function is held and its script handle is still live.</summary>
    public bool HasLiveCallback => m_DropCb is { IsAlive: true };

    /// <summary>
    /// Calls the held function with the arguments when it is live; a script error is logged under
    /// the caller's name and goes no further, so the widget that raised it keeps running.
    /// </summary>
    public void Invoke(string caller, params object?[] args) => UIScriptCall.Call(caller, m_DropCb, args);
}
