/*
 * Passes begin, drag and end events to whichever outer views are set, and drag moves to the slider
 * as well. The bearing of the first delta fixes dragDirection for the whole drag. OnDrag sets
 * isAvoid when that direction lies along this surface's own axis, and only then does the release
 * fire event1 or event2.
 */
using Engine;
using Engine.UI;

/// <summary>Shares one drag between an inner surface and the outer scroll views and lists by the drag's bearing.</summary>
public sealed class NestedDrag : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Start bearings of the four sectors, in degrees clockwise from straight up.</summary>
    public enum Direction { Left = 245, Right = 65, Up = 295, Down = 115 }

    public ScrollRect? anotherScrollRect;
    public RecyclingListView? outerListView;
    public RecyclingGridView? outerGridView;
    public Slider? slider;
    public bool thisIsUpAndDown = true;
    [NotCloned] public Direction dragDirection;
    [NotCloned] public bool isAvoid;
    [NotCloned] public float angle;
    public UIEvent event1 = new();
    public UIEvent event2 = new();

    /// <summary>Up 0°, right 90°, down 180°, left 270°.</summary>
    public static float Bearing(Vector2 delta)
    {
        // Vector2.Angle has no sign, so x tells the two sides apart: (-1, 0) gives 360 - 90 = 270.
        // Straight up gives 360, not 0, which SectorOf still counts as Up.
        float a = Vector2.Angle(Vector2.up, delta);
        return delta.x > 0f ? a : 360f - a;
    }

    /// <summary>
    /// The sectors are uneven: Left and Right span 50 degrees each, Up and Down 130. A drag must be
    /// within about 25 degrees of level to count as sideways.
    /// </summary>
    public static Direction SectorOf(float bearing) => bearing switch
    {
        >= 245f and < 295f => Direction.Left,
        >= 295f or < 65f => Direction.Up,
        >= 65f and < 115f => Direction.Right,
        _ => Direction.Down,
    };

    public void OnBeginDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnBeginDrag(eventData);
        outerListView?.OnBeginDrag(eventData);
        outerGridView?.OnBeginDrag(eventData);
        angle = Bearing(eventData.Delta);
        dragDirection = SectorOf(angle);
    }

    public void OnDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnDrag(eventData);
        outerListView?.OnDrag(eventData);
        outerGridView?.OnDrag(eventData);
        slider?.OnDrag(eventData);
        bool vertical = dragDirection is Direction.Up or Direction.Down;
        isAvoid = vertical == thisIsUpAndDown;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (anotherScrollRect is not null)
        {
            anotherScrollRect.OnEndDrag(eventData);
            anotherScrollRect.Enabled = true;
        }
        outerListView?.OnEndDrag(eventData);
        outerGridView?.OnEndDrag(eventData);
        if (!isAvoid) return;
        // Since isAvoid holds, an up-down surface fires event1 for up and event2 for down; a
        // sideways one fires event1 for left and event2 for right.
        if (dragDirection is Direction.Up or Direction.Left) event1.Invoke();
        else event2.Invoke();
    }
}
