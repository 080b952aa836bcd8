/*
 * Tests the pagers and their marks: TabBar, PageView with and without wrap-around, and the dot row
 * ScrollTabBarEx. Toggles makes the marks and Pager a horizontal page view 400 wide. The tests
 * move pages by call or by drag, step frames until the snap has ended, then compare the current
 * page, the reported pages, the lit mark and the normalized scroll position. With n pages, page i
 * stops at i ÷ (n − 1).
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.pagers;

[Collection(GlobalState.Name)]
public sealed class PagingTests
{
    /// <summary>
    /// Lays n toggles out 20 apart. With a group they exclude one another; without one, lighting a
    /// toggle leaves the others as they were.
    /// </summary>
    private static Toggle[] Toggles(Transform parent, int n, ToggleGroup? group = null)
    {
        var t = new Toggle[n];
        for (int i = 0; i < n; i++)
        {
            t[i] = PointerFixture.Box("t" + i, parent, i * 20, 0, 10, 10).GameObject.AddComponent<Toggle>();
            t[i].Group = group;
        }
        return t;
    }

    public static TheoryData<int, bool[]> TabCounts => new()
    {
        { 1, [false, false, false, false, false] },
        { 3, [true, true, true, false, false] },
        { 5, [true, true, true, true, true] },
    };

    [Theory, MemberData(nameof(TabCounts))]
    public void Tab_bar_shows_one_mark_per_page_and_none_for_a_single_page(int count, bool[] shown)
    {
        using var f = new WidgetFixture();
        var bar = f.Root.GameObject.AddComponent<TabBar>();
        bar.togs = Toggles(f.Root, 5);
        bar.resetTabBar(count);
        Assert.Equal(shown, Array.ConvertAll(bar.togs, t => t.GameObject.ActiveSelf));
        bar.setTabIndex(9); // outside: ignored
    }

    /// <summary>
    /// The width of 400 matches the view, so a page fills it. The scroll view is activated before
    /// resetPageView sets the stops, and movement is unrestricted, so the scroll view itself does
    /// not hold the content at its ends.
    /// </summary>
    private static PageView Pager(WidgetFixture f, int pages, bool loop, TabBar? bar = null)
    {
        ScrollRect scroll = WidgetFixture.ScrollView(f.Root, 0, 0, 400, 300, 400, 300);
        scroll.Vertical = false;
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        var pv = scroll.GameObject.AddComponent<PageView>();
        pv.width = 400;
        pv.tabBar = bar;
        scroll.GameObject.SetActive(true);
        pv.resetPageView(pages, loop);
        return pv;
    }

    [Fact]
    public void Pages_get_their_stops_and_the_wrap_copies_jump_to_the_real_pages()
    {
        using var f = new WidgetFixture();
        // Three pages give 0 ÷ 2, 1 ÷ 2 and 2 ÷ 2.
        Assert.Equal([0f, 0.5f, 1f], Pager(f, 3, false).posList);

        var bar = f.Root.GameObject.AddComponent<TabBar>();
        bar.togs = Toggles(f.Root, 5, f.Root.GameObject.AddComponent<ToggleGroup>());
        // With looping, the 5 pages are three real ones, 1 to 3, between a copy of page 3 at 0 and
        // a copy of page 1 at 4. The bar therefore shows three marks, and page p lights mark p −
        // 1.
        PageView pv = Pager(f, 5, true, bar);
        var pages = new List<int>();
        pv.OnPageChanged = pages.Add;
        Assert.Equal([true, true, true, false, false], Array.ConvertAll(bar.togs, t => t.GameObject.ActiveSelf));
        pv.pageTo(4, false);
        Assert.Equal(1, pv.currentPageIndex);
        Assert.True(bar.togs[0].IsOn);
        pv.pageTo(0, false);
        Assert.Equal(3, pv.currentPageIndex);
        Assert.True(bar.togs[2].IsOn);

        pv.pageTo(4, true); // the snap ends on the trailing copy and jumps to page 1
        f.Host.StepFrames(30, 0.02f);
        // The instant moves report only the real page, 1 and then 3. The animated one reports the
        // copy, 4, when it sets off and then page 1 after the jump.
        Assert.Equal([1, 3, 4, 1], pages);
        Assert.True(bar.togs[0].IsOn);
        // Page 1 of 0 to 4 rests at 1 ÷ 4, not at the copy's position 1.
        Assert.Equal(0.25f, pv.rect!.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_move_to_an_index_reports_the_new_page_as_a_drag_does()
    {
        using var f = new WidgetFixture();
        PageView pv = Pager(f, 5, false);
        var pages = new List<int>();
        pv.OnPageChanged = pages.Add;

        pv.MovingToIndex(3);
        // 30 frames of 0.02 give the snap 0.6 seconds to finish before the second call; page 3 of
        // 0 to 4 then rests at 3 ÷ 4.
        f.Host.StepFrames(30, 0.02f);
        pv.MovingToIndex(3); // the page it is on: no event, as a drag back onto the same page raises none

        Assert.Equal([3], pages);
        Assert.Equal(0.75f, pv.rect!.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_bad_page_warns_and_a_drag_snaps_to_the_nearest_page()
    {
        using var f = new WidgetFixture();
        using var log = new LogCapture();
        PageView pv = Pager(f, 5, false);
        // Valid pages are 0 to 4, so 7 only logs a warning and stopMove is true afterwards.
        pv.pageTo(7, true);
        Assert.Contains("页码不存在", log.Warnings);
        Assert.True(pv.stopMove);

        var touched = new List<int>();
        pv.OnPageTouched = touched.Add;
        // The drag covers 280 of 400, or 0.7 of a page, so page 1 is nearer than page 0.
        f.Drag(new Vector2(390, 150), new Vector2(110, 150)); // more than half a page to the left
        f.Host.StepFrames(30, 0.02f);
        Assert.Equal([1], touched);
        Assert.Equal(1, pv.currentPageIndex);
        Assert.Equal(0.25f, pv.rect!.HorizontalNormalizedPosition, 3);

        pv.pageTo(4, false);
        var pages = new List<int>();
        // Attached after the jump to page 4, so the single recorded 4 comes from scrollRight
        // alone.
        pv.OnPageChanged = pages.Add;
        pv.scrollRight(); // already on the last page: snaps there and still reports it
        Assert.Equal([4], pages);
    }

    [Fact]
    public void Page_dots_run_a_window_over_long_lists_and_skip_a_dot_the_row_lacks()
    {
        using var f = new WidgetFixture();
        var dots = f.Root.GameObject.AddComponent<ScrollTabBarEx>();
        dots.dots = Toggles(f.Root, 7, f.Root.GameObject.AddComponent<ToggleGroup>());
        dots.InitTabBar(5, 2);
        // Five pages fit on seven dots: the page index is the dot index, and the two spare dots
        // are hidden.
        Assert.Equal(2, dots.lightIndex);
        Assert.Equal([true, true, true, true, true, false, false], Array.ConvertAll(dots.dots, d => d.GameObject.ActiveSelf));
        dots.InitTabBar(20, 0);
        // With more pages than dots, page 0 lights dot 1 and not dot 0.
        Assert.Equal(1, dots.lightIndex);
        var lit = new List<int>();
        for (int i = 0; i < 19; i++)
        {
            dots.ScrollRight();
            lit.Add(dots.lightIndex);
        }
        // The light moves at the ends and rests on the middle dot between them: page 1 lights dot
        // 2, pages 2 to 17 light dot 3, and pages 18 and 19 light dots 4 and 5.
        Assert.Equal([2, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 4, 5], lit);

        // Seven pages on five dots, starting on the last page: the lit dot falls beyond the row; the set-up goes on without it.
        var few = f.Root.GameObject.AddComponent<ScrollTabBarEx>();
        few.dots = Toggles(f.Root, 5);
        few.InitTabBar(7, 6);
        Assert.Equal(6, few.lightIndex);
        // Page 5 still lies beyond dots 0 to 4; the second step reaches page 4, whose dot exists
        // and is lit.
        few.ScrollLeft();
        Assert.Equal(5, few.CurrentIndex);
        few.ScrollLeft();
        Assert.True(few.dots[4].IsOn);
    }
}
