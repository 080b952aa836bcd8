/*
 * Runs two small state machines, one per tip row, on top of a recycling list. Dragging past a
 * threshold moves a tip from None to WaitRelease and dragging back undoes it; letting go in
 * WaitRelease moves it to WaitLoad and raises the request. The owner then calls the matching
 * DataSource method with the new total. A refresh shows Loaded for a moment until Update closes
 * it, while load-more returns straight to None. Row 0 is the top tip, rows 1 to N the data and row
 * N + 1 the bottom tip.
 */
using Engine;
using Engine.UI;

/// <summary>
/// ALL equals the sum of the other two, yet the code compares whole values and does not test bits,
/// so a new member must be added to Refreshes and LoadsMore by hand.
/// </summary>
public enum LoadingType { None = 0, PullUpLoadMore = 1, PullDownRefresh = 2, ALL = 3 }

/// <summary>
/// The tip callbacks receive these as plain integers, so renumbering them changes what the handlers
/// see.
/// </summary>
public enum LoadingTipStatus { None = 0, WaitContinureDrag = 1, WaitRelease = 2, WaitLoad = 3, Loaded = 4 }

/// <summary>
/// Pull-down-to-refresh and pull-up-to-load-more on a vertical recycling list: the list holds two rows more than the
/// data, a refresh tip row at the top ("ItemPrefab0") and a load-more tip row at the bottom ("ItemPrefab1"), whose
/// heights open when the user pulls past them; data rows come from "ItemPrefab2".
/// </summary>
public sealed class PullToLoadOrRefresh : Behaviour
{
    public delegate void VoidDelegate(int index, GameObject? obj);

    public LoadingType loadingType = LoadingType.None;
    public RecyclingListView? mListView;
    public float mLoadingTipItemHeight1 = 100f;
    public float mLoadingTipItemHeight2 = 100f;
    /// <summary>
    /// Smallest data count at which load-more works: with 10, a list of 9 never offers it and a
    /// list of 10 does.
    /// </summary>
    public int mLoadMoreLimit = 10;
    [NotCloned] public VoidDelegate? onUpdateItem;
    [NotCloned] public VoidDelegate? onUpdateTips1;
    [NotCloned] public VoidDelegate? onUpdateTips2;
    [NotCloned] public Action? onRequestRefresh;
    [NotCloned] public Action? onRequestLoadMore;

    [NotCloned] private LoadingTipStatus mLoadingTipStatus1, mLoadingTipStatus2;
    [NotCloned] private float mDataLoadedTipShowLeftTime;
    [NotCloned] private int mTotalItemCount;
    [NotCloned] private bool initFlag;
    [NotCloned] private Func<RecyclingListView, int, RecyclingListItem?>? m_provider;

    public LoadingTipStatus RefreshTipStatus => mLoadingTipStatus1;
    public LoadingTipStatus LoadMoreTipStatus => mLoadingTipStatus2;
    public int DataCount => mTotalItemCount;

    private bool Refreshes => loadingType is LoadingType.PullDownRefresh or LoadingType.ALL;
    private bool LoadsMore => loadingType is LoadingType.PullUpLoadMore or LoadingType.ALL;

    protected override void Start()
    {
        if (mListView is null) return;
        mListView.OnDragingAction = OnDraging;
        mListView.OnEndDragAction = OnEndDrag;
    }

    public void RefreshListView(int count)
    {
        // Stored before the list is set up, because OnGetItemByIndex reads it to find the bottom
        // tip row.
        mTotalItemCount = count;
        if (mListView is null) return;
        if (!initFlag)
        {
            m_provider ??= OnGetItemByIndex;
            // The result is kept as the flag, so a setup that returns false is tried again on the
            // next call.
            initFlag = mListView.InitListView(mTotalItemCount + 2, m_provider);
            return;
        }
        mListView.SetListItemCount(mTotalItemCount + 2, false);
        mListView.RefreshAllShownItem();
    }

    /// <summary>
    /// The index is a list row, so the first data item is row 1. Negative values are ignored.
    /// </summary>
    public void PullJumpToIndex(int itemIndex)
    {
        if (itemIndex >= 0) mListView?.MovePanelToItemIndex(itemIndex, 0f);
    }

