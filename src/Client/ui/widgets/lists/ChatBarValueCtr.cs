using Engine;
using Engine.UI;
using LuaBridge;

/// <summary>A marker on a chat view that hides itself, and tells the script, when the chat's bar comes near its low end.</summary>
public sealed class ChatBarValueCtr : Behaviour
{
    [NotCloned] public LuaFunction? Callback;
    [NotCloned] public Action? CallbackAction;

    public void OnValueChange(Scrollbar? bar)
    {
        if (!GameObject.ActiveInHierarchy || bar is null || bar.Value >= 0.05f) return;
        GameObject.SetActive(false);
        if (Callback is not null) UIScriptCall.CallIfLive("ChatBarValueCtr.Callback", Callback);
        CallbackAction?.Invoke();
    }
}
