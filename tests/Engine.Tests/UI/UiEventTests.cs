/*
 * Drives pointer input through a headless UI and checks which objects receive it and in what
 * order. The input tests build a small scene, set mouse or touch state on the host and step a
 * frame before looking at the outcome; one test calls the dispatch helpers directly instead. Small
 * recorder components append a word per event to a list, so a whole sequence can be compared at
 * once. The second class measures rather than records: it lets a busy UI warm up, then requires
 * further frames to allocate nothing on the managed heap.
 */
using Engine.UI;

namespace Engine.Tests;

public sealed class UiEventTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no canvas, input state or event
    /// system carries over from one case to the next.
    /// </summary>
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Records the pointer events it gets.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Holds the event data object itself, so it shows that object's present state, not a
        /// snapshot taken when the event arrived.
        /// </summary>
        public PointerEventData? Last;

        private void Add(string e, PointerEventData d)
        {
            Events.Add(e);
            Last = d;
        }

        public void OnPointerDown(PointerEventData d) => Add("down", d);
        public void OnPointerUp(PointerEventData d) => Add("up", d);
        public void OnPointerClick(PointerEventData d) => Add("click", d);
        public void OnPointerEnter(PointerEventData d) => Add("enter", d);
        public void OnPointerExit(PointerEventData d) => Add("exit", d);
    }

    /// <summary>
    /// The Image gives the button a surface for raycasts to hit. The listener adds the button's
    /// name to the shared list, so the list tells both which button was clicked and how often.
    /// </summary>
    private Button MakeButton(string name, Transform parent, float x, float y, List<string> clicks)
    {
        var rt = UiFixture.Rect(name, parent, x, y, 100f, 100f);
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Theory]
    [InlineData("top sibling", "top")]
    [InlineData("group not blocking", "bottom")]
    [InlineData("not a raycast target", "bottom")]
    [InlineData("top inactive", "bottom")]
    [InlineData("higher canvas", "other")]
    [InlineData("masked out", "bottom")]
    public void Click_reaches_the_topmost_raycast_target(string setup, string expected)
    {
        var clicks = new List<string>();
        // The bottom button covers 100 to 200 on both axes and the top one 150 to 250, so the test
        // point (175, 175) lies in both. With nothing changed, the top one wins because its holder
        // is the later sibling.
        MakeButton("bottom", _ui.Root, 100f, 100f, clicks);
        var holder = UiFixture.Rect("holder", _ui.Root, 0f, 0f, 800f, 600f);
        var top = MakeButton("top", holder, 150f, 150f, clicks);
        switch (setup)
        {
            case "group not blocking":
                // Set on the holder, not on the button: the case passes only if the group's
                // setting reaches the graphics below it.
                holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "not a raycast target":
                top.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "top inactive":
                top.GameObject.SetActive(false);
                break;
            case "higher canvas":
            {
                // The second canvas is moved to the front of the sibling order, where it would
                // lose by hierarchy alone, so only its higher sorting order can explain a hit on
                // its button, which covers 120 to 220.
                var go = GameObject.CreateWith<RectTransform>("second canvas");
                go.AddComponent<Canvas>().SortingOrder = 1;
                go.AddComponent<GraphicRaycaster>();
                go.Transform.SetAsFirstSibling();
                MakeButton("other", go.Transform, 120f, 120f, clicks);
                break;
            }
            case "masked out":
                // The top button pokes out of a small masked panel; the click lands outside the mask.
                holder.SizeDelta = new Vector2(160f, 160f);
                // The holder now ends at 160 while the top button still reaches 250. The point at
                // 175 is inside the button but outside the mask, so the hit must fall through to
                // the bottom button.
                holder.GameObject.AddComponent<RectMask2D>();
                break;
        }
        _ui.Host.Step();
        // The raycast is queried directly first, so a wrong hit order fails here, apart from any
        // fault in how clicks are delivered.
        var data = new PointerEventData(_ui.Events) { Position = new Vector2(175f, 175f) };
        var hits = new List<RaycastResult>();
        _ui.Events!.RaycastAll(data, hits);
        Assert.Equal(expected, hits[0].GameObject!.Name);

        _ui.Click(new Vector2(175f, 175f));
        // Comparing the whole list also proves that the covered button got no click and that the
        // winner got just one.
        Assert.Equal([expected], clicks);
    }

    [Fact]
    public void Drag_starts_after_the_threshold_and_cancels_the_click_below()
    {
        // A button-like target inside a draggable panel (a list item in a scroll view).
        var panel = UiFixture.Rect("panel", _ui.Root, 0f, 0f, 400f, 400f);
        // The panel has no graphic of its own. The touch hits the target, and the drag reaches
        // this recorder only because the search for a drag handler goes up the hierarchy.
        var drags = panel.GameObject.AddComponent<DragRecorder>();
        var rt = UiFixture.Rect("target", panel, 100f, 100f, 200f, 200f);
        rt.GameObject.AddComponent<Image>();
        var rec = rt.GameObject.AddComponent<Recorder>();
        var input = _ui.Host.Input;

        input.BeginTouch(3, new Vector2(150f, 150f));
        _ui.Host.Step();
        input.MoveTouch(3, new Vector2(159f, 150f));   // 9 pixels: below the threshold of 10
        _ui.Host.Step();
        Assert.Empty(drags.Events);
        // Now 12 pixels from the press point, past the threshold of 10. Begin and the first drag
        // both arrive in this one frame.
        input.MoveTouch(3, new Vector2(162f, 150f));
        _ui.Host.Step();
        Assert.Equal(["begin", "drag"], drags.Events);
        Assert.Equal(3, drags.Last!.PointerId);
        Assert.Equal(new Vector2(150f, 150f), drags.Last.PressPosition);
        // Delta counts from the previous frame's position, 162 - 159 = 3, not from the press at
        // 150, which PressPosition keeps.
        Assert.Equal(new Vector2(3f, 0f), drags.Last.Delta);
        input.EndTouch(3);
        _ui.Host.Step();
        Assert.Equal(["begin", "drag", "end"], drags.Events);
        // The exit follows the release because a lifted touch no longer hovers over anything.
        Assert.Equal(["enter", "down", "up", "exit"], rec.Events);   // the drag took the press: no click

        // Without moving, the same press is a click.
        rec.Events.Clear();
        _ui.Host.Tap(new Vector2(150f, 150f));
        Assert.Equal(["enter", "down", "up", "click", "exit"], rec.Events);
    }

    /// <summary>
    /// Kept apart from Recorder, which has no drag handlers: if the target could take drags itself,
    /// the search would stop there and never reach the panel.
    /// </summary>
    private sealed class DragRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public PointerEventData? Last;

        public void OnBeginDrag(PointerEventData d) { Events.Add("begin"); Last = d; }
        public void OnDrag(PointerEventData d) { Events.Add("drag"); Last = d; }
        public void OnEndDrag(PointerEventData d) { Events.Add("end"); Last = d; }
    }

    [Fact]
    public void Execute_reaches_only_the_object_and_the_hierarchy_walk_finds_the_first_handler()
    {
        var parent = UiFixture.Rect("parent", _ui.Root, 0f, 0f, 100f, 100f);
        var rec = parent.GameObject.AddComponent<Recorder>();
        var child = UiFixture.Rect("child", parent, 0f, 0f, 50f, 50f);
        var data = new PointerEventData(_ui.Events);

        // The child has no click handler, and Execute does not look at its parent, so it reports
        // false and records nothing.
        Assert.False(ExecuteEvents.Execute(child.GameObject, data, ExecuteEvents.PointerClickHandler));
        // The walk starts at the child, goes up, and returns the object that handled the event.
        Assert.Same(parent.GameObject, ExecuteEvents.ExecuteHierarchy(child.GameObject, data, ExecuteEvents.PointerClickHandler));
        Assert.Equal(["click"], rec.Events);
        // A disabled handler does not count, so the walk now runs past the parent and ends with
        // null.
        rec.Enabled = false;
        Assert.Null(ExecuteEvents.ExecuteHierarchy(child.GameObject, data, ExecuteEvents.PointerClickHandler));
    }

    [Fact]
    public void A_scroll_view_scrolls_by_drag_and_wheel_and_clamps_at_its_ends()
    {
        var view = UiFixture.Rect("view", _ui.Root, 100f, 100f, 200f, 200f);
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UiFixture.Rect("content", view, 0f, 0f, 200f, 1000f);
        // Pinned by its top edge to the top of the view, the content's y position equals the
        // distance scrolled. It runs from 0 at the top to 1000 - 200 = 800 at the bottom.
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.AnchoredPosition = Vector2.zero;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        // Without inertia the content stops with the pointer, which lets the positions below be
        // checked exactly.
        scroll.Inertia = false;
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        _ui.Host.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        var input = _ui.Host.Input;
        input.BeginTouch(0, new Vector2(200f, 150f));
        _ui.Host.Step();
        input.MoveTouch(0, new Vector2(200f, 170f));    // past the threshold: the drag begins here
        _ui.Host.Step();
        input.MoveTouch(0, new Vector2(200f, 470f));    // 300 further up: the content follows
        _ui.Host.Step();
        // Scrolling counts from where the drag began, 470 - 170 = 300. Counting from the press at
        // 150 would give 320.
        Assert.Equal(300f, content.AnchoredPosition.y, 3);
        Assert.Equal(1f - 300f / 800f, scroll.VerticalNormalizedPosition, 4);
        input.MoveTouch(0, new Vector2(200f, 3000f));   // far past the end: held at the bottom
        _ui.Host.Step();
        input.EndTouch(0);
        _ui.Host.Step();
        Assert.Equal(800f, content.AnchoredPosition.y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
        Assert.NotEmpty(values);

        // The wheel turned up moves back towards the top, never past it.
        input.SetMousePosition(new Vector2(200f, 200f));
        input.AddScroll(new Vector2(0f, 100f));
        _ui.Host.Step();
        // One unit of wheel moves the content one unit here: 800 - 100 = 700. The next turn would
        // give -4300 and is held at 0.
        Assert.Equal(700f, content.AnchoredPosition.y, 3);
        input.AddScroll(new Vector2(0f, 5000f));
        _ui.Host.Step();
        Assert.Equal(0f, content.AnchoredPosition.y, 3);

        // Elastic: pulled past the top it springs back.
        scroll.Movement = ScrollRect.MovementType.Elastic;
        input.BeginTouch(1, new Vector2(200f, 250f));
        _ui.Host.Step();
        // 15 pixels down passes the threshold and begins the drag; the next move then pulls the
        // content, already at the top, a further 100 down.
        input.MoveTouch(1, new Vector2(200f, 235f));
        _ui.Host.Step();
        input.MoveTouch(1, new Vector2(200f, 135f));
        _ui.Host.Step();
        Assert.True(content.AnchoredPosition.y < 0f);
        input.EndTouch(1);
        // Gives the spring 120 frames to settle; the check after it allows for a small remainder
        // by rounding to one decimal.
        _ui.Host.StepFrames(120);
        Assert.Equal(0f, content.AnchoredPosition.y, 1);
    }
}

