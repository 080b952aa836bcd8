/*
 * Checks that TextVerticalGradientTwoColor recolours each glyph's quad on its own, with colorTop
 * on the first side and colorBottom on the opposite one, in both modes. The text is rebuilt once
 * with the component in place, then the corners of both quads are read through UIQuad.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.text;

[Collection(GlobalState.Name)]
public sealed class TextVerticalGradientTwoColorTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData(TextVerticalGradientTwoColor.Mode.Vectical)]
    [InlineData(TextVerticalGradientTwoColor.Mode.Horizontal)]
    public void Each_glyph_gets_the_first_colour_on_top_or_left_and_the_second_opposite(TextVerticalGradientTwoColor.Mode mode)
    {
        var go = _fx.Rect("g").GameObject;
        var text = go.AddComponent<Text>()!;
        // The half-transparent text colour must not show in the result, where the alpha is 255.
        text.Color = new Color(1, 1, 1, 0.5f);
        text.Content = "ab";
        var g = go.AddComponent<TextVerticalGradientTwoColor>()!;
        g.ModifyMode = mode;
        g.colorTop = new Color(1, 0, 0, 1);
        // A blue of 2 is out of range on purpose and must end up as 255.
        g.colorBottom = new Color(0, 0, 2, 1);
        // Marks the mesh dirty after the mode and colours are set, so that the rebuild uses them.
        text.SetVerticesDirty();
        text.UpdateMeshIfDirty();
        var v = text.MeshVertices;
        Assert.Equal(8, v.Length);
        for (int q = 0; q < 2; q++)
        {
            var tl = v[UIQuad.Vertex(q, UIQuad.TopLeft)].Color;
            var br = v[UIQuad.Vertex(q, UIQuad.BottomRight)].Color;
            // The corner sharing the first colour is top right in Vectical mode and bottom left in
            // Horizontal mode.
            var other = v[UIQuad.Vertex(q, mode == TextVerticalGradientTwoColor.Mode.Vectical ? UIQuad.TopRight : UIQuad.BottomLeft)].Color;
            Assert.Equal(new Color32(255, 0, 0, 255), tl);
            Assert.Equal(tl, other);
            Assert.Equal(new Color32(0, 0, 255, 255), br);
        }
    }
}
