/*
 * Shows a long list through a few item objects laid over a content rectangle sized for the whole
 * list. OnValueChange turns the content's offset into the first visible index, moves items outside
 * the window of viewCount entries from _itemList to _unUsedQueue, and has CreateItem fill the
 * gaps, taking queued items before cloning the prefab. AddItem and DelItem renumber the live items
 * through ScrollItems, then resize the content.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The single-column form of <see cref="UIMultiScroller"/>, as a self-contained sample: it fills itself with 100
/// entries when it starts; its items show their index and carry add and delete buttons.
/// </summary>
public sealed class UIScroller : Behaviour
{
    public enum Arrangement { Horizontal = 0, Vertical = 1 }

    public Arrangement _movement = Arrangement.Horizontal;
    public int cellPadiding = 5;
    public int cellWidth = 500;
    public int cellHeight = 100;
    public int viewCount = 6;
    public GameObject? itemPrefab;
    public RectTransform? _content;

    /// <summary>
    /// First entry of the window last laid out; -1 before that, so the first pass at index 0 does
    /// not count as unchanged.
    /// </summary>
    [NotCloned] private int _index = -1;
    [NotCloned] private List<UIScrollIndex> _itemList = new();
    [NotCloned] private int _dataCount;
    [NotCloned] private Queue<UIScrollIndex> _unUsedQueue = new();

    public int DataCount
    {
        get => _dataCount;
        set
        {
            _dataCount = value;
            UpdateTotalWidth();
        }
    }

    public int LiveCount => _itemList.Count;

    protected override void Start()
    {
        _itemList = new List<UIScrollIndex>();
        _unUsedQueue = new Queue<UIScrollIndex>();
        DataCount = 100;
        OnValueChange();
    }

    public Vector3 GetPosition(int i) => _movement == Arrangement.Vertical
        ? new Vector3(0f, -i * (cellHeight + cellPadiding), 0f)
        : new Vector3(i * (cellPadiding + cellWidth), 0f, 0f);

    /// <summary>
    /// Padding lies only between cells, hence one gap fewer than cells: 100 entries at the default
    /// width give 500 * 100 + 5 * 99 = 50495.
    /// </summary>
    private void UpdateTotalWidth()
    {
        if (_content is null) return;
        Vector2 size = _content.SizeDelta;
        if (_movement == Arrangement.Vertical) size.y = cellHeight * _dataCount + cellPadiding * (_dataCount - 1);
        else size.x = cellWidth * _dataCount + cellPadiding * (_dataCount - 1);
        _content.SizeDelta = size;
    }

    /// <summary>
    /// A horizontal list advances as x falls, so the step is negated: with the default sizes x =
    /// -1010 gives -1010 / -505 = 2.
    /// </summary>
    private int GetPosIndex()
    {
        if (_content is null) return -1;
        Vector2 p = _content.AnchoredPosition;
        return _movement == Arrangement.Vertical
            ? (int)MathF.Floor(p.y / (cellHeight + cellPadiding))
            : (int)MathF.Floor(p.x / -(cellPadiding + cellWidth));
    }

    public void OnValueChange(Vector2 _) => OnValueChange();

    public void OnValueChange()
    {
        int p = GetPosIndex();
        // A negative index means the content is missing or pulled before its start; the items then
        // stay as they are, as they do while the first entry is unchanged.
        if (p < 0 || p == _index) return;
        _index = p;
        // Runs backwards because RemoveAt shifts the elements behind the removed one.
        for (int i = _itemList.Count - 1; i >= 0; i--)
        {
            UIScrollIndex item = _itemList[i];
            if (item.Index >= p && item.Index < p + viewCount) continue;
            _itemList.RemoveAt(i);
            _unUsedQueue.Enqueue(item);
        }
        for (int index = p; index < p + viewCount; index++)
        {
            if (index >= _dataCount) break;
            bool held = false;
            for (int k = 0; k < _itemList.Count && !held; k++) held = _itemList[k].Index == index;
            if (!held) CreateItem(index);
        }
    }

    private void CreateItem(int index)
    {
        UIScrollIndex? item = null;
        // A queued item may have been destroyed meanwhile; such items are dropped until a live one
        // turns up or the queue is empty.
        while (_unUsedQueue.Count > 0 && item is null)
        {
            UIScrollIndex idle = _unUsedQueue.Dequeue();
            if (IsAlive(idle)) item = idle;
        }
        if (item is null)
        {
            if (GameTools.AddChild(_content?.GameObject, itemPrefab) is not { } go) return;
            go.SetActive(true);
            item = go.GetComponent<UIScrollIndex>() ?? go.AddComponent<UIScrollIndex>();
        }
        item.Scroller = this;
        item.Index = index;
        _itemList.Add(item);
    }

    public void AddItem(int index)
    {
        if (index < 0 || index > _dataCount)
        {
            EngineConsole.LogError("添加错误:" + index);
            return;
        }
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
        // The count is still the old one here, so _dataCount - 1 is the number of entries left:
        // with 100 entries, m = 99 creates nothing.
        if (m >= 0 && m < _dataCount - 1) CreateItem(m);
        _dataCount--;
        UpdateTotalWidth();
    }
}