    private RecyclingListItem? OnGetItemByIndex(RecyclingListView list, int index)
    {
        if (index < 0) return null;
        if (index == 0 && Refreshes)
        {
            RecyclingListItem? tip = list.NewListViewItem("ItemPrefab0");
            UpdateLoadingTip1(tip);
            return tip;
        }
        if (index == mTotalItemCount + 1 && LoadsMore)
        {
            RecyclingListItem? tip = list.NewListViewItem("ItemPrefab1");
            UpdateLoadingTip2(tip);
            return tip;
        }
        RecyclingListItem? item = list.NewListViewItem("ItemPrefab2");
        if (item is null) return null;
        if (mTotalItemCount == index + 1) item.Padding = 0f;
        // The handler gets the list row and not a zero-based data index: the first data item
        // arrives as 1.
        onUpdateItem?.Invoke(index, item.GameObject);
        return item;
    }

    private void UpdateLoadingTip1(RecyclingListItem? item)
    {
        // The handler runs before the height is set, and also when the tip row is out of view, in
        // which case it gets a null object.
        onUpdateTips1?.Invoke((int)mLoadingTipStatus1, item?.GameObject);
        if (item is null) return;
        if (mLoadingTipStatus1 == LoadingTipStatus.None) SetHeight(item, 0f);
        else if (mLoadingTipStatus1 is LoadingTipStatus.WaitRelease or LoadingTipStatus.WaitLoad or LoadingTipStatus.Loaded) SetHeight(item, mLoadingTipItemHeight1);
    }

    private void UpdateLoadingTip2(RecyclingListItem? item)
    {
        onUpdateTips2?.Invoke((int)mLoadingTipStatus2, item?.GameObject);
        if (item is null) return;
        if (mLoadingTipStatus2 == LoadingTipStatus.None) SetHeight(item, 0f);
        else if (mLoadingTipStatus2 is LoadingTipStatus.WaitRelease or LoadingTipStatus.WaitLoad) SetHeight(item, mLoadingTipItemHeight2);
    }

