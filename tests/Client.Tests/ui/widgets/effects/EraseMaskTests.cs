using Engine;
using Engine.Assets;
using Engine.UI;

[Collection(GlobalState.Name)]
public sealed class EraseMaskTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private EraseMask Cover(int w, int h, Func<int, int, byte>? alpha = null)
    {
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                pixels[i] = 200;
                pixels[i + 3] = alpha?.Invoke(x, y) ?? 255;
            }
        var rt = _fx.Rect("cover");
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.GameObject.SetActive(false);
        var raw = rt.GameObject.AddComponent<RawImage>()!;
        raw.Texture = new Texture2D("cover", w, h, pixels);
        var mask = rt.GameObject.AddComponent<EraseMask>()!;
        mask.uiTex = raw;
        rt.GameObject.SetActive(true);
        return mask;
    }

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
        Assert.InRange(m.colorA, MathF.PI * 2500 * 0.97f, MathF.PI * 2500 * 1.03f);
        Assert.Equal(1, starts);
        Assert.Equal(255, m.tex!.GetPixel(200, 100).a); // the source stays whole
        m.reset();
        Assert.Equal(0, Cleared(m));
    }

    [Fact]
    public void Reaching_the_rate_switches_the_cover_off_once_within_one_check_interval()
    {
        var m = Cover(100, 100);
        m.brushSize = 2;
        int ends = 0;
        m.eraserEndEvent = () => ends++;
        m.CheckPoint(Vector3.zero);
        Assert.True(m.GameObject.ActiveSelf);
        m.colorA = m.maxColorA * 0.9f;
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
        half.brushSize = 200;
        half.CheckPoint(Vector3.zero);
        Assert.True(half.isEndEraser);
        Assert.Equal(100.0, half.fate);

        var glass = Cover(20, 20, (_, _) => 0);
        glass.brushSize = 1;
        glass.CheckPoint(Vector3.zero);
        Assert.True(glass.isEndEraser);
    }

    [Fact]
    public void A_stroke_sample_curve_starts_at_the_last_point_and_ends_at_the_new_one()
    {
        var m = Cover(400, 200);
        var pts = m.Beizier(new Vector2(-10, 0), Vector2.zero, new Vector2(200, 0), 30);
        Assert.Equal(31, pts.Length);
        Assert.Equal(Vector2.zero, pts[0]);
        Assert.Equal(new Vector2(200, 0), pts[^1]);
    }
}
