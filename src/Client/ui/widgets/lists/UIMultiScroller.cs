/*
 * Keeps a small set of item objects placed over a long data range. RestDataCount starts or
 * refreshes the list, and a scroll reaches OnValueChange, which turns the content offset into a
 * first line, idles items outside the window and calls CreateItem for each missing index. Setting
 * an item's Index makes it place itself through GetPosition. AddItem and DelItem shift the live
 * indices through ScrollItems instead of rebuilding. RestDataCount must have built the list before
 * scrolling has any effect.
 */
using Engine;
using Engine.UI;

/// <summary>
/// A virtual multi-column list inside a scroll view: only the item objects of the <see cref="viewCount"/> lines from
/// the first one in view exist; lines that leave that window give their objects back to an idle queue and lines
/// that enter it take them again. The scroll view's value change (bound in the template) calls <see cref="OnValueChange"/>.
/// </summary>
public sealed class UIMultiScroller : Behaviour
{
    public enum Arrangement { Horizontal = 0, Vertical = 1 }

    public delegate void VoidDelegate(int index, int realIndex, GameObject obj);

    public Arrangement _movement = Arrangement.Horizontal;
    public float TopStillHeight;
    public float BottomStillHeight;
    public float LeftStillWidth;
    public float RightStillWidth;
    public int maxPerLine = 5;
    public int cellPadiding = 5;
    public int cellWidth = 500;
    public int cellHeight = 100;
    public int viewCount = 6;
    public GameObject? itemPrefab;
    public RectTransform? _content;
    [NotCloned] public VoidDelegate? onUpdateItem;

    [NotCloned] private int _index = -1;
    [NotCloned] private List<UIMultiScrollIndex> _itemList = new();
    [NotCloned] private int _dataCount;
    [NotCloned] private bool firstSet = true, built, forceUpdate;
    [NotCloned] private Queue<UIMultiScrollIndex> _unUsedQueue = new();
    [NotCloned] private readonly List<Transform> m_doomed = new();

    /// <summary>Item objects made so far (live and idle).</summary>
    public int CreatedCount { get; private set; }

    public int LiveCount => _itemList.Count;

    public UIMultiScrollIndex? LiveItem(int i) => i >= 0 && i < _itemList.Count ? _itemList[i] : null;

    private int PerLine => Math.Max(1, maxPerLine);

    public int DataCount
    {
        get => _dataCount;
        set
        {
            _dataCount = value;
            UpdateTotalWidth();
        }
    }

    public Vector3 GetPosition(int i)
    {
        int n = PerLine;
        if (_movement == Arrangement.Vertical)
            return new Vector3(LeftStillWidth + i % n * cellWidth, -(i / n * (cellHeight + cellPadiding)) - TopStillHeight, 0f);
        return new Vector3(LeftStillWidth + i / n * (cellPadiding + cellWidth), i % n - TopStillHeight, 0f);
    }

    private void UpdateTotalWidth()
    {
        if (_content is null) return;
        int lines = (_dataCount + PerLine - 1) / PerLine;
        Vector2 size = _content.SizeDelta;
        if (_movement == Arrangement.Vertical) size.y = TopStillHeight + BottomStillHeight + lines * cellHeight + (lines - 1) * cellPadiding;
        else size.x = LeftStillWidth + RightStillWidth + lines * cellWidth + (lines - 1) * cellPadiding;
        _content.SizeDelta = size;
    }

    private int GetPosIndex()
    {
        if (_content is null) return -1;
        Vector2 p = _content.AnchoredPosition;
        if (_movement == Arrangement.Vertical)
            return (int)MathF.Floor(MathF.Max(0f, p.y - TopStillHeight) / (cellHeight + cellPadiding));
        return (int)MathF.Floor(MathF.Min(0f, p.x + LeftStillWidth) / -(cellPadiding + cellWidth));
    }

    /// <summary>Bound to the scroll view's value change; the position argument is not read.</summary>
    public void OnValueChange(Vector2 _) => OnValueChange();

    public void OnValueChange()
    {
        if (!built) return;
        int p = GetPosIndex();
        // Nothing changes while the same line stays first. forceUpdate keeps its value from the
        // last RestDataCount, so while it is set each call scans the window again.
        if (!forceUpdate && (p < 0 || p == _index)) return;
        _index = p;
        int n = PerLine, from = p * n, to = (p + viewCount) * n;
        // Releases before creating, so objects that left the window can serve the indices that
        // entered it; runs backwards because items are removed on the way.
        for (int i = _itemList.Count - 1; i >= 0; i--)
        {
            UIMultiScrollIndex item = _itemList[i];
            if (item.Index >= from && item.Index < to) continue;
            _itemList.RemoveAt(i);
            _unUsedQueue.Enqueue(item);
            item.GameObject.SetActive(false);
        }
        for (int index = from; index < to; index++)
        {
            if (index < 0 || index >= _dataCount || Holds(index)) continue;
            CreateItem(index);
        }
    }

