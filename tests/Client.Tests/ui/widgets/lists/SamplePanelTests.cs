/*
 * Runs two sample widgets through their visible behaviour. UIScroller fills itself with 100
 * entries at start-up, and its row buttons, wired through UIScrollIndex, insert and delete entries
 * when clicked. autoScrollPanel fits its two child panels to the UI root's width and slides
 * between them behind a blocker object. Both tests set the components' fields by hand, act, step
 * frames and read the result.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.lists;

[Collection(GlobalState.Name)]
public sealed class SamplePanelTests
{
    [Fact]
    public void The_sample_list_fills_100_entries_and_its_buttons_add_and_delete()
    {
        using var f = new WidgetFixture();
        ScrollRect s = WidgetFixture.ScrollView(f.Root, 0, 0, 400, 300, 400, 300);
        s.Horizontal = false;
        RectTransform cell = PointerFixture.Box("Cell", s.Content!, 0, 0, 400, 40);
        // Anchors and pivot at the top left make the cell's position count from the content's
        // top-left corner.
        cell.AnchorMin = cell.AnchorMax = cell.Pivot = new Vector2(0, 1);
        var index = cell.GameObject.AddComponent<UIScrollIndex>();
        index._buttonDel = PointerFixture.Box("Del", cell, 300, 5, 40, 30).GameObject.AddComponent<Button>();
        index._buttonAdd = PointerFixture.Box("Add", cell, 350, 5, 40, 30).GameObject.AddComponent<Button>();
        cell.GameObject.SetActive(false);
        var list = s.GameObject.AddComponent<UIScroller>();
        list._movement = UIScroller.Arrangement.Vertical;
        list.cellHeight = 40;
        list.itemPrefab = cell.GameObject;
        list._content = s.Content;
        s.GameObject.SetActive(true);
        f.Host.Step();
        // No count was set: the component creates its 100 entries by itself, yet only 6 of them
        // have live objects.
        Assert.Equal(100, list.DataCount);
        Assert.Equal(6, list.LiveCount);
        Assert.NotNull(s.Content!.Find("Scroll00"));

        // Pointer y runs upwards from the bottom, so the middle of the first 40-high row is 300 −
        // 20. In x, 370 is the middle of the add button (350 to 390) and 320 that of the delete
        // button (300 to 340).
        f.Click(new Vector2(370, 300 - 20)); // the first row's add button
        Assert.Equal(101, list.DataCount);
        Assert.NotNull(s.Content.Find("Scroll06"));
        f.Click(new Vector2(320, 300 - 20)); // the first row's delete button
        Assert.Equal(100, list.DataCount);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Panels_take_the_width_of_the_UI_root_and_slide_between_their_two_places()
    {
        using var f = new WidgetFixture();
        RectTransform ui = PointerFixture.Box("UIRoot", f.Root, 0, 0, 720, 100);
        RectTransform panel = PointerFixture.Box("Panel", f.Root, 0, 0, 1440, 300);
        RectTransform a = PointerFixture.Box("A", panel, 0, 0, 100, 300), b = PointerFixture.Box("B", panel, 720, 0, 100, 300);
        var slide = panel.GameObject.AddComponent<autoScrollPanel>();
        slide.bg = PointerFixture.Box("Blocker", f.Root, 0, 0, 10, 10).GameObject;
        slide.bg.SetActive(false);
        slide.SetPanelSize();
        // Both children were 100 wide and must take 720 from the root, so that one slide moves
        // exactly one panel.
        Assert.Equal(720f, a.Rect.width);
        Assert.Equal(720f, b.Rect.width);
        slide.MoveToRight();
        Assert.True(slide.bg.ActiveSelf);
        // 40 frames of 0.02 give 0.8 seconds, enough for the slide to end. The blocker is active
        // from the start of the move and is switched off by its end.
        f.Host.StepFrames(40, 0.02f);
        Assert.Equal(-720f, panel.AnchoredPosition.x, 2);
        Assert.False(slide.bg.ActiveSelf);
        GameObject.Destroy(ui.GameObject);
    }
}
