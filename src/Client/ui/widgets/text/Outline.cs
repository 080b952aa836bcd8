/*
 * Replaces the graphic's mesh with four shifted, recoloured copies followed by the unchanged
 * original. Triangles are drawn in list order, so the original must come last to lie on top. The
 * result has five times the triangles of the input.
 */
using Engine;
using Engine.UI;

/// <summary>An outline around a graphic: four copies of its mesh in <see cref="EffectColor"/>, one per diagonal offset, drawn below it.</summary>
public class Outline : BaseMeshEffect
{
    private Color m_EffectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 m_EffectDistance = new(1f, -1f);
    [NotCloned] private readonly List<UIVertex> m_Stream = new();
    [NotCloned] private readonly List<UIVertex> m_Out = new();

    public Color EffectColor { get => m_EffectColor; set { m_EffectColor = value; Graphic?.SetVerticesDirty(); } }
    public Vector2 EffectDistance { get => m_EffectDistance; set { m_EffectDistance = value; Graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (vh.CurrentVertCount == 0)
            return;
        m_Stream.Clear();
        vh.GetUIVertexStream(m_Stream);
        m_Out.Clear();
        float dx = m_EffectDistance.x, dy = m_EffectDistance.y;
        Copy(dx, dy);
        Copy(dx, -dy);
        Copy(-dx, dy);
        Copy(-dx, -dy);
        m_Out.AddRange(m_Stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(m_Out);
    }

    private void Copy(float dx, float dy)
    {
        for (int i = 0; i < m_Stream.Count; i++)
        {
            // The vertex is a struct copy, so the source stream stays unshifted for the next
            // copies and the final original.
            var v = m_Stream[i];
            Color c = v.Color;
            v.Position += new Vector3(dx, dy, 0f);
            // Multiplying the alphas lets the outline fade with its graphic: 0.5 on a
            // half-transparent vertex gives 0.25.
            v.Color = (Color32)new Color(m_EffectColor.r, m_EffectColor.g, m_EffectColor.b, m_EffectColor.a * c.a);
            m_Out.Add(v);
        }
    }
}
