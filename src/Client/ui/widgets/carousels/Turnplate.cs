/*
 * Places items along a path from one shared value and tracks which of them is in front. Reset
 * numbers the items and gives each its offset; UpdateTurnplate places them for a value and ends in
 * SetItemsDepth, which picks the centre item by depth. Drags call UpdateTurnplate directly, while
 * releases, clicks and buttons only set a target and let Update tween to it. ChangePage informs
 * the listener, tabs and step buttons when such a move starts, not when it ends.
 */
using Engine;
using Engine.UI;

/// <summary>
/// A carousel of a few items on a path: one value says where the set stands; each item sits at that value plus its
/// own offset, and five curves turn the sum into the item's x, y, scale, depth and opacity. The front item (highest
/// depth) is the centre item. Drags move the set, a release snaps the front item to the middle of the path with a
/// short linear tween, clicks and the step buttons bring an item to the centre.
/// </summary>
public sealed class Turnplate : Behaviour
{
    public delegate void ItemClick(int type);
    public delegate bool ActionResult<T, V>(T detla, V index);

    public bool isLoop = true;
    public int startIndex;
    public AnimationCurve XpositionCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve YpositionCurve = AnimationCurve.Constant(0f, 1f, 0f);
    public AnimationCurve ScaleCurve = AnimationCurve.Constant(0f, 1f, 1f);
    public AnimationCurve DepthCurve = AnimationCurve.Constant(0f, 1f, 1f);
    public AnimationCurve AlphaCurve = AnimationCurve.Constant(0f, 1f, 1f);
    public ScrollRect? SR;
    public ScrollViewControl? ScrollControl;
    public bool isControl = true;
    public float totalWidth = 200f;
    public float totalHeight = 100f;
    public float t2cfactor = 1.25f;
    public float t2cB = 0.125f;
    public float t2cf = 0.8f;
    public float lerpDuration = 0.2f;
    public bool enableLerpTween = true;
    /// <summary>
    /// At rest this is the current place of the set; while a tween runs it is the target.
    /// </summary>
    public float curHorizontalValue = 0.5f;
    public List<TurnItem> listTurnItems = new();
    public TabBar? tabBar;
    public Button? btnLeft, btnRight;
    /// <summary>
    /// Path change per unit of drag, before a further 1.5: a move of 60 adds 60 * 0.001 * 1.5 =
    /// 0.09.
    /// </summary>
    public float factor = 0.001f;
    [NotCloned] public ItemClick? onItemClick;
    [NotCloned] public Action<int>? OnItemChanged;
    [NotCloned] public Action<int>? OnDragingToCenterHandler;
    [NotCloned] public Action<float, float>? OnDragingHandler;
    /// <summary>
    /// Returning false refuses the move. A drag passes its dx and the centre item's index, a click
    /// passes 0 and the clicked item's index.
    /// </summary>
    [NotCloned] public ActionResult<float, int>? OnDragCheck;

    [NotCloned] private float dFactor = 0.2f;
    [NotCloned] private int startCenterIndex;
    [NotCloned] private float mCurrentDuration;
    [NotCloned] private int mCenterIndex;
    /// <summary>
    /// False from the start of a snap or jump until Update finishes it or Reset runs; clicks and
    /// step buttons are ignored meanwhile.
    /// </summary>
    [NotCloned] private bool canChangeItem = true;
    [NotCloned] private TurnItem? curCenterItem, preCenterItem;
    [NotCloned] private float originHorizontalValue = 0.1f;
    [NotCloned] private List<TurnItem> listSortedItems = new();
    /// <summary>
    /// Index last chosen for the tabs and step buttons, -1 with no items. It can run ahead of the
    /// front item during a tween.
    /// </summary>
    [NotCloned] private int changeIndex = -1;
    /// <summary>
    /// Working copy for sorting, so that listTurnItems keeps the order that CurveOffSetIndex refers
    /// to.
    /// </summary>
    [NotCloned] private readonly List<TurnItem> m_depthOrder = new();
    [NotCloned] private static readonly Comparison<TurnItem> s_byDepth = Sortdepth;

    public int ChangeIndex => changeIndex;
    public TurnItem? CurCenterItem => curCenterItem;
    public bool CanChangeItem => canChangeItem;

