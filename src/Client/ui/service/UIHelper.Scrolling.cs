using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaBridge;

/// <summary>
/// Scroll bars, scroll views and the recycling lists. The sectioned list and the list and grid views
/// count from 1 on the script side; the other lists hand their own 0-based indexes on unchanged.
/// </summary>
public partial class UIHelper
{
    // ---- scroll bars and scroll views ----------------------------------------------------------

    /// <summary>The scroll bar's value; 0 for no object. Needs the scroll bar.</summary>
    public static float GetScrollbarValue(GameObject? kObj) =>
        EngineObject.IsAlive(kObj) ? Need<Scrollbar>(kObj!).Value : 0f;

    public static void SetScrollbarValue(GameObject? kObj, float value)
    {
        if (EngineObject.IsAlive(kObj))
            Need<Scrollbar>(kObj!).Value = value;
    }

    /// <summary>Sets the bar's value two ends of frame later, when the object and its bar still live.</summary>
    public static void SetScrollbarValueDelay(GameObject? kObj, float value)
    {
        if (!EngineObject.IsAlive(kObj))
            return;
        AppFacade.Instance.LogMgr?.Log("SetScrollbarValueDelay " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameObject target = kObj!;
        TweenHelper.Instance.WaitFarmDoFunc(() =>
        {
            if (Find<Scrollbar>(target) is { } bar && EngineObject.IsAlive(bar))
                bar.Value = value;
        });
    }

    /// <summary>The vertical position of a view that scrolls vertically, else the horizontal one; clamped to 0..1.</summary>
    public static void SetScrollViewBarValue(GameObject? kObj, float value)
    {
        if (!EngineObject.IsAlive(kObj))
            return;
        ScrollRect view = Need<ScrollRect>(kObj!);
        value = Mathf.Clamp01(value);
        if (view.Vertical)
            view.VerticalNormalizedPosition = value;
        else if (view.Horizontal)
            view.HorizontalNormalizedPosition = value;
    }

    /// <summary>Tweens each direction the view scrolls in; earlier tweens go on beside these.</summary>
    public static void SetScrollViewBarValueAnim(GameObject? kObj, float h, float v, float duration)
    {
        if (!EngineObject.IsAlive(kObj))
            return;
        ScrollRect view = Need<ScrollRect>(kObj!);
        h = Mathf.Clamp01(h);
        v = Mathf.Clamp01(v);
        if (view.Vertical)
            ValueTweens.To(() => view.VerticalNormalizedPosition, x => view.VerticalNormalizedPosition = x, v, duration);
        if (view.Horizontal)
            ValueTweens.To(() => view.HorizontalNormalizedPosition, x => view.HorizontalNormalizedPosition = x, h, duration);
    }

    /// <summary>The position along the direction the view scrolls (vertical first); -1 for no object or a view that does not scroll.</summary>
    public static float GetScrollViewBarValue(GameObject? kObj)
    {
        if (!EngineObject.IsAlive(kObj))
            return -1f;
        ScrollRect view = Need<ScrollRect>(kObj!);
        if (view.Vertical)
            return view.VerticalNormalizedPosition;
        return view.Horizontal ? view.HorizontalNormalizedPosition : -1f;
    }

    /// <summary>Two ends of frame later, sets the view's bars (the view follows them); a view without bars stays.</summary>
    public static void SetScrollViewBarValueDelay(GameObject? kObj, float value)
    {
        if (!EngineObject.IsAlive(kObj))
            return;
        value = Mathf.Clamp01(value);
        GameObject target = kObj!;
        TweenHelper.Instance.WaitFarmDoFunc(() =>
        {
            if (Find<ScrollRect>(target) is not { } view || !EngineObject.IsAlive(view))
                return;
            if (view.Horizontal && view.HorizontalScrollbar is { } hb)
                hb.Value = value;
            if (view.Vertical && view.VerticalScrollbar is { } vb)
                vb.Value = value;
        });
    }

    /// <summary>Adds a value listener: f(value); earlier ones stay. Needs the object and its scroll bar.</summary>
    public static void RegisterScrollBarEvent(GameObject? kObj, object? kLuaFunc)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        var adapter = new ListCall(nameof(RegisterScrollBarEvent), kLuaFunc, skip: false);
        Need<Scrollbar>(kObj).OnValueChanged.AddListener(adapter.OnFloat);
    }

    /// <summary>Replaces the view's value listeners: f(normalized position).</summary>
    public static void RegisterScrollRectEvent(GameObject? kObj, LuaFunction? kLuaFunc)
    {
        var adapter = new ListCall(nameof(RegisterScrollRectEvent), kLuaFunc, skip: true);
        if (Find<ScrollRect>(kObj) is not { } view)
            return;
        view.OnValueChanged.RemoveAllListeners();
        view.OnValueChanged.AddListener(adapter.OnVector);
    }

