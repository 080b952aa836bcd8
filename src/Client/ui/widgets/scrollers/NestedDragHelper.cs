/*
 * Hands each drag event on its object to HelpTag unchanged, so a drag that starts on this scroll
 * view also reaches the outer views and events HelpTag serves; without a HelpTag nothing happens.
 */
using Engine;
using Engine.UI;

/// <summary>Forwards its scroll view's drags to a <see cref="NestedDrag"/>.</summary>
public sealed class NestedDragHelper : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NotCloned] public ScrollRect? thisScrollRect;
    public NestedDrag? HelpTag;

    protected override void Awake() => thisScrollRect = GetComponent<ScrollRect>();

    public void OnBeginDrag(PointerEventData eventData) => HelpTag?.OnBeginDrag(eventData);
    public void OnDrag(PointerEventData eventData) => HelpTag?.OnDrag(eventData);
    public void OnEndDrag(PointerEventData eventData) => HelpTag?.OnEndDrag(eventData);
}