    protected override void Start()
    {
        Reset();
        btnLeft?.OnClick.AddListener(OnBtnLeftClick);
        btnRight?.OnClick.AddListener(OnBtnRightClick);
    }

    public void SetItems(GameObject[] x, int itemWidth)
    {
        listTurnItems.Clear();
        for (int i = 0; i < x.Length; i++)
            if (IsAlive(x[i]) && x[i].GetComponent<TurnItem>() is { } item) listTurnItems.Add(item);
        if (listTurnItems.Count == 0) return;
        totalWidth = itemWidth * x.Length;
        Reset();
    }

    /// <summary>Lays the items out afresh; with no items nothing is laid out and both step buttons hide.</summary>
    public void Reset()
    {
        // Stops a running tween, which would otherwise carry on towards a target worked out for
        // the old layout.
        enableLerpTween = false;
        int n = listTurnItems.Count;
        tabBar?.resetTabBar(n);
        ScrollControl?.SetScrollView(this);
        canChangeItem = true;
        if (n == 0)
        {
            curCenterItem = preCenterItem = null;
            listSortedItems = new List<TurnItem>();
            changeIndex = -1;
            SetShown(btnLeft, false);
            SetShown(btnRight, false);
            return;
        }
        dFactor = MathF.Round(1f / n * 10000f, MidpointRounding.ToEven) * 0.0001f;
        mCenterIndex = n / 2;
        for (int i = n - 1; i >= 0; i--)
        {
            TurnItem item = listTurnItems[i];
            item.CurveOffSetIndex = i;
            // Offsets lie one dFactor apart. Five items get -0.4, -0.2, 0, 0.2 and 0.4; four get
            // -0.25, 0, 0.25 and 0.5.
            item.CenterOffSet = dFactor * (i - (n - 1) + mCenterIndex);
            item.plate = this;
            item.GetComponent<TurnItemEvent>()?.SetScrollView(this, item);
        }
        startCenterIndex = isLoop ? mCenterIndex : Math.Clamp(startIndex, 0, n - 1);
        changeIndex = startCenterIndex;
        listSortedItems = new List<TurnItem>(listTurnItems);
        curCenterItem = listTurnItems[startCenterIndex];
        // Puts the start item at 0.5 on the path: item 2 of four has offset 0.25, so the value is
        // 0.25. DepthCurve has to peak at 0.5, or the layout pass below can pick another item as
        // centre.
        curHorizontalValue = originHorizontalValue = 0.5f - curCenterItem.CenterOffSet;
        UpdateTurnplate(curHorizontalValue);
        enableLerpTween = false;
        ChangePage();
    }

    private static void SetShown(Button? b, bool shown)
    {
        if (b is not null && IsAlive(b) && b.GameObject.ActiveSelf != shown) b.GameObject.SetActive(shown);
    }

