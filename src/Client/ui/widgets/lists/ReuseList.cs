/*
 * Lays out groups of cells once and then keeps cell objects only for the lines near the view.
 * ResetData returns the shown cells to the idle queue, places the titles, records each block in
 * _layoutMap and fills the view through checkLayout and updateLayout. On scrolling, onValueChanged
 * first frees the cells that have left and then fills the gaps, so the freed ones can be used
 * again at once. Shown cells sit in _usedMap under "group-index", idle ones in _unUsedQueue, and
 * _itemList holds every cell created. Depths are negative y from the content's top-left corner.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>Where one group's block of cells lies in the content: its height and the y of its top edge (0 or below).</summary>
public struct LayoutParam
{
    /// <summary>
    /// Covers the lines of cells without the title. For an empty group it is minus one line
    /// spacing.
    /// </summary>
    public float height;
    public float posY;
}

/// <summary>
/// A vertically scrolling list of groups, each with an optional title and a block of equal cells, <see cref="lineCount"/>
/// to a line. Only cells near the view exist; they come from an idle queue when their line comes into view and go
/// back when it leaves. The scroll view's value change (bound in the template) calls <see cref="onValueChanged"/>.
/// </summary>
public sealed class ReuseList : Behaviour
{
    public delegate void VoidDelegate(int layoutIndex, int dataIndex, int realIndex, GameObject obj);

    public GameObject? titleTemp;
    public GameObject? itemTemp;
    public GameObject? layBGTemp;
    public GameObject? content;
    public int lineCount = 7;
    public RectOffset padding = new();
    public Vector2 spacing;
    [NotCloned] public VoidDelegate? onUpdateItem;
    [NotCloned] public VoidDelegate? onUpdateTitle;
    public bool DebugModel;

    [NotCloned] private Rect viewSize, contentSize, cellSize, titleSize;
    [NotCloned] private readonly Dictionary<int, LayoutParam> _layoutMap = new();
    [NotCloned] private readonly Queue<GameObject> _unUsedQueue = new();
    [NotCloned] private readonly Dictionary<string, GameObject> _usedMap = new(StringComparer.Ordinal);
    [NotCloned] private readonly List<GameObject> _titleList = new();
    [NotCloned] private readonly List<GameObject> _itemList = new();
    [NotCloned] private readonly List<GameObject> _layBGList = new();
    [NotCloned] private readonly List<string> m_leaving = new();
    [NotCloned] private int[] CountArray = [];
    [NotCloned] private bool m_started;

    public int UsedCount => _usedMap.Count;
    public int CreatedCount => _itemList.Count;
    public bool TryGetLayout(int group, out LayoutParam layout) => _layoutMap.TryGetValue(group, out layout);

    protected override void Start() => EnsureStarted();

    private void EnsureStarted()
    {
        if (m_started) return;
        // Set before the sample data is loaded, because ResetData calls back into this method and
        // would otherwise recurse without end.
        m_started = true;
        // View and template sizes are read once here, so a later resize does not reach the layout.
        viewSize = ((RectTransform)Transform).Rect;
        if (itemTemp?.Transform is RectTransform cell) cellSize = cell.Rect;
        if (titleTemp?.Transform is RectTransform title) titleSize = title.Rect;
        if (content?.Transform is RectTransform c)
        {
            c.AnchorMin = c.AnchorMax = new Vector2(0f, 1f);
            c.Pivot = new Vector2(0f, 1f);
        }
        if (DebugModel) ResetData([4, 5, 6, 10], true);
    }

    private float Pitch => cellSize.height + spacing.y;

    public void ResetData(int[] array, bool isCreateTitle)
    {
        // Data may arrive before Start has run, and the sizes must be known before anything is
        // placed.
        EnsureStarted();
        recyleAll();
        initList(array ?? [], isCreateTitle);
    }

    private void initList(int[] array, bool isCreateTitle)
    {
        if (content?.Transform is not RectTransform c) return;
        // The caller's array is kept and not copied; updateLayout reads the counts from it again
        // while scrolling.
        CountArray = array;
        // Running depth below the content's top, counted as a positive number and negated whenever
        // something is placed.
        float b = padding.Top;
        for (int g = 0; g < array.Length; g++)
        {
            Transform? layBG = null;
            if (isCreateTitle && titleTemp is not null)
            {
                GameObject title;
                // Titles are reused by group number. Those beyond the new number of groups stay
                // hidden, as recyleAll left them.
                if (g < _titleList.Count) title = _titleList[g];
                else
                {
                    title = GameTools.AddChild(content, titleTemp)!;
                    _titleList.Add(title);
                }
                Place(title, 0f, -b);
                if (!title.ActiveSelf) title.SetActive(true);
                onUpdateTitle?.Invoke(g, 0, 0, title);
                layBG = title.Transform.Find("layBG");
                b += titleSize.height + spacing.y;
            }
            // Rounds up to whole lines: 10 cells at 7 to a line give (10 + 6) / 7 = 2. A negative
            // count is taken as 0.
            int lines = (Math.Max(0, array[g]) + lineCount - 1) / Math.Max(1, lineCount);
            // Spacing lies only between lines, so 2 lines of 100 with spacing 10 make 210. With no
            // lines this is -10, which cancels the spacing added below, so an empty group takes no
            // room beyond its title.
            float height = lines * cellSize.height + (lines - 1) * spacing.y;
            // Stretches the title's background child behind the title and the whole block of
            // cells.
            if (layBG is RectTransform bg) bg.SizeDelta = new Vector2(bg.SizeDelta.x, height + titleSize.height + 2f * spacing.y);
            _layoutMap[g] = new LayoutParam { height = height, posY = -b };
            b += spacing.y + height;
        }
        c.SizeDelta = new Vector2(viewSize.width, b + padding.Bottom);
        contentSize = c.Rect;
        checkLayout();
    }

    private static void Place(GameObject go, float x, float y)
    {
        if (go.Transform is not RectTransform rt) return;
        rt.LocalScale = Vector3.one;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>
    /// The scroll view's normalized value is not needed, since the position is read from the
    /// content itself.
    /// </summary>
    public void onValueChanged(Vector2 _) => onValueChanged();

    public void onValueChanged()
    {
        recyleUnusedItem();
        checkLayout();
    }

    /// <summary>How far the content is scrolled up from its rest at the view's top (its anchored y, the content being anchored at its top-left).</summary>
    private float ContentY => content?.Transform is RectTransform rt ? rt.AnchoredPosition.y : content?.Transform.LocalPosition.y ?? 0f;

    private void SetContentY(float y)
    {
        if (content?.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(0f, y);
        else if (content is not null) content.Transform.LocalPosition = new Vector3(0f, y, 0f);
    }

    public void recyleUnusedItem()
    {
        float y = ContentY, v = viewSize.height, h = cellSize.height;
        m_leaving.Clear();
        foreach (KeyValuePair<string, GameObject> kv in _usedMap)
        {
            // Top edge of the cell measured from the top of the view, positive above it. Above the
            // cell's own height the cell has gone out over the top; below minus the view height it
            // has gone out at the bottom.
            float r = y + ((RectTransform)kv.Value.Transform).AnchoredPosition.y;
            // Keys are gathered first so that _usedMap is not changed while it is being walked.
            if (r > h || r < -v) m_leaving.Add(kv.Key);
        }
        for (int i = 0; i < m_leaving.Count; i++)
        {
            GameObject cell = _usedMap[m_leaving[i]];
            cell.SetActive(false);
            _unUsedQueue.Enqueue(cell);
            _usedMap.Remove(m_leaving[i]);
        }
        m_leaving.Clear();
    }

    public void checkLayout()
    {
        float y = ContentY, v = viewSize.height, pitch = Pitch;
        // A pitch of zero or less would make the line divisions below meaningless.
        if (pitch <= 0f) return;
        for (int g = 0; g < CountArray.Length; g++)
        {
            if (!_layoutMap.TryGetValue(g, out LayoutParam lp)) continue;
            // Top and bottom of the block relative to the view's top: 0 is the top edge and -v the
            // bottom one.
            float t = y + lp.posY, e = t - lp.height;
            int first, last;
            if (t > 0f && e >= -v && e <= 0f) { first = (int)MathF.Floor(t / pitch); last = (int)MathF.Floor(lp.height / pitch); }
            else if (t > -v && t <= 0f && e < -v) { first = 0; last = (int)MathF.Floor((t + v) / pitch); }
            else if (t > -v && t <= 0f && e >= -v && e < 0f) { first = 0; last = (int)MathF.Floor(lp.height / pitch); }
            else if (t > 0f && e < -v) { first = (int)MathF.Floor(t / pitch); last = (int)MathF.Floor((t + v) / pitch); }
            else continue;
            updateLayout(first, last, g, lp);
        }
    }

    private void updateLayout(int first, int last, int g, LayoutParam lp)
    {
        int n = Math.Max(1, lineCount);
        // The group's count ends the loop too, since the last line may be part full and the line
        // range may reach one too far.
        for (int i = first * n; i < CountArray[g] && i < (last + 1) * n; i++)
        {
            string key = g + "-" + i;
            // A cell already on show is left alone and gets no update call, so changed data
            // appears only after ResetData or once the cell has been recycled.
            if (_usedMap.ContainsKey(key)) continue;
            GameObject? cell = null;
            // Idle cells destroyed in the meantime are dropped here until a live one turns up.
            while (_unUsedQueue.Count > 0 && cell is null)
            {
                GameObject idle = _unUsedQueue.Dequeue();
                if (IsAlive(idle)) cell = idle;
            }
            if (cell is null)
            {
                cell = GameTools.AddChild(content, itemTemp);
                if (cell is null) return;
                _itemList.Add(cell);
            }
            Place(cell, padding.Left + i % n * (cellSize.width + spacing.x), lp.posY - Pitch * (i / n));
            if (!cell.ActiveSelf) cell.SetActive(true);
            _usedMap[key] = cell;
            // The third argument is the cell object's place in creation order. It stays the same
            // through reuse, so a handler can key per-object data by it.
            onUpdateItem?.Invoke(g, i, _itemList.IndexOf(cell), cell);
        }
    }

    private void recyleAll()
    {
        foreach (GameObject cell in _usedMap.Values)
        {
            cell.SetActive(false);
            _unUsedQueue.Enqueue(cell);
        }
        _usedMap.Clear();
        for (int i = 0; i < _titleList.Count; i++) _titleList[i].SetActive(false);
        for (int i = 0; i < _layBGList.Count; i++) _layBGList[i].SetActive(false);
        _layoutMap.Clear();
        // Back to the top, so the next layout fills the first lines.
        SetContentY(0f);
    }

    /// <summary>
    /// Scrolls so that the line of cell (group, index) is at the top, as far as the content allows and never above
    /// the content's rest position; a group the last layout did not create is ignored.
    /// </summary>
    public void JumpTo(int group, int index, bool anim)
    {
        if (content is null || !_layoutMap.TryGetValue(group, out LayoutParam lp)) return;
        int line = Math.Max(0, index) / Math.Max(1, lineCount);
        float target = -(lp.posY - Pitch * line);
        // The order of the limits matters: content of 200 in a view of 400 gives -200, which the
        // outer Max lifts to 0. With content 1000 and view 400, a target of 720 stops at 600.
        float y = MathF.Max(0f, MathF.Min(target, contentSize.height - viewSize.height));
        if (anim && content.Transform is RectTransform rt) rt.TweenAnchoredPosition(new Vector2(0f, y), 0.2f);
        else SetContentY(y);
    }

    public void TestJump()
    {
        // With the sample counts and 7 cells to a line, cell 4 is in the first line of group 2, so
        // this goes to the top of that block.
        if (DebugModel) JumpTo(2, 4, false);
    }
}
