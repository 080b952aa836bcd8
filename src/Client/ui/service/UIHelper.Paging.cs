using Engine;
using Engine.UI;
using LuaBridge;

/// <summary>
/// Carousels, pagers and nested scrolling. The callbacks installed here skip a value that is not a
/// live script function; the carousel's drag check then answers false.
/// </summary>
public partial class UIHelper
{
    // ---- curve carousel -----------------------------------------------------------------------------

    public static void SetTurnplateItms(GameObject? kObj, GameObject[]? items, int itemWidth) =>
        Find<Turnplate>(kObj)?.SetItems(items ?? [], itemWidth);

    /// <summary>The 0-based position centred by the next layout of a carousel that does not loop.</summary>
    public static void SetInitTurnItemIndex(GameObject? kObj, int index)
    {
        if (Find<Turnplate>(kObj) is { } plate)
            plate.startIndex = index;
    }

    /// <summary>Brings that item to the centre. Needs the item object and its carousel item.</summary>
    public static void ToTurnItem(GameObject? kObj, GameObject? itemObj)
    {
        if (Find<Turnplate>(kObj) is not { } plate)
            return;
        ArgumentNullException.ThrowIfNull(itemObj);
        plate.JumpToItem(Need<TurnItem>(itemObj));
    }

    /// <summary>Brings the item at position index (from 1) to the centre; an index outside the items is an error.</summary>
    public static void ToTurnIndex(GameObject? kObj, int index)
    {
        if (Find<Turnplate>(kObj) is not { } plate)
            return;
        if (index < 1 || index > plate.listTurnItems.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "the carousel holds " + plate.listTurnItems.Count + " items");
        plate.JumpToItem(plate.listTurnItems[index - 1]);
    }

