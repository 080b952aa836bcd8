/*
 * Loads the lists and scrolls page templates from the content folder and checks them in two
 * stages. Right after Instantiate the serialized settings and references are read, before a frame
 * has run. Then one frame lets the widgets start, they are given data from code, and 60 more
 * frames must pass with the fixture's error list still empty. Component types are registered
 * before the template is parsed, so that the widget classes it names can be found.
 */
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Client.Tests.ui.widgets;

/// <summary>The widgets page templates of the content load with their settings and references and run clean.</summary>
[Collection(GlobalState.Name)]
public sealed class WidgetTemplateTests
{
    [Fact]
    public void The_lists_page_loads_its_widgets_wired_and_runs_60_frames_without_an_error()
    {
        using var f = new WidgetFixture();
        f.Host.SetScreenSize(1280, 720);
        ComponentTypes.RegisterAssembly(typeof(Turnplate).Assembly);
        ObjectTemplate t = ObjectTemplate.Parse("Prefabs/Widgets/Lists.prefab", File.ReadAllBytes(ContentFolder.PathOf("Prefabs/Widgets/Lists.prefab")));
        GameObject root = t.Instantiate(f.Root);
        Assert.Equal("UIRoot", root.Name);

        // From here to the first step the asserts see what the template itself carries, since no
        // data has been given yet.
        PageView pager = root.GetComponentInChildren<PageView>()!;
        Assert.NotNull(pager.tabBar);
        Assert.Equal(4, pager.tabBar!.togs.Length);
        Turnplate plate = root.GetComponentInChildren<Turnplate>()!;
        Assert.Equal(5, plate.listTurnItems.Count);
        Assert.Equal(CurveWrapMode.Loop, plate.DepthCurve.PostWrapMode);
        Assert.NotNull(plate.btnLeft);
        UIMultiScroller multi = root.GetComponentInChildren<UIMultiScroller>()!;
        Assert.NotNull(multi.itemPrefab);
        PullToLoadOrRefresh pull = root.GetComponentInChildren<PullToLoadOrRefresh>()!;
        Assert.Equal(LoadingType.ALL, pull.loadingType);
        Assert.Equal(3, pull.mListView!.ItemTemplates.Count);
        HorizontalGallery gallery = root.GetComponentInChildren<HorizontalGallery>()!;
        Assert.Equal(1, gallery.LeftHideCount);

        // The widgets need a frame to start before they take data; the page view's inited flag is
        // checked after it.
        f.Host.Step();
        multi.RestDataCount(100, false);
        pull.RefreshListView(20);
        gallery.SetGalleryCount(8);
        Assert.True(pager.inited);
        // One page position for each of the four toggles found in the tab bar above.
        Assert.Equal(4, pager.posList.Count);
        // Index 2 is the middle of the five turn items.
        Assert.Same(plate.listTurnItems[2], plate.CurCenterItem);
        // The index shown by the first live item before the drag; the list has to move past it.
        int first = multi.LiveItem(0)!.Index;
        // The list's scroll view calls the list through the template's own listener.
        f.Drag(new Vector2(320, 100), new Vector2(320, 330), steps: 12);
        // Gives the widgets time to settle and any late error time to appear before the list is
        // read.
        f.Host.StepFrames(60);
        int after = int.MaxValue;
        // Live items are reused while scrolling, so slot 0 need not hold the lowest index any
        // more; the minimum over the live ones is the top of the list. The drag went up by 230
        // units, so that minimum must have grown.
        for (int i = 0; i < multi.LiveCount; i++) after = Math.Min(after, multi.LiveItem(i)!.Index);
        Assert.True(after > first, "the list did not follow its scroll view");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_scrolls_page_loads_its_widgets_wired_and_runs_60_frames_without_an_error()
    {
        using var f = new WidgetFixture();
        f.Host.SetScreenSize(1280, 720);
        ComponentTypes.RegisterAssembly(typeof(Turnplate).Assembly);
        ObjectTemplate t = ObjectTemplate.Parse("Prefabs/Widgets/Scrolls.prefab", File.ReadAllBytes(ContentFolder.PathOf("Prefabs/Widgets/Scrolls.prefab")));
        GameObject root = t.Instantiate(f.Root);
        NestScrollControler nest = root.GetComponentInChildren<NestScrollControler>()!;
        Assert.Equal(3, nest.childCount);
        Assert.NotNull(nest.tabBar);
        ReuseList groups = root.GetComponentInChildren<ReuseList>()!;
        CurveInfiScroll ring = root.GetComponentInChildren<CurveInfiScroll>()!;
        Assert.Equal(CurveWrapMode.Loop, ring.positionCurve.PreWrapMode);
        Assert.Equal(60f, root.GetComponentInChildren<Scrolllinstener>()!.TriggerOffSet);
        Assert.True(root.GetComponentInChildren<BreakpointBar>()!.ignore);
        // The settings above come from the template alone; the calls that fill the lists follow
        // once the widgets have had their first frame.
        f.Host.Step();
        groups.ResetData([4, 5, 6, 10], true);
        ring.SetInit(5, 20);
        Assert.True(groups.UsedCount > 0);
        Assert.Equal(2, ring.CenterIndex);
        Assert.Equal(9, root.GetComponentInChildren<UIScroller>()!.LiveCount);
        f.Host.StepFrames(60);
        // With no input during the 60 frames the nested scroll must still be on its first page, so
        // it does not drift by itself.
        Assert.Equal(0, nest.orgIndex);
        Assert.Empty(f.Errors);
    }
}
