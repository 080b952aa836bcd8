/*
 * Turns the engine's separate UI callbacks into one lookup over a configurable list. Each handler
 * passes its own kind and the event data to Execute, which walks the triggers in list order and
 * invokes the callbacks of the matching entries. The handlers are virtual, and an override that
 * does not call the base keeps the entries of that kind from running, as EventTriggerListener does
 * for clicks.
 */
using Engine;
using Engine.UI;

/// <summary>The event kinds an <see cref="EventTrigger"/> entry answers.</summary>
public enum EventTriggerType
{
    /// <summary>
    /// The numbers are written out, so reordering the names leaves the values unchanged.
    /// </summary>
    PointerEnter = 0,
    PointerExit = 1,
    Drag = 2,
    Drop = 3,
    PointerDown = 4,
    PointerUp = 5,
    PointerClick = 6,
    Select = 7,
    Deselect = 8,
    Scroll = 9,
    Move = 10,
    UpdateSelected = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>
/// Receives every UI event kind and runs the entries configured for it in the template (each entry an
/// event kind and a list of calls taking the event data). Derived listeners override the handlers.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IDragHandler, IDropHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, ISelectHandler, IDeselectHandler, IScrollHandler, IMoveHandler, IUpdateSelectedHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, ISubmitHandler, ICancelHandler
{
    public sealed class TriggerEvent : UIEvent<BaseEventData>;

    public sealed class Entry
    {
        /// <summary>
        /// A new entry answers clicks until another kind is set.
        /// </summary>
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    /// <summary>The configured entries, run in order for their event kind.</summary>
    public List<Entry> triggers = new();

    /// <summary>
    /// Does not stop at the first match, so two PointerClick entries both run on one click; without
    /// a match nothing happens.
    /// </summary>
    private void Execute(EventTriggerType id, BaseEventData eventData)
    {
        // Count is read again on each pass, so a callback may change the list: an entry appended
        // meanwhile is still reached, but removing the current or an earlier one shifts the rest
        // down and skips one.
        for (int i = 0; i < triggers.Count; i++)
        {
            Entry e = triggers[i];
            // An entry with a null callback is passed over and the loop goes on.
            if (e.eventID == id)
                e.callback?.Invoke(eventData);
        }
    }

    /// <summary>
    /// Callbacks receive the data typed as BaseEventData, so one that needs pointer details has to
    /// cast it.
    /// </summary>
    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Execute(EventTriggerType.Drop, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Execute(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Execute(EventTriggerType.Deselect, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Execute(EventTriggerType.Scroll, eventData);
    public virtual void OnMove(AxisEventData eventData) => Execute(EventTriggerType.Move, eventData);
    public virtual void OnUpdateSelected(BaseEventData eventData) => Execute(EventTriggerType.UpdateSelected, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Execute(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
    public virtual void OnSubmit(BaseEventData eventData) => Execute(EventTriggerType.Submit, eventData);
    public virtual void OnCancel(BaseEventData eventData) => Execute(EventTriggerType.Cancel, eventData);
}
