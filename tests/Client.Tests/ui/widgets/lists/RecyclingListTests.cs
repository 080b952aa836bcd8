/*
 * Exercises the recycling lists: UIMultiScroller, a grid that keeps objects for a window of lines,
 * and RecyclingListView as used by HorizontalGallery and PageViewEx. Scroller and ListView set up
 * the scroll view, the templates and the component, and activate the object last. The tests then
 * set a count, drag or jump, step frames until the movement ends, and compare list indices,
 * reported indices and object counts. List indices and reported indices differ in the gallery,
 * where hidden fillers stand at both ends.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.lists;

[Collection(GlobalState.Name)]
public sealed class RecyclingListTests
{
    /// <summary>
    /// Gives a vertical list 500 wide with 100-wide cells, hence five columns, and a window of
    /// viewCount = 4 lines. The scroller is added by the factory and gets its fields before
    /// activation; its scroll handler is attached by hand, and without that a drag would recycle
    /// nothing.
    /// </summary>
    private static UIMultiScroller Scroller(WidgetFixture f, out ScrollRect scroll)
    {
        UIMultiScroller? m = null;
        scroll = WidgetFixture.ScrollView(f.Root, 0, 0, 500, 300, 500, 0, go =>
        {
            m = go.AddComponent<UIMultiScroller>();
            return go.AddComponent<ScrollRect>();
        });
        scroll.Horizontal = false;
        RectTransform cell = PointerFixture.Box("Cell", scroll.Content!, 0, 0, 100, 100);
        cell.GameObject.SetActive(false);
        m!._movement = UIMultiScroller.Arrangement.Vertical;
        m.cellWidth = 100;
        m.itemPrefab = cell.GameObject;
        m._content = scroll.Content;
        m.viewCount = 4;
        UIMultiScroller list = m;
        scroll.OnValueChanged.AddListener(list.OnValueChange);
        scroll.GameObject.SetActive(true);
        return m;
    }

    [Fact]
    public void The_multi_column_list_keeps_objects_for_its_window_and_recycles_them_on_a_drag()
    {
        using var f = new WidgetFixture();
        UIMultiScroller m = Scroller(f, out ScrollRect scroll);
        var updates = new List<(int, int)>();
        m.onUpdateItem = (i, real, _) => updates.Add((i, real));
        m.RestDataCount(23, false);
        // 23 items in five columns need five lines: five cells of 100 and four gaps of 5 give 520.
        Assert.Equal(5 * 100 + 4 * 5, scroll.Content!.SizeDelta.y);
        Assert.Equal(20, m.LiveCount); // 4 lines of 5
        m.RestDataCount(250, false); // a rebuild: new objects
        // Taken after the rebuild, so the difference below counts only the objects the drag
        // creates.
        int made = m.CreatedCount;

        f.Drag(new Vector2(250, 50), new Vector2(250, 290), steps: 12); // up by some 200: two lines on
        f.Host.StepFrames(2);
        Assert.Equal(20, m.LiveCount);
        // Two lines enter the window but at most one line of five may be new; the others must be
        // objects from lines that left.
        Assert.True(m.CreatedCount - made <= 5, "made " + (m.CreatedCount - made) + " more");
        int first = int.MaxValue;
        for (int i = 0; i < m.LiveCount; i++) first = Math.Min(first, m.LiveItem(i)!.Index);
        // Index 5 opens the second line, so a first live index of 5 or more proves that the top
        // line has been given up.
        Assert.True(first >= 5, "the first live index is " + first);
        UIMultiScrollIndex reused = m.LiveItem(m.LiveCount - 1)!;
        Assert.NotEqual(reused.Index, reused.RealIndex); // an object from a line that left, with its first index
        // The position follows the current Index and not RealIndex: the column is Index % 5 at 100
        // each, the line is Index ÷ 5 at 105, a cell plus its gap. Index 12, for example, lies at
        // (200, −210).
        Assert.Equal(new Vector3(reused.Index % 5 * 100, -(reused.Index / 5) * 105, 0), reused.Transform.LocalPosition);
    }

    [Fact]
    public void A_negative_count_refreshes_in_place_and_bad_add_and_delete_indices_are_logged()
    {
        using var f = new WidgetFixture();
        UIMultiScroller m = Scroller(f, out _);
        m.RestDataCount(20, false);
        int updates = 0;
        m.onUpdateItem = (_, _, _) => updates++;
        // A negative count means "refresh to 7 without rebuilding". The 20 live objects are all
        // updated, and those beyond the seventh are then inactive instead of being removed.
        m.RestDataCount(-7, false);
        Assert.Equal(7, m.DataCount);
        Assert.Equal(20, updates);
        int shown = 0;
        for (int i = 0; i < m.LiveCount; i++) if (m.LiveItem(i)!.GameObject.ActiveSelf) shown++;
        Assert.Equal(7, shown);

        m.AddItem(-1);
        // With 7 items an insert accepts 0 to 7, where 7 appends, while a delete accepts 0 to 6.
        // The three calls here fall just outside those ranges: each logs an error and leaves the
        // count alone.
        m.AddItem(8);
        m.DelItem(7);
        Assert.Equal(7, m.DataCount);
        Assert.Contains("添加错误:-1", f.Errors);
        Assert.Contains("添加错误:8", f.Errors);
        Assert.Contains("删除错误:7", f.Errors);
        m.AddItem(7);
        Assert.Equal(8, m.DataCount);
        m.DelItem(0);
        Assert.Equal(7, m.DataCount);
    }

    /// <summary>
    /// Builds a list whose templates fill the view across the scroll direction and take the given
    /// length along it. Each template gets a child named "root", and all are registered before
    /// activation.
    /// </summary>
    private static RecyclingListView ListView(WidgetFixture f, float w, float h, bool vertical, params (string Name, float Length)[] templates)
    {
        ScrollRect scroll = WidgetFixture.ScrollView(f.Root, 0, 0, w, h, w, h);
        var list = scroll.GameObject.AddComponent<RecyclingListView>();
        list.ArrangeType = vertical ? ListItemArrangeType.TopToBottom : ListItemArrangeType.LeftToRight;
        foreach ((string name, float length) in templates)
        {
            RectTransform t = PointerFixture.Box(name, scroll.Content!, 0, 0, vertical ? w : length, vertical ? length : h);
            GameObject.CreateWith<RectTransform>("root").Transform.SetParent(t, false);
            list.ItemTemplates.Add(new ItemTemplateData { Template = t.GameObject });
        }
        scroll.GameObject.SetActive(true);
        return list;
    }

    [Fact]
    public void The_gallery_hides_its_fillers_reports_real_items_from_one_and_scales_by_distance()
    {
        using var f = new WidgetFixture();
        RecyclingListView list = ListView(f, 500, 200, false, ("ItemPrefab", 100));
        list.ItemSnapEnable = true;
        HorizontalGallery g = WidgetFixture.Templated<HorizontalGallery>(f.Root, "Gallery", x => { x.mListView = list; x.HideCount = 2; });
        var reported = new List<int>();
        g.onUpdateItem = (index, _, _) => reported.Add(index);
        var centre = new List<int>();
        g.onIndexChanged = centre.Add;
        g.SetGalleryCount(5);
        // Two hidden fillers at each end let the first and last real items reach the centre: 5 + 2
        // × 2 = 9 list items.
        Assert.Equal(9, list.ItemTotalCount);
        Assert.Empty(f.Errors);
        // The 500-wide view holds five items of 100. The fillers among them are inactive but still
        // count as shown and keep their places.
        Assert.Equal(5, list.ShownItemCount);
        Assert.False(list.GetShownItemByItemIndex(0)!.GameObject.ActiveSelf);
        Assert.False(list.GetShownItemByItemIndex(1)!.GameObject.ActiveSelf);
        Assert.Equal([1, 2, 3], reported); // list items 2, 3 and 4 of the five in view

        g.JumpToIndex(4, false);
        // JumpToIndex counts real items from zero and the list adds HideCount, so 4 becomes list
        // item 6. The callbacks count from one and report 5.
        Assert.Equal(6, list.CurSnapNearestItemIndex);
        Assert.Equal(5, centre[^1]);
        Assert.Equal(5, reported[^1]);
        Assert.False(list.GetShownItemByItemIndex(8)!.GameObject.ActiveSelf);
        g.JumpToIndex(0, true);
        // An animated jump takes several frames, so the index is read only once snapping has
        // ended.
        Assert.True(f.Host.StepUntil(() => !list.IsSnapping, 600));
        Assert.Equal(2, list.CurSnapNearestItemIndex);
        Assert.Equal(1, centre[^1]);
    }

    [Theory]
    [InlineData(350f, 0.5f)]
    [InlineData(35f, 0.95f)]
    [InlineData(-420f, 0.4f)]
    [InlineData(0f, 1f)]
    public void Gallery_scale_falls_with_the_distance_from_the_centre(float distance, float scale)
    {
        // Created directly, without a GameObject, so ScaleAt works from default settings alone.
        // The cases fit 1 − |distance| ÷ 700: 35 gives 0.95 and −420 gives 0.4, the same on either
        // side.
        var g = new HorizontalGallery();
        Assert.Equal(scale, g.ScaleAt(distance), 4);
    }

    [Fact]
    public void The_paged_list_reports_pages_and_moves_its_dots_one_step_per_change()
    {
        using var f = new WidgetFixture();
        // One item is as wide as the 400 view, so list item index and page index are the same.
        RecyclingListView list = ListView(f, 400, 200, false, ("ItemPrefab", 400));
        list.ItemSnapEnable = true;
        var dots = f.Root.GameObject.AddComponent<ScrollTabBarEx>();
        dots.dots = new Toggle[6];
        for (int i = 0; i < 6; i++) dots.dots[i] = PointerFixture.Box("d" + i, f.Root, 600 + i * 20, 0, 10, 10).GameObject.AddComponent<Toggle>();
        PageViewEx pv = WidgetFixture.Templated<PageViewEx>(f.Root, "Pager", x => { x.mListView = list; x.mScrollTabBar = dots; });
        f.Host.Step();
        var pages = new List<int>();
        // Attached before the refresh, which is why the recorded pages begin with page 0.
        pv.onPageChanged = pages.Add;
        pv.RefreshPageView(6);
        Assert.True(dots.dots[0].IsOn);
        Assert.Equal(0, list.CurSnapNearestItemIndex);
        pv.ScrollToIndex(0, true); // the current page: nothing
        Assert.False(list.IsSnapping);

        // 250 of 400 is more than half a page to the left, so the snap goes on to page 1 instead
        // of returning.
        f.Drag(new Vector2(350, 100), new Vector2(100, 100));
        Assert.True(f.Host.StepUntil(() => !list.IsSnapping && !list.ScrollRect!.IsDragging, 600));
        Assert.Equal(1, list.CurSnapNearestItemIndex);
        Assert.Equal([0, 1], pages);
        Assert.Equal(1, dots.CurrentIndex);

        float x = list.ContainerTrans!.AnchoredPosition.x;
        pv.RefreshPageView(3);
        // A refresh with a new count leaves the container where it is, while the dots start again
        // at 0 and those beyond the new count are hidden.
        Assert.Equal(x, list.ContainerTrans.AnchoredPosition.x);
        Assert.Equal(0, dots.CurrentIndex);
        Assert.False(dots.dots[3].GameObject.ActiveSelf);
    }
}
