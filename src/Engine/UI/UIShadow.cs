/*
 * Doubles the graphic's mesh at each build: ModifyMesh flattens it to a triangle list, then writes
 * shifted, recoloured copies followed by the untouched triangles. The setters only mark the
 * vertices dirty.
 */
namespace Engine.UI;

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
            // Shadow alpha scales with the vertex's own: 0.5 times a vertex alpha of 0.5 gives
            // 0.25, so faded parts cast fainter shadows.
            v.Color = (Color32)new Color(_effectColor.r, _effectColor.g, _effectColor.b, _effectColor.a * c.a);
            _copy.Add(v);
        }
        // Later triangles paint over earlier ones, so the originals go last. A quad of 4 vertices
        // leaves as 12.
        _copy.AddRange(_stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_copy);
    }
}
