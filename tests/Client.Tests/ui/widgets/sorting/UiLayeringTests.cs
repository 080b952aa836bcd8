/*
 * Checks how UISorting lays out the windows below "UIAttach": every place in the child order sets
 * a depth and a sorting order, and effects inside a window take theirs from it. LayeringFixture
 * starts a session and a host, builds the root, and opens windows by adding a child and sending
 * the re-sort command over the facade's bus. Effects listen on the same bus, so some tests also
 * check who is still registered. The remaining tests cover HUDSorter and GuideSorting, which work
 * by frame updates.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Client.Tests.ui.widgets.sorting;

/// <summary>A headless run with a fresh facade and bus, and the window root "UIAttach" carrying the sorter.</summary>
public sealed class LayeringFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom: the log capture comes first to catch messages
    /// from the session and the host, and the session exists before the host and its components.
    /// </summary>
    public readonly LogCapture Console = new();
    public readonly ClientSession Session = ClientSession.Begin();
    public readonly HeadlessHost Host = new();
    public readonly GameObject Attach;
    public readonly UISorting Sorting;

    public LayeringFixture()
    {
        Attach = new GameObject("UIAttach");
        Attach.AddComponent<Canvas>();
        Sorting = Attach.AddComponent<UISorting>();
        // The sorter gets one frame to wake before a window is opened and the first command is
        // sent.
        Host.Step();
    }

    /// <summary>
    /// The cast to the concrete class gives the tests HasCommands, which tells whether an object is
    /// still registered.
    /// </summary>
    public Controller Bus => (Controller)AppFacade.Instance.Controller;

    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>A child whose components get their template values before they wake.</summary>
    public static T Templated<T>(GameObject parent, string name, Action<T> setup) where T : Component, new()
    {
        var go = Child(parent, name);
        // The object is off while the component is added, so it wakes only at SetActive(true) and
        // by then sees the values from setup.
        go.SetActive(false);
        var c = go.AddComponent<T>();
        setup(c);
        go.SetActive(true);
        return c;
    }

    /// <summary>An effect: a renderer carrying a sorting-order component of type T.</summary>
    public static T Effect<T>(GameObject window, string name, Action<T>? setup = null) where T : UISortingOrder, new()
    {
        return Templated<T>(window, name, c =>
        {
            // The renderer is added before setup runs, so a setup may already change its sorting
            // order.
            c.GameObject.AddComponent<MeshRenderer>();
            setup?.Invoke(c);
        });
    }

    /// <summary>What the window framework does: a window placed under "UIAttach", then "ResortUI".</summary>
    public GameObject OpenWindow(string name, Action<GameObject>? fill = null)
    {
        var window = Child(Attach, name);
        // A depth of 99 is no valid place in the stack, so a later z of −400 × i proves that the
        // sorter wrote it, while x and y must survive.
        window.Transform.LocalPosition = new Vector3(5, 6, 99);
        // The content goes in before the command, so this very sort already sees the window's
        // effects and any root it brings.
        fill?.Invoke(window);
        AppFacade.Instance.SendCommand(NotiConst.RESORTING_UI);
        return window;
    }

    public static int Order(Component c) => c.GetComponent<Renderer>()!.SortingOrder;

    public void Dispose()
    {
        // Teardown runs against the order of creation. The log is checked last, so that an error
        // logged while the host or session shuts down fails the test too.
        Host.Dispose();
        Session.Dispose();
        Console.Dispose();
        Assert.DoesNotContain(Console.Lines, l => l.Type == LogType.Error);
    }
}

/// <summary>
/// Test classes of one xUnit collection do not run in parallel, which these need because the facade
/// and its bus are reached through a static instance.
/// </summary>
[Collection(GlobalState.Name)]
public class UiLayeringTests
{
    [Fact]
    public void Windows_stack_by_place_and_effects_sit_just_above_their_window()
    {
        using var fx = new LayeringFixture();
        UIEffectOrder effect = null!, effectFive = null!;
        UICoverEffectOrder cover = null!;
        UISortingOrder plain = null!, plainFive = null!;
        MeshRenderer hidden = null!;
        SortingGroup group = null!;

        var w0 = fx.OpenWindow("W0");
        fx.Host.Step();
        var w1 = fx.OpenWindow("W1", w =>
        {
            effect = LayeringFixture.Effect<UIEffectOrder>(w, "fx", c =>
            {
                group = c.GameObject.AddComponent<SortingGroup>();
                // This renderer sits on an inactive child, which a search limited to active
                // objects would miss.
                var off = LayeringFixture.Child(c.GameObject, "off");
                hidden = off.AddComponent<MeshRenderer>();
                off.SetActive(false);
            });
            effectFive = LayeringFixture.Effect<UIEffectOrder>(w, "fx5", c => c.orderPlus = 5);
            cover = LayeringFixture.Effect<UICoverEffectOrder>(w, "cover");
            plain = LayeringFixture.Effect<UISortingOrder>(w, "plain");
            plainFive = LayeringFixture.Effect<UISortingOrder>(w, "plain5", c => c.orderPlus = 5);
        });
        fx.Host.Step();
        var w2 = fx.OpenWindow("W2");
        fx.Host.Step();

        var windows = new[] { w0, w1, w2 };
        // Place i gives a depth of −400 × i and an order of 10 × i, so W2 stands at −800 with
        // order 20. The gap of 10 leaves room for effects between two windows.
        for (int i = 0; i < 3; i++)
        {
            var root = windows[i].GetComponent<UISortingRoot>();
            Assert.NotNull(root);
            Assert.Equal(new Vector3(5, 6, -400 * i), windows[i].Transform.LocalPosition);
            Assert.Equal(10 * i, root!.sortingOrder);
            Assert.Same(windows[i].GetComponent<Canvas>(), root.cvsSelf);
            Assert.True(root.cvsSelf!.OverrideSorting);
            Assert.Equal(10 * i, root.cvsSelf.SortingOrder);
            Assert.NotNull(windows[i].GetComponent<GraphicRaycaster>());
        }

        // W1 has order 10. UIEffectOrder adds 1 and pays no heed to orderPlus, so both effects get
        // 11; UISortingOrder adds orderPlus, 1 by default, for 11 and 15; the cover effect adds 2
        // for 12.
        Assert.Equal(11, LayeringFixture.Order(effect));
        Assert.Equal(11, hidden.SortingOrder);
        Assert.Equal(11, group.SortingOrder);
        Assert.Equal(11, LayeringFixture.Order(effectFive));
        Assert.Equal(11, LayeringFixture.Order(plain));
        Assert.Equal(15, LayeringFixture.Order(plainFive));
        Assert.Equal(12, LayeringFixture.Order(cover));
        // The cover effect also carries a canvas and a raycaster of its own, which a plain effect
        // does not get.
        var coverCanvas = cover.GetComponent<Canvas>()!;
        Assert.True(coverCanvas.OverrideSorting);
        Assert.Equal(12, coverCanvas.SortingOrder);
        Assert.NotNull(cover.GetComponent<GraphicRaycaster>());
        Assert.Null(effect.GetComponent<Canvas>());
    }

    [Fact]
    public void Destroying_a_window_and_re_sorting_closes_the_gap()
    {
        using var fx = new LayeringFixture();
        UIEffectOrder dying = null!, moving = null!;
        fx.OpenWindow("W0");
        var w1 = fx.OpenWindow("W1", w => dying = LayeringFixture.Effect<UIEffectOrder>(w, "fx"));
        var w2 = fx.OpenWindow("W2", w => moving = LayeringFixture.Effect<UIEffectOrder>(w, "fx"));
        fx.Host.Step();
        Assert.Equal(21, LayeringFixture.Order(moving));

        // A registered effect follows its window also while disabled.
        moving.Enabled = false;
        // The framework destroys the window and re-sorts at once, in the same frame.
        EngineObject.Destroy(w1);
        // Destroy only takes effect later in the frame, so W1 is still a child of the root during
        // this sort and must not be counted.
        AppFacade.Instance.SendCommand(NotiConst.RESORTING_UI);

        // W2 moves from place 2 to place 1: its depth goes from −800 to −400, its order from 20 to
        // 10 and its effect from 21 to 11.
        Assert.Equal(new Vector3(5, 6, -400), w2.Transform.LocalPosition);
        Assert.Equal(10, w2.GetComponent<UISortingRoot>()!.sortingOrder);
        Assert.Equal(10, w2.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(11, LayeringFixture.Order(moving));

        // The frame completes the destruction, and with it the dying effect leaves the bus while
        // the disabled one stays on it.
        fx.Host.Step();
        Assert.True(dying.IsDestroyed);
        Assert.False(fx.Bus.HasCommands(dying));
        Assert.True(fx.Bus.HasCommands(moving));

        // Destroying the window root takes the sorter and every effect off the bus.
        EngineObject.DestroyImmediate(fx.Attach);
        Assert.False(fx.Bus.HasCommands(fx.Sorting));
        Assert.False(fx.Bus.HasCommands(moving));
        // With the sorter and effects gone the command must pass quietly; an error would show up
        // in the fixture's Dispose.
        AppFacade.Instance.SendCommand(NotiConst.RESORTING_UI);
    }

    [Theory]
    [InlineData(false, 10, 11)]
    [InlineData(true, 3, 4)]
    public void An_ignored_window_keeps_its_order_and_its_effects_add_to_it(bool ignore, int windowOrder, int effectOrder)
    {
        using var fx = new LayeringFixture();
        UIEffectOrder effect = null!;
        fx.OpenWindow("W0");
        var w1 = fx.OpenWindow("W1", w =>
        {
            // The window brings its own root with order 3. Without Ignore the sorter overwrites it
            // with 10 and the effect gets 11; with Ignore the 3 stays, the effect gets 3 + 1 = 4
            // and no canvas is added.
            var root = w.AddComponent<UISortingRoot>();
            root.Ignore = ignore;
            root.sortingOrder = 3;
            effect = LayeringFixture.Effect<UIEffectOrder>(w, "fx");
        });
        fx.Host.Step();

        // Ignore concerns the order alone: the depth is set in both cases.
        Assert.Equal(-400, w1.Transform.LocalPosition.z);
        Assert.Equal(windowOrder, w1.GetComponent<UISortingRoot>()!.sortingOrder);
        Assert.Equal(ignore, w1.GetComponent<Canvas>() is null);
        Assert.Equal(effectOrder, LayeringFixture.Order(effect));
    }

    [Fact]
    public void An_effect_outside_any_window_is_left_alone()
    {
        using var fx = new LayeringFixture();
        // The parent "Loose" is not below "UIAttach" and has no sorting root, so the 42 given here
        // must outlast both the first frame and the command.
        var loose = LayeringFixture.Effect<UIEffectOrder>(new GameObject("Loose"), "fx", c => c.GetComponent<Renderer>()!.SortingOrder = 42);
        fx.Host.Step();
        AppFacade.Instance.SendCommand(NotiConst.RESORTING_UIEFFECT);
        Assert.Equal(42, LayeringFixture.Order(loose));
        Assert.Null(loose.sortingRoot);
    }

    [Fact]
    public void Hud_children_are_reordered_by_world_depth_each_frame()
    {
        using var fx = new LayeringFixture();
        var hud = new GameObject("Hud");
        hud.AddComponent<HUDSorter>();
        // Each child is named after its starting depth. Float comparison puts NaN before every
        // number, so that child comes first and the others still sort properly around it.
        foreach (float z in new[] { 3f, 1f, float.NaN, 2f })
            LayeringFixture.Child(hud, z.ToString(System.Globalization.CultureInfo.InvariantCulture)).Transform.LocalPosition = new Vector3(0, 0, z);

        fx.Host.Step();
        Assert.Equal(new[] { "NaN", "1", "2", "3" }, Names(hud));

        // Child 1 is the one named "1"; at depth 9 it moves to the end but keeps its name.
        hud.Transform.GetChild(1).LocalPosition = new Vector3(0, 0, 9);
        fx.Host.Step();
        Assert.Equal(new[] { "NaN", "2", "3", "1" }, Names(hud));
    }

    private static string[] Names(GameObject parent)
    {
        var names = new string[parent.Transform.ChildCount];
        for (int i = 0; i < names.Length; i++)
            names[i] = parent.Transform.GetChild(i).GameObject.Name;
        return names;
    }

    /// <summary>
    /// An order set before the first frame is replaced by 2110 when the component starts; one set
    /// afterwards stays.
    /// </summary>
    [Theory]
    [InlineData(false, 2110)]
    [InlineData(true, 77)]
    public void Guide_highlight_sorts_above_everything(bool setAfterFirstFrame, int expected)
    {
        using var fx = new LayeringFixture();
        var guide = new GameObject("GuideView").AddComponent<GuideSorting>();
        if (!setAfterFirstFrame)
            guide.SetSort(77);
        fx.Host.Step();
        if (setAfterFirstFrame)
            guide.SetSort(77);

        var canvas = guide.GetComponent<Canvas>()!;
        Assert.Same(canvas, guide.c);
        Assert.Same(guide.GetComponent<GraphicRaycaster>(), guide.g);
        Assert.Equal(expected, canvas.SortingOrder);

        // Overriding is switched off from outside, and the next frame must switch it on again, or
        // the highlight would fall back into its parent's order.
        canvas.OverrideSorting = false;
        fx.Host.Step();
        Assert.True(canvas.OverrideSorting);

        guide.Delete();
        // The canvas and raycaster are looked for only after a frame, which lets a deferred
        // removal finish.
        fx.Host.Step();
        Assert.Null(guide.GetComponent<Canvas>());
        Assert.Null(guide.GetComponent<GraphicRaycaster>());
        // One more frame runs without the canvas, and Dispose fails the test if that logs an
        // error.
        fx.Host.Step();
    }
}
