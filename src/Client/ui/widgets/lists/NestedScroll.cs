/*
 * Settles which of two nested scroll surfaces answers a drag, and adds two helpers for scroll
 * views. NestedDrag passes a gesture on to the outer surfaces, fixes its sector at the start and
 * may raise one of two events at the end; NestedDragHelper feeds it from another object.
 * NestedScrollRect instead switches the inner and outer surfaces on and off while the drag runs
 * and turns them on again when it ends. autoScreenSize and ScrollViewNevigation stand apart: one
 * sets a drag gain at start, the other tweens an item to the centre.
 */
using Engine;
using Engine.Tweening;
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
    /// <summary>
    /// True makes up and down the axis whose drags raise the events, false makes it left and right.
    /// </summary>
    public bool thisIsUpAndDown = true;
    [NotCloned] public Direction dragDirection;
    [NotCloned] public bool isAvoid;
    [NotCloned] public float angle;
    public UIEvent event1 = new();
    public UIEvent event2 = new();

    /// <summary>Up 0°, right 90°, down 180°, left 270°.</summary>
    public static float Bearing(Vector2 delta)
    {
        // Vector2.Angle has no sign and stays within 0 to 180, so the side has to come from
        // delta.x. A delta of (1, 0) gives 90 and stays 90, while (-1, 0) also gives 90 and
        // becomes 270.
        float a = Vector2.Angle(Vector2.up, delta);
        return delta.x > 0f ? a : 360f - a;
    }

    /// <summary>
    /// The sectors are uneven: left and right span 50 degrees each, up and down 130 each, so a 45
    /// degree diagonal counts as up. Straight up reaches this method as 360, which the open-ended
    /// arm for 295 and more takes in.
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
        // The sector is read once, from the first delta; a finger that turns later in the same
        // gesture does not change it.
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
        // True when the drag runs along the chosen axis, which includes a sideways drag with
        // thisIsUpAndDown false. OnEndDrag raises an event only when this holds.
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
        // With the vertical axis chosen, event1 means up and event2 down; with the horizontal one,
        // event1 means left and event2 right.
        if (dragDirection is Direction.Up or Direction.Left) event1.Invoke();
        else event2.Invoke();
    }
}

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
        // Walks from this object up through its parents and takes the second scroll view met as
        // the outer one, because the first is normally this object's own. An outer surface that is
        // already assigned skips the search.
        int met = 0;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            // A disabled or inactive ancestor is passed over, but this object's own view counts
            // even when disabled; otherwise the count would be one short and a view too far out
            // would be chosen.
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
        // The angle lies within 0 to 180 on either side, so one range covers both left and right.
        // Exactly 45 or 135 counts as up-down.
        bool sideways = a > 45f && a < 135f;
        // With an up-down inner view, a delta of (3, 1) is about 72 degrees from up, so it is
        // sideways and the outer surface gets the drag. This is decided anew on each drag event.
        bool inner = sideways ? !thisIsUpAndDown : thisIsUpAndDown;
        if (thisScrollRect is not null) thisScrollRect.Enabled = inner;
        if (anotherScrollRect is not null) anotherScrollRect.Enabled = !inner;
        if (nestScrollControler is not null) nestScrollControler.Enabled = !inner;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        anotherScrollRect?.OnEndDrag(eventData);
        nestScrollControler?.OnEndDrag(eventData);
        // Both sides go back on, since the last drag event left one of them disabled and the next
        // gesture may run the other way.
        if (anotherScrollRect is not null) anotherScrollRect.Enabled = true;
        if (nestScrollControler is not null) nestScrollControler.Enabled = true;
        if (thisScrollRect is not null) thisScrollRect.Enabled = true;
    }
}

/// <summary>Scales the drag gain of the listed pagers and carousels to the screen width against the design width.</summary>
public sealed class autoScreenSize : Behaviour
{
    [NotCloned] public RectTransform? uiRoot;
    public float orgWidthSize = 1080f;
    [NotCloned] public float fitCout;
    public ScrollViewControl[] svcList = [];
    public TurnItemEvent[] tieList = [];
    public NestScrollControler[] nscList = [];