    private bool Holds(int index)
    {
        for (int i = 0; i < _itemList.Count; i++)
            if (_itemList[i].Index == index) return true;
        return false;
    }

    private void CreateItem(int index)
    {
        UIMultiScrollIndex? item = null;
        while (_unUsedQueue.Count > 0 && item is null)
        {
            UIMultiScrollIndex idle = _unUsedQueue.Dequeue();
            if (IsAlive(idle)) item = idle;
        }
        if (item is not null) item.GameObject.SetActive(true);
        else
        {
            if (GameTools.AddChild(_content?.GameObject, itemPrefab) is not { } go) return;
            item = go.GetComponent<UIMultiScrollIndex>() ?? go.AddComponent<UIMultiScrollIndex>();
            // Given only when the object is made, so it stays with the object while Index changes
            // with reuse.
            item.RealIndex = index;
            CreatedCount++;
        }
        // Set before Index, whose setter needs the scroller to place, show and name the item.
        item.Scroller = this;
        item.Index = index;
        _itemList.Add(item);
        onUpdateItem?.Invoke(index, item.RealIndex, item.GameObject);
    }

    /// <summary>
    /// A positive count, or zero on the first call, destroys the items and rebuilds from the start.
    /// Otherwise the list is kept and -count is the new count: -20 means 20 entries with the live
    /// items refreshed in place, and a later 0 hides them.
    /// </summary>
    public void RestDataCount(int count, bool force)
    {
        forceUpdate = force;
        if (count > 0 || (count == 0 && firstSet))
        {
            firstSet = false;
            DeletChild();
            restConent();
            _index = -1;
            _itemList = new List<UIMultiScrollIndex>();
            _unUsedQueue = new Queue<UIMultiScrollIndex>();
            built = true;
            DataCount = count;
            OnValueChange();
            return;
        }
        DataCount = -count;
        for (int i = 0; i < _itemList.Count; i++)
        {
            UIMultiScrollIndex item = _itemList[i];
            // Runs the setter again to update place and visibility against the new count.
            item.Index = item.Index;
            onUpdateItem?.Invoke(item.Index, item.RealIndex, item.GameObject);
        }
        if (forceUpdate && _content is not null)
        {
            _content.AnchoredPosition = Vector2.zero;
            OnValueChange();
        }
    }

    /// <summary>Inserts one entry at <paramref name="index"/>, 0 up to the count; any other index is logged and changes nothing.</summary>
    public void AddItem(int index)
    {
        if (index < 0 || index > _dataCount)
        {
            EngineConsole.LogError("添加错误:" + index);
            return;
        }
        // Raised first because an item shows itself only when its index is below the count; the
        // shift then frees the index for the new item.
        _dataCount++;
        ScrollItems.Inserted(_itemList, index);
        CreateItem(index);
        UpdateTotalWidth();
    }

    public void DelItem(int index)
    {
        if (index < 0 || index > _dataCount - 1)
        {
            EngineConsole.LogError("删除错误:" + index);
            return;
        }
        int m = ScrollItems.Deleted(_itemList, index);
        // Deleting entry 3 of 20 with 0 to 14 live moves 4 to 14 back one and leaves place 14
        // empty, so it is filled; with 15 entries in all nothing follows and none is made.
        if (m >= 0 && m < _dataCount - 1) CreateItem(m);
        _dataCount--;
        UpdateTotalWidth();
    }

    public void restConent()
    {
        if (_content is null) return;
        Vector2 p = _content.AnchoredPosition;
        if (_movement == Arrangement.Vertical) p.y = 0f;
        else p.x = 0f;
        _content.AnchoredPosition = p;
    }

    public void DeletChild()
    {
        if (_content is null) return;
        m_doomed.Clear();
        for (int i = 0; i < _content.ChildCount; i++)
        {
            Transform child = _content.GetChild(i);
            // Collected first and destroyed afterwards, so the children are not changed while they
            // are walked; the prefab and marked children stay.
            if (child.GameObject != itemPrefab && child.GetComponent<DontDestoryMark>() is null) m_doomed.Add(child);
        }
        for (int i = 0; i < m_doomed.Count; i++) Destroy(m_doomed[i].GameObject);
        m_doomed.Clear();
    }
}
