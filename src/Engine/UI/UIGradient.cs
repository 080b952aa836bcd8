namespace Engine.UI;

/// <summary>
/// Colour gradient over a graphic's mesh, multiplied into the vertex colours: horizontal (colour 1
/// left, colour 2 right), vertical (colour 1 top, colour 2 bottom), angle (colour 1 to colour 2
/// along <see cref="Rotation"/> degrees) or diagonal (colours 1 to 4 at the top-left, top-right,
/// bottom-right and bottom-left corners).
/// </summary>
public sealed class UIGradient : BaseMeshEffect
{
    public enum Direction { Horizontal = 0, Vertical = 1, Angle = 2, Diagonal = 3 }

    private Direction _direction = Direction.Horizontal;
    private Color _color1 = Color.white, _color2 = Color.white, _color3 = Color.white, _color4 = Color.white;
    private float _rotation;

    public Direction GradientDirection { get => _direction; set { _direction = value; Dirty(); } }
    public Color Color1 { get => _color1; set { _color1 = value; Dirty(); } }
    public Color Color2 { get => _color2; set { _color2 = value; Dirty(); } }
    public Color Color3 { get => _color3; set { _color3 = value; Dirty(); } }
    public Color Color4 { get => _color4; set { _color4 = value; Dirty(); } }

    /// <summary>Degrees of the angle gradient, counter-clockwise from the x axis.</summary>
    public float Rotation { get => _rotation; set { _rotation = value; Dirty(); } }

    private void Dirty() => Graphic?.SetVerticesDirty();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (vh.CurrentVertCount == 0 || Graphic is not { } g) return;
        Rect r = g.GetPixelAdjustedRect();
        float w = r.width == 0f ? 1f : r.width, h = r.height == 0f ? 1f : r.height;
        float rad = _rotation * Mathf.Deg2Rad;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            float u = (v.Position.x - r.x) / w, t = (v.Position.y - r.y) / h;
            Color c = _direction switch
            {
                Direction.Horizontal => Color.Lerp(_color1, _color2, u),
                Direction.Vertical => Color.Lerp(_color2, _color1, t),
                Direction.Angle => Color.Lerp(_color1, _color2, Mathf.Clamp01(Vector2.Dot(new Vector2(u - 0.5f, t - 0.5f), dir) + 0.5f)),
                _ => Color.Lerp(Color.Lerp(_color4, _color3, u), Color.Lerp(_color1, _color2, u), t),
            };
            v.Color = (Color32)((Color)v.Color * c);
            vh.SetUIVertex(v, i);
        }
    }
}
