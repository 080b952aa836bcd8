using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A virtual list over the scroll view on the same object: it holds any number of entries but only makes item
/// objects for those inside the viewport, asking its provider for the object of each index as it comes into view
/// and taking objects that leave the view back into a pool per template name. Item lengths are measured when an
/// item is shown (entries not yet shown count as the default length), so items of different lengths may mix.
/// Optional snapping brings the item nearest the view's snap point exactly onto it after a release.
/// </summary>
public sealed class RecyclingListView : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ListItemArrangeType ArrangeType = ListItemArrangeType.TopToBottom;
    public List<ItemTemplateData> ItemTemplates = new();

    /// <summary>Space before the first item and after the last.</summary>
    public float PaddingStart, PaddingEnd;

    public bool ItemSnapEnable;

    /// <summary>The snap point in the viewport and in each item, as fractions of their rectangles (0,0 lower left).</summary>
    public Vector2 ViewPortSnapPivot = new(0.5f, 0.5f);
    public Vector2 ItemSnapPivot = new(0.5f, 0.5f);

    /// <summary>Top speed of a snap that names none (units per second).</summary>
    public float SnapMoveDefaultMaxAbsVec = 3400f;

    /// <summary>Hooks the list calls when a drag begins, on every drag step and when it ends.</summary>
    [NotCloned] public Action<PointerEventData>? OnBeginDragAction, OnDragingAction, OnEndDragAction;

    /// <summary>Called when a snap has brought its item onto the snap point.</summary>
    [NotCloned] public Action<RecyclingListView, RecyclingListItem?>? OnSnapItemFinished;

    /// <summary>Called when another item becomes the one nearest the snap point.</summary>
    [NotCloned] public Action<RecyclingListView, RecyclingListItem>? OnSnapNearestChanged;

    [NotCloned] private ScrollRect? m_scroll;
    [NotCloned] private RectTransform? m_content;
    [NotCloned] private Func<RecyclingListView, int, RecyclingListItem?>? m_provider;
    [NotCloned] private int m_asking = -1;
    [NotCloned] private RecyclingListInitParam m_param = new();
    [NotCloned] private readonly ItemPool m_pool = new();
    [NotCloned] private readonly List<RecyclingListItem> m_shown = new(32);
    [NotCloned] private float[] m_len = [], m_pad = [], m_start = [];
    [NotCloned] private int m_count;
    [NotCloned] private bool m_inited, m_layoutDirty, m_dragging, m_checkSnap, m_snapping;
    [NotCloned] private int m_snapTarget = -1, m_nearest = -1;
    [NotCloned] private float m_snapMaxVec, m_defaultLength = 20f;

    public bool IsInited => m_inited;
    public int ItemTotalCount => m_count;
    public ScrollRect? ScrollRect => m_scroll;
    public RectTransform? ContainerTrans => m_content;
    public bool IsVertical => ArrangeType == ListItemArrangeType.TopToBottom;
    public int ShownItemCount => m_shown.Count;

    /// <summary>Item objects made so far, shown and pooled.</summary>
    public int CreatedItemCount => m_pool.CreatedCount;

    /// <summary>Index of the shown item nearest the snap point, or -1.</summary>
    public int CurSnapNearestItemIndex => m_nearest;

    public bool IsSnapping => m_snapping;

    /// <summary>Length of the viewport along the list.</summary>
    public float ViewPortSize => m_scroll is null ? 0f : Along(m_scroll.ViewRectTransform.Rect.size);

    public float ViewPortWidth => m_scroll is null ? 0f : m_scroll.ViewRectTransform.Rect.width;
    public float ViewPortHeight => m_scroll is null ? 0f : m_scroll.ViewRectTransform.Rect.height;

    /// <summary>
    /// Sets the list up with <paramref name="itemTotalCount"/> entries and the provider that gives the item object
    /// of an index (null for none). False, with a logged error, when the object has no scroll view with a content.
    /// </summary>
    public bool InitListView(int itemTotalCount, Func<RecyclingListView, int, RecyclingListItem?> onGetItemByIndex, RecyclingListInitParam? initParam = null)
    {
        ArgumentNullException.ThrowIfNull(onGetItemByIndex);
        if (m_inited)
        {
            EngineLog.Error("RecyclingListView '" + Name + "' is already set up", this);
            return false;
        }
        m_scroll = GetComponent<ScrollRect>();
        if (m_scroll is null || m_scroll.Content is not { } content || !IsAlive(content))
        {
            EngineLog.Error("RecyclingListView '" + Name + "' needs a scroll view with a content on its object", this);
            return false;
        }
        m_content = content;
        m_param = initParam ?? new RecyclingListInitParam();
        m_provider = onGetItemByIndex;
        m_scroll.Horizontal = !IsVertical;
        m_scroll.Vertical = IsVertical;
        if (IsVertical)
        {
            m_content.AnchorMin = new Vector2(0f, 1f);
            m_content.AnchorMax = new Vector2(1f, 1f);
            m_content.Pivot = new Vector2(0.5f, 1f);
            m_content.AnchoredPosition = Vector2.zero;
        }
        else
        {
            m_content.AnchorMin = new Vector2(0f, 0f);
            m_content.AnchorMax = new Vector2(0f, 1f);
            m_content.Pivot = new Vector2(0f, 0.5f);
            m_content.AnchoredPosition = Vector2.zero;
        }
        m_pool.Setup(ItemTemplates, m_content, this);
        m_defaultLength = m_param.ItemDefaultWithPaddingSize;
        if (m_defaultLength <= 0f)
        {
            m_defaultLength = 20f;
            if (ItemTemplates.Count > 0 && ItemTemplates[0].Template is { } t && t.Transform is RectTransform rt)
                m_defaultLength = MathF.Max(1f, Along(rt.Rect.size) + ItemTemplates[0].Padding);
        }
        m_inited = true;
        Resize(Math.Max(0, itemTotalCount));
        UpdateListView();
        return true;
    }

    /// <summary>An item object from the pool of the template named <paramref name="templateName"/>; null (logged) for an unknown name.</summary>
    public RecyclingListItem? NewListViewItem(string templateName)
    {
        if (m_content is null) return null;
        RecyclingListItem? item = m_pool.Take(templateName, m_content, this);
        if (item is null) EngineLog.Error("RecyclingListView '" + Name + "' has no item template '" + templateName + "'", this);
        else if (m_asking >= 0)
        {
            // Taken for the entry being asked for: it carries that index already while the provider fills it.
            item.ItemIndex = item.Row = m_asking;
            item.Column = 0;
        }
        return item;
    }

    /// <summary>Changes the number of entries; the scroll position stays unless <paramref name="resetPos"/> is set.</summary>
    public void SetListItemCount(int itemCount, bool resetPos = true)
    {
        if (!m_inited) return;
        itemCount = Math.Max(0, itemCount);
        for (int i = m_shown.Count - 1; i >= 0; i--)
            if (m_shown[i].ItemIndex >= itemCount) Recycle(i);
        Resize(itemCount);
        if (m_snapTarget >= itemCount) StopSnap();
        if (resetPos) SetOffset(0f);
        UpdateListView();
    }

    /// <summary>Asks the provider again for every shown entry.</summary>
    public void RefreshAllShownItem()
    {
        if (!m_inited) return;
        for (int i = m_shown.Count - 1; i >= 0; i--) Recycle(i);
        UpdateListView();
    }

    /// <summary>Asks the provider again for one entry, when it is shown.</summary>
    public void RefreshItemByItemIndex(int itemIndex)
    {
        int at = ShownSlot(itemIndex);
        if (at < 0) return;
        Recycle(at);
        UpdateListView();
    }

    /// <summary>The shown item's length changed: the entries after it move.</summary>
    public void OnItemSizeChanged(int itemIndex)
    {
        int at = ShownSlot(itemIndex);
        if (at < 0) return;
        Measure(m_shown[at]);
        UpdateListView();
    }

    /// <summary>Scrolls at once so that entry <paramref name="itemIndex"/> starts <paramref name="offset"/> units after the view's start (kept inside the content).</summary>
    public void MovePanelToItemIndex(int itemIndex, float offset)
    {
        if (!m_inited || m_count == 0) return;
        itemIndex = Math.Clamp(itemIndex, 0, m_count - 1);
        StopSnap();
        m_scroll!.StopMovement();
        Relayout();
        SetOffset(Math.Clamp(m_start[itemIndex] - offset, 0f, MaxOffset()));
        UpdateListView();
    }

    /// <summary>Starts a snap that brings entry <paramref name="itemIndex"/> onto the snap point, no faster than <paramref name="moveMaxAbsVec"/> (the default when not above 0).</summary>
    public void SetSnapTargetItemIndex(int itemIndex, float moveMaxAbsVec = -1f)
    {
        if (!m_inited || m_count == 0) return;
        m_snapTarget = Math.Clamp(itemIndex, 0, m_count - 1);
        m_snapMaxVec = moveMaxAbsVec > 0f ? moveMaxAbsVec : SnapMoveDefaultMaxAbsVec;
        m_snapping = true;
        m_checkSnap = false;
        m_scroll!.StopMovement();
    }

    /// <summary>Ends a running snap at once, on its target.</summary>
    public void FinishSnapImmediately()
    {
        if (!m_snapping || m_snapTarget < 0) return;
        Relayout();
        SetOffset(SnapOffsetOf(m_snapTarget));
        int target = m_snapTarget;
        StopSnap();
        UpdateListView();
        OnSnapItemFinished?.Invoke(this, GetShownItemByItemIndex(target));
    }

    /// <summary>Works out each shown item's distance from the snap point now.</summary>
    public void UpdateAllShownItemSnapData()
    {
        float view = ViewSnapPoint();
        for (int i = 0; i < m_shown.Count; i++)
        {
            RecyclingListItem item = m_shown[i];
            item.DistanceWithViewPortSnapCenter = ItemSnapPoint(item.ItemIndex) - view;
        }
    }

    /// <summary>The shown item at position <paramref name="index"/> of the shown items (in entry order).</summary>
    public RecyclingListItem? GetShownItemByIndex(int index) => index >= 0 && index < m_shown.Count ? m_shown[index] : null;

    public RecyclingListItem? GetShownItemByItemIndex(int itemIndex)
    {
        int at = ShownSlot(itemIndex);
        return at < 0 ? null : m_shown[at];
    }

    /// <summary>
    /// A corner of an item (0 lower left, 1 upper left, 2 upper right, 3 lower right) in the viewport's
    /// coordinates, measured from the viewport's upper-left corner (x to the right, y up: inside the view y is negative).
    /// </summary>
    public Vector3 GetItemCornerPosInViewPort(RecyclingListItem item, int corner = 0)
    {
        ArgumentNullException.ThrowIfNull(item);
        var corners = s_corners;
        item.CachedRectTransform.GetWorldCorners(corners);
        RectTransform view = m_scroll!.ViewRectTransform;
        Vector3 local = view.WorldToLocalMatrix.MultiplyPoint3x4(corners[Math.Clamp(corner, 0, 3)]);
        Rect r = view.Rect;
        return new Vector3(local.x - r.xMin, local.y - r.yMax, local.z);
    }

    [NotCloned] private static readonly Vector3[] s_corners = new Vector3[4];

    // ---- drag --------------------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        m_dragging = true;
        m_checkSnap = false;
        StopSnap();
        OnBeginDragAction?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        UpdateListView();
        OnDragingAction?.Invoke(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        m_dragging = false;
        m_checkSnap = ItemSnapEnable;
        OnEndDragAction?.Invoke(eventData);
    }

    protected internal override void OnDisable()
    {
        m_dragging = false;
        StopSnap();
    }

    // ---- per frame ---------------------------------------------------------------------------

    protected internal override void LateUpdate()
    {
        if (!m_inited || m_content is null || !IsAlive(m_content)) return;
        float dt = Time.UnscaledDeltaTime;
        if (ItemSnapEnable && !m_dragging && m_checkSnap && !m_snapping)
        {
            float speed = MathF.Abs(Along(m_scroll!.Velocity));
            if (speed < m_param.SnapVecThreshold && m_nearest >= 0)
            {
                m_checkSnap = false;
                SetSnapTargetItemIndex(m_nearest);
            }
        }
        if (m_snapping && !m_dragging && m_snapTarget >= 0) StepSnap(dt);
        UpdateListView();
    }

    private void StepSnap(float dt)
    {
        Relayout();
        float target = SnapOffsetOf(m_snapTarget), now = Offset();
        float left = target - now;
        if (MathF.Abs(left) <= m_param.SnapFinishThreshold)
        {
            SetOffset(target);
            int done = m_snapTarget;
            StopSnap();
            UpdateListView();
            OnSnapItemFinished?.Invoke(this, GetShownItemByItemIndex(done));
            return;
        }
        float step = left * MathF.Min(1f, dt * 12f);
        float limit = m_snapMaxVec * dt;
        if (MathF.Abs(step) > limit) step = MathF.Sign(step) * limit;
        // A very slow frame rate must still end the snap: never fall short of the finish threshold forever.
        if (MathF.Abs(step) < m_param.SnapFinishThreshold * 0.5f) step = left;
        m_scroll!.StopMovement();
        SetOffset(now + step);
    }

    private void StopSnap()
    {
        m_snapping = false;
        m_snapTarget = -1;
    }

    /// <summary>Brings the shown items in line with the scroll position: recycles those out of view, asks for those coming in.</summary>
    public void UpdateListView()
    {
        if (!m_inited || m_content is null || m_provider is null) return;
        for (int pass = 0; pass < 4; pass++)
        {
            Relayout();
            float from = Offset(), to = from + ViewPortSize;
            int first = FirstEndingAfter(from), last = LastStartingBefore(to);
            for (int i = m_shown.Count - 1; i >= 0; i--)
            {
                int idx = m_shown[i].ItemIndex;
                if (idx < first || idx > last) Recycle(i);
            }
            for (int idx = first; idx <= last && idx < m_count; idx++)
            {
                if (ShownSlot(idx) >= 0) continue;
                RecyclingListItem? item;
                m_asking = idx;
                try { item = m_provider(this, idx); }
                finally { m_asking = -1; }
                if (item is null) continue;
                if (!IsAlive(item) || item.ParentView != this)
                {
                    EngineLog.Error("RecyclingListView '" + Name + "': the provider's item for " + idx + " was not made by this list", this);
                    continue;
                }
                item.ItemIndex = item.Row = idx;
                item.Column = 0;
                Insert(item);
                Measure(item);
            }
            if (!m_layoutDirty) break;
        }
        PlaceShown();
        UpdateAllShownItemSnapData();
        UpdateNearest();
    }

    private void UpdateNearest()
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        RecyclingListItem? bestItem = null;
        for (int i = 0; i < m_shown.Count; i++)
        {
            float d = MathF.Abs(m_shown[i].DistanceWithViewPortSnapCenter);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = m_shown[i].ItemIndex;
                bestItem = m_shown[i];
            }
        }
        if (best == m_nearest) return;
        m_nearest = best;
        if (bestItem is not null) OnSnapNearestChanged?.Invoke(this, bestItem);
    }

    // ---- layout ------------------------------------------------------------------------------

    private void Resize(int count)
    {
        if (count > m_len.Length)
        {
            int cap = Math.Max(count, m_len.Length * 2);
            int old = m_len.Length;
            Array.Resize(ref m_len, cap);
            Array.Resize(ref m_pad, cap);
            Array.Resize(ref m_start, cap + 1);
            for (int i = old; i < cap; i++)
            {
                m_len[i] = m_defaultLength;
                m_pad[i] = 0f;
            }
        }
        for (int i = count; i < m_count; i++)
        {
            m_len[i] = m_defaultLength;
            m_pad[i] = 0f;
        }
        m_count = count;
        m_layoutDirty = true;
    }

    private void Measure(RecyclingListItem item)
    {
        int i = item.ItemIndex;
        if (i < 0 || i >= m_count) return;
        float len = Along(item.CachedRectTransform.Rect.size), pad = item.Padding;
        if (len < 0f) len = 0f;
        if (len != m_len[i] || pad != m_pad[i])
        {
            m_len[i] = len;
            m_pad[i] = pad;
            m_layoutDirty = true;
        }
    }

    private void Relayout()
    {
        if (!m_layoutDirty || m_content is null) return;
        m_layoutDirty = false;
        float at = PaddingStart;
        for (int i = 0; i < m_count; i++)
        {
            m_start[i] = at;
            at += m_len[i] + m_pad[i];
        }
        m_start[m_count] = at;
        float total = at + PaddingEnd;
        Vector2 size = m_content.SizeDelta;
        if (IsVertical) size.y = total;
        else size.x = total;
        if (size != m_content.SizeDelta) m_content.SizeDelta = size;
    }

    private void PlaceShown()
    {
        for (int i = 0; i < m_shown.Count; i++)
        {
            RecyclingListItem item = m_shown[i];
            RectTransform rt = item.CachedRectTransform;
            float start = m_start[item.ItemIndex];
            if (IsVertical)
            {
                if (rt.AnchorMin != s_top || rt.AnchorMax != s_top) { rt.AnchorMin = s_top; rt.AnchorMax = s_top; }
                if (rt.Pivot != s_top) rt.Pivot = s_top;
                var p = new Vector2(0f, -start);
                if (rt.AnchoredPosition != p) rt.AnchoredPosition = p;
            }
            else
            {
                if (rt.AnchorMin != s_left || rt.AnchorMax != s_left) { rt.AnchorMin = s_left; rt.AnchorMax = s_left; }
                if (rt.Pivot != s_left) rt.Pivot = s_left;
                var p = new Vector2(start, 0f);
                if (rt.AnchoredPosition != p) rt.AnchoredPosition = p;
            }
        }
    }

    private static readonly Vector2 s_top = new(0.5f, 1f), s_left = new(0f, 0.5f);

    /// <summary>First entry whose end lies after <paramref name="offset"/>.</summary>
    private int FirstEndingAfter(float offset)
    {
        int lo = 0, hi = m_count - 1, found = m_count;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (m_start[mid] + m_len[mid] + m_pad[mid] > offset) { found = mid; hi = mid - 1; }
            else lo = mid + 1;
        }
        return found;
    }

    /// <summary>Last entry that starts before <paramref name="offset"/>.</summary>
    private int LastStartingBefore(float offset)
    {
        int lo = 0, hi = m_count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (m_start[mid] < offset) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    private float Along(Vector2 v) => IsVertical ? v.y : v.x;

    /// <summary>How far the content is scrolled from its start (list units).</summary>
    private float Offset() => m_content is null ? 0f : IsVertical ? m_content.AnchoredPosition.y : -m_content.AnchoredPosition.x;

    private void SetOffset(float offset)
    {
        if (m_content is null) return;
        Vector2 p = m_content.AnchoredPosition;
        if (IsVertical) p.y = offset;
        else p.x = -offset;
        if (p != m_content.AnchoredPosition) m_content.AnchoredPosition = p;
    }

    private float MaxOffset() => MathF.Max(0f, m_start[m_count] + PaddingEnd - ViewPortSize);

    private float ViewSnapPoint() =>
        Offset() + ViewPortSize * (IsVertical ? 1f - ViewPortSnapPivot.y : ViewPortSnapPivot.x);

    private float ItemSnapPoint(int index) =>
        m_start[index] + m_len[index] * (IsVertical ? 1f - ItemSnapPivot.y : ItemSnapPivot.x);

    /// <summary>The scroll position at which entry <paramref name="index"/> stands on the snap point, kept inside the content.</summary>
    private float SnapOffsetOf(int index)
    {
        float view = ViewPortSize * (IsVertical ? 1f - ViewPortSnapPivot.y : ViewPortSnapPivot.x);
        return Math.Clamp(ItemSnapPoint(index) - view, 0f, MaxOffset());
    }

    private int ShownSlot(int itemIndex)
    {
        for (int i = 0; i < m_shown.Count; i++)
            if (m_shown[i].ItemIndex == itemIndex) return i;
        return -1;
    }

    private void Insert(RecyclingListItem item)
    {
        int at = m_shown.Count;
        while (at > 0 && m_shown[at - 1].ItemIndex > item.ItemIndex) at--;
        m_shown.Insert(at, item);
    }

    private void Recycle(int slot)
    {
        RecyclingListItem item = m_shown[slot];
        m_shown.RemoveAt(slot);
        m_pool.Give(item);
    }
}
