using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A virtual grid over the scroll view on the same object: rows of <see cref="FixedColumnCount"/> cells of one size,
/// filled from the top left, scrolling vertically. Like <see cref="RecyclingListView"/> it makes item objects only
/// for the rows in view, asking its provider for (index, row, column), and pools them per template name.
/// </summary>
public sealed class RecyclingGridView : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<ItemTemplateData> ItemTemplates = new();
    public int FixedColumnCount = 1;
    public Vector2 ItemSize = new(100f, 100f);

    /// <summary>Space between cells (x between columns, y between rows).</summary>
    public Vector2 ItemPadding;

    public float PaddingTop, PaddingBottom, PaddingLeft;

    [NotCloned] public Action<PointerEventData>? OnBeginDragAction, OnDragingAction, OnEndDragAction;

    [NotCloned] private ScrollRect? m_scroll;
    [NotCloned] private RectTransform? m_content;
    [NotCloned] private Func<RecyclingGridView, int, int, int, RecyclingListItem?>? m_provider;
    [NotCloned] private int m_asking = -1;
    [NotCloned] private readonly ItemPool m_pool = new();
    [NotCloned] private readonly List<RecyclingListItem> m_shown = new(32);
    [NotCloned] private int m_count;
    [NotCloned] private bool m_inited;

    public bool IsInited => m_inited;
    public int ItemTotalCount => m_count;
    public RectTransform? ContainerTrans => m_content;
    public int ShownItemCount => m_shown.Count;
    public int CreatedItemCount => m_pool.CreatedCount;
    public int RowCount => FixedColumnCount <= 0 ? 0 : (m_count + FixedColumnCount - 1) / FixedColumnCount;

    /// <summary>Sets the grid up with <paramref name="itemTotalCount"/> cells and the provider of a cell's object; false (logged) without a scroll view and content.</summary>
    public bool InitGridView(int itemTotalCount, Func<RecyclingGridView, int, int, int, RecyclingListItem?> onGetItemByRowColumn)
    {
        ArgumentNullException.ThrowIfNull(onGetItemByRowColumn);
        m_scroll = GetComponent<ScrollRect>();
        if (m_inited || m_scroll is null || m_scroll.Content is not { } content || !IsAlive(content))
        {
            EngineLog.Error("RecyclingGridView '" + Name + "' needs a scroll view with a content on its object and is set up once", this);
            return false;
        }
        if (FixedColumnCount < 1)
        {
            EngineLog.Warning("RecyclingGridView '" + Name + "': column count " + FixedColumnCount + " is raised to 1", this);
            FixedColumnCount = 1;
        }
        m_content = content;
        m_provider = onGetItemByRowColumn;
        m_scroll.Horizontal = false;
        m_scroll.Vertical = true;
        m_content.AnchorMin = new Vector2(0f, 1f);
        m_content.AnchorMax = new Vector2(1f, 1f);
        m_content.Pivot = new Vector2(0.5f, 1f);
        m_content.AnchoredPosition = Vector2.zero;
        m_pool.Setup(ItemTemplates, m_content, this);
        m_inited = true;
        SetListItemCount(itemTotalCount, true);
        return true;
    }

    public RecyclingListItem? NewListViewItem(string templateName)
    {
        if (m_content is null) return null;
        RecyclingListItem? item = m_pool.Take(templateName, m_content, this);
        if (item is null) EngineLog.Error("RecyclingGridView '" + Name + "' has no item template '" + templateName + "'", this);
        else if (m_asking >= 0)
        {
            // Taken for the cell being asked for: it carries that cell already while the provider fills it.
            item.ItemIndex = m_asking;
            item.Row = m_asking / FixedColumnCount;
            item.Column = m_asking % FixedColumnCount;
        }
        return item;
    }

    public void SetListItemCount(int itemCount, bool resetPos = true)
    {
        if (!m_inited) return;
        m_count = Math.Max(0, itemCount);
        for (int i = m_shown.Count - 1; i >= 0; i--)
            if (m_shown[i].ItemIndex >= m_count) Recycle(i);
        float height = PaddingTop + PaddingBottom + RowCount * (ItemSize.y + ItemPadding.y) - (RowCount > 0 ? ItemPadding.y : 0f);
        Vector2 size = m_content!.SizeDelta;
        size.y = height;
        m_content.SizeDelta = size;
        if (resetPos) m_content.AnchoredPosition = new Vector2(m_content.AnchoredPosition.x, 0f);
        UpdateGridView();
    }

    public void RefreshAllShownItem()
    {
        for (int i = m_shown.Count - 1; i >= 0; i--) Recycle(i);
        UpdateGridView();
    }

    /// <summary>Scrolls at once so that the row of cell <paramref name="itemIndex"/> starts <paramref name="offset"/> below the view's top (kept inside the content).</summary>
    public void MovePanelToItemIndex(int itemIndex, float offset)
    {
        if (!m_inited || m_count == 0) return;
        MovePanel(m_content!.AnchoredPosition.x, RowTop(itemIndex) - offset);
    }

    /// <summary>
    /// Scrolls at once so that cell <paramref name="itemIndex"/> starts <paramref name="offsetX"/> right of the view's
    /// left and <paramref name="offsetY"/> below its top, each kept inside the content (a content no wider than the
    /// view does not move sideways).
    /// </summary>
    public void MovePanelToItemIndex(int itemIndex, float offsetX, float offsetY)
    {
        if (!m_inited || m_count == 0) return;
        int column = Math.Clamp(itemIndex, 0, m_count - 1) % FixedColumnCount;
        float left = PaddingLeft + column * (ItemSize.x + ItemPadding.x);
        float maxX = MathF.Max(0f, m_content!.Rect.width - m_scroll!.ViewRectTransform.Rect.width);
        MovePanel(-Math.Clamp(left - offsetX, 0f, maxX), RowTop(itemIndex) - offsetY);
    }

    private float RowTop(int itemIndex) => PaddingTop + Math.Clamp(itemIndex, 0, m_count - 1) / FixedColumnCount * (ItemSize.y + ItemPadding.y);

    private void MovePanel(float x, float y)
    {
        float max = MathF.Max(0f, m_content!.SizeDelta.y - m_scroll!.ViewRectTransform.Rect.height);
        m_scroll.StopMovement();
        m_content.AnchoredPosition = new Vector2(x, Math.Clamp(y, 0f, max));
        UpdateGridView();
    }

    public RecyclingListItem? GetShownItemByItemIndex(int itemIndex)
    {
        for (int i = 0; i < m_shown.Count; i++)
            if (m_shown[i].ItemIndex == itemIndex) return m_shown[i];
        return null;
    }

    public RecyclingListItem? GetShownItemByIndex(int index) => index >= 0 && index < m_shown.Count ? m_shown[index] : null;

    public void OnBeginDrag(PointerEventData eventData) => OnBeginDragAction?.Invoke(eventData);
    public void OnDrag(PointerEventData eventData)
    {
        UpdateGridView();
        OnDragingAction?.Invoke(eventData);
    }
    public void OnEndDrag(PointerEventData eventData) => OnEndDragAction?.Invoke(eventData);

    protected internal override void LateUpdate()
    {
        if (m_inited) UpdateGridView();
    }

    public void UpdateGridView()
    {
        if (!m_inited || m_content is null || !IsAlive(m_content) || m_provider is null) return;
        float rowStep = ItemSize.y + ItemPadding.y;
        float top = m_content.AnchoredPosition.y - PaddingTop, view = m_scroll!.ViewRectTransform.Rect.height;
        int firstRow = rowStep > 0f ? Math.Max(0, (int)MathF.Floor(top / rowStep)) : 0;
        int lastRow = rowStep > 0f ? Math.Min(RowCount - 1, (int)MathF.Floor((top + view) / rowStep)) : RowCount - 1;
        int first = firstRow * FixedColumnCount, last = Math.Min(m_count - 1, (lastRow + 1) * FixedColumnCount - 1);
        for (int i = m_shown.Count - 1; i >= 0; i--)
        {
            int idx = m_shown[i].ItemIndex;
            if (idx < first || idx > last) Recycle(i);
        }
        for (int idx = first; idx <= last; idx++)
        {
            if (GetShownItemByItemIndex(idx) is not null) continue;
            int row = idx / FixedColumnCount, column = idx % FixedColumnCount;
            RecyclingListItem? item;
            m_asking = idx;
            try { item = m_provider(this, idx, row, column); }
            finally { m_asking = -1; }
            if (item is null) continue;
            if (!IsAlive(item) || item.ParentView != this)
            {
                EngineLog.Error("RecyclingGridView '" + Name + "': the provider's item for " + idx + " was not made by this grid", this);
                continue;
            }
            item.ItemIndex = idx;
            item.Row = row;
            item.Column = column;
            RectTransform rt = item.CachedRectTransform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
            rt.Pivot = new Vector2(0f, 1f);
            rt.AnchoredPosition = new Vector2(PaddingLeft + column * (ItemSize.x + ItemPadding.x), -(PaddingTop + row * rowStep));
            m_shown.Add(item);
        }
    }

    private void Recycle(int slot)
    {
        RecyclingListItem item = m_shown[slot];
        m_shown.RemoveAt(slot);
        m_pool.Give(item);
    }
}