    protected override void Start()
    {
        uiRoot = GameObject.Find("UIRoot")?.Transform as RectTransform;
        if (uiRoot is null || orgWidthSize <= 0f)
        {
            EngineConsole.LogWarning("autoScreenSize '" + Name + "': no scene object \"UIRoot\" or no design width");
            return;
        }
        // A root 1440 wide against a design width of 1080 gives a gain of about 1.33. It is worked
        // out once, so a later change of width is not followed.
        fitCout = uiRoot.Rect.width / orgWidthSize;
        foreach (ScrollViewControl s in svcList) if (s is not null) s.MoveMul = fitCout;
        foreach (TurnItemEvent t in tieList) if (t is not null) t.MoveMul = fitCout;
        foreach (NestScrollControler n in nscList) if (n is not null) n.MoveMul = fitCout;
    }
}

/// <summary>Animates a scroll view so that a chosen item comes to the centre of its viewport.</summary>
public sealed class ScrollViewNevigation : Behaviour
{
    public ScrollRect? scrollRect;
    public RectTransform? viewport;
    public RectTransform? content;

    protected override void Start()
    {
        Init();
        if (content is not null && content.ChildCount > 1 && content.GetChild(1) is RectTransform second) Nevigate(second);
    }

    public void Init()
    {
        // Only empty fields are filled, so references that are already set win over the lookup by
        // child name.
        scrollRect ??= GetComponent<ScrollRect>();
        viewport ??= Transform.Find("Viewport") as RectTransform;
        content ??= Transform.Find("Viewport/Content") as RectTransform;
    }

    public static Vector3 ConvertLocalPosToWorldPos(RectTransform target)
    {
        Rect r = target.Rect;
        // Shifts from the pivot to the middle of the rect, so items with different pivots compare
        // alike. A 200 by 100 rect with pivot (0, 1) is shifted by (100, -50).
        Vector3 local = target.LocalPosition + new Vector3((0.5f - target.Pivot.x) * r.width, (0.5f - target.Pivot.y) * r.height, 0f);
        return target.Parent is { } parent ? parent.LocalToWorldMatrix.MultiplyPoint3x4(local) : local;
    }

    public void Nevigate(RectTransform item)
    {
        if (scrollRect is null || viewport is null || content is null) return;
        Matrix4x4 toView = scrollRect.Transform.WorldToLocalMatrix;
        // MultiplyVector leaves out the translation, which is harmless here because only the
        // difference of the two points is used.
        Vector3 itemCentre = toView.MultiplyVector(ConvertLocalPosToWorldPos(item));
        Vector3 viewCentre = toView.MultiplyVector(ConvertLocalPosToWorldPos(viewport));
        Vector3 d = viewCentre - itemCentre;
        Rect c = content.Rect, v = viewport.Rect;
        float sx = c.width - v.width, sy = c.height - v.height;
        // Turns the distance into a share of the scrollable overflow; an axis without overflow
        // stays still instead of dividing by zero.
        var step = new Vector2(sx != 0f ? d.x / sx : 0f, sy != 0f ? d.y / sy : 0f);
        Vector2 from = scrollRect.NormalizedPosition;
        // Normalized position grows as the content moves the other way, hence the minus. With
        // content 1000 and view 400 wide, an item 300 right of centre gives -300 / 600 = -0.5, so
        // 0 becomes 0.5. The clamp keeps items near the ends from scrolling past the edge.
        var target = new Vector2(Mathf.Clamp01(from.x - step.x), Mathf.Clamp01(from.y - step.y));
        ScrollRect s = scrollRect;
        Tweens.To(() => s.NormalizedPosition, p => s.NormalizedPosition = p, target, 0.8f);
    }
}
