/*
 * Exercises the blurred backdrop of pop-ups, and at the end a component that hides earlier sibling
 * windows. The backdrops share one blur effect on the camera and the static GenBlur.GeningCount,
 * so captures take turns. A root's alpha tells the tests where it stands: 0 while its capture is
 * pending, 1 once it may be seen. Tests open pop-ups through PopUp and step the host until the
 * alpha or the count changes.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.blur;

[Collection(GlobalState.Name)]
public sealed class GenBlurTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();
    private readonly RapidBlurEffect _blur;

    public GenBlurTests()
    {
        _fx.Host.Renderer = new HeadlessPostRenderRenderer();
        var main = new GameObject("GameMain");
        var cam = new GameObject("UICamera");
        cam.Transform.SetParent(main.Transform, false);
        cam.AddComponent<Camera>();
        _blur = cam.AddComponent<RapidBlurEffect>()!;
        // Starts switched off, so a later check that it is disabled means a capture turned it off
        // again or never used it.
        _blur.Enabled = false;
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>A pop-up root with its grow animation and a backdrop child, built inactive and then opened.</summary>
    private (GameObject Root, GenBlur Backdrop) PopUp(bool onlyOnce = false, bool open = true)
    {
        var root = _fx.Rect("pop").GameObject;
        // The root stays inactive while it is put together, so OnlyOnce is already set when
        // activation starts the backdrop.
        root.SetActive(false);
        root.AddComponent<TweenForPop>();
        var back = _fx.Rect("back", (RectTransform)root.Transform).GameObject;
        var blur = back.AddComponent<GenBlur>()!;
        blur.OnlyOnce = onlyOnce;
        if (open)
            root.SetActive(true);
        return (root, blur);
    }

    /// <summary>
    /// PopUp adds no CanvasGroup explicitly, so this relies on the fixture or the added components
    /// having put one on the root.
    /// </summary>
    private static float Alpha(GameObject root) => root.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void Two_pop_ups_opened_in_one_frame_capture_in_turn_and_free_the_slot()
    {
        var (a, ba) = PopUp();
        var (b, bb) = PopUp();
        Assert.Equal(0f, Alpha(a));
        Assert.Equal(0f, Alpha(b));
        _fx.StepUntil(() => Alpha(a) == 1f);
        // The second pop-up is still hidden when the first appears, which proves the captures ran
        // one after the other.
        Assert.Equal(0f, Alpha(b));
        Assert.NotNull(ba.Ri!.Texture);
        _fx.StepUntil(() => Alpha(b) == 1f);
        Assert.NotNull(bb.Ri!.Texture);
        // The effect is checked only after the count is back to 0, because until then a capture
        // may still be using it and its output texture.
        _fx.StepUntil(() => GenBlur.GeningCount == 0);
        Assert.False(_blur.Enabled);
        Assert.Null(_blur.rtOut);
        // the grown pop-ups end at full size, the backdrops counter-scaled back to 1
        _fx.StepUntil(() => a.Transform.LocalScale == Vector3.one);
        _fx.Step(2);
        Assert.Equal(1f, ba.Transform.LocalScale.x, 3);
    }

    [Fact]
    public void A_pop_up_closed_while_it_waits_frees_the_slot_for_the_next()
    {
        var (a, _) = PopUp();
        var (b, _) = PopUp();
        _fx.Step();
        a.SetActive(false);
        // The count is 0 although b is still open, so a pop-up waiting behind another doesn't hold
        // the slot. Closing b next must not push the count below 0.
        Assert.Equal(0, GenBlur.GeningCount);
        b.SetActive(false);
        Assert.Equal(0, GenBlur.GeningCount);
        var (c, _) = PopUp();
        // If the closed pop-ups had kept the slot, c would never reach alpha 1 and this wait would
        // not succeed.
        _fx.StepUntil(() => Alpha(c) == 1f);
        _fx.StepUntil(() => GenBlur.GeningCount == 0);
        EngineObject.Destroy(c);
        _fx.Step();
        Assert.Equal(0, GenBlur.GeningCount);
    }

    [Fact]
    public void Only_once_keeps_the_first_capture_and_a_low_memory_device_shows_a_dark_tint_at_once()
    {
        var (a, ba) = PopUp(onlyOnce: true);
        _fx.StepUntil(() => Alpha(a) == 1f && GenBlur.GeningCount == 0);
        var still = ba.Ri!.Texture;
        a.SetActive(false);
        a.SetActive(true);
        // No frame has run since reopening, so the alpha of 1 shows that the pop-up waits for no
        // new capture.
        Assert.Equal(1f, Alpha(a));
        Assert.Same(still, ba.Ri.Texture);

        GenBlur.bClose = true;
        var (b, bb) = PopUp();
        // Read before any step: the tint is black at 0.7 opacity and the pop-up is visible within
        // the call that opened it.
        Assert.Equal(new Color(0, 0, 0, 0.7f), bb.Ri!.Color);
        Assert.Equal(1f, Alpha(b));
        _fx.Step();
        Assert.Equal(0, GenBlur.GeningCount);
        Assert.False(_blur.Enabled);
    }

    [Fact]
    public void Hide_back_on_the_third_of_four_windows_hides_the_first_two_until_it_goes()
    {
        var attach = _fx.Rect("UIAttach");
        var w = Enumerable.Range(0, 4).Select(i => _fx.Rect("w" + i, attach).GameObject).ToArray();
        // Added to the window at index 2: the siblings before it go inactive, the one after it
        // stays.
        var hide = w[2].AddComponent<HideBack>()!;
        Assert.False(w[0].ActiveSelf);
        Assert.False(w[1].ActiveSelf);
        Assert.True(w[3].ActiveSelf);
        EngineObject.DestroyImmediate(hide);
        Assert.True(w[0].ActiveSelf && w[1].ActiveSelf);

        var other = _fx.Rect("Other");
        var x = _fx.Rect("x", other).GameObject;
        // Under a parent with another name and only two children, the earlier sibling stays
        // active.
        _fx.Rect("y", other).GameObject.AddComponent<HideBack>();
        Assert.True(x.ActiveSelf);
    }
}
