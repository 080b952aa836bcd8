using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>A raw image that draws an imported mesh (scaled by <see cref="scaleFactor"/>) instead of its rectangle.</summary>
public class MeshImage : RawImage
{
    [NotCloned] public List<Vector3> vertexs = new();
    [NotCloned] public int[] trangles = [];
    [NotCloned] public List<Vector2> uvs = new();
    [NotCloned] public Color[] vertexColors = [];
    public Mesh? mesh;
    public int scaleFactor = 1;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (mesh is null || !IsAlive(mesh))
            return;
        vertexs.Clear();
        vertexs.AddRange(mesh.Vertices);
        uvs.Clear();
        uvs.AddRange(mesh.Uv);
        trangles = mesh.SubMeshCount > 0 ? mesh.GetTriangles(0) : [];
        vertexColors = mesh.Colors;
        bool coloured = vertexColors.Length >= vertexs.Count;
        for (int i = 0; i < vertexs.Count; i++)
        {
            Color32 c = coloured ? vertexColors[i] : Color.white;
            var uv = i < uvs.Count ? uvs[i] : new Vector2(1f, 1f);
            vh.AddVert(vertexs[i] * scaleFactor, c, new Vector4(uv.x, uv.y, 0f, 0f));
        }
        // the imported meshes wind the other way round from the canvas
        for (int t = trangles.Length / 3 - 1; t >= 0; t--)
        {
            int a = trangles[t * 3], b = trangles[t * 3 + 1], c = trangles[t * 3 + 2];
            vh.AddTriangle(c, b, a);
        }
    }
}