    private static void SetHeight(RecyclingListItem item, float height) =>
        item.CachedRectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);

    private void OnDraging(PointerEventData _)
    {
        if (Refreshes) DragTop();
        if (LoadsMore) DragBottom();
    }

    private void OnEndDrag(PointerEventData _)
    {
        if (Refreshes) EndTop();
        if (LoadsMore) EndBottom();
    }

    private RecyclingListItem? Row(int index) => mListView?.GetShownItemByItemIndex(index);

    private bool TopOpen(out RecyclingListItem? row0)
    {
        row0 = null;
        if (mListView is null || mListView.ShownItemCount == 0) return false;
        // While a load runs or its result is on show the top is locked, so another pull cannot
        // raise a second request.
        if (mLoadingTipStatus1 is not (LoadingTipStatus.None or LoadingTipStatus.WaitRelease)) return false;
        row0 = Row(0);
        return row0 is not null;
    }

    private void DragTop()
    {
        if (!TopOpen(out RecyclingListItem? row0)) return;
        float y = mListView!.ContainerTrans!.AnchoredPosition.y;
        // With a tip height of 100, a container y of -101 opens the tip and -100 closes it again.
        // The status test makes each change happen once and not on every drag event.
        if (y < -mLoadingTipItemHeight1 && mLoadingTipStatus1 == LoadingTipStatus.None)
        {
            mLoadingTipStatus1 = LoadingTipStatus.WaitRelease;
            UpdateLoadingTip1(row0);
            // The row is moved up by the height it has just gained. The list itself is told of the
            // new size only on release, in EndTop.
            row0!.CachedRectTransform.AnchoredPosition3D = new Vector3(0f, mLoadingTipItemHeight1, 0f);
        }
        else if (y >= -mLoadingTipItemHeight1 && mLoadingTipStatus1 == LoadingTipStatus.WaitRelease)
        {
            mLoadingTipStatus1 = LoadingTipStatus.None;
            UpdateLoadingTip1(row0);
            row0!.CachedRectTransform.AnchoredPosition3D = Vector3.zero;
        }
    }

    private void EndTop()
    {
        if (!TopOpen(out RecyclingListItem? row0)) return;
        // Runs on every release while the top is open, so the list also takes in a tip that was
        // closed again during the drag.
        mListView!.OnItemSizeChanged(row0!.ItemIndex);
        if (mLoadingTipStatus1 != LoadingTipStatus.WaitRelease) return;
        // The status must change before the request goes out: a handler that already has its data
        // may call DataSourceRefreshFinished at once, and that returns early unless it finds
        // WaitLoad.
        mLoadingTipStatus1 = LoadingTipStatus.WaitLoad;
        UpdateLoadingTip1(row0);
        onRequestRefresh?.Invoke();
    }

    /// <summary>
    /// The refreshed data have arrived: the list gets N + 2 rows and shows them whether or not the tip row is in
    /// view (the tip row out of view is reported to the screen without an object).
    /// </summary>
    public void DataSourceRefreshFinished(int newCount)
    {
        // Only a refresh that is being waited for is accepted; a call in another state leaves the
        // count and the rows as they were.
        if (mListView is null || mListView.ShownItemCount == 0 || mLoadingTipStatus1 != LoadingTipStatus.WaitLoad) return;
        mTotalItemCount = newCount;
        mLoadingTipStatus1 = LoadingTipStatus.Loaded;
        // Seconds for which the finished tip stays open; Update counts them down.
        mDataLoadedTipShowLeftTime = 0.7f;
        UpdateLoadingTip1(Row(0));
        mListView.SetListItemCount(mTotalItemCount + 2, false);
        mListView.RefreshAllShownItem();
    }

    protected override void Update()
    {
        if (mListView is null || mListView.ShownItemCount == 0 || mLoadingTipStatus1 != LoadingTipStatus.Loaded) return;
        mDataLoadedTipShowLeftTime -= Time.DeltaTime;
        if (mDataLoadedTipShowLeftTime > 0f) return;
        // Set before the row is looked up, so that a tip row scrolled out of view is built with
        // zero height when the list next asks for it.
        mLoadingTipStatus1 = LoadingTipStatus.None;
        RecyclingListItem? row0 = Row(0);
        UpdateLoadingTip1(row0);
        if (row0 is null) return;
        row0.CachedRectTransform.AnchoredPosition3D = new Vector3(0f, -mLoadingTipItemHeight1, 0f);
        mListView.OnItemSizeChanged(0);
    }

    private bool BottomOpen()
    {
        return mTotalItemCount >= mLoadMoreLimit && mListView is not null && mListView.ShownItemCount > 0
            && mLoadingTipStatus2 is LoadingTipStatus.None or LoadingTipStatus.WaitRelease;
    }

    private void DragBottom()
    {
        if (!BottomOpen()) return;
        RecyclingListItem? tip = Row(mTotalItemCount + 1), last = Row(mTotalItemCount);
        if (tip is null || last is null) return;
        // Measured from the last data row and not from the tip, so opening the tip does not shift
        // the value being tested. A corner y of -700 in a view of 800 gives 100, which just
        // reaches a tip height of 100.
        float c = mListView!.GetItemCornerPosInViewPort(last, 0).y + mListView.ViewPortSize;
        if (c >= mLoadingTipItemHeight2 && mLoadingTipStatus2 == LoadingTipStatus.None)
        {
            mLoadingTipStatus2 = LoadingTipStatus.WaitRelease;
            UpdateLoadingTip2(tip);
        }
        else if (c < mLoadingTipItemHeight2 && mLoadingTipStatus2 == LoadingTipStatus.WaitRelease)
        {
            mLoadingTipStatus2 = LoadingTipStatus.None;
            UpdateLoadingTip2(tip);
        }
    }

    private void EndBottom()
    {
        if (!BottomOpen()) return;
        RecyclingListItem? tip = Row(mTotalItemCount + 1);
        if (tip is null) return;
        mListView!.OnItemSizeChanged(tip.ItemIndex);
        if (mLoadingTipStatus2 != LoadingTipStatus.WaitRelease) return;
        // As at the top, the status changes before the request so that an immediate answer is
        // accepted.
        mLoadingTipStatus2 = LoadingTipStatus.WaitLoad;
        UpdateLoadingTip2(tip);
        onRequestLoadMore?.Invoke();
    }

    public void DataSourceLoadMoreFinished(int newCount)
    {
        if (mListView is null || mListView.ShownItemCount == 0 || mLoadingTipStatus2 != LoadingTipStatus.WaitLoad) return;
        mTotalItemCount = newCount;
        // Reset before the refresh, so a tip row built during it gets zero height. Going from 20
        // to 30 items moves the tip from row 21 to row 31.
        mLoadingTipStatus2 = LoadingTipStatus.None;
        mListView.SetListItemCount(mTotalItemCount + 2, false);
        mListView.RefreshAllShownItem();
        // Reports the closed state without an object; the row itself is dealt with in
        // OnGetItemByIndex.
        UpdateLoadingTip2(null);
    }
}
