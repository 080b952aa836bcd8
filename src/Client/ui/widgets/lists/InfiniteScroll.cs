using Engine;
using Engine.UI;

/// <summary>
/// A scroll view that scrolls without end through copies of a few item templates (the content's active children at
/// set-up, the last child first): copies are added ahead of the view and dropped far behind it.
/// </summary>
public abstract class InfiniteScroll : ScrollRect
{
    public bool initAtCreation;
    [NotCloned] private RectTransform? _t;
    [NotCloned] public RectTransform[] itemTemplates = [];
    [NotCloned] public int itemTypeStart;
    [NotCloned] public int itemTypeEnd;
    [NotCloned] public bool init;
    [NotCloned] public Vector2 dragOffset;
    [NotCloned] private readonly List<RectTransform> m_children = new();

    /// <summary>At most this many items are added by one set-up (a guard against items that add no length).</summary>
    public const int MaxInitItems = 1000;

    protected RectTransform t => _t ??= (RectTransform)Transform;

    protected abstract float GetSize(RectTransform item);
    protected abstract float GetDimension(Vector2 vector);
    protected abstract Vector2 GetVector(float value);
    protected abstract float GetPos(RectTransform item);
    protected abstract int OneOrMinusOne();

    /// <summary>
    /// Where <paramref name="r"/>'s start edge (top of a column, left of a row) lies from its own pivot along the
    /// scroll axis. Positions are measured between start edges so that adding (by the content's position) and
    /// dropping (by the items' positions) agree whatever pivots the view, the content and the items have; measured
    /// from the pivots instead, the two rules fight and an item is added and dropped every frame.
    /// </summary>
    protected float StartEdge(RectTransform r) => OneOrMinusOne() > 0 ? GetDimension(r.Rect.max) : GetDimension(r.Rect.min);

    /// <summary>How far the content's start edge has been scrolled beyond the view's start edge.</summary>
    protected float ContentPos(RectTransform content) =>
        (GetDimension(content.LocalPosition) + StartEdge(content) - StartEdge(t)) * OneOrMinusOne();

    /// <summary>How far an item's start edge lies beyond the view's start edge (negative: towards the end).</summary>
    protected float ItemPos(RectTransform item) =>
        (GetDimension(item.LocalPosition) + StartEdge(item) + GetDimension(Content!.LocalPosition) - StartEdge(t)) * OneOrMinusOne();

    protected override void Awake()
    {
        base.Awake();
        if (Application.IsPlaying && initAtCreation) Init();
    }

    /// <summary>
    /// Takes the templates and fills the view. A content without an active child is not set up; filling stops when
    /// an item adds no length (logged, and the scroll stays off), so a zero-size template cannot hang the frame.
    /// </summary>
    public void Init()
    {
        if (Content is not { } content)
        {
            EngineConsole.LogError("InfiniteScroll '" + Name + "' has no content; it is not set up");
            return;
        }
        var stack = new Stack<RectTransform>();
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i) is RectTransform child && child.GameObject.ActiveSelf) stack.Push(child);
        if (stack.Count == 0)
        {
            EngineConsole.LogError("InfiniteScroll '" + Name + "': its content has no active child to copy; it is not set up");
            return;
        }
        foreach (RectTransform child in stack) child.GameObject.SetActive(false);
        itemTemplates = stack.ToArray();
        init = true;
        float filled = 0f, view = GetDimension(t.SizeDelta);
        for (int added = 0; filled < view; added++)
        {
            RectTransform item = NewItemAtEnd();
            float size = GetSize(item);
            if (size <= 0f || added >= MaxInitItems)
            {
                // Every later frame would add such an item again: the scroll stays off.
                EngineConsole.LogError("InfiniteScroll '" + Name + "': item '" + item.Name + "' adds no length (" + size + "); filling stops and the endless scroll stays off");
                init = false;
                break;
            }
            filled += size;
        }
    }

    public static void Add(ref int type, int count) => type = count <= 0 ? 0 : (type + 1) % count;

    public static void Subtract(ref int type, int count) => type = count <= 0 ? 0 : (type - 1 + count) % count;

    public RectTransform NewItemAtEnd()
    {
        RectTransform item = InstantiateNextItem(itemTypeEnd);
        Add(ref itemTypeEnd, itemTemplates.Length);
        return item;
    }

    public RectTransform NewItemAtStart()
    {
        Subtract(ref itemTypeStart, itemTemplates.Length);
        RectTransform item = InstantiateNextItem(itemTypeStart);
        item.SetAsFirstSibling();
        Vector2 shift = GetVector(GetSize(item));
        Content!.AnchoredPosition += shift;
        dragOffset += shift;
        return item;
    }

    public RectTransform InstantiateNextItem(int itemType)
    {
        RectTransform template = itemTemplates[itemType];
        RectTransform item = Instantiate(template, Content, false);
        item.Name = template.Name;
        item.GameObject.SetActive(true);
        return item;
    }

    protected override void Update()
    {
        base.Update();
        if (!Application.IsPlaying || !init || Content is not { } content) return;
        float own = GetDimension(t.SizeDelta);
        float pos = ContentPos(content);
        if (GetDimension(content.SizeDelta) - pos < own)
        {
            NewItemAtEnd();
            return;
        }
        if (pos < own * 0.5f)
        {
            NewItemAtStart();
            return;
        }
        m_children.Clear();
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i) is RectTransform child && child.GameObject.ActiveSelf) m_children.Add(child);
        for (int i = 0; i < m_children.Count; i++)
        {
            RectTransform child = m_children[i];
            float p = GetPos(child), size = GetSize(child);
            if (p > own)
            {
                Destroy(child.GameObject);
                Vector2 shift = GetVector(size);
                content.AnchoredPosition -= shift;
                dragOffset -= shift;
                Add(ref itemTypeStart, itemTemplates.Length);
            }
            else if (p < -(own + size))
            {
                Destroy(child.GameObject);
                Subtract(ref itemTypeEnd, itemTemplates.Length);
            }
        }
        m_children.Clear();
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        dragOffset = Vector2.zero;
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (dragOffset != Vector2.zero)
        {
            OnEndDrag(eventData);
            OnBeginDrag(eventData);
            dragOffset = Vector2.zero;
        }
        base.OnDrag(eventData);
    }
}
