/*
 * Checks how ScrollEffect and RollerEffect size, place and scale their items, using widgets built
 * under a WidgetFixture. Effect assembles a view 1000 high with an item template, steps one frame
 * and puts the content back at offset 0. The first two tests then change counts, offsets and
 * target indices through the component's own methods and read the resulting transforms. The roller
 * test builds its own component and only calls its offset formula, with no list behind it.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.lists;

[Collection(GlobalState.Name)]
public sealed class ListEffectTests
{
    private static ScrollEffect Effect(WidgetFixture f)
    {
        RectTransform view = PointerFixture.Box("Effect", f.Root, 0, 0, 600, 1000);
        view.Pivot = new Vector2(0.5f, 1f); // the content's local y is its scroll offset from the top
        // The view stays inactive until the fields below are set, so the component does not start
        // up without its content, template or padding.
        view.GameObject.SetActive(false);
        var content = (RectTransform)GameObject.CreateWith<RectTransform>("Content").Transform;
        content.SetParent(view, false);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        RectTransform item = PointerFixture.Box("Item", view, 0, 0, 600, 200);
        RectTransform node = PointerFixture.Box("node", item, 0, 0, 600, 200);
        PointerFixture.Box("panel", node, 0, 0, 600, 200).GameObject.AddComponent<CanvasGroup>();
        PointerFixture.Box("mask", node, 0, 0, 600, 200);
        item.GameObject.SetActive(false);
        var e = view.GameObject.AddComponent<ScrollEffect>();
        e.content = content.GameObject;
        e.itemPrefab = item.GameObject;
        e.cupItem = PointerFixture.Box("Cup", f.Root, 0, 0, 10, 10).GameObject;
        e.padding = new RectOffset(0, 0, 100, 50);
        view.GameObject.SetActive(true);
        f.Host.Step();
        content.LocalPosition = Vector3.zero; // at rest: scrolled by 0
        return e;
    }

    [Fact]
    public void Items_are_made_once_hidden_and_shown_again_by_the_count()
    {
        using var f = new WidgetFixture();
        ScrollEffect e = Effect(f);
        e.setItemsCount(0);
        // With no items only the padding is left: 100 above plus 50 below gives 150.
        Assert.Equal(150f, ((RectTransform)e.content!.Transform).SizeDelta.y);
        e.setItemsCount(10);
        e.setItemsCount(5);
        // Going from 10 to 5 hides the surplus items and keeps the objects, so the return to 10
        // shows them again and CreatedCount stays at 10.
        Assert.False(e.Item(5).ActiveSelf);
        e.setItemsCount(10);
        Assert.Equal(10, e.CreatedCount);
        Assert.True(e.Item(9).ActiveSelf);
        e.setItemsCount(12);
        Assert.Equal("item12", e.Item(11).Name);
        Assert.Equal(1f, e.cupItem!.Transform.LocalScale.x);
        e.content.Transform.LocalPosition = new Vector3(0, 100, 0);
        e.updateItems();
        Assert.Equal(0f, e.cupItem.Transform.LocalScale.x);
    }

    [Fact]
    public void The_scale_peaks_at_the_band_and_mirrors_below_it()
    {
        using var f = new WidgetFixture();
        ScrollEffect e = Effect(f);
        // -600 and -900 lie 150 either side of -750, so equal scales show the mirroring; the next
        // check puts the peak at -750 itself.
        Assert.Equal(e.ScaleAt(-600f), e.ScaleAt(-900f), 5);
        Assert.True(e.ScaleAt(-750f) >= e.ScaleAt(-740f) && e.ScaleAt(-750f) >= e.ScaleAt(-760f));
        e.setItemsCount(12);
        e.locateIndex(6);
        Assert.Equal(0f, e.content!.Transform.LocalPosition.y);
        e.locateIndex(7);
        // Item 7 ends at getHeight(8), so the content moves by just the part that exceeds the
        // 1000-high view. Item 6 needed no move.
        Assert.Equal(e.getHeight(8) - 1000f, e.content.Transform.LocalPosition.y, 3);
        Assert.Equal(e.getHeight(12), e.getHeight(40), 3); // only the items in use count
    }

    [Fact]
    public void A_roller_item_at_the_top_edge_is_pushed_out_by_400()
    {
        using var f = new WidgetFixture();
        var roller = PointerFixture.Box("Roller", f.Root, 0, 0, 600, 1000).GameObject.AddComponent<RollerEffect>();
        roller.offX = 120f;
        roller.viewRect = (RectTransform)roller.Transform;
        // At the top edge the result is 120 − 400 = −280; at −100 it is the plain offX, and at
        // −700 it has dropped to 0.
        Assert.Equal(120f - 400f, roller.calculateOffX(0f), 3);
        Assert.Equal(120f, roller.calculateOffX(-100f), 3);
        Assert.Equal(0f, roller.calculateOffX(-700f), 3);
    }
}
