/*
 * Checks how a drag item shares the first mouse move with the scroll view around it, and how a
 * follow view places its content over a target. The drag test feeds mouse positions and buttons
 * into the fixture's host and steps a frame after each change, so that the press, the deciding
 * move and the later move are handled one by one. The follow test steps nothing after SetTarget:
 * with a time of zero the content is placed and the callback run before the call returns.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.drag;

[Collection(GlobalState.Name)]
public sealed class DragFollowTests
{
    public static TheoryData<float, float, bool> FirstMoves => new()
    {
        { 24f, 9f, false },  // mostly sideways in a sideways list: the list scrolls
        { 9f, 24f, true },   // mostly up-down: the item is dragged
        { 15f, 15f, true },  // as much one way as the other: the item
    };

    [Theory, MemberData(nameof(FirstMoves))]
    public void In_a_sideways_list_the_first_move_decides_between_scrolling_and_dragging(float dx, float dy, bool dragsItem)
    {
        using var f = new WidgetFixture();
        ScrollRect s = WidgetFixture.ScrollView(f.Root, 0, 0, 400, 200, 1200, 200);
        // With Vertical off the list can only take sideways moves, so an up-down first move is
        // left for the item.
        s.Vertical = false;
        RectTransform item = PointerFixture.Box("Item", s.Content!, 300, 50, 100, 100);
        var drag = item.GameObject.AddComponent<DragObject>();
        s.GameObject.SetActive(true);
        f.Host.Step();
        // The first step past the press decides; the drag then goes on sideways.
        var corners = new Vector3[4];
        item.GetWorldCorners(corners);
        var from = (Vector2)((corners[0] + corners[2]) * 0.5f); // the item's centre on the screen
        Vector2 rest = s.Content!.AnchoredPosition;
        f.Host.Input.SetMousePosition(from);
        f.Host.Input.SetMouseButton(0, true);
        f.Host.Step();
        // The whole first move (dx, dy) arrives in one frame, so a single comparison of its two
        // parts decides the gesture.
        f.Host.Input.SetMousePosition(from + new Vector2(dx, dy));
        f.Host.Step();
        Assert.Equal(dragsItem, drag.DragsItem());
        // This lands 100 left of the first move. For (24, 9) it is 76 left of the press, far
        // enough for a scrolling list to shift its content visibly.
        f.Host.Input.SetMousePosition(from + new Vector2(dx - 100, dy));
        f.Host.Step();
        f.Host.Input.SetMouseButton(0, false);
        f.Host.Step();
        // Exact equality is meant: while the item is dragged the content must not move at all, and
        // while the list scrolls its x must differ.
        Assert.Equal(dragsItem, s.Content.AnchoredPosition.x == rest.x);
    }

    [Fact]
    public void An_item_outside_any_scroll_view_always_drags()
    {
        using var f = new WidgetFixture();
        var drag = PointerFixture.Box("Item", f.Root, 0, 0, 100, 100).GameObject.AddComponent<DragObject>();
        f.Host.Step();
        // A purely sideways delta is the one a sideways list would claim, so it shows that without
        // a list the direction does not matter.
        drag.beginDeltaAbs = new Vector2(50, 0);
        Assert.True(drag.DragsItem());
    }

    [Fact]
    public void The_content_centres_on_its_target_within_its_borders()
    {
        using var f = new WidgetFixture();
        RectTransform view = PointerFixture.Box("View", f.Root, 0, 0, 1000, 400);
        var content = (RectTransform)GameObject.CreateWith<RectTransform>("Content").Transform;
        content.SetParent(view, false);
        content.SizeDelta = new Vector2(2000, 300);
        RectTransform target = PointerFixture.Box("Target", content, 0, 0, 10, 10);
        target.AnchorMin = target.AnchorMax = new Vector2(0.5f, 0.5f);
        target.Pivot = new Vector2(0.5f, 0.5f);
        target.AnchoredPosition = new Vector2(800, 0);
        FollowView follow = WidgetFixture.Templated<FollowView>(f.Root, "Follow", x => x.content = content.GameObject, 1000, 400);
        Vector3 before = content.LocalPosition;
        int ended = 0;
        follow.SetTarget(target.GameObject, 0f, () => ended++);
        Assert.Equal(1, ended);
        // The content is 2000 wide in a 1000 wide view, so it can shift (2000 - 1000) / 2 = 500 to
        // either side. Centring a target at 800 would need -800, which is cut to -500.
        Assert.Equal(-500f, content.LocalPosition.x, 3); // clamped, not -800
        Assert.Equal(before.y, content.LocalPosition.y, 3); // narrower than the view on y: kept
        // A null target ends the following without running its callback, so the count stays at 1.
        follow.SetTarget(null, 0f, () => ended++);
        Assert.Equal(1, ended);
    }
}
