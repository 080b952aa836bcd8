using Engine;
using Engine.UI;

/// <summary>A dropdown that reports when it is opened by a click.</summary>
public sealed class CustomDropdown : Dropdown
{
    public delegate void VoidDelegate(GameObject go, PointerEventData kEvtData);

    [NotCloned] public VoidDelegate? onClick;

    public override void OnPointerClick(PointerEventData eventData)
    {
        Show();
        onClick?.Invoke(GameObject, eventData);
    }

    public static T GetOrAddComponent<T>(GameObject go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();
}
