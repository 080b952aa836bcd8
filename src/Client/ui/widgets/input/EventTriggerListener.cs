using Engine;
using Engine.UI;

/// <summary>
/// Pointer listener of one object: each pointer, drag and selection event raises its handler field
/// (one handler each; assigning replaces) with the listener's own object and the event data. Scroll,
/// move and cancel stop here; deselect, potential-drag and submit run the trigger's configured entries.
/// </summary>
public class EventTriggerListener : EventTrigger
{
    public delegate void VoidDelegate(GameObject go, BaseEventData kEvtData);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onDrag;
    public VoidDelegate? onDrop;
    public VoidDelegate? onBeginDrag;
    public VoidDelegate? onEndDrag;

    /// <summary>The object's listener, added when it has none.</summary>
    public static EventTriggerListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(GameObject, eventData);
    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(GameObject, eventData);
    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(GameObject, eventData);
    public override void OnDrop(PointerEventData eventData) => onDrop?.Invoke(GameObject, eventData);
    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(GameObject, eventData);
    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(GameObject, eventData);

    public override void OnPointerClick(PointerEventData eventData)
    {
        // A click made while another finger is on the screen is part of a gesture, not a tap.
        if (Input.TouchCount > 1)
            return;
        onClick?.Invoke(GameObject, eventData);
    }

    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(GameObject, eventData);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(GameObject, eventData);
    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(GameObject, eventData);
    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(GameObject, eventData);

    public override void OnScroll(PointerEventData eventData) { }
    public override void OnMove(AxisEventData eventData) { }
    public override void OnCancel(BaseEventData eventData) { }
}
