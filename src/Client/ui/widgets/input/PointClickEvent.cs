using Engine;
using Engine.UI;

/// <summary>
/// Pointer handlers of an object, with its drags handed to a scroll bar first (so a drag anywhere on the
/// object moves <see cref="targBar"/>). The end of a drag is only raised.
/// </summary>
public class PointClickEvent : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void PointerEvent();

    public Scrollbar? targBar;

    public PointerEvent? onPress;
    public PointerEvent? onUp;
    public PointerEvent? onClick;
    public PointerEvent? onBeginDragEvent;
    public PointerEvent? onDragEvent;
    public PointerEvent? onEndDragEvent;

    public void OnPointerDown(PointerEventData eventData) => onPress?.Invoke();
    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke();
    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke();

    public void OnBeginDrag(PointerEventData eventData)
    {
        targBar?.OnBeginDrag(eventData);
        onBeginDragEvent?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        targBar?.OnDrag(eventData);
        onDragEvent?.Invoke();
    }

    public void OnEndDrag(PointerEventData eventData) => onEndDragEvent?.Invoke();
}
