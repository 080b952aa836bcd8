using Engine.UI;

namespace FrameworkMk2.UI;

/// <summary>Mirrors the first quad of its graphic left to right by swapping its texture coordinates.</summary>
public class UVFlip : BaseMeshEffect
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (vh.CurrentVertCount < 4)
            return;
        Swap(vh, UIQuad.Vertex(0, UIQuad.TopLeft), UIQuad.Vertex(0, UIQuad.TopRight));
        Swap(vh, UIQuad.Vertex(0, UIQuad.BottomRight), UIQuad.Vertex(0, UIQuad.BottomLeft));
    }

    private static void Swap(VertexHelper vh, int a, int b)
    {
        var va = vh.GetVertex(a);
        var vb = vh.GetVertex(b);
        (va.Uv0, vb.Uv0) = (vb.Uv0, va.Uv0);
        vh.SetUIVertex(va, a);
        vh.SetUIVertex(vb, b);
    }
}