    /// <summary>f(type) of the clicked centre item.</summary>
    public static void RegisterTurnItemEvent(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<Turnplate>(kObj) is { } plate)
            plate.onItemClick = new ListCall(nameof(RegisterTurnItemEvent), kLuaFunc, skip: true).OnInt;
    }

    /// <summary>f(position) of the new centre item.</summary>
    public static void RegisterTurnItemChangeEvent(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<Turnplate>(kObj) is { } plate)
            plate.OnItemChanged = new ListCall(nameof(RegisterTurnItemChangeEvent), kLuaFunc, skip: true).OnInt;
    }

    public static void RegisterTurnItemDragingToCenterEvent(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<Turnplate>(kObj) is { } plate)
            plate.OnDragingToCenterHandler = new ListCall(nameof(RegisterTurnItemDragingToCenterEvent), kLuaFunc, skip: true).OnInt;
    }

    /// <summary>f(delta) of each drag step.</summary>
    public static void RegisterTurnItemDragingEvent(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<Turnplate>(kObj) is { } plate)
            plate.OnDragingHandler = new ListCall(nameof(RegisterTurnItemDragingEvent), kLuaFunc, skip: true).OnDelta;
    }

    /// <summary>f(delta, position) must answer a boolean; anything but a live function answers false.</summary>
    public static void RegisterOnDragCheckEvent(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<Turnplate>(kObj) is { } plate)
            plate.OnDragCheck = new DragCheck(kLuaFunc).Ask;
    }

    // ---- pager ------------------------------------------------------------------------------------------

    public static void ResetPageViewEvent(GameObject? kObj, int count, bool loop)
    {
        if (EngineObject.IsAlive(kObj))
            Need<PageView>(kObj!).resetPageView(count, loop);
    }

    public static void PageViewLeftScroll(GameObject? kObj)
    {
        if (EngineObject.IsAlive(kObj))
            Need<PageView>(kObj!).scrollLeft();
    }

    public static void PageViewRightScroll(GameObject? kObj)
    {
        if (EngineObject.IsAlive(kObj))
            Need<PageView>(kObj!).scrollRight();
    }

    public static void PageViewScroll(GameObject? kObj, int index, bool anim)
    {
        if (EngineObject.IsAlive(kObj))
            Need<PageView>(kObj!).pageTo(index, anim);
    }

    /// <summary>f() without arguments when a drag on the pager begins.</summary>
    public static void PageViewTouchEvent(GameObject? kObj, object? kLuaFunc)
    {
        if (!EngineObject.IsAlive(kObj))
            return;
        var call = new UIScriptCall(nameof(PageViewTouchEvent), kLuaFunc);
        Need<PageView>(kObj!).OnPageTouched = _ => call.Invoke();
    }

    /// <summary>f(page), 0-based.</summary>
    public static void PageViewChangedEvent(GameObject? kObj, object? kLuaFunc)
    {
        if (EngineObject.IsAlive(kObj))
            Need<PageView>(kObj!).OnPageChanged = new ListCall(nameof(PageViewChangedEvent), kLuaFunc, skip: true).OnInt;
    }

    // ---- list-based pager (pages from 1) --------------------------------------------------------------

    public static void RefreshPageView(GameObject? kObj, int count) => Find<PageViewEx>(kObj)?.RefreshPageView(count);

    public static void PageViewScrollTo(GameObject? kObj, int index, bool anim) => Find<PageViewEx>(kObj)?.ScrollToIndex(index - 1, anim);

    /// <summary>f(page object, page + 1, realId + 1): the object comes first.</summary>
    public static void BindPageViewItemUpdate(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<PageViewEx>(kObj) is { } pager)
            pager.onUpdateItem = new ListCall(nameof(BindPageViewItemUpdate), kLuaFunc, skip: true).OnObjectIndexReal;
    }

    public static void BindPageIndexChanged(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<PageViewEx>(kObj) is { } pager)
            pager.onPageChanged = new ListCall(nameof(BindPageIndexChanged), kLuaFunc, skip: true).OnPlusOne;
    }

    // ---- scaled gallery (indexes as the gallery gives them) ---------------------------------------------

    public static void BindHorizontalGalleryItemUpdate(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<HorizontalGallery>(kObj) is { } gallery)
            gallery.onUpdateItem = new ListCall(nameof(BindHorizontalGalleryItemUpdate), kLuaFunc, skip: true).OnIndexRealObject;
    }

    public static void BindHorizontalGalleryIndexChanged(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<HorizontalGallery>(kObj) is { } gallery)
            gallery.onIndexChanged = new ListCall(nameof(BindHorizontalGalleryIndexChanged), kLuaFunc, skip: true).OnInt;
    }

    public static void SetHorizontalGalleryCount(GameObject? kObj, int count) => Find<HorizontalGallery>(kObj)?.SetGalleryCount(count);

    public static void HorizontalGalleryJump(GameObject? kObj, int index, bool anim) => Find<HorizontalGallery>(kObj)?.JumpToIndex(index, anim);

    public static void HorizontalGalleryJustRefresh(GameObject? kObj) => Find<HorizontalGallery>(kObj)?.JustRefresh();

    public static void HorizontalGallerySetHideCount(GameObject? kObj, int leftHideCount, int rightHideCount)
    {
        if (Find<HorizontalGallery>(kObj) is not { } gallery)
            return;
        gallery.LeftHideCount = leftHideCount;
        gallery.RightHideCount = rightHideCount;
    }

    // ---- horizontal pager with its helper -----------------------------------------------------------

    public static void SetNestScrollCanDrag(GameObject? kObj, bool canDrag) => Find<NestScrollControler>(kObj)?.SetCanDrag(canDrag);

    /// <summary>Sets the pager up; the page-change handler keeps what it held.</summary>
    public static void SetNestControlerValue(GameObject? kObj, int count, int starIndex) =>
        SetUpNestControler(kObj, count, starIndex);

    /// <summary>Sets the pager up; f(page) first reports the start page, two ends of frame later.</summary>
    public static void SetNestControlerValue(GameObject? kObj, int count, int starIndex, object? kLuaFunc)
    {
        if (SetUpNestControler(kObj, count, starIndex) is { } pager)
            pager.OnPageChanged = new ListCall(nameof(SetNestControlerValue), kLuaFunc, skip: true).OnInt;
    }

    private static NestScrollControler? SetUpNestControler(GameObject? kObj, int count, int starIndex)
    {
        if (Find<ScrollViewHelper>(kObj) is not { } helper || Find<NestScrollControler>(kObj) is not { } pager)
            return null;
        if (starIndex < 0 || starIndex > count - 1)
            throw new ArgumentOutOfRangeException(nameof(starIndex), starIndex, "the start page lies outside 0.." + (count - 1));
        helper.ChildNum = count;
        helper.StarIndex = starIndex;
        helper.tabBar?.resetTabBar(count);
        pager.SetHelperValue();
        pager.Init();
        return pager;
    }

    /// <summary>f(page) when a move ends.</summary>
    public static void SetScrollHelperMoveEndCb(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<ScrollViewHelper>(kObj) is { } helper)
            helper.MoveEndCb = new ListCall(nameof(SetScrollHelperMoveEndCb), kLuaFunc, skip: true).OnInt;
    }

    // ---- drag router, sliding panel, stepping and stepped bars -----------------------------------------

    /// <summary>Adds f(): every call adds one more.</summary>
    public static void NestedDragRegisterUpOrLeft(GameObject? kObj, object? kLuaFunc)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        kObj.GetComponent<NestedDrag>()?.event1.AddListener(Skipping(nameof(NestedDragRegisterUpOrLeft), kLuaFunc));
    }

    public static void NestedDragRegisterDownOrRight(GameObject? kObj, object? kLuaFunc)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        kObj.GetComponent<NestedDrag>()?.event2.AddListener(Skipping(nameof(NestedDragRegisterDownOrRight), kLuaFunc));
    }

    public static void RegisterScrollPanelEvent(GameObject? kObj, object? left, object? right)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        if (kObj.GetComponent<autoScrollPanel>() is not { } panel)
            return;
        panel.onMoveToLeftEvent = new UIScriptCall(nameof(RegisterScrollPanelEvent), left).Invoke;
        panel.onMoveToRightEvent = new UIScriptCall(nameof(RegisterScrollPanelEvent), right).Invoke;
    }

    public static void SetAutoScrollPanelSize(GameObject? kObj) => Find<autoScrollPanel>(kObj)?.SetPanelSize();

    public static void AutoScrollPanelMoveToLeft(GameObject? kObj) => Find<autoScrollPanel>(kObj)?.MoveToLeft();

    public static void AutoScrollPanelMoveToRight(GameObject? kObj) => Find<autoScrollPanel>(kObj)?.MoveToRight();

    /// <summary>Each press then steps the bar by value at value per second.</summary>
    public static void SetAutoMovingScrollValue(GameObject? kObj, float value)
    {
        if (Find<ScrollViewBtn>(kObj) is not { } btn)
            return;
        btn.movePre = value;
        btn.moveSpeed = value;
    }

    /// <summary>f(snapped value).</summary>
    public static void RegisterbpBarEvent(GameObject? kObj, object? kLuaFunc)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        if (kObj.GetComponent<BreakpointBar>() is { } bar)
            bar.onBreakJump = new ListCall(nameof(RegisterbpBarEvent), kLuaFunc, skip: true).OnFloat;
    }

    public static void SetBreakpointBarValue(GameObject? kObj, float value)
    {
        if (EngineObject.IsAlive(kObj))
            Need<BreakpointBar>(kObj!).setValue(value);
    }

    // ---- icon strip and page dots ---------------------------------------------------------------------

    public static void SetHandBookScrollHandle(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<HandbookScrollView>(kObj) is { } strip)
            strip.onIndexChange = new ListCall(nameof(SetHandBookScrollHandle), kLuaFunc, skip: true).OnInt;
    }

    public static void SetHandBookScrollMove(GameObject? kObj, int index) => Find<HandbookScrollView>(kObj)?.iconTouch(index);

    public static void InitScrollTabBarEx(GameObject? kObj, int count, int index) => Find<ScrollTabBarEx>(kObj)?.InitTabBar(count, index);

    /// <summary>Type 1 moves left, any other value right.</summary>
    public static void ScrollTabBarExMove(GameObject? kObj, int type)
    {
        if (Find<ScrollTabBarEx>(kObj) is not { } dots)
            return;
        if (type == 1)
            dots.ScrollLeft();
        else
            dots.ScrollRight();
    }

    /// <summary>
    /// The carousel's drag check. Anything but a live script function answers false, so the carousel
    /// stays put; a function must answer a boolean, and any other answer is an error of the carousel's
    /// drag or click handling.
    /// </summary>
    private sealed class DragCheck(object? func)
    {
        public bool Ask(float delta, int index)
        {
            if (func is not LuaFunction { IsAlive: true } f)
                return false;
            object?[] results = f.Invoke(delta, index);
            if (results.Length > 0 && results[0] is bool answer)
                return answer;
            throw new InvalidOperationException("RegisterOnDragCheckEvent: the drag check must answer a boolean");
        }
    }
}
