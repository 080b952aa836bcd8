using Engine;
using Engine.UI;

/// <summary>Reports the end of a drag on its object.</summary>
public sealed class ScrollRectEvent : Behaviour, IEndDragHandler
{
    [NotCloned] public Action? Callback;

    public void OnEndDrag(PointerEventData eventData) => Callback?.Invoke();
}
