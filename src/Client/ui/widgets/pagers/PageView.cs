/*
 * Moves a scroll view between page positions held in posList as normalized scroll values.
 * resetPageView builds that list and must run before paging, with width already set. A drag
 * release, MovingToIndex or an animated pageTo only stores a target and clears stopMove; Update
 * then slides there, and on arrival sets the tab mark and, when looping, swaps an end copy for the
 * real page. OnPageChanged fires when the target is chosen, not when the slide ends.
 */
using Engine;
using Engine.UI;

/// <summary>
/// Turns the horizontal scroll view on its object into a pager: a release snaps to the nearest page (carried on by
/// the drag's own distance times <see cref="sensitivity"/>), with optional wrap-around through copies of the last
/// and the first page at the two ends, and page events for the screen.
/// </summary>
public sealed class PageView : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? rect;
    public float targethorizontal;
    public bool isDrag;
    public List<float> posList = new();
    public int currentPageIndex = -1;
    [NotCloned] public Action<int>? OnPageChanged;
    [NotCloned] public Action<int>? OnPageTouched;
    public TabBar? tabBar;
    public bool stopMove = true;
    public float smooting = 4f;
    public float sensitivity;
    public float width;
    public bool autoInit;
    public int initCount;
    public bool initloop = true;
    public int initIndex = -1;
    public Toggle[] toggles = [];
    public float startTime;
    public int count;
    public float startDragHorizontal;
    public bool inited;
    public bool isloop;

    protected override void Start()
    {
        if (autoInit && initCount > 0) resetPageView(initCount, initloop);
    }

    public void resetPageView(int pagecount, bool loop)
    {
        rect = GetComponent<ScrollRect>();
        count = pagecount;
        if (rect?.Content is { } content)
        {
            Vector2 size = content.SizeDelta;
            size.x = width * count;
            content.SizeDelta = size;
        }
        float viewWidth = ((RectTransform)Transform).Rect.width;
        posList.Clear();
        posList.Add(0f);
        float hidden = width * count - viewWidth;
        // Positions are fractions of the hidden width: five pages of 100 in a view of 100 hide
        // 400, which gives 0, 0.25, 0.5, 0.75 and 1. When nothing is hidden the middle pages get
        // 0, which avoids dividing by zero.
        for (int i = 1; i < count - 1; i++)
            posList.Add(hidden > 0f ? viewWidth * i / hidden : 0f);
        posList.Add(1f);
        // In a loop the page count includes the two end copies, which get no tab of their own:
        // five pages make three tabs.
        isloop = loop && count >= 2;
        ResetTabBar(isloop ? count - 2 : count);
        if (initIndex != -1 && initIndex < initCount) pageTo(initIndex, false);
        inited = true;
    }

    public void SetPageIndex(int index, bool forece)
    {
        if (index == currentPageIndex && !forece) return;
        currentPageIndex = index;
        OnPageChanged?.Invoke(index);
    }

    public void SetTabIndex(int index)
    {
        if (tabBar is not null && IsAlive(tabBar)) tabBar.setTabIndex(index);
        if (index >= 0 && index < toggles.Length && IsAlive(toggles[index])) toggles[index].IsOn = true;
    }

    public void ResetTabBar(int pages)
    {
        if (tabBar is not null && IsAlive(tabBar)) tabBar.resetTabBar(pages);
    }

    public void pageTo(int index, bool anim)
    {
        if (index < 0 || index >= posList.Count)
        {
            EngineConsole.LogWarning("页码不存在");
            return;
        }
        if (rect is null) return;
        if (anim)
        {
            startDragHorizontal = rect.HorizontalNormalizedPosition;
            targethorizontal = posList[index];
            isDrag = false;
            startTime = 0f;
            stopMove = false;
            // Forced because scrollLeft and scrollRight have already written currentPageIndex;
            // without it the equal index would suppress OnPageChanged.
            SetPageIndex(index, true);
            return;
        }
        // With five looped pages, 4 is the copy of page 1 and 0 the copy of page 3, so they jump
        // to page 1 with tab 0 and page 3 with tab 2. Other looped pages use the tab one below
        // their index.
        if (isloop && index == count - 1) Jump(1, 0);
        else if (isloop && index == 0) Jump(count - 2, count - 3);
        else Jump(index, isloop ? index - 1 : index);
    }

    private void Jump(int page, int tab)
    {
        rect!.HorizontalNormalizedPosition = posList[page];
        SetPageIndex(page, false);
        SetTabIndex(tab);
    }

    public void scrollLeft()
    {
        // Ignored during a drag or an unfinished slide, so repeated presses cannot skip pages.
        if (!stopMove || isDrag) return;
        currentPageIndex = Math.Max(currentPageIndex - 1, 0);
        pageTo(currentPageIndex, true);
    }

    public void scrollRight()
    {
        if (!stopMove || isDrag) return;
        currentPageIndex = Math.Min(currentPageIndex + 1, count - 1);
        pageTo(currentPageIndex, true);
    }

    public void MovingToIndex(int index)
    {
        if (index < 0 || index >= posList.Count || rect is null) return;
        startDragHorizontal = rect.HorizontalNormalizedPosition;
        targethorizontal = posList[index];
        SetPageIndex(index, false);
        isDrag = false;
        startTime = 0f;
        stopMove = false;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (rect is null) return;
        isDrag = true;
        startDragHorizontal = rect.HorizontalNormalizedPosition;
        OnPageTouched?.Invoke(1);
    }

    /// <summary>
    /// The drag distance is added again, scaled by sensitivity, before the nearest page is sought.
    /// With positions 0.25 apart, a drag from 0.25 to 0.35 at sensitivity 1 gives 0.45 and picks
    /// page 2; at sensitivity 0 it falls back to page 1. A tie keeps the lower page.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        if (rect is null || posList.Count == 0) return;
        float position = rect.HorizontalNormalizedPosition;
        float p = Mathf.Clamp01(position + (position - startDragHorizontal) * sensitivity);
        int page = 0;
        float best = MathF.Abs(posList[0] - p);
        for (int i = 1; i < posList.Count; i++)
        {
            float d = MathF.Abs(posList[i] - p);
            if (d < best)
            {
                best = d;
                page = i;
            }
        }
        SetPageIndex(page, false);
        targethorizontal = posList[page];
        isDrag = false;
        startTime = 0f;
        stopMove = false;
    }

    protected override void Update()
    {
        if (isDrag || stopMove || !inited || rect is null) return;
        startTime += Time.DeltaTime;
        // Reaches 1 after 1 / smooting seconds, 0.25 at the default of 4. Each frame interpolates
        // from the current position, and t = 1 lands exactly on the target.
        float t = Mathf.Clamp01(startTime * smooting);
        rect.HorizontalNormalizedPosition = Mathf.Lerp(rect.HorizontalNormalizedPosition, targethorizontal, t);
        if (t < 1f) return;
        stopMove = true;
        // The swap waits for the end of the slide so that the copy is what scrolls into view.
        // OnPageChanged thus reports both: 4, then 1.
        if (isloop && currentPageIndex == count - 1) Jump(1, 0);
        else if (isloop && currentPageIndex == 0) Jump(count - 2, count - 3);
        else SetTabIndex(isloop ? currentPageIndex - 1 : currentPageIndex);
    }
}
