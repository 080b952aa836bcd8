/*
 * Covers two list widgets: PullToLoadOrRefresh, which adds a tip row at each end of a
 * RecyclingListView, and ReuseList, which lays out titled groups of cells. Pull and Groups build
 * them, and the tests then act as the data source and the user. For the pull list, control runs
 * from RefreshListView through a simulated drag to a request callback, and
 * DataSourceRefreshFinished closes the cycle. For the groups, ResetData lays out and fills the
 * list, and later scrolling recycles its cells.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.lists;

[Collection(GlobalState.Name)]
public sealed class PullAndGroupTests
{
    /// <summary>A vertical list 300 high with the tip rows and 50-high data rows, and the pull component over it.</summary>
    private static PullToLoadOrRefresh Pull(WidgetFixture f, LoadingType type, out RecyclingListView list)
    {
        ScrollRect scroll = WidgetFixture.ScrollView(f.Root, 0, 0, 400, 300, 400, 300);
        scroll.Horizontal = false;
        scroll.Elasticity = 0.1f;
        list = scroll.GameObject.AddComponent<RecyclingListView>();
        // The tip templates start with height 0, so resting tips take no room and only the 50-high
        // data rows are seen. The templates are added before the scroll view is activated below.
        foreach ((string name, float h) in new[] { ("ItemPrefab2", 50f), ("ItemPrefab0", 0f), ("ItemPrefab1", 0f) })
            list.ItemTemplates.Add(new ItemTemplateData { Template = PointerFixture.Box(name, scroll.Content!, 0, 0, 400, h).GameObject });
        scroll.GameObject.SetActive(true);
        RecyclingListView view = list;
        PullToLoadOrRefresh pull = WidgetFixture.Templated<PullToLoadOrRefresh>(f.Root, "Pull", p =>
        {
            p.mListView = view;
            p.loadingType = type;
            // Both tips open to 60, the height row 0 must have while a refresh is pending.
            p.mLoadingTipItemHeight1 = p.mLoadingTipItemHeight2 = 60f;
        });
        f.Host.Step();
        return pull;
    }

    [Fact]
    public void A_pull_past_the_tip_asks_for_a_refresh_and_a_short_one_asks_for_nothing()
    {
        using var f = new WidgetFixture();
        PullToLoadOrRefresh pull = Pull(f, LoadingType.PullDownRefresh, out RecyclingListView list);
        var tips = new List<int>();
        pull.onUpdateTips1 = (status, _) => tips.Add(status);
        int requests = 0;
        pull.onRequestRefresh = () => requests++;
        pull.RefreshListView(20);
        // 20 data rows plus one tip row at each end make 22 list rows; data rows therefore lie
        // between index 0 and index 21.
        Assert.Equal(22, list.ItemTotalCount);

        f.Drag(new Vector2(200, 250), new Vector2(200, 200)); // short of the 60 tip
        f.Host.StepFrames(30);
        Assert.Equal(LoadingTipStatus.None, pull.RefreshTipStatus);
        Assert.Equal(0, requests);

        f.Drag(new Vector2(200, 295), new Vector2(200, 5), steps: 12); // well past the tip
        Assert.Equal(1, requests);
        Assert.Equal(LoadingTipStatus.WaitLoad, pull.RefreshTipStatus);
        // While the request is pending, row 0 is held open at the tip height, so the tip stays
        // visible after the finger has gone.
        Assert.Equal(60f, list.GetShownItemByItemIndex(0)!.CachedRectTransform.Rect.height);
        // WaitRelease is passed through during the drag and has already given way to WaitLoad
        // here, so only the recorded callbacks can show it.
        Assert.Contains((int)LoadingTipStatus.WaitRelease, tips);

        // The data source reports the new total itself; until this call the status remains
        // WaitLoad. Loaded follows at once, and later frames bring the status back to None and
        // close row 0 to height 0.
        pull.DataSourceRefreshFinished(30);
        Assert.Equal(32, list.ItemTotalCount);
        Assert.Equal(LoadingTipStatus.Loaded, pull.RefreshTipStatus);
        Assert.True(f.Host.StepUntil(() => pull.RefreshTipStatus == LoadingTipStatus.None, 600));
        Assert.Equal(0f, list.GetShownItemByItemIndex(0)!.CachedRectTransform.Rect.height);
    }

    [Fact]
    public void A_refresh_reported_while_row_0_is_scrolled_away_still_shows_the_new_rows()
    {
        using var f = new WidgetFixture();
        PullToLoadOrRefresh pull = Pull(f, LoadingType.ALL, out RecyclingListView list);
        var tipObjects = new List<GameObject?>();
        pull.onUpdateTips1 = (_, obj) => tipObjects.Add(obj);
        var rows = new List<int>();
        pull.onUpdateItem = (row, _) => rows.Add(row);
        pull.RefreshListView(20);
        f.Drag(new Vector2(200, 295), new Vector2(200, 5), steps: 12);
        Assert.Equal(LoadingTipStatus.WaitLoad, pull.RefreshTipStatus);

        // Scrolling to row 12 recycles row 0, so the finished refresh has no tip object to update.
        list.MovePanelToItemIndex(12, 0f); // row 0 out of view
        Assert.Null(list.GetShownItemByItemIndex(0));
        tipObjects.Clear();
        rows.Clear();
        pull.DataSourceRefreshFinished(40);
        Assert.Equal(42, list.ItemTotalCount);
        // The tip callback runs exactly once and gets null for the object, so a handler must
        // accept null when the tip row is out of view.
        Assert.Equal([null], tipObjects);
        Assert.Contains(12, rows); // the shown rows were asked for again
        // Rows 38 to 40 fill 150 of the 300-high view, which leaves row 41, the last of the 42, in
        // view as well.
        list.MovePanelToItemIndex(38, 0f);
        Assert.NotNull(list.GetShownItemByItemIndex(41)); // the load-more tip is the last row
        Assert.Equal("ItemPrefab1", list.GetShownItemByItemIndex(41)!.TemplateName);
    }

    [Fact]
    public void Without_tips_every_row_is_a_data_row_and_nine_rows_never_arm_the_load_more_tip()
    {
        using var f = new WidgetFixture();
        PullToLoadOrRefresh pull = Pull(f, LoadingType.None, out RecyclingListView list);
        var rows = new List<int>();
        pull.onUpdateItem = (row, _) => rows.Add(row);
        pull.RefreshListView(3);
        // The count of 3 still gets the two extra rows, and without tips they are reported like
        // the others: 3 + 2 = 5 rows, indices 0 to 4.
        Assert.Equal([0, 1, 2, 3, 4], rows);

        using var g = new WidgetFixture();
        PullToLoadOrRefresh more = Pull(g, LoadingType.PullUpLoadMore, out _);
        int requests = 0;
        more.onRequestLoadMore = () => requests++;
        more.RefreshListView(9);
        // Nine rows of 50 are 450 high, 150 more than the view. The finger travels 240 upwards,
        // which is 90 past the end and more than the 60 tip, so the lack of a request comes from
        // the row count and not from too short a drag.
        g.Drag(new Vector2(200, 50), new Vector2(200, 290), steps: 12);
        Assert.Equal(0, requests);
        Assert.Equal(LoadingTipStatus.None, more.LoadMoreTipStatus);
    }

    /// <summary>
    /// Builds a 700 × 300 group list from a 100 × 100 cell and a 40-high title with a vertical gap
    /// of 10. These sizes give 700 ÷ 100 = 7 cells to a line, and the expected positions below rest
    /// on them.
    /// </summary>
    private static ReuseList Groups(WidgetFixture f)
    {
        RectTransform view = PointerFixture.Box("Groups", f.Root, 0, 0, 700, 300);
        var content = (RectTransform)GameObject.CreateWith<RectTransform>("Content").Transform;
        content.SetParent(view, false);
        RectTransform cell = PointerFixture.Box("Cell", view, 0, 0, 100, 100);
        RectTransform title = PointerFixture.Box("Title", view, 0, 0, 700, 40);
        cell.GameObject.SetActive(false);
        title.GameObject.SetActive(false);
        return WidgetFixture.Templated<ReuseList>(view, "List", r =>
        {
            r.content = content.GameObject;
            r.itemTemp = cell.GameObject;
            r.titleTemp = title.GameObject;
            r.spacing = new Vector2(0, 10);
        }, 700, 300);
    }

    [Fact]
    public void Groups_take_lines_of_seven_and_a_jump_in_a_short_list_stays_at_rest()
    {
        using var f = new WidgetFixture();
        ReuseList list = Groups(f);
        f.Host.Step();
        list.ResetData([4, 5, 6, 10], true);
        Assert.True(list.TryGetLayout(3, out LayoutParam last));
        // Ten cells need two lines of seven: 2 × 100 plus one gap of 10 is 210.
        Assert.Equal(210f, last.height); // two lines
        // Each of the three groups before it fills one line and takes 40 + 10 + 100 + 10 = 160.
        // The last group's cells start after 3 × 160 and their own title and gap, at −530, because
        // y falls downwards.
        Assert.Equal(-(3 * (40 + 10 + 100 + 10) + 40 + 10), last.posY);

        list.ResetData([3], true); // one line: shorter than the view
        // The single group is 40 + 10 + 100 = 150 high in a view of 300, so there is nothing to
        // scroll and the content must remain at 0.
        list.JumpTo(0, 0, false);
        Assert.Equal(0f, ((RectTransform)list.content!.Transform).AnchoredPosition.y);
        list.JumpTo(7, 0, false); // no such group: ignored
        Assert.Equal(0f, ((RectTransform)list.content.Transform).AnchoredPosition.y);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Cells_far_above_the_view_go_back_to_the_queue_and_keep_their_real_index_when_reused()
    {
        using var f = new WidgetFixture();
        ReuseList list = Groups(f);
        f.Host.Step();
        var seen = new Dictionary<GameObject, int>();
        var reused = new List<(int Real, int Known)>();
        // The first report of an object stores its real index; a later report of the same object
        // counts as reuse and is kept for comparison. The handler is set before ResetData so that
        // the first fill is recorded too.
        list.onUpdateItem = (_, _, real, obj) =>
        {
            if (seen.TryGetValue(obj, out int known)) reused.Add((real, known));
            else seen[obj] = real;
        };
        list.ResetData([21, 21, 21, 21], true);
        int made = list.CreatedCount;
        var content = (RectTransform)list.content!.Transform;
        for (int y = 40; y <= 400; y += 40)
        {
            content.AnchoredPosition = new Vector2(0, y);
            // The position is set directly, so the test itself calls the handler that recycles and
            // fills cells. Steps of 40 are smaller than a line of 100, so lines leave one at a
            // time.
            list.onValueChanged();
        }
        Assert.NotEmpty(reused);
        // A cell must come back with the real index it had at first, so a queued object may only
        // serve a place with that same index.
        Assert.All(reused, r => Assert.Equal(r.Known, r.Real));
        // 21 is one whole group of three lines; the scroll by 400 must create fewer cells than
        // that because queued ones are taken first.
        Assert.True(list.CreatedCount < made + 21, "made " + (list.CreatedCount - made) + " more cells");
    }
}