    /// <summary>f() at the end of each drag; a nil function fails there, at the drag's end.</summary>
    public static void RegisterScrollRectDragEndEvent(GameObject? kObj, LuaFunction? kLuaFunc)
    {
        if (Find<ScrollRectEvent>(kObj) is { } e)
            e.Callback = new ListCall(nameof(RegisterScrollRectDragEndEvent), kLuaFunc, skip: false).OnVoid;
    }

    /// <summary>Puts an over-scrolled content back inside at once.</summary>
    public static void UpdateScrollRectBounds(GameObject? kObj)
    {
        if (Find<ScrollRect>(kObj) is not { } view)
            return;
        Vector2 p = view.NormalizedPosition;
        view.NormalizedPosition = new Vector2(Mathf.Clamp01(p.x), Mathf.Clamp01(p.y));
    }

    public static void SetScrollRectEnable(GameObject? kObj, bool enable)
    {
        if (Find<ScrollRect>(kObj) is { } view)
            view.Enabled = enable;
    }

    // ---- multi-column list -----------------------------------------------------------------------

    public static void UIMultiScrollDelete(GameObject? itemObj) => Find<UIMultiScrollIndex>(itemObj)?.OnButtonDelClick();

    public static void RestMultiScrollCount(GameObject? kObj, int count) => Find<UIMultiScroller>(kObj)?.RestDataCount(count, false);

    public static void RestMultiScrollCount2(GameObject? kObj, int count, bool forceUpdate) =>
        Find<UIMultiScroller>(kObj)?.RestDataCount(count, forceUpdate);

