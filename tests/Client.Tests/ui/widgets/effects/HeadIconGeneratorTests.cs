/*
 * Checks the quality frames put on head icons: the textures and effect chosen by quality, the
 * minimum size, and the sharing of materials. Generator sets up the one component that the static
 * GenHead and GenHeadFrame calls draw on, so it must run before them, except where its absence is
 * the point. The results are read from the icon itself, through its material, its child effect and
 * its rectangle.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.effects;

[Collection(GlobalState.Name)]
public sealed class HeadIconGeneratorTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private Image Icon(float w)
    {
        var rt = _fx.Rect("icon");
        rt.SizeDelta = new Vector2(w, w);
        return rt.GameObject.AddComponent<Image>()!;
    }

    /// <summary>
    /// Offers two background and two frame textures but only as many effects as asked, from 0 to 2,
    /// so a quality can have textures and no effect. Both effect entries are the same inactive
    /// object.
    /// </summary>
    private HeadIconGenerator Generator(int effects)
    {
        var g = _fx.Add<HeadIconGenerator>("generator");
        g.shader = new Shader("frame", new Dictionary<string, MaterialValue>());
        g.texBgs = [new Texture2D("bg1", 1, 1), new Texture2D("bg2", 1, 1)];
        g.texFgs = [new Texture2D("fg1", 1, 1), new Texture2D("fg2", 1, 1)];
        var effect = GameObject.CreateWith<RectTransform>("fx");
        effect.SetActive(false);
        g.objEffects = new GameObject?[] { effect, effect }[..effects];
        return g;
    }

    [Fact]
    public void Quality_two_on_a_small_icon_takes_the_second_textures_an_effect_scaled_to_the_minimum_and_the_minimum_size()
    {
        Generator(2);
        var icon = Icon(60);
        HeadIconGenerator.GenHead(icon, 2);
        Assert.Equal("bg2", icon.Material!.GetTexture("_BgTex")!.Name);
        Assert.Equal("fg2", icon.Material.GetTexture("_FgTex")!.Name);
        var effect = icon.Transform.Find("headEffect")!;
        // The icon is 60 wide but the scale is reckoned from the minimum of 80: 0.0046195653 * 80
        // is about 0.37.
        Assert.Equal(0.0046195653f * 80, effect.LocalScale.x, 6);
        Assert.Equal(new Vector2(80, 80), icon.RectTransform.Rect.size);

        // Quality -1 takes the frame away. The old effect is renamed, so a later search for
        // headEffect does not find it, and the size stays at 80 instead of going back to 60.
        HeadIconGenerator.GenHead(icon, -1);
        Assert.Null(icon.Material);
        Assert.Equal("toDestroy", effect.GameObject.Name);
        Assert.Equal(new Vector2(80, 80), icon.RectTransform.Rect.size);
    }

    [Fact]
    public void Without_a_generator_the_icon_is_left_alone_with_a_warning_and_a_short_effect_table_gives_no_effect()
    {
        var log = new LogCapture();
        var icon = Icon(100);
        // No generator exists yet in this test, so the call may only warn and must leave the
        // material unset.
        HeadIconGenerator.GenHeadFrame(icon, 1);
        log.Dispose();
        Assert.Null(icon.Material);
        Assert.Contains(log.Warnings, w => w.Contains("no head icon generator", StringComparison.Ordinal));

        // Quality 2 uses index 1. The two textures cover it, but a table of one effect does not,
        // so the frame appears without an effect.
        Generator(1);
        HeadIconGenerator.GenHead(icon, 2);
        Assert.Equal("bg2", icon.Material!.GetTexture("_BgTex")!.Name);
        Assert.Null(icon.Transform.Find("headEffect"));

        // Quality 7 lies beyond the textures too. The icon still gets a material, only with no
        // background texture in it.
        HeadIconGenerator.GenHead(icon, 7);
        Assert.Null(icon.Material!.GetTexture("_BgTex"));
    }

    [Fact]
    public void Icons_of_one_quality_and_look_share_one_material()
    {
        Generator(2);
        Image a = Icon(100), b = Icon(100), c = Icon(100);
        HeadIconGenerator.GenHead(a, 2);
        HeadIconGenerator.GenHead(b, 2);
        HeadIconGenerator.GenHead(c, 1);
        Assert.Same(a.Material, b.Material);
        Assert.NotSame(a.Material, c.Material);
        Assert.Equal("bg1", c.Material!.GetTexture("_BgTex")!.Name);

        // Asking again for the same quality must give the shared material back, not a fresh copy
        // that would split a from b.
        HeadIconGenerator.GenHead(a, 2);
        Assert.Same(b.Material, a.Material);
        HeadIconGenerator.GenHeadFrame(a, 2);
        HeadIconGenerator.GenHeadFrame(b, 2);
        Assert.Same(a.Material, b.Material);
        // The frame-only look has a fully transparent main colour and the full look a white one.
        // They therefore need separate materials, and switching a and b must leave c's as it was.
        Assert.Equal(new Color(0f, 0f, 0f, 0f), a.Material!.GetColor("_mainColor"));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), c.Material.GetColor("_mainColor"));
    }
}
