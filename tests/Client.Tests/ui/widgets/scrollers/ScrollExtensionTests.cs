/*
 * Checks two additions to the plain scroll view: a listener that fires when the content is pulled
 * past its end, and endless rows and columns that repeat their template children. Pullable builds
 * the first kind, and the endless views are built inside their tests. The views are filled and set
 * up before SetActive(true), and an endless view then needs an explicit Init, which either fills
 * it or logs an error and leaves init false. Later frames show whether the result stays stable.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.scrollers;

[Collection(GlobalState.Name)]
public sealed class ScrollExtensionTests
{
    private static (ScrollRectExtension, Scrolllinstener) Pullable(WidgetFixture f, float trigger, ScrollRect.MovementType type)
    {
        Scrolllinstener? l = null;
        // The content is 600 high in a view of 300, so it can really scroll and a pull at the top
        // is an overshoot.
        var s = (ScrollRectExtension)WidgetFixture.ScrollView(f.Root, 0, 0, 400, 300, 400, 600, go =>
        {
            l = go.AddComponent<Scrolllinstener>();
            l.TriggerOffSet = trigger;
            return go.AddComponent<ScrollRectExtension>();
        });
        s.Horizontal = false;
        s.Movement = type;
        s.Elasticity = 0.1f;
        s.GameObject.SetActive(true);
        f.Host.Step();
        return (s, l!);
    }

    /// <summary>
    /// The second row does not fire although the finger travels 280, more than its trigger of 200:
    /// an elastic view lets the content lag behind the finger, and the content's own overshoot is
    /// what counts.
    /// </summary>
    public static TheoryData<float, ScrollRect.MovementType, float, int> Pulls => new()
    {
        { 40f, ScrollRect.MovementType.Elastic, 280f, 1 },  // far beyond the top: one call, after the spring-back delay
        { 200f, ScrollRect.MovementType.Elastic, 280f, 0 }, // not far enough
        { 0f, ScrollRect.MovementType.Elastic, 280f, 0 },   // no trigger distance: never
        { 40f, ScrollRect.MovementType.Clamped, 280f, 0 },  // the content cannot leave its bounds
    };

    [Theory, MemberData(nameof(Pulls))]
    public void A_pull_down_beyond_the_top_calls_the_end_side_once(float trigger, ScrollRect.MovementType type, float pull, int calls)
    {
        using var f = new WidgetFixture();
        (_, Scrolllinstener l) = Pullable(f, trigger, type);
        int max = 0, min = 0;
        l.MaxAction = () => max++;
        l.MinAction = () => min++;
        // Four steps of 0.01 s keep the pull short, so the delay cannot have run out when the next
        // line looks.
        f.Drag(new Vector2(200, 295), new Vector2(200, 295 - pull), steps: 4, frameTime: 0.01f);
        Assert.Equal(0, max); // not before the spring-back delay
        f.Drag(new Vector2(200, 295), new Vector2(200, 295 - pull), steps: 4, frameTime: 0.01f); // a second pull while one is pending
        // 20 frames of 0.02 s make 0.4 s, enough for the pending call to arrive; the second pull
        // must not have queued another.
        f.Host.StepFrames(20, 0.02f);
        Assert.Equal(calls, max);
        Assert.Equal(0, min);
    }

    [Fact]
    public void An_endless_row_repeats_its_templates_from_the_last_child_and_a_zero_length_item_stops_the_filling()
    {
        using var f = new WidgetFixture();
        var s = (InfiniteHorizontalScroll)WidgetFixture.ScrollView(f.Root, 0, 0, 400, 100, 0, 100, go => go.AddComponent<InfiniteHorizontalScroll>());
        foreach (string n in new[] { "A", "B", "C" })
            PointerFixture.Box(n, s.Content!, 0, 0, 100, 100).GameObject.AddComponent<LayoutElement>().MinWidth = 100;
        s.GameObject.SetActive(true);
        s.Init();
        // Templates are gathered from the last child to the first, and this order is also the one
        // in which the row is filled.
        Assert.Equal(["C", "B", "A"], Array.ConvertAll(s.itemTemplates, t => t.Name));
        var names = new List<string>();
        // Inactive children are left out, so the list shows just the items on display. Four items
        // of 100 fill the width of 400, and the fourth starts the templates over with "C".
        for (int i = 0; i < s.Content!.ChildCount; i++)
            if (s.Content.GetChild(i).GameObject.ActiveSelf) names.Add(s.Content.GetChild(i).Name);
        Assert.Equal(["C", "B", "A", "C"], names);

        // An item of height 0 can never fill the view, so the filling has to give up by itself
        // instead of looping without end.
        var flat = (InfiniteVerticalScroll)WidgetFixture.ScrollView(f.Root, 0, 200, 400, 100, 400, 0, go => go.AddComponent<InfiniteVerticalScroll>());
        PointerFixture.Box("Flat", flat.Content!, 0, 0, 400, 0);
        flat.GameObject.SetActive(true);
        flat.Init();
        Assert.Contains(f.Errors, e => e.Contains("adds no length"));
        Assert.False(flat.init);
        int children = flat.Content!.ChildCount;
        // With init false, further frames must not try to fill the view again.
        f.Host.StepFrames(3);
        Assert.Equal(children, flat.Content.ChildCount);

        var empty = (InfiniteVerticalScroll)WidgetFixture.ScrollView(f.Root, 0, 400, 400, 100, 400, 0, go => go.AddComponent<InfiniteVerticalScroll>());
        empty.GameObject.SetActive(true);
        empty.Init();
        Assert.False(empty.init);
        Assert.Contains(f.Errors, e => e.Contains("no active child"));
    }

    // The view adds items by the content's position and drops them by the items' positions; both must be read in
    // the same frame of reference, or a content whose pivot is not at its top adds and drops an item every frame.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void An_endless_column_settles_whatever_the_content_pivot(float pivotY)
    {
        using var f = new WidgetFixture();
        var s = (InfiniteVerticalScroll)WidgetFixture.ScrollView(f.Root, 0, 0, 400, 100, 400, 0, go => go.AddComponent<InfiniteVerticalScroll>());
        RectTransform content = s.Content!;
        content.Pivot = new Vector2(0.5f, pivotY);
        content.GameObject.AddComponent<VerticalLayoutGroup>();
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Two items of 50 exactly cover the view's height of 100, which puts the column right at
        // the edge between adding and dropping.
        foreach (string n in new[] { "A", "B" })
            PointerFixture.Box(n, content, 0, 0, 400, 50).GameObject.AddComponent<LayoutElement>().MinHeight = 50;
        s.GameObject.SetActive(true);
        s.Init();

        f.Host.StepFrames(100);
        // A drag of 70 px is longer than one item, so the column has to add and drop before it
        // settles again.
        f.Drag(new Vector2(200, 20), new Vector2(200, 90));
        f.Host.StepFrames(100);
        // A view that adds an item in one frame and drops it in the next gives two different
        // counts; a settled one gives the same count 200 times.
        var counts = new List<int>();
        for (int i = 0; i < 200; i++)
        {
            f.Host.Step();
            counts.Add(content.ChildCount);
        }

        Assert.Single(counts.Distinct());
    }
}
