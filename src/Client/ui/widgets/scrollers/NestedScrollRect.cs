/*
 * Decides during a drag whether the scroll view on this object or the outer one may move, by
 * enabling one and disabling the other. Awake looks for the outer view unless one is already set.
 * OnDrag judges the direction afresh from each event's delta, so control can change hands in
 * mid-drag, and OnEndDrag enables all of them again.
 */
using Engine;
using Engine.UI;

/// <summary>An inner scroll view inside an outer one: a sideways drag goes to the sideways surface, any other to the up-down one.</summary>
public sealed class NestedScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? anotherScrollRect;
    public NestScrollControler? nestScrollControler;
    public bool thisIsUpAndDown = true;
    [NotCloned] public ScrollRect? thisScrollRect;

    protected override void Awake()
    {
        thisScrollRect = GetComponent<ScrollRect>();
        if (anotherScrollRect is not null || nestScrollControler is not null) return;
        int met = 0;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            // The object's own view counts as the first match even when disabled; above it,
            // disabled or inactive views are skipped. The second match is therefore the nearest
            // usable outer view.
            if (t.GetComponent<ScrollRect>() is not { } s || !s.IsActiveAndEnabled && t != Transform) continue;
            if (++met == 2)
            {
                anotherScrollRect = s;
                break;
            }
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnBeginDrag(eventData);
        nestScrollControler?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnDrag(eventData);
        nestScrollControler?.OnDrag(eventData);
        float a = Vector2.Angle(Vector2.up, eventData.Delta);
        // Exactly 45 degrees counts as up-down. A delta of (3, 1) is about 72 degrees from up, so
        // it is sideways, and an up-down inner view gives way to the outer one.
        bool sideways = a > 45f && a < 135f;
        bool inner = sideways ? !thisIsUpAndDown : thisIsUpAndDown;
        if (thisScrollRect is not null) thisScrollRect.Enabled = inner;
        if (anotherScrollRect is not null) anotherScrollRect.Enabled = !inner;
        if (nestScrollControler is not null) nestScrollControler.Enabled = !inner;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnEndDrag(eventData);
        nestScrollControler?.OnEndDrag(eventData);
        // The last OnDrag left one side disabled; without this it would stay off for the next
        // drag.
        if (anotherScrollRect is not null) anotherScrollRect.Enabled = true;
        if (nestScrollControler is not null) nestScrollControler.Enabled = true;
        if (thisScrollRect is not null) thisScrollRect.Enabled = true;
    }
}
