/*
 * Checks the effects that rework a graphic's vertices: outline, shadow and texture flip. Each test
 * builds a graphic on a box and takes its vertices through Mesh, often once without the effect and
 * once with it, and compares them quad by quad. Outline and shadow push corners outwards and pass
 * the quad's original texture rectangle in the extra texture channels, so the tests look at
 * positions, coordinates and the canvas's channel flags together.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.effects;

[Collection(GlobalState.Name)]
public sealed class MeshEffectTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The centred pivot puts the corners at plus and minus half the size, so distances from zero
    /// are distances from the box's centre.
    /// </summary>
    private GameObject Box(float w = 100, float h = 100)
    {
        var rt = _fx.Rect("box");
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        return rt.GameObject;
    }

    /// <summary>
    /// Marks the graphic dirty and rebuilds it at once, so no frame is needed. ToArray copies the
    /// vertices, so an earlier result stays valid for comparison after a later rebuild.
    /// </summary>
    private static UIVertex[] Mesh(Graphic g)
    {
        g.SetVerticesDirty();
        g.UpdateMeshIfDirty();
        return g.MeshVertices.ToArray();
    }

    [Fact]
    public void An_outline_pushes_each_corner_twenty_further_out_and_passes_the_texture_rectangle()
    {
        var go = Box();
        var image = go.AddComponent<Image>()!;
        var outline = go.AddComponent<FrameworkMk2.UI.Outline>()!;
        _fx.Step();
        var v = Mesh(image);
        Assert.Equal(4, v.Length);
        foreach (var x in v)
        {
            // A corner at (50, 50) is 70.71 from the centre; 20 further along the diagonal makes
            // 90.71.
            Assert.Equal(90.71f, new Vector2(x.Position.x, x.Position.y).magnitude, 2);
            // The texture coordinate grows with the corner: 0.5 * 90.71 / 70.71 is about 0.6414
            // from the middle, so the picture keeps its size while the quad gets larger.
            Assert.True(MathF.Abs(x.Uv0.x - 0.5f) is > 0.6414f and < 0.6415f, x.Uv0.ToString());
            // Uv1 holds the lower corner of the original texture rectangle and Uv2 the upper one,
            // here the whole texture from 0 to 1.
            Assert.Equal(new Vector4(0, 0, 0, 0), x.Uv1);
            Assert.Equal(new Vector4(1, 1, 0, 0), x.Uv2);
        }
        // The rectangle travels in these two channels, so the canvas must have both switched on.
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2, image.Canvas!.AdditionalShaderChannels);

        outline.Enabled = false;
        v = Mesh(image);
        Assert.Equal(50f, MathF.Abs(v[0].Position.x));
        // Switching the effect off has to undo both its changes, the moved corners and the
        // material.
        Assert.Null(image.Material);
    }

    [Fact]
    public void A_shadow_enlarges_every_glyph_and_leaves_a_canvas_with_all_channels_alone()
    {
        var go = Box(400, 100);
        // All the flags are set before the shadow is added; the same value afterwards shows that
        // it neither clears nor replaces them.
        _fx.Root.GetComponent<Canvas>()!.AdditionalShaderChannels = (AdditionalCanvasShaderChannels)31;
        var text = go.AddComponent<Text>()!;
        text.Content = "abc";
        var plain = Mesh(text);
        go.AddComponent<FrameworkMk2.UI.Shadow>();
        _fx.Step();
        var v = Mesh(text);
        // Three letters of four vertices each.
        Assert.Equal(12, v.Length);
        for (int q = 0; q < 3; q++)
        {
            // Vertices 0 and 2 of a quad are opposite corners, so their mean is the glyph's
            // centre. Each glyph grows about its own centre, not about that of the whole text.
            var mid = (plain[q * 4].Position + plain[q * 4 + 2].Position) * 0.5f;
            float before = (plain[q * 4 + 1].Position - mid).magnitude;
            Assert.Equal(before + 20f, (v[q * 4 + 1].Position - mid).magnitude, 3);
        }
        Assert.Equal((AdditionalCanvasShaderChannels)31, text.Canvas!.AdditionalShaderChannels);
    }

    [Fact]
    public void A_sliced_image_keeps_each_quads_texture_rectangle_and_a_flip_mirrors_only_the_first_quad()
    {
        var go = Box(100, 100);
        var image = go.AddComponent<Image>()!;
        image.Sprite = new Sprite("s", new Texture2D("t", 30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), new Vector4(10, 10, 10, 10));
        image.ImageType = Image.Type.Sliced;
        var plain = Mesh(image);
        // Borders of 10 on a 30 by 30 sprite cut it into 3 by 3 quads, 9 * 4 = 36 vertices.
        Assert.Equal(36, plain.Length);

        go.AddComponent<FrameworkMk2.UI.UVFlip>();
        var flipped = Mesh(image);
        // The left corners now carry the coordinates of the right ones at the same height. From
        // the fifth vertex on nothing may change.
        Assert.Equal(plain[UIQuad.Vertex(0, UIQuad.TopRight)].Uv0, flipped[UIQuad.Vertex(0, UIQuad.TopLeft)].Uv0);
        Assert.Equal(plain[UIQuad.Vertex(0, UIQuad.BottomLeft)].Uv0, flipped[UIQuad.Vertex(0, UIQuad.BottomRight)].Uv0);
        Assert.Equal(plain[4..], flipped[4..]);

        // The flip has to be gone before the next mesh is built, or the shadow's rectangles would
        // be compared with mirrored coordinates.
        Remove(go.GetComponent<FrameworkMk2.UI.UVFlip>()!);
        go.AddComponent<FrameworkMk2.UI.Shadow>();
        _fx.Step();
        var v = Mesh(image);
        for (int q = 0; q < 9; q++)
        {
            // The expected rectangle comes from the four plain corners of the same quad. A
            // rectangle of the whole sprite would fail for the inner quads.
            float uMin = Enumerable.Range(0, 4).Min(c => plain[q * 4 + c].Uv0.x);
            float vMax = Enumerable.Range(0, 4).Max(c => plain[q * 4 + c].Uv0.y);
            Assert.Equal(uMin, v[q * 4].Uv1.x, 5);
            Assert.Equal(vMax, v[q * 4 + 3].Uv2.y, 5);
            Assert.Equal(new Vector4(0, 0, 0, 0), v[q * 4].Uv3);
        }
    }

    /// <summary>
    /// Destroys at once, not at the end of the frame, so a rebuild straight afterwards no longer
    /// sees the component.
    /// </summary>
    private static void Remove(Component c) => EngineObject.DestroyImmediate(c);
}
