/*
 * Passes the pointer events of one item on to its carousel, after the base trigger's handling.
 * Turnplate.Reset links the two through SetScrollView; before that, events reach only the base.
 * isCanClick is false from the start of a drag to its end, so a click arriving in between doesn't
 * reach the item.
 */
using Engine;
using Engine.UI;

/// <summary>Forwards drags and clicks of a carousel item to its <see cref="Turnplate"/>; the template's own trigger entries still run first.</summary>
public sealed class TurnItemEvent : EventTrigger
{
    public float MoveMul = 1f;
    public bool NeedToClick = true;
    [NotCloned] public Turnplate? turnplateScrollView;
    [NotCloned] public TurnItem? thisTurnItem;
    [NotCloned] public bool isCanClick = true;

    public void SetScrollView(Turnplate view, TurnItem item)
    {
        turnplateScrollView = view;
        thisTurnItem = item;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        isCanClick = false;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        turnplateScrollView?.OnDragMove(eventData.Delta.x * 0.6f * MoveMul, eventData.Delta.y * 0.6f * MoveMul);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        isCanClick = true;
        base.OnEndDrag(eventData);
        turnplateScrollView?.OnDragEnd();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!NeedToClick) return;
        base.OnPointerClick(eventData);
        if (!isCanClick || thisTurnItem is null) return;
        thisTurnItem.OnClickTurnItem();
        // IsCenter changes in a layout pass, so a click on a side item just starts its move, while
        // a click on the centre item raises onItemClick.
        if (thisTurnItem.IsCenter && turnplateScrollView?.onItemClick is { } click) click(thisTurnItem.type);
    }
}
