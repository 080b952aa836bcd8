namespace Engine.Desktop.Rendering;

// Inside the namespace, so these win over the engine's own types.
using Raylib_cs;
using EMesh = Engine.Assets.Mesh;

/// <summary>
/// GPU copies of engine meshes, one per submesh, made on first draw and made again when the mesh's
/// version changes. The winding is reversed on the way: engine front faces are clockwise in its
/// left-handed space, which the view's mirror turns into the counter-clockwise fronts the drawing
/// layer culls by. Meshes of more than 65535 vertices are drawn without an index list.
/// </summary>
public sealed class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public int Version = -1;
        public Mesh[] Parts = [];
    }

    private readonly Dictionary<EMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> _gone = [];

    public int Count => _entries.Count;

    /// <summary>The GPU parts (submeshes) of <paramref name="mesh"/>, uploading when needed.</summary>
    public ReadOnlySpan<Mesh> Get(EMesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out Entry? e))
            _entries[mesh] = e = new Entry();
        if (e.Version != mesh.Version)
        {
            Unload(e);
            e.Parts = Upload(mesh);
            e.Version = mesh.Version;
        }
        return e.Parts;
    }

    /// <summary>Frees the copies of destroyed meshes (once a frame).</summary>
    public void Sweep()
    {
        foreach (var (mesh, e) in _entries)
            if (mesh.IsDestroyed) { Unload(e); _gone.Add(mesh); }
        foreach (EMesh m in _gone) _entries.Remove(m);
        _gone.Clear();
    }

    private static unsafe Mesh[] Upload(EMesh source)
    {
        var verts = source.Vertices;
        if (verts.Length == 0 || source.SubMeshCount == 0) return [];
        var parts = new Mesh[source.SubMeshCount];
        int count = 0;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            int[] tris = source.GetTriangles(s);
            if (tris.Length == 0) continue;
            bool indexed = verts.Length <= ushort.MaxValue;
            int n = indexed ? verts.Length : tris.Length;
            var m = new Mesh(n, tris.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            bool colors = source.Colors.Length == verts.Length;
            if (colors) m.AllocColors();
            if (indexed) m.AllocIndices();
            Span<float> pos = m.VerticesAs<float>(), nor = m.NormalsAs<float>(), uv = m.TexCoordsAs<float>();
            Span<byte> col = colors ? m.ColorsAs<byte>() : default;
            for (int i = 0; i < n; i++)
            {
                // De-indexed meshes take triangle corners in reversed order (0, 2, 1).
                int v = indexed ? i : tris[i / 3 * 3 + (i % 3 == 0 ? 0 : 3 - i % 3)];
                Vector3 p = verts[v];
                pos[i * 3] = p.x; pos[i * 3 + 1] = p.y; pos[i * 3 + 2] = p.z;
                Vector3 nn = v < source.Normals.Length ? source.Normals[v] : Vector3.up;
                nor[i * 3] = nn.x; nor[i * 3 + 1] = nn.y; nor[i * 3 + 2] = nn.z;
                Vector2 t = v < source.Uv.Length ? source.Uv[v] : Vector2.zero;
                uv[i * 2] = t.x; uv[i * 2 + 1] = t.y;
                if (colors)
                {
                    Color32 c = source.Colors[v];
                    col[i * 4] = c.r; col[i * 4 + 1] = c.g; col[i * 4 + 2] = c.b; col[i * 4 + 3] = c.a;
                }
            }
            if (indexed)
            {
                Span<ushort> idx = m.IndicesAs<ushort>();
                for (int i = 0; i < tris.Length; i += 3)
                {
                    idx[i] = (ushort)tris[i];
                    idx[i + 1] = (ushort)tris[i + 2];
                    idx[i + 2] = (ushort)tris[i + 1];
                }
            }
            Raylib.UploadMesh(ref m, false);
            parts[count++] = m;
        }
        if (count < parts.Length) Array.Resize(ref parts, count);
        return parts;
    }

    private static void Unload(Entry e)
    {
        foreach (Mesh m in e.Parts) Raylib.UnloadMesh(m);
        e.Parts = [];
        e.Version = -1;
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) Unload(e);
        _entries.Clear();
    }
}
