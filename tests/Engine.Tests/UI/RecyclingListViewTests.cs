/*
 * Drives a recycling list and a recycling grid through a simulated 800 x 600 screen and checks
 * which entries get objects, where those objects sit and how far the content has moved.
 * ListFixture builds the view, content and row template, but a test must still call InitListView,
 * with Provide or a provider of its own, before rows exist. Grid does the same for the grid, which
 * starts with InitGridView. Expected numbers follow from item length, view size and offset:
 * content moves up or left as the offset grows, and rows lie at negative y below its top.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests;

public sealed class RecyclingListViewTests
{
    /// <summary>A 400 x 300 scroll view at the screen's lower left with a list of rows 50 long (or columns 100 wide).</summary>
    private sealed class ListFixture : IDisposable
    {
        public readonly UiFixture Ui = new(800, 600);
        public readonly RecyclingListView List;
        public readonly ScrollRect Scroll;
        /// <summary>
        /// Indices passed to Provide, in call order, so a test can clear the list and see what one
        /// operation asks for.
        /// </summary>
        public readonly List<int> Asked = new();

        public ListFixture(bool vertical = true, float itemLength = 50f, bool snap = false)
        {
            RectTransform view = UiFixture.Rect("List", Ui.Root, 0, 0, 400, 300);
            UiFixture.With<Image>(view);
            Scroll = UiFixture.With<ScrollRect>(view);
            // Without inertia the content does not glide on after the release, so its offset
            // depends on the drag and, if enabled, the snap.
            Scroll.Inertia = false;
            RectTransform content = UiFixture.Rect("Content", view, 0, 0, vertical ? 400 : 0, vertical ? 0 : 300);
            Scroll.Content = content;
            // The template fills the view across the scroll direction; itemLength applies along
            // it, as height in a vertical list and width in a horizontal one.
            RectTransform row = UiFixture.Rect("Row", content, 0, 0, vertical ? 400 : itemLength, vertical ? itemLength : 300);
            UiFixture.With<Image>(row);
            List = UiFixture.With<RecyclingListView>(view);
            List.ArrangeType = vertical ? ListItemArrangeType.TopToBottom : ListItemArrangeType.LeftToRight;
            List.ItemSnapEnable = snap;
            List.ItemTemplates.Add(new ItemTemplateData { Template = row.GameObject });
        }

        /// <summary>
        /// Returns an object made from the "Row" template without setting its content, since the
        /// tests check only index, position and size.
        /// </summary>
        public RecyclingListItem? Provide(RecyclingListView list, int index)
        {
            Asked.Add(index);
            return list.NewListViewItem("Row");
        }

        /// <summary>
        /// Plays a whole drag with button 0. Press and release get a frame of their own, so the
        /// press is seen at the start point and the release at the end point, with the movement
        /// spread over the steps between.
        /// </summary>
        public void Drag(Vector2 from, Vector2 to, int steps = 6)
        {
            Ui.Host.Input.SetMousePosition(from);
            Ui.Host.Input.SetMouseButton(0, true);
            Ui.Host.Step();
            for (int i = 1; i <= steps; i++)
            {
                // The cast keeps the division fractional; with integers it would give 0 until the
                // last step and the drag would become one jump.
                Ui.Host.Input.SetMousePosition(Vector2.Lerp(from, to, i / (float)steps));
                Ui.Host.Step();
            }
            Ui.Host.Input.SetMouseButton(0, false);
            Ui.Host.Step();
        }

        /// <summary>
        /// Lists the data indices of the live rows in shown order. GetShownItemByIndex takes a
        /// place among the shown rows, not a data index: after scrolling to row 20, place 0 holds
        /// ItemIndex 20.
        /// </summary>
        public int[] ShownIndices()
        {
            var r = new int[List.ShownItemCount];
            for (int i = 0; i < r.Length; i++) r[i] = List.GetShownItemByIndex(i)!.ItemIndex;
            return r;
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Only_the_rows_in_view_get_objects_and_a_drag_recycles_them()
    {
        using var f = new ListFixture();
        Assert.True(f.List.InitListView(10_000, f.Provide));
        f.Ui.Host.Step();
        // A 300-high view holds exactly 300 / 50 = 6 rows at offset 0; row 6 starts on the lower
        // edge and gets no object.
        Assert.Equal([0, 1, 2, 3, 4, 5], f.ShownIndices());
        // The content has the length of the whole list, 10,000 x 50, although only a few rows
        // exist.
        Assert.Equal(500_000f, f.List.ContainerTrans!.SizeDelta.y);

        f.Drag(new Vector2(200, 50), new Vector2(200, 275)); // the content moves up by some 200
        f.Ui.Host.StepFrames(3);
        float y = f.List.ContainerTrans!.AnchoredPosition.y;
        // The exact offset is left open; the checks below derive the expected rows from the
        // measured y.
        Assert.InRange(y, 120f, 230f);
        int[] shown = f.ShownIndices();
        // The first row is the one that holds the view's top edge, the last the one that reaches
        // its bottom. At y = 187.5 that is row 3 and, from ceil(487.5 / 50) - 1, row 9.
        Assert.Equal((int)(y / 50f), shown[0]);
        Assert.Equal((int)MathF.Ceiling((y + 300f) / 50f) - 1, shown[^1]);
        // Between two row borders seven rows are partly visible, so a limit of eight leaves one
        // spare and fails if scrolling makes new objects instead of reusing old ones.
        Assert.True(f.List.CreatedItemCount <= 8, "made " + f.List.CreatedItemCount + " objects for a 6-row window");
        RecyclingListItem top = f.List.GetShownItemByItemIndex(shown[0])!;
        Assert.Equal(-50f * shown[0], top.CachedRectTransform.AnchoredPosition.y);
    }

    [Fact]
    public void Count_change_keeps_the_position_and_size_change_moves_the_rows_after()
    {
        using var f = new ListFixture();
        f.List.InitListView(100, f.Provide);
        f.List.MovePanelToItemIndex(20, 0f);
        Assert.Equal(1000f, f.List.ContainerTrans!.AnchoredPosition.y);
        Assert.Equal(20, f.ShownIndices()[0]);

        // Fifty rows are 2500 long and allow offsets up to 2200, so the offset of 1000 stays
        // valid.
        f.List.SetListItemCount(50, resetPos: false);
        Assert.Equal(1000f, f.List.ContainerTrans.AnchoredPosition.y);
        // Clearing here drops the requests made by the set-up and the move, leaving the refresh
        // alone: one request per shown row, in order.
        f.Asked.Clear();
        f.List.RefreshAllShownItem();
        Assert.Equal(f.ShownIndices(), f.Asked.ToArray());

        RecyclingListItem row20 = f.List.GetShownItemByItemIndex(20)!;
        row20.CachedRectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 80f);
        // The list is told of the new height before positions are read. Row 21 then starts after
        // twenty rows of 50 and one of 80, at 20 x 50 + 80 = 1080.
        f.List.OnItemSizeChanged(20);
        Assert.Equal(-1080f, f.List.GetShownItemByItemIndex(21)!.CachedRectTransform.AnchoredPosition.y);

        // Beyond the end the panel stops where the last row meets the view's bottom.
        f.List.MovePanelToItemIndex(49, 0f);
        // Row 49 starts at 2480, but the content is 2530 long, so the offset stops at 2530 - 300 =
        // 2230.
        Assert.Equal(50 * 50 + 30 - 300, f.List.ContainerTrans.AnchoredPosition.y, 3);
    }

    [Fact]
    public void A_released_horizontal_list_snaps_the_nearest_item_to_the_centre()
    {
        using var f = new ListFixture(vertical: false, itemLength: 100f, snap: true);
        var nearest = new List<int>();
        var finished = new List<int>();
        // Both callbacks are set before InitListView, so the first nearest item, 1, is recorded
        // too.
        f.List.OnSnapNearestChanged = (_, item) => nearest.Add(item.ItemIndex);
        // The finish callback may pass no item; -1 stands for that case and would make the
        // comparison with [3] fail.
        f.List.OnSnapItemFinished = (_, item) => finished.Add(item?.ItemIndex ?? -1);
        f.List.InitListView(20, f.Provide);
        f.Ui.Host.Step();
        // At offset 0 the centres of items 1 and 2, at 150 and 250, are equally far from 200; the
        // lower index is expected.
        Assert.Equal(1, f.List.CurSnapNearestItemIndex); // item 1 spans 100..200 around the centre 200

        f.Drag(new Vector2(300, 150), new Vector2(170, 150)); // 130 to the left: the centre falls on item 3 (300..400)
        Assert.True(f.Ui.Host.StepUntil(() => finished.Count > 0, 600));
        Assert.Equal([3], finished);
        Assert.Equal(3, f.List.CurSnapNearestItemIndex);
        // Item 3 has its centre at 350, so the content must move 350 - 200 = 150 to the left.
        Assert.Equal(-150f, f.List.ContainerTrans!.AnchoredPosition.x, 2);
        Assert.Equal(0f, f.List.GetShownItemByItemIndex(3)!.DistanceWithViewPortSnapCenter, 2);
        // The callback reports changes of the nearest item, not frames: one entry for the start
        // and one for each item passed.
        Assert.Equal([1, 2, 3], nearest);

        f.List.SetSnapTargetItemIndex(7);
        // Completes the snap without stepping frames. Item 7 has its centre at 750, which gives
        // 750 - 200 = 550.
        f.List.FinishSnapImmediately();
        Assert.Equal(-550f, f.List.ContainerTrans.AnchoredPosition.x, 2);
        Assert.Equal(7, finished[^1]);
        // Corner 0 is the lower left one, measured from the view's top left: x is 700 - 550 = 150,
        // and y is -300 because the item is as high as the view.
        Vector3 corner = f.List.GetItemCornerPosInViewPort(f.List.GetShownItemByItemIndex(7)!, 0);
        Assert.Equal(150f, corner.x, 2);
        Assert.Equal(-300f, corner.y, 2);
    }

    /// <summary>A 400 x 300 grid view of four 100 x 100 columns from the template "Cell".</summary>
    private static RecyclingGridView Grid(UiFixture ui)
    {
        RectTransform view = UiFixture.Rect("Grid", ui.Root, 0, 0, 400, 300);
        var scroll = UiFixture.With<ScrollRect>(view);
        scroll.Content = UiFixture.Rect("Content", view, 0, 0, 400, 0);
        RectTransform cell = UiFixture.Rect("Cell", scroll.Content, 0, 0, 100, 100);
        var grid = UiFixture.With<RecyclingGridView>(view);
        // Columns and template are set before the caller runs InitGridView, which this helper
        // leaves out so that each test can pass its own count and provider.
        grid.FixedColumnCount = 4;
        grid.ItemTemplates.Add(new ItemTemplateData { Template = cell.GameObject });
        return grid;
    }

    [Fact]
    public void A_grid_asks_for_row_and_column_of_the_rows_in_view()
    {
        using var ui = new UiFixture(800, 600);
        RecyclingGridView grid = Grid(ui);
        var asked = new List<(int, int, int)>();
        grid.InitGridView(30, (g, i, r, c) => { asked.Add((i, r, c)); return g.NewListViewItem("Cell"); });
        // Thirty cells in four columns need eight rows, the last only half filled.
        Assert.Equal(800f, grid.ContainerTrans!.SizeDelta.y);
        Assert.Equal(16, grid.ShownItemCount); // rows 0..3 touch a 300-high view
        // Index 13 splits into row 13 / 4 = 3 and column 13 % 4 = 1.
        Assert.Contains((13, 3, 1), asked);
        grid.MovePanelToItemIndex(29, 0f); // clamped: the last row ends at the view's bottom
        Assert.Equal(500f, grid.ContainerTrans.AnchoredPosition.y);
        Assert.NotNull(grid.GetShownItemByItemIndex(29));
        Assert.Null(grid.GetShownItemByItemIndex(0));
        // Index 29 is row 7, column 1, hence 100 to the right and 700 down.
        Assert.Equal(new Vector2(100f, -700f), grid.GetShownItemByItemIndex(29)!.CachedRectTransform.AnchoredPosition);
    }

    // The provider fills a reused object: it must already carry the entry it is being filled for, not -1 or the
    // entry it showed before.
    [Fact]
    public void A_provided_item_carries_its_index_while_the_provider_fills_it()
    {
        using var f = new ListFixture();
        var seen = new List<(int Asked, int Carried)>();
        f.List.InitListView(100, (list, index) =>
        {
            RecyclingListItem? item = list.NewListViewItem("Row");
            // Recorded inside the provider, before the item is returned, because the index must be
            // set by NewListViewItem and not afterwards.
            seen.Add((index, item!.ItemIndex));
            return item;
        });
        f.List.MovePanelToItemIndex(40, 0f);
        f.List.RefreshAllShownItem();
        // Assert.All passes on an empty list, so this count proves that the move and the refresh,
        // which reuse objects, added requests to the first six.
        Assert.True(seen.Count > 12);
        Assert.All(seen, s => Assert.Equal(s.Asked, s.Carried));

        using var ui = new UiFixture(800, 600);
        RecyclingGridView grid = Grid(ui);
        var cells = new List<(int, int, int, int, int, int)>();
        grid.InitGridView(60, (g, i, r, c) =>
        {
            RecyclingListItem item = g.NewListViewItem("Cell")!;
            cells.Add((i, r, c, item.ItemIndex, item.Row, item.Column));
            return item;
        });
        grid.MovePanelToItemIndex(40, 0f);
        // The first fill takes 16 cells; more than that shows that requests made after the move
        // are compared as well.
        Assert.True(cells.Count > 16);
        Assert.All(cells, c => Assert.Equal((c.Item1, c.Item2, c.Item3), (c.Item4, c.Item5, c.Item6)));
    }

    /// <summary>
    /// Indices 6 and 7 both lie in row 1, which starts at 100, so the vertical result is 100 - 30 =
    /// 70 in each case. Sideways the target is column start minus offsetX, limited to
    /// 0..(contentWidth - 400): column 3 with offset 0 wants 300 and gets 200.
    /// </summary>
    [Theory]
    [InlineData(600f, 6, 0f, 200f)]   // column 2 starts 200 in; no offset brings it to the view's left
    [InlineData(600f, 6, 50f, 150f)]  // 50 right of the view's left
    [InlineData(600f, 7, 0f, 200f)]   // column 3 would need 300; the content ends 200 beyond the view
    [InlineData(400f, 6, 0f, 0f)]     // a content as wide as the view does not move sideways
    public void A_grid_move_takes_both_offsets(float contentWidth, int index, float offsetX, float expectedLeft)
    {
        using var ui = new UiFixture(800, 600);
        RecyclingGridView grid = Grid(ui);
        grid.InitGridView(40, (g, i, r, c) => g.NewListViewItem("Cell"));
        // The width is set as the excess over the 400-wide view: 600 becomes 200, and 400 becomes
        // 0. The height from InitGridView is kept.
        grid.ContainerTrans!.SizeDelta = new Vector2(contentWidth - 400f, grid.ContainerTrans.SizeDelta.y);

        grid.MovePanelToItemIndex(index, offsetX, 30f);

        Assert.Equal(-expectedLeft, grid.ContainerTrans.AnchoredPosition.x, 3);
        Assert.Equal(100f - 30f, grid.ContainerTrans.AnchoredPosition.y, 3);
    }
}
