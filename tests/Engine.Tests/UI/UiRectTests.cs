/*
 * Checks where rectangles end up, given anchors, pivot, size delta and anchored position, and how
 * a canvas scales to its window. The placement tests hang a child under one shared 400 x 300
 * parent and compare the child's rectangle, moved into the parent's space, with numbers worked out
 * by hand. They read the results straight after setting the values, without stepping a frame. The
 * canvas scaler test does need frames, since scale and canvas size are checked after a step, both
 * at first and after a window resize.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiRectTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// constructor creates the parent object.
    /// </summary>
    private readonly HeadlessHost _host = new(800, 600);
    private readonly RectTransform _parent;

    public UiRectTests()
    {
        // A 400 x 300 parent centred on its pivot: its rectangle runs from (-200, -150) to (200, 150).
        _parent = (RectTransform)GameObject.CreateWith<RectTransform>("parent").Transform;
        _parent.SizeDelta = new Vector2(400f, 300f);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each array is an x, y pair, a form that theory data can carry. The parent is set with false,
    /// so the child's local values are not adjusted to keep a world position.
    /// </summary>
    private RectTransform Child(float[] aMin, float[] aMax, float[] pivot, float[] size, float[] pos)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>("child").Transform;
        rt.SetParent(_parent, false);
        rt.AnchorMin = new Vector2(aMin[0], aMin[1]);
        rt.AnchorMax = new Vector2(aMax[0], aMax[1]);
        rt.Pivot = new Vector2(pivot[0], pivot[1]);
        rt.SizeDelta = new Vector2(size[0], size[1]);
        rt.AnchoredPosition = new Vector2(pos[0], pos[1]);
        return rt;
    }

    /// <summary>
    /// Rect is measured from the child's own pivot, so adding the local position moves it into the
    /// parent's space. This holds only for children without rotation or scale, as here.
    /// </summary>
    private static Rect InParent(RectTransform rt)
    {
        var r = rt.Rect;
        var p = rt.LocalPosition;
        return new Rect(r.x + p.x, r.y + p.y, r.width, r.height);
    }

    private static void Near(float expected, float actual) => Assert.Equal(expected, actual, 3);

    private static void Near(Rect expected, Rect actual)
    {
        Near(expected.xMin, actual.xMin);
        Near(expected.yMin, actual.yMin);
        Near(expected.xMax, actual.xMax);
        Near(expected.yMax, actual.yMax);
    }

    /// <summary>
    /// In the second row the anchor is the parent's lower-left corner (-200, -150); adding (10, 20)
    /// gives (-190, -130), and the size 100 x 50 ends it at (-90, -80). In the fourth row the
    /// anchors span the whole parent, so the size delta is added to that span: 400 - 20 = 380 wide,
    /// 300 - 10 = 290 high.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float[]> Placements => new()
    {
        // anchor min, anchor max, pivot, size delta, anchored position -> xMin, yMin, xMax, yMax in the parent
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [100f, 50f], [0f, 0f], [-50f, -25f, 50f, 25f] },
        { [0f, 0f], [0f, 0f], [0f, 0f], [100f, 50f], [10f, 20f], [-190f, -130f, -90f, -80f] },
        { [1f, 1f], [1f, 1f], [1f, 1f], [100f, 50f], [-10f, -10f], [90f, 90f, 190f, 140f] },
        { [0f, 0f], [1f, 1f], [0.5f, 0.5f], [-20f, -10f], [0f, 0f], [-190f, -145f, 190f, 145f] },
        { [0f, 1f], [1f, 1f], [0.5f, 1f], [0f, 40f], [0f, 0f], [-200f, 110f, 200f, 150f] },
        { [0.25f, 0f], [0.75f, 1f], [0f, 0f], [0f, 0f], [5f, 0f], [-95f, -150f, 105f, 150f] },
        { [0.5f, 0f], [0.5f, 0f], [0.5f, 0f], [60f, 30f], [0f, 12f], [-30f, -138f, 30f, -108f] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_size_and_position_place_the_rectangle(float[] aMin, float[] aMax, float[] pivot, float[] size, float[] pos, float[] expected)
    {
        var rt = Child(aMin, aMax, pivot, size, pos);
        Near(Rect.MinMaxRect(expected[0], expected[1], expected[2], expected[3]), InParent(rt));

        // The offsets are the corners relative to the anchor corners.
        var parentRect = _parent.Rect;
        // Anchors are fractions of the parent's rectangle. For the fourth row the low corner is
        // (-200, -150), so OffsetMin must be (10, 5), and OffsetMax from the high corner is (-10,
        // -5).
        var anchorLow = new Vector2(parentRect.xMin + parentRect.width * aMin[0], parentRect.yMin + parentRect.height * aMin[1]);
        var anchorHigh = new Vector2(parentRect.xMin + parentRect.width * aMax[0], parentRect.yMin + parentRect.height * aMax[1]);
        Near(expected[0] - anchorLow.x, rt.OffsetMin.x);
        Near(expected[1] - anchorLow.y, rt.OffsetMin.y);
        Near(expected[2] - anchorHigh.x, rt.OffsetMax.x);
        Near(expected[3] - anchorHigh.y, rt.OffsetMax.y);
    }

    [Fact]
    public void Changing_anchors_keeps_anchored_position_and_size_delta()
    {
        var rt = Child([0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [100f, 50f], [30f, -20f]);
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(1f, 0.5f);
        // The stored values stay and the rectangle changes instead, so moving the anchors visibly
        // resizes the child.
        Assert.Equal(new Vector2(30f, -20f), rt.AnchoredPosition);
        Assert.Equal(new Vector2(100f, 50f), rt.SizeDelta);
        Near(500f, rt.Rect.width);   // 400 of anchor span + 100
        Near(200f, rt.Rect.height);  // 150 + 50

        // Resizing the parent moves a stretched child with it, its own values unchanged.
        _parent.SizeDelta = new Vector2(600f, 300f);
        Assert.Equal(new Vector2(30f, -20f), rt.AnchoredPosition);
        Near(700f, rt.Rect.width);
    }

    [Fact]
    public void Offsets_edge_insets_and_sizes_keep_the_usual_relations()
    {
        var rt = Child([0f, 0f], [1f, 1f], [0.5f, 0.5f], [0f, 0f], [0f, 0f]);
        // Each offset moves one corner from its anchor corner: -200 + 10 = -190 and -150 + 20 =
        // -130 below, 200 - 30 = 170 and 150 - 40 = 110 above.
        rt.OffsetMin = new Vector2(10f, 20f);
        rt.OffsetMax = new Vector2(-30f, -40f);
        Near(Rect.MinMaxRect(-190f, -130f, 170f, 110f), InParent(rt));
        // With these offsets the size delta is (-40, -60) and the position (-10, -10), so the
        // relation gives -10 + 20 = 10 and -10 + 30 = 20.
        Assert.Equal(rt.AnchoredPosition - Vector2.Scale(rt.SizeDelta, rt.Pivot), rt.OffsetMin);

        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 15f, 50f);
        Near(150f - 15f, InParent(rt).yMax);
        Near(50f, rt.Rect.height);
        // The vertical values set by the call before are not touched; each call works on the axis
        // of its edge.
        rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 5f, 80f);
        Near(-195f, InParent(rt).xMin);
        Near(80f, rt.Rect.width);

        var stretched = Child([0f, 0f], [1f, 1f], [0.5f, 0.5f], [0f, 0f], [0f, 0f]);
        stretched.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100f);
        Near(100f, stretched.Rect.width);
        // The anchors still span 400, so a width of 100 needs a size delta of 100 - 400 = -300.
        Near(-300f, stretched.SizeDelta.x);
    }

    [Fact]
    public void World_corners_follow_the_parent_placement()
    {
        // Half the parent's size times the scale of 2 is (400, 300), the same as its position, so
        // its lower-left corner lands on the world origin.
        _parent.LocalPosition = new Vector3(400f, 300f, 0f);
        _parent.LocalScale = new Vector3(2f, 2f, 1f);
        var rt = Child([0f, 0f], [0f, 0f], [0f, 0f], [10f, 20f], [0f, 0f]);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0f, 0f, 0f), corners[0]);      // the parent's lower-left corner, scaled
        // Corners run from lower left to upper left, upper right and lower right. The child's
        // height of 20 doubles to 40.
        Assert.Equal(new Vector3(0f, 40f, 0f), corners[1]);
        Assert.Equal(new Vector3(20f, 40f, 0f), corners[2]);
        Assert.Equal(new Vector3(20f, 0f, 0f), corners[3]);
    }

    /// <summary>
    /// The blend is geometric, not a plain average. At 2560 x 1080 the width ratio is 1.3333 and
    /// the height ratio 1, so a match of 0.5 gives the square root of 1.3333, about 1.1547, where
    /// an average would give 1.1667.
    /// </summary>
    [Theory]
    // reference 1920 x 1080; scale factors at three window sizes for width, blend and height matching
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1920, 1080, 1f, 1f)]
    [InlineData(1280, 720, 0f, 0.6666667f)]
    [InlineData(1280, 720, 0.5f, 0.6666667f)]
    [InlineData(2560, 1080, 0f, 1.3333334f)]
    [InlineData(2560, 1080, 0.5f, 1.1547005f)]
    [InlineData(2560, 1080, 1f, 1f)]
    [InlineData(800, 600, 0.5f, 0.48112522f)]
    public void Canvas_scaler_gives_the_scale_for_the_window(int width, int height, float match, float expected)
    {
        using var host = new HeadlessHost(width, height);
        var go = GameObject.CreateWith<RectTransform>("ui");
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        scaler.MatchWidthOrHeight = match;
        host.Step();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas is measured in its own units, window size divided by scale: 2560 / 1.3333 =
        // 1920 when the width is matched.
        Near(width / expected, canvas.RectTransform.Rect.width);
        Near(height / expected, canvas.RectTransform.Rect.height);

        // A window resize is picked up on the next frame.
        host.SetScreenSize(1920, 1080);
        host.Step();
        // At the reference size both ratios are 1, so the scale is 1 whatever the match value.
        Assert.Equal(1f, canvas.ScaleFactor, 4);
    }
}