public sealed class UiSteadyStateTests
{
    [Fact]
    public void Ui_frames_with_a_moving_pointer_and_moving_graphics_allocate_nothing()
    {
        using var ui = new UiFixture();
        var list = UiFixture.Rect("list", ui.Root, 0f, 0f, 400f, 600f);
        list.GameObject.AddComponent<VerticalLayoutGroup>();
        list.GameObject.AddComponent<RectMask2D>();
        var clicks = 0;
        for (int i = 0; i < 20; i++)
        {
            var item = UiFixture.Rect("item" + i, list, 0f, 0f, 100f, 30f);
            item.GameObject.AddComponent<Image>();
            item.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            UiFixture.Rect("label", item, 0f, 0f, 100f, 30f).GameObject.AddComponent<Text>().Content = "<color=#00ffff>条目</color> " + i;
        }
        var mover = UiFixture.With<Image>(UiFixture.Rect("mover", ui.Root, 500f, 100f, 50f, 50f));
        var input = ui.Host.Input;
        int frame = 0;
        // Keeps each frame busy: the pointer sweeps x from 50 to 349 and y from 10 to 589,
        // entering and leaving items, while the mover's changing position alters what is drawn.
        ui.Host.BeforeFrame += _ =>
        {
            frame++;
            input.SetMousePosition(new Vector2(50f + frame % 300, 10f + (frame * 7) % 580));
            mover.RectTransform.AnchoredPosition = new Vector2(500f + frame % 100, 100f);
        };
        // Warm-up frames take the one-time costs, such as JIT compilation and the first growth of
        // buffers, out of the measurement.
        ui.Host.StepFrames(60);

        // The counter covers the calling thread only, so work done on another thread would not
        // show up in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ui.Host.StepFrames(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a pass with nothing on screen: 20 item images, 20 labels and the mover
        // make 41 draw items.
        Assert.True(UISystem.Current!.DrawLists[0].Items.Length > 40);
    }
}
