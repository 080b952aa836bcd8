/*
 * Builds real scroll widgets in C#, publishes them as script globals and drives them through
 * UIHelper. View makes a plain scroll view and ListView a recycling list; the other widgets are
 * put together inside their tests. Callbacks write to the script table seen, which Seen joins with
 * commas, and StepUntil advances frames for results that arrive later. Much of what is checked is
 * the index base, since some calls count from one and others from zero.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.widgets;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.service;

/// <summary>Scroll bars, scroll views, the recycling lists and the pagers, driven from a script through the real bindings.</summary>
[Collection(GlobalState.Name)]
public sealed class UIHelperScrollingTests : IDisposable
{
    private readonly UiScriptFixture _fx = new();

    /// <summary>
    /// Arguments are joined by spaces into one entry per call. The ipairs loop ends at the first
    /// nil, so a nil argument cuts the entry short.
    /// </summary>
    public UIHelperScrollingTests() => _fx.Run("seen = {} function record(...) local t = {} for i, v in ipairs({...}) do t[i] = tostring(v) end seen[#seen + 1] = table.concat(t, ' ') end");

    public void Dispose() => _fx.Dispose();

    private string Seen => (string)_fx.Eval("table.concat(seen, ',')")!;

    /// <summary>A scroll view known to the script as "view", 200 x 100 over a content of the given size.</summary>
    private ScrollRect View(float contentW, float contentH, bool horizontal, bool vertical, Func<GameObject, ScrollRect>? add = null)
    {
        // The optional add function lets a test supply its own ScrollRect subclass and put further
        // components on the same object.
        ScrollRect scroll = WidgetFixture.ScrollView(_fx.Root, 0, 0, 200, 100, contentW, contentH, add);
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        // Activation comes after the axes and the movement type are set, so the view starts with
        // its final settings.
        scroll.GameObject.SetActive(true);
        _fx.Lua.SetGlobal("view", scroll.GameObject);
        return scroll;
    }

    /// <summary>
    /// The third case has a real view with both axes switched off, and it gets the same -1 as a
    /// missing view. A missing scroll bar answers 0 instead.
    /// </summary>
    [Theory]
    [InlineData("UIHelper.GetScrollViewBarValue(nil)", -1.0)]
    [InlineData("UIHelper.GetScrollbarValue(nil)", 0.0)]
    [InlineData("UIHelper.GetScrollViewBarValue(view)", -1.0)]
    public void Getters_answer_their_fixed_values_without_a_view_or_a_scroll(string call, double expected)
    {
        View(100, 50, horizontal: false, vertical: false);
        Assert.Equal(expected, Convert.ToDouble(_fx.Eval(call)), 4);
    }

    [Fact]
    public void Setting_the_position_clamps_and_moves_only_the_vertical_while_the_tween_moves_both()
    {
        ScrollRect scroll = View(600, 400, horizontal: true, vertical: true);
        scroll.NormalizedPosition = new Vector2(0f, 0f);
        // 1.7 is above the normalised range and must end at 1. The horizontal position was set to
        // 0 before and has to stay there.
        _fx.Run("UIHelper.SetScrollViewBarValue(view, 1.7)");
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 3);

        _fx.Run("UIHelper.SetScrollViewBarValueAnim(view, 0.5, 0.25, 0.2)");
        // The tween takes the horizontal target first and the vertical second. It needs several
        // frames, so the test waits until both are within 0.001 of their targets.
        _fx.StepUntil(() => MathF.Abs(scroll.HorizontalNormalizedPosition - 0.5f) < 1e-3f && MathF.Abs(scroll.VerticalNormalizedPosition - 0.25f) < 1e-3f);
    }

    [Fact]
    public void Bar_listeners_add_up_while_view_listeners_replace()
    {
        ScrollRect scroll = View(200, 400, horizontal: false, vertical: true);
        RectTransform barBox = PointerFixture.Box("Bar", _fx.Root, 300, 0, 20, 100);
        Scrollbar bar = barBox.GameObject.AddComponent<Scrollbar>();
        _fx.Lua.SetGlobal("bar", bar.GameObject);
        // Two functions are registered on each target with the same pattern, so the different
        // outcomes below come from the bindings: the bar keeps both in order, the view keeps the
        // last.
        _fx.Run("""
            UIHelper.RegisterScrollBarEvent(bar, function(v) record('f') end)
            UIHelper.RegisterScrollBarEvent(bar, function(v) record('g') end)
            UIHelper.RegisterScrollRectEvent(view, function(p) record('first') end)
            UIHelper.RegisterScrollRectEvent(view, function(p) record('second', p.y) end)
            """);
        bar.Value = 0.5f;
        Assert.Equal("f,g", Seen);
        // Clears the bar entries so that the next wait ends on a report from the view.
        _fx.Run("seen = {}");
        scroll.VerticalNormalizedPosition = 0.5f;
        _fx.StepUntil(() => Seen.Length > 0);
        // Compares just the beginning, because the position may be printed with further digits
        // after 0.5.
        Assert.StartsWith("second 0.5", Seen);
        Assert.DoesNotContain("first", Seen);
    }

    [Fact]
    public void The_drag_end_binding_refuses_what_is_not_a_function_and_takes_nil()
    {
        View(200, 400, horizontal: false, vertical: true);
        // The drag end binding works on this component, so it has to be on the view before the
        // script registers anything.
        _fx.Add<ScrollRectEvent>((GameObject)_fx.Eval("view")!);
        Assert.Contains("function expected", _fx.Error("UIHelper.RegisterScrollRectDragEndEvent(view, 'f')"));
        _fx.Run("UIHelper.RegisterScrollRectDragEndEvent(view, nil)");
    }

    /// <summary>
    /// The unlimited case shows the rule: an item at 1000 moves the content to 540 - 1000 = -460. A
    /// limit of -300 stops that shift at -300, and an item at 400 lies left of 540, so the content
    /// stays at 0.
    /// </summary>
    [Theory]
    [InlineData(400f, -300f, 0f)]
    [InlineData(1000f, -300f, -300f)]
    [InlineData(1000f, -1000f, -460f)]
    public void An_item_right_of_the_middle_pulls_the_content_left_up_to_the_limit(float itemX, float limit, float contentX)
    {
        GameObject content = _fx.Box("content");
        GameObject item = _fx.Box("item", parent: (RectTransform)content.Transform);
        ((RectTransform)item.Transform).AnchoredPosition = new Vector2(itemX, 0f);
        // The invariant format matters because the number becomes script source, where a decimal
        // comma would split it into two arguments.
        _fx.Run("UIHelper.Move2CenterInScrollContentX(item, content, " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        Assert.Equal(contentX, ((RectTransform)content.Transform).AnchoredPosition.x, 3);
    }

    /// <summary>A vertical recycling list view of 100-high items from the template "ItemPrefab".</summary>
    private RecyclingListView ListView(float height = 250)
    {
        ScrollRect scroll = WidgetFixture.ScrollView(_fx.Root, 0, 0, 200, height, 200, 0, go =>
        {
            // The list component goes on before the ScrollRect, and its template is registered
            // further down while the object is not yet active.
            var lv = go.AddComponent<RecyclingListView>();
            lv.ItemSnapEnable = true;
            return go.AddComponent<ScrollRect>();
        });
        RectTransform template = PointerFixture.Box("ItemPrefab", scroll.Content!, 0, 0, 200, 100);
        // The template is a pattern for copies and stays hidden, so it does not show up as an item
        // itself.
        template.GameObject.SetActive(false);
        var view = scroll.GetComponent<RecyclingListView>()!;
        view.ItemTemplates.Add(new ItemTemplateData { Template = template.GameObject });
        scroll.GameObject.SetActive(true);
        _fx.Lua.SetGlobal("list", scroll.GameObject);
        _fx.Step();
        return view;
    }

    [Fact]
    public void The_list_view_counts_from_one_for_moves_and_from_zero_for_snaps()
    {
        RecyclingListView view = ListView();
        _fx.Run("UIHelper.InitScrollViewEx(list, 10, function(item, index, real) record(index, real) end)");
        // The callback's index and real index both start at 1, so the first two items are recorded
        // as "1 1" and "2 2".
        Assert.StartsWith("1 1,2 2", Seen);

        _fx.Run("UIHelper.MoveToScrollViewEx(list, 1, 0)");
        // Moving to 1 leaves the container at 0, so 1 means the first item here.
        Assert.Equal(0f, view.ContainerTrans!.AnchoredPosition.y, 3);

        _fx.Run("UIHelper.RegisterOnSnapItemFinishedScrollViewEx(list, function(index, real) record('snap', index) end)");
        _fx.Run("UIHelper.SnapMoveToScrollViewEx(list, 1)");
        _fx.StepUntil(() => Seen.Contains("snap", StringComparison.Ordinal));
        // The snap call counts from zero while its report counts from one: snapping to 1 selects
        // the second item, which is reported as 2.
        Assert.EndsWith("snap 2", Seen);
    }

    [Fact]
    public void The_grid_view_moves_to_an_item_from_one_with_both_offsets()
    {
        ScrollRect scroll = WidgetFixture.ScrollView(_fx.Root, 0, 0, 200, 250, 200, 0, go =>
        {
            go.AddComponent<RecyclingGridView>().FixedColumnCount = 4;
            return go.AddComponent<ScrollRect>();
        });
        RectTransform template = PointerFixture.Box("ItemPrefab", scroll.Content!, 0, 0, 100, 100);
        template.GameObject.SetActive(false);
        var grid = scroll.GetComponent<RecyclingGridView>()!;
        grid.ItemTemplates.Add(new ItemTemplateData { Template = template.GameObject });
        scroll.GameObject.SetActive(true);
        _fx.Lua.SetGlobal("grid", scroll.GameObject);
        _fx.Step();
        _fx.Run("UIHelper.InitGridScrollViewEx(grid, 40, function(item, index, real) end)");
        // The container is widened by hand to four columns of 100, which leaves 200 of horizontal
        // travel. Without it the sideways offset could not be reached.
        grid.ContainerTrans!.SizeDelta = new Vector2(200f, grid.ContainerTrans.SizeDelta.y); // 400 wide in a 200 view

        _fx.Run("UIHelper.MoveToGridScrollViewEx(grid, 7, 40, 20)"); // item 6: row 1, column 2

        // Column 2 starts at 2 * 100 = 200, less the offset of 40 gives 160 to the left. Row 1
        // starts at 100, less the offset of 20 gives 80 upwards.
        Assert.Equal(new Vector2(-160f, 80f), grid.ContainerTrans.AnchoredPosition);
    }

    [Fact]
    public void The_paged_list_takes_and_reports_pages_from_one()
    {
        RecyclingListView view = ListView(height: 100); // one page in view
        // The pager gets its list in the setup function, which ties it to the view built just
        // above.
        PageViewEx pager = WidgetFixture.Templated<PageViewEx>(_fx.Root, "Pager", x => x.mListView = view);
        _fx.Lua.SetGlobal("pager", pager.GameObject);
        _fx.Step();
        // Both handlers are bound before the refresh, so the first fill is already reported. The
        // filter on page 1 keeps the other pages out of the record.
        _fx.Run("""
            UIHelper.BindPageViewItemUpdate(pager, function(obj, page, real) if page == 1 then record('item', obj ~= nil, page, real) end end)
            UIHelper.BindPageIndexChanged(pager, function(page) record('page', page) end)
            UIHelper.RefreshPageView(pager, 5)
            UIHelper.PageViewScrollTo(pager, 3, false)
            """);
        _fx.StepUntil(() => Seen.Contains("page 3", StringComparison.Ordinal));
        Assert.StartsWith("item true 1 1", Seen);
        _fx.Run("UIHelper.PageViewScrollTo(pager, 1, false)");
        // The item entry also ends in 1, but "page 1" at the very end can come just from the page
        // change handler.
        _fx.StepUntil(() => Seen.EndsWith("page 1", StringComparison.Ordinal));
    }

    [Fact]
    public void The_sectioned_list_jumps_by_section_and_item_from_one_and_reports_from_one()
    {
        ScrollRect scroll = WidgetFixture.ScrollView(_fx.Root, 0, 0, 200, 200, 200, 0, go =>
        {
            go.AddComponent<ReuseList>();
            return go.AddComponent<ScrollRect>();
        });
        scroll.Horizontal = false;
        var list = scroll.GetComponent<ReuseList>()!;
        RectTransform title = PointerFixture.Box("Title", scroll.Content!, 0, 0, 200, 40);
        RectTransform item = PointerFixture.Box("Item", scroll.Content!, 0, 0, 200, 50);
        title.GameObject.SetActive(false);
        item.GameObject.SetActive(false);
        list.titleTemp = title.GameObject;
        list.itemTemp = item.GameObject;
        list.content = scroll.Content!.GameObject;
        list.lineCount = 1;
        // The list learns about scrolling through this listener, which the test has to connect
        // itself when it builds the view in code.
        scroll.OnValueChanged.AddListener(list.onValueChanged);
        scroll.GameObject.SetActive(true);
        _fx.Lua.SetGlobal("sections", scroll.GameObject);
        // The title handler takes its trailing arguments as varargs, so select('#', ...) shows how
        // many really arrived and the last value shows that the first of them is not nil.
        _fx.Run("""
            UIHelper.SetListUpdateFunc(sections, function(s, i, o, obj) record('item', s, i) end, function(s, one, ...) record('title', s, one, select('#', ...), (...) ~= nil) end)
            UIHelper.ResetListData(sections, {3, 20}, true)
            """);
        Assert.Contains("title 1 1", Seen);
        // The second title is visible without scrolling: one title of 40 and three items of 50
        // take 190 of the 200 high view.
        Assert.Contains("title 2 1 1 true", Seen); // the title object third, nothing after it
        Assert.Contains("item 1 1", Seen);
        // Emptying the table first means that an entry for section 2, item 5 can come just from
        // the jump.
        _fx.Run("seen = {} UIHelper.ListJumpTo(sections, 2, 5)");
        _fx.Step(2);
        Assert.Contains("item 2 5", Seen);
    }

    [Fact]
    public void The_nested_pager_reports_its_start_page_two_ends_of_frame_later()
    {
        // The content is 600 wide in a 200 wide view, which makes the three pages passed to the
        // script. The pager is itself the ScrollRect, so it is returned from the setup function.
        ScrollRect scroll = View(600, 100, horizontal: true, vertical: false, go =>
        {
            go.AddComponent<ScrollViewHelper>();
            return go.AddComponent<NestScrollControler>();
        });
        _fx.Run("UIHelper.SetNestControlerValue(view, 3, 1, function(page) record('page', page) end)");
        // Nothing may be reported during the call itself; the start page arrives once frames are
        // stepped.
        Assert.Equal("", Seen);
        _fx.StepUntil(() => Seen.Length > 0);
        Assert.StartsWith("page 1", Seen);
        // Pages count from zero here, so with three pages the valid starts are 0 to 2 and 3 is the
        // first one refused.
        Assert.Contains("lies outside", _fx.Error("UIHelper.SetNestControlerValue(view, 3, 3)"));
    }

    [Fact]
    public void The_carousel_counts_jumps_from_one_and_a_drag_check_that_is_not_a_function_holds_it()
    {
        RectTransform root = PointerFixture.Box("Turnplate", _fx.Root, 400, 300, 0, 0);
        // The object stays inactive until its curve and its five items are in place, so the
        // carousel does not start on an empty list.
        root.GameObject.SetActive(false);
        var plate = root.GameObject.AddComponent<Turnplate>();
        plate.totalWidth = 500;
        plate.XpositionCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        plate.XpositionCurve.WrapMode = CurveWrapMode.Loop;
        for (int i = 0; i < 5; i++)
        {
            RectTransform item = PointerFixture.Box("Item" + i, root, 0, 0, 100, 100);
            item.Pivot = new Vector2(0.5f, 0.5f);
            plate.listTurnItems.Add(item.GameObject.AddComponent<TurnItem>());
        }
        root.GameObject.SetActive(true);
        _fx.Step();
        _fx.Lua.SetGlobal("plate", root.GameObject);
        // Jumping to 1 is answered with "centre 0": the jump counts from one and the report from
        // zero. For five items 5 is thus the last valid jump, and 6 is refused below.
        _fx.Run("UIHelper.RegisterTurnItemChangeEvent(plate, function(i) record('centre', i) end) UIHelper.ToTurnIndex(plate, 1)");
        _fx.StepUntil(() => Seen.Contains("centre 0", StringComparison.Ordinal));
        Assert.Contains("carousel holds 5", _fx.Error("UIHelper.ToTurnIndex(plate, 6)"));

        // A number is registered in place of a function. The call itself passes, and the effect
        // shows at the drag: without a usable check the carousel must not move.
        _fx.Run("UIHelper.RegisterOnDragCheckEvent(plate, 7)");
        float before = plate.curHorizontalValue;
        plate.OnDragMove(30f, 0f);
        _fx.Step(3);
        Assert.Equal(before, plate.curHorizontalValue, 4);
    }
}
