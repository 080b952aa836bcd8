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
        float w = r.width == 0f ? 1f : r.width;
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            float u = (v.Position.x - r.x) / w;
            float k = _width <= 0f ? 0f : Mathf.Clamp01(1f - MathF.Abs(u - _location) / _width) * _brightness;
            Color c = v.Color;
            v.Color = (Color32)new Color(c.r + (1f - c.r) * k, c.g + (1f - c.g) * k, c.b + (1f - c.b) * k, c.a);
            vh.SetUIVertex(v, i);
        }
    }
}

/// <summary>A drop shadow: a copy of the mesh in <see cref="EffectColor"/>, offset by <see cref="EffectDistance"/>, drawn below it.</summary>
public class UIShadow : BaseMeshEffect
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    [NotCloned] private readonly List<UIVertex> _stream = new();
    [NotCloned] private readonly List<UIVertex> _copy = new();

    public Color EffectColor { get => _effectColor; set { _effectColor = value; Graphic?.SetVerticesDirty(); } }
    public Vector2 EffectDistance { get => _effectDistance; set { _effectDistance = value; Graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (vh.CurrentVertCount == 0) return;
        _stream.Clear();
        vh.GetUIVertexStream(_stream);
        _copy.Clear();
        for (int i = 0; i < _stream.Count; i++)
        {
            var v = _stream[i];
            Color c = v.Color;
            v.Position += new Vector3(_effectDistance.x, _effectDistance.y, 0f);
            v.Color = (Color32)new Color(_effectColor.r, _effectColor.g, _effectColor.b, _effectColor.a * c.a);
            _copy.Add(v);
        }
        _copy.AddRange(_stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_copy);
    }
}

/// <summary>
/// A filled regular polygon in its rectangle: one corner per entry of <see cref="VerticesDistances"/>,
/// each at that fraction (0 to 1) of the radius, the first straight up, going clockwise.
/// </summary>
public sealed class UIPolygon : MaskableGraphic
{
    private float[] _distances = [1f, 1f, 1f, 1f, 1f];

    public float[] VerticesDistances
    {
        get => _distances;
        set { _distances = value ?? []; SetVerticesDirty(); }
    }

    protected override void OnPopulateMesh(VertexHelper vh) => PolygonMesh.Fill(vh, GetPixelAdjustedRect(), _distances, Color);
}

/// <summary>A four-corner graph (top, right, bottom, left), each corner at its value (0 to 1) of the half-size.</summary>
public sealed class UIDiamondGraph : MaskableGraphic
{
    private readonly float[] _values = [1f, 1f, 1f, 1f];

    public float A { get => _values[0]; set { _values[0] = value; SetVerticesDirty(); } }
    public float B { get => _values[1]; set { _values[1] = value; SetVerticesDirty(); } }
    public float C { get => _values[2]; set { _values[2] = value; SetVerticesDirty(); } }
    public float D { get => _values[3]; set { _values[3] = value; SetVerticesDirty(); } }

    protected override void OnPopulateMesh(VertexHelper vh) => PolygonMesh.Fill(vh, GetPixelAdjustedRect(), _values, Color);
}

internal static class PolygonMesh
{
    /// <summary>A fan around the centre of the rectangle, one corner per distance.</summary>
    public static void Fill(VertexHelper vh, Rect r, float[] distances, Color colour)
    {
        vh.Clear();
        int n = distances.Length;
        if (n < 3) return;
        Color32 c = colour;
        var centre = new Vector3(r.x + r.width * 0.5f, r.y + r.height * 0.5f, 0f);
        vh.AddVert(centre, c, new Vector4(0.5f, 0.5f, 0f, 0f));
        for (int i = 0; i < n; i++)
        {
            float angle = MathF.PI * 0.5f - i * 2f * MathF.PI / n;
            float d = Mathf.Clamp01(distances[i]);
            float x = MathF.Cos(angle) * d * 0.5f, y = MathF.Sin(angle) * d * 0.5f;
            vh.AddVert(centre + new Vector3(x * r.width, y * r.height, 0f), c, new Vector4(0.5f + x, 0.5f + y, 0f, 0f));
        }
        for (int i = 0; i < n; i++)
            vh.AddTriangle(0, 1 + (i + 1) % n, 1 + i);
    }
}
