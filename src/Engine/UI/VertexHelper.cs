namespace Engine.UI;

/// <summary>
/// The mesh a graphic builds and modifiers change: vertices (position, colour, uv0 to uv3) and
/// triangles as index triples. Reused between builds.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new(64);
    private readonly List<int> _indices = new(96);

    public int CurrentVertCount => _vertices.Count;
    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3) =>
        _vertices.Add(new UIVertex(position, color, uv0) { Uv1 = uv1, Uv2 = uv2, Uv3 = uv3 });

    public void AddVert(UIVertex v) => _vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four vertices (in order around the quad) and its two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4) throw new ArgumentException("a quad needs four vertices", nameof(quad));
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) _vertices.Add(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// A quad over <paramref name="r"/>: vertices bottom left, top left, top right, bottom right, with uv from
    /// <paramref name="uv"/> (xMin/xMax across, yMin at the top edge, yMax at the bottom edge).
    /// </summary>
    public void AddRect(Rect r, Color32 color, Rect uv)
    {
        int s = _vertices.Count;
        AddVert(new Vector3(r.xMin, r.yMin, 0f), color, new Vector4(uv.xMin, uv.yMax, 0f, 0f));
        AddVert(new Vector3(r.xMin, r.yMax, 0f), color, new Vector4(uv.xMin, uv.yMin, 0f, 0f));
        AddVert(new Vector3(r.xMax, r.yMax, 0f), color, new Vector4(uv.xMax, uv.yMin, 0f, 0f));
        AddVert(new Vector3(r.xMax, r.yMin, 0f), color, new Vector4(uv.xMax, uv.yMax, 0f, 0f));
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    public UIVertex GetVertex(int i) => _vertices[i];

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    public int GetIndex(int i) => _indices[i];

    /// <summary>The mesh as a plain triangle list (three vertices per triangle).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        for (int i = 0; i < _indices.Count; i++) stream.Add(_vertices[_indices[i]]);
    }

    /// <summary>Replaces the mesh by a plain triangle list.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        Clear();
        for (int i = 0; i < stream.Count; i++)
        {
            _vertices.Add(stream[i]);
            _indices.Add(i);
        }
    }

    /// <summary>Replaces the mesh by these vertices and indices.</summary>
    public void AddUIVertexStream(List<UIVertex> vertices, List<int> indices)
    {
        Clear();
        _vertices.AddRange(vertices);
        _indices.AddRange(indices);
    }

    internal void CopyTo(ref UIVertex[] vertices, ref int vertexCount, ref int[] indices, ref int indexCount)
    {
        int vc = _vertices.Count, ic = _indices.Count - _indices.Count % 3;
        for (int i = 0; i < ic; i++)
            if ((uint)_indices[i] >= (uint)vc) { ic = 0; break; } // a broken mesh draws nothing
        if (vertices.Length < vc) vertices = new UIVertex[Math.Max(vc, vertices.Length * 2)];
        if (indices.Length < ic) indices = new int[Math.Max(ic, indices.Length * 2)];
        _vertices.CopyTo(vertices);
        _indices.CopyTo(0, indices, 0, ic);
        vertexCount = vc;
        indexCount = ic;
    }
}
