/*
 * Checks a horizontal pager that snaps its scroll bar to one stop per page, together with the
 * helper that supplies page count, start page and arrows. Pager builds the whole widget and runs a
 * few frames so that it settles on its start page. The tests then drag or click, wait until
 * NeedTween drops, and read the page index, the bar and the order of the callbacks.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.scrollers;

[Collection(GlobalState.Name)]
public sealed class NestScrollControlerTests
{
    /// <summary>A 400-wide pager over pages 400 wide, with its horizontal scroll bar, helper, arrows and tab bar.</summary>
    private static NestScrollControler Pager(WidgetFixture f, int pages, int start, out ScrollViewHelper helper)
    {
        // A lambda cannot capture an out parameter, so the helper goes through this local first.
        ScrollViewHelper? h = null;
        ScrollRect s = WidgetFixture.ScrollView(f.Root, 0, 100, 400, 300, 400 * Math.Max(1, pages), 300, go =>
        {
            h = go.AddComponent<ScrollViewHelper>();
            h.ChildNum = pages;
            h.StarIndex = start;
            h.LeftBtn = PointerFixture.Box("Left", f.Root, 0, 0, 40, 40).GameObject.AddComponent<Button>();
            h.RightBtn = PointerFixture.Box("Right", f.Root, 60, 0, 40, 40).GameObject.AddComponent<Button>();
            return go.AddComponent<NestScrollControler>();
        });
        var bar = PointerFixture.Box("Bar", f.Root, 0, 50, 400, 20).GameObject.AddComponent<Scrollbar>();
        s.HorizontalScrollbar = bar;
        s.Vertical = false;
        // Activation comes last, when the bar, the page count, the start page and the arrows are
        // all in place.
        s.GameObject.SetActive(true);
        helper = h!;
        f.Host.StepFrames(3);
        return (NestScrollControler)s;
    }

    [Fact]
    public void Five_pages_get_five_stops_and_a_release_picks_the_page_by_the_distance_dragged()
    {
        using var f = new WidgetFixture();
        NestScrollControler nest = Pager(f, 5, 2, out ScrollViewHelper helper);
        // Stops are evenly spaced from 0 to 1, so five pages lie 1 / 4 apart and start page 2
        // rests at 0.5.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], nest.barIndex);
        Assert.Equal(0.5f, nest.HorizontalScrollbar!.Value);
        var events = new List<string>();
        nest.OnPageChanged = p => events.Add("page " + p);
        helper.MoveEndCb = p => events.Add("end " + p);

        // 70 px to the right lowers the bar by 70 × 0.6 × 0.25 × 0.003 = 0.0315: back to page 2.
        f.Drag(new Vector2(150, 250), new Vector2(220, 250), steps: 7);
        Assert.True(f.Host.StepUntil(() => !nest.NeedTween, 600));
        Assert.Equal(2, nest.orgIndex);
        // 200 px lowers it by 0.09: page 1, reported before the end of the move.
        events.Clear();
        // The bar ends near 0.41, still closer to 0.5 than to 0.25. The page therefore turns on
        // the distance dragged, with the limit between 0.0315 and 0.09, and not on the nearest
        // stop.
        f.Drag(new Vector2(100, 250), new Vector2(300, 250), steps: 10);
        Assert.True(f.Host.StepUntil(() => !nest.NeedTween, 600));
        Assert.Equal(1, nest.orgIndex);
        Assert.Equal(0.25f, nest.HorizontalScrollbar.Value);
        Assert.Equal(["page 1", "end 1"], events);
        Assert.True(helper.LeftBtn!.GameObject.ActiveSelf);

        f.Click(new Vector2(20, 20)); // left arrow
        // NeedTween is already false from the move before, so the wait also asks for the new page.
        Assert.True(f.Host.StepUntil(() => nest.orgIndex == 0 && !nest.NeedTween, 600));
        Assert.False(helper.LeftBtn.GameObject.ActiveSelf);
        Assert.True(helper.RightBtn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void One_page_has_one_stop_no_paging_and_no_arrows()
    {
        using var f = new WidgetFixture();
        // Start page 3 does not exist in a pager of one page; the index must end up at 0.
        NestScrollControler nest = Pager(f, 1, 3, out ScrollViewHelper helper);
        Assert.Equal([0f], nest.barIndex);
        Assert.Equal(0f, nest.factor);
        Assert.Equal(0, nest.orgIndex);
        f.Drag(new Vector2(300, 250), new Vector2(50, 250));
        f.Host.StepFrames(5);
        float v = nest.HorizontalScrollbar!.Value;
        // A single page leaves no gap between stops to divide by, so the bar is checked for NaN
        // and infinity before its value is compared.
        Assert.True(float.IsFinite(v), "bar value " + v);
        Assert.Equal(0f, v);
        Assert.False(nest.NeedTween);
        Assert.False(helper.LeftBtn!.GameObject.ActiveSelf);
        Assert.False(helper.RightBtn!.GameObject.ActiveSelf);
        Assert.Empty(f.Errors);
    }
}
