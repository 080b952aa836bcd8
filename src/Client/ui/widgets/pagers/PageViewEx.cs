/*
 * Connects a recycling list to a row of page dots and to the screen's callbacks. RefreshPageView
 * starts the list on first use and later only updates its count and shown items; the list asks
 * OnGetItemByIndex for each page's item, which onUpdateItem fills. When the nearest snapped item
 * changes, OnSnapNearestChanged reports the page and moves the dots, so ScrollToIndex leaves the
 * dots alone.
 */
using Engine;
using Engine.UI;

/// <summary>A pager on a horizontal recycling list: one item per page from the template "ItemPrefab", page dots following the snap.</summary>
public sealed class PageViewEx : Behaviour
{
    public delegate void VoidDelegate(int index, int realIndex, GameObject obj);
    public delegate void VoidDelegate2(int index);

    public RecyclingListView? mListView;
    public ScrollTabBarEx? mScrollTabBar;
    public int mPageCount;
    public bool initFlag;
    [NotCloned] public VoidDelegate? onUpdateItem;
    [NotCloned] public VoidDelegate2? onPageChanged;

    [NotCloned] private Func<RecyclingListView, int, RecyclingListItem?>? m_provider;

    protected override void Start()
    {
        if (mListView is null) return;
        mListView.OnBeginDragAction = OnBeginDrag;
        mListView.OnDragingAction = OnDraging;
        mListView.OnEndDragAction = OnEndDrag;
        mListView.OnSnapNearestChanged = OnSnapNearestChanged;
    }

    private void OnBeginDrag(PointerEventData _) { }
    private void OnDraging(PointerEventData _) { }
    private void OnEndDrag(PointerEventData _) { }

    public void RefreshPageView(int count)
    {
        // Stored before the list is touched, because OnGetItemByIndex checks its indices against
        // this count.
        mPageCount = count;
        if (mListView is null) return;
        if (!initFlag)
        {
            var param = RecyclingListInitParam.CopyDefault();
            param.SnapVecThreshold = 99999f;
            m_provider ??= OnGetItemByIndex;
            // Keeps the list's own answer, so if initialisation returns false the next refresh
            // tries it again.
            initFlag = mListView.InitListView(mPageCount, m_provider, param);
        }
        else
        {
            mListView.SetListItemCount(mPageCount, false);
            mListView.RefreshAllShownItem();
        }
        // Each refresh rebuilds the dots with page 0 lit.
        if (mScrollTabBar is not null) mScrollTabBar.InitTabBar(mPageCount, 0);
    }

    private RecyclingListItem? OnGetItemByIndex(RecyclingListView list, int index)
    {
        if (index < 0 || index >= mPageCount) return null;
        RecyclingListItem? item = list.NewListViewItem("ItemPrefab");
        if (item is not null) onUpdateItem?.Invoke(index, item.RealId, item.GameObject);
        return item;
    }

    private void OnSnapNearestChanged(RecyclingListView list, RecyclingListItem item)
    {
        int n = list.CurSnapNearestItemIndex;
        if (n < 0 || n >= mPageCount) return;
        onPageChanged?.Invoke(n);
        if (mScrollTabBar is null) return;
        // The dots move one step per event towards the snapped page, and not at all when they
        // already show it.
        if (n > mScrollTabBar.CurrentIndex) mScrollTabBar.ScrollRight();
        else if (n < mScrollTabBar.CurrentIndex) mScrollTabBar.ScrollLeft();
    }

    public void ScrollToIndex(int index, bool anim)
    {
        if (mListView is null) return;
        int c = mListView.CurSnapNearestItemIndex;
        // Needs a valid current page: before the list has a snapped item, or when it is already at
        // the index, the call does nothing.
        if (c < 0 || c == index || c >= mPageCount) return;
        if (anim) mListView.SetSnapTargetItemIndex(index);
        else mListView.MovePanelToItemIndex(index, 0f);
    }
}