    public void UpdateTurnplate(float fValue)
    {
        int n = listTurnItems.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            TurnItem item = listTurnItems[i];
            // The sum isn't wrapped: value 0.7 with offset 0.4 asks the curves for 1.1, so a loop
            // needs curves that repeat outside 0 to 1.
            float p = fValue + item.CenterOffSet;
            float x = XpositionCurve.Evaluate(p) * totalWidth - 0.5f * totalWidth;
            float y = YpositionCurve.Evaluate(p) * totalHeight;
            float s = ScaleCurve.Evaluate(p);
            float depth = DepthCurve.Evaluate(p) * 10f;
            float alpha = AlphaCurve.Evaluate(p);
            item.UpdateScrollViewItems(x, y, s, depth);
            item.ApplyAlphaLater(alpha);
        }
        if (isControl)
        {
            float frac = fValue - MathF.Truncate(fValue);
            // Brings the fraction into 0 to 1 for negative values too: -0.3 becomes 0.7. With the
            // default factors the bar then gets 0.8 * (1 - 0.75) = 0.2.
            float q = fValue >= 0f ? MathF.Abs(frac) : 1f - MathF.Abs(frac);
            q = MathF.Round(100f * q, MidpointRounding.ToEven) / 100f;
            float value = t2cf * (1f - (q * t2cfactor - t2cB));
            if (value < 0f) value += 1f;
            if (SR is not null && SR.HorizontalScrollbar is { } bar) bar.Value = value;
        }
        SetItemsDepth();
    }

    public static int Sortdepth(TurnItem a, TurnItem b) => a.Depth.CompareTo(b.Depth);

    private void SetItemsDepth()
    {
        int n = listTurnItems.Count;
        m_depthOrder.Clear();
        m_depthOrder.AddRange(listTurnItems);
        m_depthOrder.Sort(s_byDepth);
        for (int k = 0; k < n; k++)
        {
            TurnItem item = m_depthOrder[k];
            item.Transform.SetSiblingIndex(k);
            // Ranks the items in pairs, so that the difference from the front item's rank is the
            // number of steps to it. By rising depth, five items get 0, 0, 1, 1, 2 and four get 4,
            // 3, 3, 2. This relies on the two items equally far from the front being neighbours in
            // depth.
            item.RealIndex = n % 2 == 1 ? k / 2 : n - (k + 1) / 2;
            // The setter calls OnCenter or NotCenter even if the value is unchanged, so these run
            // on every layout pass.
            if (k < n - 1) item.IsCenter = false;
            else
            {
                item.IsCenter = true;
                preCenterItem = curCenterItem;
                curCenterItem = item;
                OnDragingToCenterHandler?.Invoke(item.CurveOffSetIndex);
            }
        }
        m_depthOrder.Clear();
    }

    public void OnDragMove(float dx, float dy)
    {
        if (listTurnItems.Count == 0 || curCenterItem is null) return;
        if (dx != 0f && OnDragCheck is not null && !OnDragCheck(dx, curCenterItem.CurveOffSetIndex))
        {
            // A refused drag snaps as if it had been released.
            OnDragEnd();
            return;
        }
        if (dx == 0f) return;
        if (!isLoop)
        {
            dx = Math.Clamp(dx, -40f, 40f);
            if (dx > 0f && curCenterItem.CurveOffSetIndex == 0) return;
            if (dx < 0f && curCenterItem.CurveOffSetIndex == listTurnItems.Count - 1) return;
        }
        // Equal values leave no distance to tween. If the drag interrupts a tween, canChangeItem
        // stays false until the tween started on release is done.
        curHorizontalValue = originHorizontalValue = curHorizontalValue + factor * dx * 1.5f;
        UpdateTurnplate(curHorizontalValue);
        enableLerpTween = false;
        OnDragingHandler?.Invoke(dx, dy);
    }

    public void OnDragEnd()
    {
        int n = listTurnItems.Count;
        if (n == 0 || curCenterItem is null) return;
        float v = curHorizontalValue;
        float s = v < 0f ? -0.5f : 0.5f, r = MathF.Abs(v - MathF.Truncate(v));
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            // Item i is in the middle when the fraction equals |s - offset|, so the smallest gap
            // marks the nearest item: with five items, 0.68 is closest to 0.7, which is item 1.
            float d = MathF.Abs(r - MathF.Abs(s - listTurnItems[i].CenterOffSet));
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        originHorizontalValue = v;
        TurnItem c = curCenterItem;
        float target;
        // The value that centres the front item within the current whole turn: offset -0.2 and v =
        // 0.68 give 0.7.
        if (s - c.CenterOffSet != 0f) target = s - c.CenterOffSet + MathF.Truncate(v);
        else
        {
            // An item with offset 0.5, such as the last of four, is centred at whole numbers, so
            // the nearest one is taken: 0.96 goes on to 1, not back to 0.
            float near = MathF.Round(v, MidpointRounding.ToEven);
            target = near != MathF.Truncate(v) ? near : MathF.Truncate(v);
        }
        curHorizontalValue = target;
        mCurrentDuration = 0f;
        enableLerpTween = true;
        canChangeItem = false;
        if (!isLoop && best == 0 && c.CurveOffSetIndex == n - 1) return;
        if (OnItemChanged is not null)
        {
            changeIndex = best;
            ChangePage();
        }
    }

    protected override void Update()
    {
        if (!enableLerpTween || listTurnItems.Count == 0) return;
        // Capped so that the last step lands on the target; a duration of 0 gets there in one
        // frame.
        mCurrentDuration = MathF.Min(mCurrentDuration + Time.DeltaTime, lerpDuration);
        float origin = originHorizontalValue;
        float nearest = MathF.Round(origin, MidpointRounding.ToEven);
        // Avoids swinging through most of a turn: origin 0.05 and target 0.9 differ by more than
        // 0.7 and 0.05 is close to 0, so the target becomes 0.
        if (MathF.Abs(MathF.Abs(origin) - MathF.Abs(curHorizontalValue)) > 0.7f && MathF.Abs(origin - nearest) <= 0.1f)
            curHorizontalValue = nearest;
        float t = lerpDuration > 0f ? Mathf.Clamp01(mCurrentDuration / lerpDuration) : 1f;
        UpdateTurnplate(origin + (curHorizontalValue - origin) * t);
        if (mCurrentDuration >= lerpDuration)
        {
            enableLerpTween = false;
            canChangeItem = true;
        }
    }

    public void SetHorizontalTargetItemIndex(TurnItem? sel)
    {
        if (!canChangeItem || sel is null || sel == curCenterItem || curCenterItem is null) return;
        canChangeItem = false;
        preCenterItem = curCenterItem;
        // Set ahead of the move because ChangePage reads it right after. Layout passes during the
        // tween set it again to whichever item is in front.
        curCenterItem = sel;
        float middle = XpositionCurve.Evaluate(0.5f) * totalWidth - 0.5f * totalWidth;
        int steps = isLoop
            ? Math.Abs(Math.Abs(sel.RealIndex) - Math.Abs(preCenterItem.RealIndex))
            : Math.Abs(Math.Abs(sel.CurveOffSetIndex) - Math.Abs(preCenterItem.CurveOffSetIndex));
        mCurrentDuration = 0f;
        originHorizontalValue = curHorizontalValue;
        // An item right of the middle needs a smaller value: for the neighbour at offset 0.2 the
        // value goes from 0.5 to 0.3, and 0.3 + 0.2 is the middle again.
        curHorizontalValue += (sel.Transform.LocalPosition.x > middle ? -dFactor : dFactor) * steps;
        enableLerpTween = true;
    }

    /// <summary>Brings the item to the centre; nothing for no item, or while a move runs.</summary>
    public void JumpToItem(TurnItem? selectItem)
    {
        if (selectItem is null || !canChangeItem || curCenterItem is null) return;
        changeIndex = selectItem.CurveOffSetIndex;
        SetHorizontalTargetItemIndex(selectItem);
        // Runs even if the item is already the centre, so its page is reported again; the step
        // buttons report only a changed index.
        ChangePage();
        OnDragingToCenterHandler?.Invoke(selectItem.CurveOffSetIndex);
    }

    public void OnBtnRightClick()
    {
        int n = listTurnItems.Count;
        if (!canChangeItem || n == 0 || curCenterItem is null) return;
        int i = curCenterItem.CurveOffSetIndex + 1;
        if (!isLoop && i > n - 1) return;
        if (i > n - 1) i = 0;
        SetHorizontalTargetItemIndex(listTurnItems[i]);
        if (i != changeIndex && OnItemChanged is not null)
        {
            changeIndex = i;
            ChangePage();
        }
    }

    public void OnBtnLeftClick()
    {
        int n = listTurnItems.Count;
        if (!canChangeItem || n == 0 || curCenterItem is null) return;
        int i = curCenterItem.CurveOffSetIndex - 1;
        if (!isLoop && i < 0) return;
        if (i < 0) i = n - 1;
        SetHorizontalTargetItemIndex(listTurnItems[i]);
        if (i != changeIndex && OnItemChanged is not null)
        {
            changeIndex = i;
            ChangePage();
        }
    }

    private void ChangePage()
    {
        if (curCenterItem is not null) OnItemChanged?.Invoke(curCenterItem.CurveOffSetIndex);
        tabBar?.setTabIndex(changeIndex);
        // The buttons hide at the first and last index in a loop too.
        SetShown(btnLeft, changeIndex != 0);
        SetShown(btnRight, changeIndex != listTurnItems.Count - 1);
    }
}
