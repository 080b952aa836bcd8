/*
 * Tests an erasable cover: touches clear discs of pixels in the mask's own texture, and once
 * enough is cleared the cover switches itself off. Cover builds the mask over a generated texture,
 * and the tests then call CheckPoint directly with points measured from the cover's centre.
 * Finishing through the rate is found by a timed check, so those tests write colorA, the number of
 * cleared pixels, and step frames until the check has run. The last test instead drags with mouse
 * input and counts texture uploads through a replaced backend.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.effects;

[Collection(GlobalState.Name)]
public sealed class EraseMaskTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Makes an active cover of w by h pixels with a centred pivot, so that zero is its middle
    /// pixel. The alpha function gives each pixel's opacity by column and row; without it the cover
    /// is fully opaque.
    /// </summary>
    private EraseMask Cover(int w, int h, Func<int, int, byte>? alpha = null)
    {
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Four bytes per pixel, row after row: the red byte is at i and the alpha byte at
                // i + 3. In a cover 100 wide, pixel (2, 1) starts at (100 + 2) * 4 = 408.
                int i = (y * w + x) * 4;
                pixels[i] = 200;
                pixels[i + 3] = alpha?.Invoke(x, y) ?? 255;
            }
        var rt = _fx.Rect("cover");
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        // The object is off while the image and the mask are wired together, so the mask is
        // switched on with uiTex already set.
        rt.GameObject.SetActive(false);
        var raw = rt.GameObject.AddComponent<RawImage>()!;
        raw.Texture = new Texture2D("cover", w, h, pixels);
        var mask = rt.GameObject.AddComponent<EraseMask>()!;
        mask.uiTex = raw;
        rt.GameObject.SetActive(true);
        return mask;
    }

    /// <summary>
    /// Counts the pixels of alpha 0 in the mask's working texture. Pixels that were transparent
    /// from the start count too, so the result equals the erased number only for an opaque cover.
    /// </summary>
    private static int Cleared(EraseMask m)
    {
        int n = 0;
        var p = m.MyTex!.Pixels;
        for (int i = 3; i < p.Length; i += 4)
            if (p[i] == 0) n++;
        return n;
    }

    [Fact]
    public void A_touch_at_the_centre_clears_a_disc_of_the_brush_radius_and_counts_what_it_cleared()
    {
        var m = Cover(400, 200);
        int starts = 0;
        m.eraserStartEvent = () => starts++;
        m.CheckPoint(new Vector3(500, 0, 0));
        Assert.False(m.isStartEraser); // outside the cover: nothing, no checks
        m.CheckPoint(Vector3.zero);
        Assert.Equal(Cleared(m), (int)m.colorA);
        // The default brush has a radius of 50, so the disc holds about 3.14 * 2500 = 7854 pixels.
        // The 3 % either way, 7618 to 8090, allows for the ragged pixel edge.
        Assert.InRange(m.colorA, MathF.PI * 2500 * 0.97f, MathF.PI * 2500 * 1.03f);
        Assert.Equal(1, starts);
        Assert.Equal(255, m.tex!.GetPixel(200, 100).a); // the source stays whole
        // After reset the working texture is whole again, which works because the source texture
        // was never erased.
        m.reset();
        Assert.Equal(0, Cleared(m));
    }

    [Fact]
    public void Reaching_the_rate_switches_the_cover_off_once_within_one_check_interval()
    {
        var m = Cover(100, 100);
        // A brush of 2 clears only a handful of the 10,000 pixels, so the first touch starts the
        // checks without finishing the cover.
        m.brushSize = 2;
        int ends = 0;
        m.eraserEndEvent = () => ends++;
        m.CheckPoint(Vector3.zero);
        Assert.True(m.GameObject.ActiveSelf);
        // Sets the count straight to 90 % instead of erasing that much; the next timed check must
        // pick it up.
        m.colorA = m.maxColorA * 0.9f;
        // At most 20 steps of 0.011 s, 0.22 s in all, so a cover that never finishes fails the
        // test instead of hanging it.
        for (int i = 0; i < 20 && m.GameObject.ActiveSelf; i++)
            _fx.Host.Step(0.011f);
        Assert.False(m.GameObject.ActiveSelf);
        Assert.Equal(90.00, m.fate);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_cover_with_glass_finishes_through_its_opaque_part_and_one_of_glass_only_at_the_first_patch()
    {
        var half = Cover(100, 100, (x, _) => x < 50 ? (byte)0 : (byte)255);
        // A radius of 200 reaches every corner of the 100 by 100 cover, about 71 from its centre.
        // One touch clears the whole opaque half and must end the erasing inside CheckPoint, with
        // no frame stepped.
        half.brushSize = 200;
        half.CheckPoint(Vector3.zero);
        Assert.True(half.isEndEraser);
        Assert.Equal(100.0, half.fate);

        // With no opaque pixel there is nothing left to clear, so even a touch of radius 1 has to
        // finish it.
        var glass = Cover(20, 20, (_, _) => 0);
        glass.brushSize = 1;
        glass.CheckPoint(Vector3.zero);
        Assert.True(glass.isEndEraser);
    }

    [Fact]
    public void A_stroke_sample_curve_starts_at_the_last_point_and_ends_at_the_new_one()
    {
        var m = Cover(400, 200);
        // Thirty segments need 31 points. The curve runs from the second argument to the third;
        // the first, the point before them, is not one of its ends.
        var pts = m.Beizier(new Vector2(-10, 0), Vector2.zero, new Vector2(200, 0), 30);
        Assert.Equal(31, pts.Length);
        Assert.Equal(Vector2.zero, pts[0]);
        Assert.Equal(new Vector2(200, 0), pts[^1]);
    }

    // The share is taken of every pixel; only a cover whose opaque part could never reach the rate is measured
    // against that part alone.
    [Theory]
    [InlineData(5, 85.5f, false)]   // 5 % glass: clearing 90 % of the opaque part is only 85.5 % of the cover
    [InlineData(5, 90f, true)]
    [InlineData(50, 45f, true)]     // half glass: 90 % of the opaque half, since all of it is only 50 %
    [InlineData(0, 89.9f, false)]
    public void The_cleared_share_is_of_all_pixels_unless_the_opaque_part_could_never_reach_the_rate(int glassPercent, float clearedPercent, bool finished)
    {
        // The cover is 100 pixels wide, so the number of glass columns is also the glass
        // percentage.
        var m = Cover(100, 100, (x, _) => x < glassPercent ? (byte)0 : (byte)255);
        m.brushSize = 1;
        m.CheckPoint(new Vector3(40, 40, 0)); // starts the checks
        // Replaces whatever the first touch counted. With 5 % glass, 85.5 gives 8550 pixels: 90 %
        // of the 9500 opaque ones but only 85.5 % of all, so it must not finish. With half glass,
        // 45 gives 4500 of 5000 opaque pixels and finishes.
        m.colorA = 100 * 100 * clearedPercent / 100f;
        _fx.Host.StepFrames(40, 0.011f);
        Assert.Equal(finished, m.isEndEraser);
    }

    /// <summary>
    /// Stands in for the graphics side and counts uploads per texture, so the cover's own uploads
    /// can be told apart from those of other textures.
    /// </summary>
    private sealed class CountingUploads : ITextureBackend
    {
        public readonly Dictionary<Texture2D, int> Uploads = new();
        public void Upload(Texture2D texture) => Uploads[texture] = Uploads.GetValueOrDefault(texture) + 1;
        public void Release(Texture2D texture) { }
    }

    // A fast drag clears up to 31 patches per event; the cover still goes to the graphics side once a frame, and a
    // patch allocates nothing.
    [Fact]
    public void A_drag_uploads_the_cover_once_a_frame_and_a_patch_allocates_nothing()
    {
        using var f = new WidgetFixture();
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>("cover").Transform;
        rt.SetParent(f.Root, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(400, 200);
        rt.GameObject.SetActive(false);
        var raw = rt.GameObject.AddComponent<RawImage>()!;
        var pixels = new byte[400 * 200 * 4];
        Array.Fill(pixels, (byte)255);
        raw.Texture = new Texture2D("cover", 400, 200, pixels);
        var m = rt.GameObject.AddComponent<EraseMask>()!;
        m.uiTex = raw;
        m.allowTouch = true;
        // A small brush with a rate of 100 keeps the cover from finishing and switching off in the
        // middle of the drag.
        m.brushSize = 4;
        m.rate = 100;
        rt.GameObject.SetActive(true);
        var uploads = new CountingUploads();
        // The backend is static and shared by all textures, so the previous one is kept and put
        // back in the finally block even when an assertion fails.
        ITextureBackend? before = Texture2D.Backend;
        Texture2D.Backend = uploads;
        try
        {
            f.Host.Step();
            var perFrame = new List<int>();
            f.Host.Input.SetMousePosition(new Vector2(210, 300));
            f.Host.Input.SetMouseButton(0, true);
            for (int i = 0; i <= 6; i++)
            {
                // Each frame moves the pointer 60 units, many times the brush radius, so one drag
                // event has to lay a row of patches to leave no gaps.
                f.Host.Input.SetMousePosition(new Vector2(210 + i * 60, 300));
                f.Host.Step();
                // Uploads since the last frame; a texture with no entry counts as 0. Clearing the
                // dictionary next makes each number stand for one frame only.
                perFrame.Add(uploads.Uploads.GetValueOrDefault(m.MyTex!));
                uploads.Uploads.Clear();
            }
            f.Host.Input.SetMouseButton(0, false);
            f.Host.Step();
            Assert.True(m.colorA > 0);
            Assert.All(perFrame, n => Assert.InRange(n, 0, 1));
            // Without this, a cover that was never uploaded would pass the range check above with
            // zeros.
            Assert.Contains(1, perFrame);

            // One patch runs before measuring, so that costs of the first call are not counted
            // against the 20 patches that follow.
            m.CheckPoint(new Vector3(400, 300, 0));
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
                m.CheckPoint(new Vector3(300 + i * 10, 300, 0));
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        }
        finally
        {
            Texture2D.Backend = before;
        }
    }
}
