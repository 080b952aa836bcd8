using Engine;
using Engine.UI;

/// <summary>Two-colour vertical gradient over the text's glyphs: <see cref="colorTop"/> above, <see cref="colorBottom"/> below.</summary>
public class TextVerticalGradientTwoColor : BaseMeshEffect
{
    /// <summary>0: over the whole text rectangle; 1: over each glyph quad.</summary>
    public int ModifyMode;
    public Color colorTop = Color.white;
    public Color colorBottom = Color.white;

    public override void ModifyMesh(VertexHelper vh)
    {
        int n = vh.CurrentVertCount;
        if (n == 0)
            return;
        if (ModifyMode == 1)
        {
            for (int q = 0; q + 3 < n; q += 4)
                Shade(vh, q, 4);
            return;
        }
        Shade(vh, 0, n);
    }

    private void Shade(VertexHelper vh, int from, int count)
    {
        float top = float.MinValue, bottom = float.MaxValue;
        for (int i = from; i < from + count; i++)
        {
            float y = vh.GetVertex(i).Position.y;
            top = MathF.Max(top, y);
            bottom = MathF.Min(bottom, y);
        }
        float h = top - bottom;
        for (int i = from; i < from + count; i++)
        {
            var v = vh.GetVertex(i);
            float t = h <= 0f ? 1f : (v.Position.y - bottom) / h;
            v.Color = (Color32)((Color)v.Color * Color.Lerp(colorBottom, colorTop, t));
            vh.SetUIVertex(v, i);
        }
    }
}