    /// <summary>f(index, realIndex, item), both 0-based.</summary>
    public static void RestMultiScrollUpdateItem(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<UIMultiScroller>(kObj) is { } list)
            list.onUpdateItem = new ListCall(nameof(RestMultiScrollUpdateItem), kLuaFunc, skip: true).OnIndexReal;
    }

    public static void SetMultiScorllTop(GameObject? kObj, float top)
    {
        if (Find<UIMultiScroller>(kObj) is { } list)
            list.TopStillHeight = top;
    }

    // ---- sectioned list (sections and items from 1) -----------------------------------------------

    public static void ResetListData(GameObject? kObj, int[]? counts, bool createTitles) =>
        Find<ReuseList>(kObj)?.ResetData(counts ?? [], createTitles);

    /// <summary>itemF(section, item, ordinal, obj) and titleF(section, 1, title), all counted from 1.</summary>
    public static void SetListUpdateFunc(GameObject? kObj, object? itemFunc, object? titleFunc)
    {
        if (Find<ReuseList>(kObj) is not { } list)
            return;
        list.onUpdateItem = new ListCall(nameof(SetListUpdateFunc), itemFunc, skip: true).OnSectionItem;
        list.onUpdateTitle = new ListCall(nameof(SetListUpdateFunc), titleFunc, skip: true).OnSectionTitle;
    }

    public static void ListJumpTo(GameObject? kObj, int group, int index, bool anim = false) =>
        Find<ReuseList>(kObj)?.JumpTo(group - 1, index - 1, anim);

    // ---- edge listener, scaling list, following view ----------------------------------------------

    /// <summary>Stores the two values where they are script functions; anything else clears that side.</summary>
    public static void RegisterScrolllinstener(GameObject? kObj, object? min, object? max)
    {
        if (Find<Scrolllinstener>(kObj) is not { } listener)
            return;
        listener.MinCallback = AsFunction(min);
        listener.MaxCallback = AsFunction(max);
    }

    /// <summary>
    /// Brings an item of a horizontal content towards the middle of the 1080-unit design width: an item
    /// in the left half stays; otherwise the content moves left, no further than <paramref name="limit"/>.
    /// </summary>
    public static void Move2CenterInScrollContentX(GameObject? item, GameObject? content, float limit)
    {
        RectTransform itemRect = NeedRect(item);
        RectTransform contentRect = NeedRect(content);
        float d = itemRect.AnchoredPosition.x - 540f;
        if (d < 0f)
            return;
        contentRect.AnchoredPosition = new Vector2(MathF.Max(-d, limit), contentRect.AnchoredPosition.y);
    }

    public static void SetScrollItemsCount(GameObject? kObj, int count) => Find<ScrollEffect>(kObj)?.setItemsCount(count);

    public static void LocateScroll(GameObject? kObj, int index) => Find<ScrollEffect>(kObj)?.locateIndex(index);

    // ---- pull-to-refresh list ----------------------------------------------------------------------

    /// <summary>f(row, item) for every data row the list builds.</summary>
    public static void BindPullItemUpdate(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<PullToLoadOrRefresh>(kObj) is { } pull)
            pull.onUpdateItem = new ListCall(nameof(BindPullItemUpdate), kLuaFunc, skip: true).OnIndexObject;
    }

    /// <summary>f(status, tip item or nil) for the top tip.</summary>
    public static void BindPullTips1Update(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<PullToLoadOrRefresh>(kObj) is { } pull)
            pull.onUpdateTips1 = new ListCall(nameof(BindPullTips1Update), kLuaFunc, skip: true).OnIndexObject;
    }

    /// <summary>f(status, tip item or nil) for the bottom tip.</summary>
    public static void BindPullTips2Update(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<PullToLoadOrRefresh>(kObj) is { } pull)
            pull.onUpdateTips2 = new ListCall(nameof(BindPullTips2Update), kLuaFunc, skip: true).OnIndexObject;
    }

    public static void BindPullRequestRefresh(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<PullToLoadOrRefresh>(kObj) is { } pull)
            pull.onRequestRefresh = Skipping(nameof(BindPullRequestRefresh), kLuaFunc);
    }

    public static void BindPullRequestLoadMore(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<PullToLoadOrRefresh>(kObj) is { } pull)
            pull.onRequestLoadMore = Skipping(nameof(BindPullRequestLoadMore), kLuaFunc);
    }

    /// <summary>Type 1 ends a pending refresh, any other type a pending load-more; ignored when none waits.</summary>
    public static void PullRefreshCount(GameObject? obj, int count, int type = 1)
    {
        if (Find<PullToLoadOrRefresh>(obj) is not { } pull)
            return;
        if (type == 1)
            pull.DataSourceRefreshFinished(count);
        else
            pull.DataSourceLoadMoreFinished(count);
    }

    public static void PullRefreshList(GameObject? obj, int count) => Find<PullToLoadOrRefresh>(obj)?.RefreshListView(count);

    public static void PullJumpTo(GameObject? obj, int row) => Find<PullToLoadOrRefresh>(obj)?.PullJumpToIndex(row);

    // ---- recycling list view (items and real ids from 1) -------------------------------------------

    /// <summary>
    /// Sets the list view up with count items: each item comes from the template "ItemPrefab" and is
    /// handed to f(item, index + 1, realId + 1); the view re-measures it afterwards, so a size the script
    /// gave it counts. Without a function every request fails (logged) and the item is not shown.
    /// </summary>
    public static void InitScrollViewEx(GameObject? kObj, int count, LuaFunction? kLuaFunc)
    {
        if (Find<RecyclingListView>(kObj) is not { } view)
            return;
        var provider = new ItemProvider(nameof(InitScrollViewEx), kLuaFunc);
        view.InitListView(count, provider.ListItem);
    }

    public static void SetCountScrollViewEx(GameObject? kObj, int count, bool resetPos) =>
        Find<RecyclingListView>(kObj)?.SetListItemCount(count, resetPos);

    /// <summary>Re-measures the item at the 0-based index.</summary>
    public static void RefreshScrollViewExItemSize(GameObject? kObj, int itemIndex) =>
        Find<RecyclingListView>(kObj)?.OnItemSizeChanged(itemIndex);

    /// <summary>Builds the shown items again where the content stands.</summary>
    public static void RefreshScrollViewEx(GameObject? kObj) => Find<RecyclingListView>(kObj)?.RefreshAllShownItem();

    /// <summary>Moves at once so that item index (from 1) starts offset units into the view.</summary>
    public static void MoveToScrollViewEx(GameObject? kObj, int index, int offset) =>
        Find<RecyclingListView>(kObj)?.MovePanelToItemIndex(index - 1, offset);

    /// <summary>Snaps to the item at the 0-based index (unlike <see cref="MoveToScrollViewEx"/>).</summary>
    public static void SnapMoveToScrollViewEx(GameObject? kObj, int index) =>
        Find<RecyclingListView>(kObj)?.SetSnapTargetItemIndex(index);

    /// <summary>The one snap-finished handler: f(index + 1, realId + 1).</summary>
    public static void RegisterOnSnapItemFinishedScrollViewEx(GameObject? kObj, LuaFunction? kLuaFunc)
    {
        if (Find<RecyclingListView>(kObj) is { } view)
            view.OnSnapItemFinished = new ListCall(nameof(RegisterOnSnapItemFinishedScrollViewEx), kLuaFunc, skip: true).OnSnap;
    }

    public static void InitGridScrollViewEx(GameObject? kObj, int count, LuaFunction? kLuaFunc)
    {
        if (Find<RecyclingGridView>(kObj) is not { } grid)
            return;
        var provider = new ItemProvider(nameof(InitGridScrollViewEx), kLuaFunc);
        grid.InitGridView(count, provider.GridItem);
    }

    public static void SetCountGridScrollViewEx(GameObject? kObj, int count, bool resetPos) =>
        Find<RecyclingGridView>(kObj)?.SetListItemCount(count, resetPos);

    /// <summary>Moves at once to item index (from 1) with the two pixel offsets.</summary>
    public static void MoveToGridScrollViewEx(GameObject? kObj, int index, int offsetX, int offsetY) =>
        Find<RecyclingGridView>(kObj)?.MovePanelToItemIndex(index - 1, offsetX, offsetY);

    /// <summary>Stores check(i) and update(kind, realId, i, item) as they are (nil clears), then builds count items.</summary>
    public static void InitSuperGridViewBuild(GameObject? kObj, int count, LuaFunction? check, LuaFunction? update)
    {
        if (Find<SuperGridViewBuild>(kObj) is not { } build)
            return;
        build.CheckIsBig = check;
        build.ItemUpdate = update;
        build.Init(count);
    }

    public static void SetSuperGridViewIsBig(GameObject? kObj, bool isBig)
    {
        if (Find<SuperGridViewBuild>(kObj) is { } build)
            build.isBig = isBig;
    }

    public static void SetFllowTarget(GameObject? kObj, GameObject? target) => Find<FollowView>(kObj)?.SetTarget(target, 0f, null);

    /// <summary>f() once the content is centred on the target.</summary>
    public static void SetFllowTargetWithAnim(GameObject? kObj, GameObject? target, float duration, object? kLuaFunc) =>
        Find<FollowView>(kObj)?.SetTarget(target, duration, Skipping(nameof(SetFllowTargetWithAnim), kLuaFunc));

    public static void SetFllow(GameObject? kObj, bool follow) => Find<FollowView>(kObj)?.SetFollow(follow);

    // ---- shared helpers ----------------------------------------------------------------------------

    /// <summary>The component on the object, or a clear error when it is missing.</summary>
    internal static T Need<T>(GameObject obj) where T : class =>
        obj.GetComponent<T>() ?? throw new InvalidOperationException(obj.Name + " has no " + typeof(T).Name);

    /// <summary>The object's UI rectangle, or a clear error for no object or one without a rectangle.</summary>
    internal static RectTransform NeedRect(GameObject? obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.Transform as RectTransform ?? throw new InvalidOperationException(obj.Name + " has no UI rectangle");
    }

    /// <summary>
    /// The list adapters: a skipping one calls only a live script function; a casting one logs anything
    /// else at dispatch. Indexes are shifted here where the script side counts from 1.
    /// </summary>
    private sealed class ListCall(string operation, object? func, bool skip)
    {
        private void Call(params object?[] args)
        {
            if (skip)
                UIScriptCall.CallIfLive(operation, func, args);
            else
                UIScriptCall.Call(operation, func, args);
        }

        public void OnVoid() => Call();

        public void OnFloat(float v) => Call(v);

        public void OnInt(int v) => Call(v);

        public void OnVector(Vector2 v) => Call(v);

        public void OnIndexReal(int index, int realIndex, GameObject obj) => Call(index, realIndex, obj);

        public void OnIndexObject(int index, GameObject? obj) => Call(index, obj);

        public void OnSectionItem(int section, int item, int ordinal, GameObject obj) => Call(section + 1, item + 1, ordinal + 1, obj);

        /// <summary>Titles come with ordinal 0: the script gets (section + 1, 1, title).</summary>
        public void OnSectionTitle(int section, int item, int ordinal, GameObject obj) => Call(section + 1, ordinal + 1, obj);

        public void OnSnap(RecyclingListView view, RecyclingListItem? item)
        {
            if (item is not null)
                Call(item.ItemIndex + 1, item.RealId + 1);
        }

        public void OnObjectIndexReal(int index, int realIndex, GameObject obj) => Call(obj, index + 1, realIndex + 1);

        public void OnPlusOne(int index) => Call(index + 1);

        public void OnIndexRealObject(int index, int realIndex, GameObject obj) => Call(index, realIndex, obj);

        public void OnDelta(float dx, float dy) => Call(new Vector2(dx, dy));

        public void OnName(string name) => Call(name);
    }

    /// <summary>The item provider of the list and grid views: items from "ItemPrefab", counted from 1 for the script.</summary>
    private sealed class ItemProvider(string operation, LuaFunction? func)
    {
        public RecyclingListItem? ListItem(RecyclingListView view, int index) => Build(view.NewListViewItem("ItemPrefab"), index);

        public RecyclingListItem? GridItem(RecyclingGridView grid, int index, int row, int column) => Build(grid.NewListViewItem("ItemPrefab"), index);

        private RecyclingListItem? Build(RecyclingListItem? item, int index)
        {
            if (item is null)
                return null;
            return UIScriptCall.Call(operation, func, item.GameObject, index + 1, item.RealId + 1) ? item : null;
        }
    }
}
