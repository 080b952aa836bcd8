/*
 * Checks the small controls built around scroll bars and scroll views: snapping, arrow steps, a
 * marker that hides, an icon strip, drag directions and navigation to an item. Each test builds
 * its own widgets on a WidgetFixture and calls the control's method directly. Where the control
 * moves over time, the test then steps frames until the move is over; the others are read at once.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.scrollers;

[Collection(GlobalState.Name)]
public sealed class ScrollBarControlTests
{
    private static Scrollbar Bar(Transform parent, string name) => PointerFixture.Box(name, parent, 0, 0, 200, 20).GameObject.AddComponent<Scrollbar>();

    /// <summary>
    /// 0.25 is 2.5 tenths and goes to the even 2, while 0.35 is 3.5 tenths and goes to the even 4.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.2f)]
    [InlineData(0.35f, 0.4f)]
    [InlineData(0.04f, 0f)]
    [InlineData(0.96f, 1f)]
    public void Breakpoints_snap_to_the_nearest_tenth_with_halves_to_the_even_one(float value, float snapped) =>
        Assert.Equal(snapped, BreakpointBar.Snap(value), 5);

    [Fact]
    public void A_breakpoint_bar_that_ignores_0_shows_and_reports_0_1_once()
    {
        using var f = new WidgetFixture();
        RectTransform shown = PointerFixture.Box("Bar", f.Root, 0, 0, 200, 20);
        // The object stays off while it is built, so BreakpointBar wakes with its own bar, the
        // child "Touchbar" and the ignore flag in place.
        shown.GameObject.SetActive(false);
        shown.GameObject.AddComponent<Scrollbar>();
        RectTransform touch = PointerFixture.Box("Touchbar", shown, 0, 0, 200, 20);
        touch.GameObject.AddComponent<Scrollbar>();
        var bp = shown.GameObject.AddComponent<BreakpointBar>();
        bp.ignore = true;
        shown.GameObject.SetActive(true);
        // This change comes before the callback is attached, so the list holds only what the next
        // call reports.
        bp.setValue(0.5f);
        var reports = new List<float>();
        bp.onBreakJump = reports.Add;
        // 0.03 would snap to 0, which ignore rules out, so 0.1 takes its place. Both bars are
        // moved, but the jump is reported once.
        bp.setValue(0.03f);
        Assert.Equal([0.1f], reports);
        Assert.Equal(0.1f, bp.breakBar!.Value, 5);
        Assert.Equal(0.1f, bp.thisBar!.Value, 5);
    }

    [Fact]
    public void Arrow_steps_stop_exactly_at_the_end_and_ignore_clicks_there()
    {
        using var f = new WidgetFixture();
        Scrollbar bar = Bar(f.Root, "Bar");
        bar.Value = 0.9f;
        var btn = bar.GameObject.AddComponent<ScrollViewBtn>();
        f.Host.Step();
        btn.onClickRight();
        Assert.True(f.Host.StepUntil(() => !btn.needTween, 600));
        // The comparison has no tolerance: the tween must land on 1 itself, not close to it.
        Assert.Equal(1f, bar.Value);
        btn.onClickRight();
        Assert.False(btn.needTween);
    }

    [Fact]
    public void The_chat_marker_hides_once_near_the_low_end()
    {
        using var f = new WidgetFixture();
        Scrollbar bar = Bar(f.Root, "Bar");
        var marker = PointerFixture.Box("Marker", f.Root, 0, 0, 10, 10).GameObject.AddComponent<ChatBarValueCtr>();
        int calls = 0;
        marker.CallbackAction = () => calls++;
        // Three calls follow: 0.5 is too high to act on, the first 0.04 hides the marker and
        // fires, and the second finds it hidden and does nothing.
        bar.Value = 0.5f;
        marker.OnValueChange(bar);
        bar.Value = 0.04f;
        marker.OnValueChange(bar);
        marker.OnValueChange(bar);
        Assert.Equal(1, calls);
        Assert.False(marker.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_icon_strip_snaps_to_the_icon_of_the_bar_and_stays_at_its_last_icon()
    {
        using var f = new WidgetFixture();
        Scrollbar bar = Bar(f.Root, "Bar");
        var strip = PointerFixture.Box("Strip", f.Root, 0, 100, 400, 100).GameObject.AddComponent<HandbookScrollView>();
        strip.bar = bar;
        // The step equals the spacing of the icons below, so icon n is at the front when the
        // content stands at −100 × n.
        strip.moveOffX = 100;
        strip.content = PointerFixture.Box("Content", strip.Transform, 0, 0, 1200, 100);
        for (int i = 0; i < 12; i++) strip.icons.Add(PointerFixture.Box("Icon" + i, strip.content, i * 100, 0, 90, 90).GameObject);
        var changes = new List<int>();
        strip.onIndexChange = changes.Add;
        f.Host.Step();
        bar.Value = 0.5f;
        strip.EnddragEvent();
        f.Host.StepFrames(20);
        // The middle of the bar picks icon 6 of the twelve, which puts the content at −6 × 100 =
        // −600.
        Assert.Equal([6], changes);
        Assert.Equal(-600f, strip.content.LocalPosition.x, 3);
        strip.iconTouch(11);
        f.Host.StepFrames(20);
        // Icon 11 is the last one, so a further move must neither shift the index nor report a
        // change.
        strip.move(true);
        f.Host.StepFrames(20);
        Assert.Equal([6, 11], changes);
        // Icon 3 is not the selected one and is dimmed to an alpha of 0.4.
        Assert.Equal(0.4f, strip.icons[3].GetComponent<Image>()!.Color.a, 4);
    }

    /// <summary>
    /// Bearings run clockwise from straight up: (10, 0) is 90° and (-10, 0) is 270°. The last two
    /// rows lie off the axes, the first of them less than 2° inside its sector.
    /// </summary>
    public static TheoryData<float, float, NestedDrag.Direction> Bearings => new()
    {
        { 10f, 0f, NestedDrag.Direction.Right },
        { 0f, 10f, NestedDrag.Direction.Up },
        { -10f, 0f, NestedDrag.Direction.Left },
        { 0f, -10f, NestedDrag.Direction.Down },
        { -10f, 5f, NestedDrag.Direction.Up },    // 296.6°: the up sector starts at 295°
        { 10f, 2f, NestedDrag.Direction.Right },  // 78.7°
    };

    [Theory, MemberData(nameof(Bearings))]
    public void A_drag_falls_into_the_sector_of_its_bearing(float dx, float dy, NestedDrag.Direction expected)
    {
        NestedDrag.Direction d = NestedDrag.SectorOf(NestedDrag.Bearing(new Vector2(dx, dy)));
        Assert.Equal(expected, d);
    }

    [Fact]
    public void Navigation_brings_an_item_to_the_centre_of_the_viewport()
    {
        using var f = new WidgetFixture();
        RectTransform sv = PointerFixture.Box("SV", f.Root, 0, 0, 1000, 200);
        sv.GameObject.SetActive(false);
        var scroll = sv.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        RectTransform viewport = PointerFixture.Box("Viewport", sv, 0, 0, 1000, 200);
        RectTransform content = PointerFixture.Box("Content", viewport, 0, 0, 2000, 200);
        scroll.Viewport = viewport;
        scroll.Content = content;
        RectTransform first = PointerFixture.Box("A", content, 0, 0, 100, 100);
        PointerFixture.Box("B", content, 950, 50, 100, 100);
        var nav = sv.GameObject.AddComponent<ScrollViewNevigation>();
        sv.GameObject.SetActive(true);
        f.Host.Step();
        // The content is 2000 wide in a view of 1000, which leaves 1000 to scroll. Item B has its
        // centre at 1000 and the view has its at 500, so the position must rise by 500 / 1000.
        scroll.HorizontalNormalizedPosition = 0f;
        nav.Nevigate((RectTransform)content.Find("B")!); // centre 500 right of the view's centre: up by 0.5
        // 70 frames of 0.02 s give the movement 1.4 s to finish.
        f.Host.StepFrames(70, 0.02f);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 2);
    }
}
