/*
 * Tests a carousel that places its items along a path from one scroll value, curHorizontalValue,
 * using a position curve and a depth curve. Carousel assembles it inactive, activates it and runs
 * one frame, so tests start from a finished layout. Input comes either as simulated drags and
 * clicks on the items or as direct calls such as OnDragMove and OnBtnRightClick. Movement to the
 * centre takes frames, so tests step until CanChangeItem is true before they read the result.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.carousels;

[Collection(GlobalState.Name)]
public sealed class TurnplateTests
{
    /// <summary>A carousel 500 wide at the screen's middle with <paramref name="n"/> items 100 wide that carry the drag forwarder.</summary>
    private static Turnplate Carousel(WidgetFixture f, int n, bool loop = true, Func<GameObject, TurnItem>? add = null)
    {
        RectTransform root = PointerFixture.Box("Turnplate", f.Root, 400, 300, 0, 0);
        // Kept inactive until the curves, the loop flag and the item list are filled, so
        // activation doesn't meet a half-built carousel.
        root.GameObject.SetActive(false);
        var plate = root.GameObject.AddComponent<Turnplate>();
        plate.isLoop = loop;
        plate.totalWidth = 500;
        // Position follows the value one to one and, with the loop wrap, starts again after each
        // unit.
        plate.XpositionCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        plate.XpositionCurve.WrapMode = CurveWrapMode.Loop;
        // Depth peaks at the middle of the path and falls to both sides, repeating every unit.
        plate.DepthCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)) { WrapMode = CurveWrapMode.Loop };
        for (int i = 0; i < n; i++)
        {
            RectTransform item = PointerFixture.Box("Item" + i, root, 0, 0, 100, 100);
            item.Pivot = new Vector2(0.5f, 0.5f);
            // The add callback lets a test supply its own TurnItem subclass; it runs while the
            // root is still inactive.
            TurnItem turn = add is null ? item.GameObject.AddComponent<TurnItem>() : add(item.GameObject);
            // Types start at 10, so with these small lists a type can't be mistaken for an index.
            turn.type = 10 + i;
            item.GameObject.AddComponent<TurnItemEvent>();
            plate.listTurnItems.Add(turn);
        }
        root.GameObject.SetActive(true);
        f.Host.Step();
        return plate;
    }

    [Fact]
    public void Five_items_stand_at_their_offsets_with_the_middle_one_in_front()
    {
        using var f = new WidgetFixture();
        Turnplate plate = Carousel(f, 5);
        // Five items share one unit, so they stand 1/5 = 0.2 apart, with index 2 at offset 0.
        Assert.Equal([-0.4f, -0.2f, 0f, 0.2f, 0.4f], plate.listTurnItems.ConvertAll(i => MathF.Round(i.CenterOffSet, 4)).ToArray());
        Assert.Same(plate.listTurnItems[2], plate.CurCenterItem);
        Assert.True(plate.listTurnItems[2].IsCenter);
        Assert.Equal(0f, ((RectTransform)plate.listTurnItems[2].Transform).AnchoredPosition.x, 3);
        // Offset 0.2 times the total width of 500 gives 100.
        Assert.Equal(100f, ((RectTransform)plate.listTurnItems[3].Transform).AnchoredPosition.x, 3);
        // Index 4 is the last of five siblings; later siblings are drawn on top, so the middle
        // item is in front.
        Assert.Equal(4, plate.listTurnItems[2].Transform.GetSiblingIndex());
    }

    [Fact]
    public void A_drag_on_an_item_moves_the_set_and_the_release_snaps_a_new_item_to_the_centre()
    {
        using var f = new WidgetFixture();
        Turnplate plate = Carousel(f, 5);
        var changed = new List<int>();
        plate.OnItemChanged = changed.Add;
        int clicks = 0;
        plate.onItemClick = _ => clicks++;
        // Item 2 sits at the screen's middle; 200 px to the left moves the value by 200 × 0.6 × 0.001 × 1.5 = 0.18.
        f.Drag(new Vector2(400, 300), new Vector2(200, 300), steps: 10);
        // The drag's 0.18 stops just short of the 0.2 between two items; the release has to cover
        // the rest before item 3 is exactly centred.
        Assert.True(f.Host.StepUntil(() => plate.CanChangeItem, 600));
        Assert.Same(plate.listTurnItems[3], plate.CurCenterItem);
        Assert.Equal(0f, ((RectTransform)plate.listTurnItems[3].Transform).AnchoredPosition.x, 2);
        Assert.Contains(3, changed);
        Assert.Equal(0, clicks); // the release after a drag is no click

        f.Click(new Vector2(400, 300)); // the centre item now: its type is reported
        Assert.Equal(1, clicks);
        f.Click(new Vector2(500, 300)); // item 4, right of the centre: brought to the centre, no report
        // Waiting for the centre item as well keeps the wait from ending on a CanChangeItem that
        // is true before item 4 arrives.
        Assert.True(f.Host.StepUntil(() => plate.CurCenterItem == plate.listTurnItems[4] && plate.CanChangeItem, 600));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_empty_carousel_lays_nothing_out_and_hides_both_buttons()
    {
        using var f = new WidgetFixture();
        RectTransform root = PointerFixture.Box("Turnplate", f.Root, 400, 300, 0, 0);
        root.GameObject.SetActive(false);
        var plate = root.GameObject.AddComponent<Turnplate>();
        // Both buttons are assigned before activation, so the empty carousel has them to hide from
        // its first frame.
        plate.btnLeft = PointerFixture.Box("L", f.Root, 0, 0, 40, 40).GameObject.AddComponent<Button>();
        plate.btnRight = PointerFixture.Box("R", f.Root, 60, 0, 40, 40).GameObject.AddComponent<Button>();
        int raised = 0;
        // Both events raise the same counter, so a single check at the end covers them.
        plate.OnItemChanged = _ => raised++;
        plate.OnDragingToCenterHandler = _ => raised++;
        root.GameObject.SetActive(true);
        f.Host.StepFrames(3);
        plate.OnDragMove(30f, 0f);
        plate.OnDragEnd();
        plate.OnBtnLeftClick();
        plate.OnBtnRightClick();
        // A null item must be accepted like the other calls here: no event and no logged error.
        plate.JumpToItem(null);
        f.Host.StepFrames(3);
        Assert.Equal(0, raised);
        Assert.False(plate.btnLeft.GameObject.ActiveSelf);
        Assert.False(plate.btnRight.GameObject.ActiveSelf);
        Assert.Null(plate.CurCenterItem);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void One_item_is_always_the_centre_and_a_non_looping_end_refuses_the_outward_drag()
    {
        using var f = new WidgetFixture();
        Turnplate one = Carousel(f, 1);
        Assert.Equal(0f, one.listTurnItems[0].CenterOffSet);
        // The value 0.5 is the middle of the path, where the depth curve peaks.
        Assert.Equal(0.5f, one.curHorizontalValue);
        Assert.Equal(0, one.ChangeIndex);

        Turnplate plate = Carousel(f, 5, loop: false);
        plate.startIndex = 0;
        // The carousel was already laid out when Carousel stepped a frame, so the new startIndex
        // needs a Reset to put the first item in the centre.
        plate.Reset();
        float v = plate.curHorizontalValue;
        plate.OnDragMove(30f, 0f); // towards before the first item
        // Compared without tolerance: the outward move is refused whole, not shortened.
        Assert.Equal(v, plate.curHorizontalValue);
        plate.OnDragMove(-100f, 0f); // cut to 40
        // Moving left lowers the value, here by 0.001 × 40 × 1.5 = 0.06; the uncut 100 would have
        // given 0.15.
        Assert.Equal(v - 0.001f * 40f * 1.5f, plate.curHorizontalValue, 5);
    }

    [Fact]
    public void Step_buttons_move_one_item_and_only_a_bound_page_event_moves_the_page_index()
    {
        using var f = new WidgetFixture();
        Turnplate plate = Carousel(f, 5);
        plate.btnRight = PointerFixture.Box("Right", f.Root, 700, 50, 40, 40).GameObject.AddComponent<Button>();
        plate.btnRight.OnClick.AddListener(plate.OnBtnRightClick);
        int checks = 0;
        plate.OnDragCheck = (_, _) => { checks++; return true; };
        plate.OnDragMove(0f, 12f); // no sideways part: nothing, not even the check
        Assert.Equal(0, checks);

        // The point is the middle of the 40 × 40 button placed at (700, 50).
        f.Click(new Vector2(720, 70));
        Assert.True(f.Host.StepUntil(() => plate.CanChangeItem, 600));
        Assert.Same(plate.listTurnItems[3], plate.CurCenterItem);
        Assert.Equal(2, plate.ChangeIndex); // no page event bound: the page index stays

        var pages = new List<int>();
        plate.OnItemChanged = pages.Add;
        f.Click(new Vector2(720, 70));
        Assert.True(f.Host.StepUntil(() => plate.CanChangeItem, 600));
        Assert.Same(plate.listTurnItems[4], plate.CurCenterItem);
        // The page index goes from 2 straight to 4: once an event is bound it takes the centre
        // item's index and doesn't count single steps.
        Assert.Equal(4, plate.ChangeIndex);
        Assert.NotEmpty(pages);
    }

    [Fact]
    public void A_click_on_the_drag_surface_presses_the_button_beneath_once()
    {
        using var f = new WidgetFixture();
        Turnplate plate = Carousel(f, 3);
        var button = PointerFixture.Box("Under", f.Root, 0, 0, 100, 100).GameObject.AddComponent<Button>();
        int presses = 0;
        button.OnClick.AddListener(() => presses++);
        // Created after the button and larger than it, so it lies over the button and receives the
        // click first.
        var surface = PointerFixture.Box("Surface", f.Root, 0, 0, 200, 200).GameObject.AddComponent<ScrollViewControl>();
        surface.SetScrollView(plate);

        f.Click(new Vector2(50, 50));

        // Exactly one press: the click has to be passed on, but must not reach the button twice.
        Assert.Equal(1, presses);
    }

    // The lit colour follows the centre alone; isActive picks the looks and the button.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Carousel_items_are_white_at_the_centre_and_grey_elsewhere_whatever_their_use(bool isActive)
    {
        using var f = new WidgetFixture();
        Turnplate plate = Carousel(f, 3, add: go =>
        {
            var item = go.AddComponent<MyTurnplateItem>();
            // Set before the root is activated, so the item's first look already depends on it.
            item.isActive = isActive;
            return item;
        });
        plate.Reset();

        var colours = plate.listTurnItems.ConvertAll(i => i.GetComponent<Image>()!.Color);
        // With three items index 1 is the centre; both runs expect the same colours, so isActive
        // has no influence on them.
        Assert.Equal([new Color(0.5f, 0.5f, 0.5f, 1f), Color.white, new Color(0.5f, 0.5f, 0.5f, 1f)], colours);
    }
}
