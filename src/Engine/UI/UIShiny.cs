/*
 * Lightens vertex colours towards white by horizontal distance from the band's centre, keeping
 * alpha, positions and triangles. Setters clamp to 0..1 and mark the vertices dirty.
 */
namespace Engine.UI;

/// <summary>A bright band that sweeps across the graphic; <see cref="Location"/> 0 to 1 places it.</summary>
public sealed class UIShiny : BaseMeshEffect
{
    private float _location = 0.5f, _width = 0.25f, _brightness = 0.5f;

    public float Location { get => _location; set { _location = Mathf.Clamp01(value); Graphic?.SetVerticesDirty(); } }
    public float Width { get => _width; set { _width = Mathf.Clamp01(value); Graphic?.SetVerticesDirty(); } }
    public float Brightness { get => _brightness; set { _brightness = Mathf.Clamp01(value); Graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (vh.CurrentVertCount == 0 || Graphic is not { } g) return;
        Rect r = g.GetPixelAdjustedRect();
        // Dividing by 1 keeps u finite when the rectangle has no width.
        float w = r.width == 0f ? 1f : r.width;
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            float u = (v.Position.x - r.x) / w;
            // Linear falloff: with the defaults, u = 0.6 gives (1 - 0.1 / 0.25) * 0.5 = 0.3, and u
            // = 0.75 gives 0. Zero width disables the band instead of dividing by zero.
            float k = _width <= 0f ? 0f : Mathf.Clamp01(1f - MathF.Abs(u - _location) / _width) * _brightness;
            Color c = v.Color;
            v.Color = (Color32)new Color(c.r + (1f - c.r) * k, c.g + (1f - c.g) * k, c.b + (1f - c.b) * k, c.a);
            vh.SetUIVertex(v, i);
        }
    }
}
