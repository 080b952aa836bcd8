namespace Engine.Desktop.Rendering;

// Inside the namespace, so these win over the engine's own types.
using System.Runtime.InteropServices;
using Raylib_cs;
using EMesh = Engine.Assets.Mesh;

/// <summary>
/// GPU copies of engine meshes, one per submesh, made on first draw and made again when the mesh's
/// version changes. The winding is reversed on the way: engine front faces are clockwise in its
/// left-handed space, which the view's mirror turns into the counter-clockwise fronts the drawing
/// layer culls by. Meshes of more than 65535 vertices are drawn without an index list. A skinned mesh
/// skinned in the vertex stage has one copy with its bone slots, shared by every renderer that draws it
/// (<see cref="GetBoned"/>); one skinned on the CPU has a copy per renderer, sent again only when its
/// bones moved (<see cref="GetSkinned"/>).
/// </summary>
public sealed class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public int Version = -1;
        public Mesh[] Parts = [];
    }

    /// <summary>A skinned renderer's own copy of its mesh, whose positions and normals are rewritten every draw.</summary>
    private sealed class SkinEntry
    {
        public EMesh? Source;
        public int Version = -1;
        public Mesh[] Part = [];
        /// <summary>Per part, the source vertex of each of its vertices: a part holds only the vertices its triangles use.</summary>
        public int[][] Used = [];
        /// <summary>Per part, its vertices and normals as last skinned, in the order the part holds them (what is sent).</summary>
        public Engine.Vector3[][] Positions = [], Normals = [];
        /// <summary>The palette the copy was last skinned with: the same palette gives the same vertices, so nothing is sent.</summary>
        public Engine.Matrix4x4[] Palette = [], Previous = [];
        public bool Sent;
    }

    private readonly Dictionary<EMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EMesh, Entry> _boned = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> _gone = [];
    private readonly Dictionary<Engine.SkinnedMeshRenderer, SkinEntry> _skins = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.SkinnedMeshRenderer> _goneSkins = [];

    public int Count => _entries.Count;

    /// <summary>Vertex buffers sent since the cache was made (first uploads and rewrites); each counts once however large.</summary>
    public long BuffersSent { get; private set; }

    /// <summary>Where skinning and uploads spend their time, when the run is profiled.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>The GPU parts (submeshes) of <paramref name="mesh"/>, uploading when needed.</summary>
    public ReadOnlySpan<Mesh> Get(EMesh mesh) => Get(_entries, mesh, bones: false);

    /// <summary>
    /// The GPU parts of a skinned mesh in its bind pose with its bone slots (see <see cref="GpuSkinning"/>),
    /// uploading when needed; empty when the mesh has no weight per vertex, a palette larger than
    /// <see cref="GpuSkinning.MaxBones"/> or more vertices than an index list holds.
    /// </summary>
    public ReadOnlySpan<Mesh> GetBoned(EMesh mesh)
    {
        if (mesh.BoneWeights.Length != mesh.Vertices.Length || mesh.BindPoses.Length is 0 or > GpuSkinning.MaxBones
            || mesh.Vertices.Length > ushort.MaxValue) return default;
        return Get(_boned, mesh, bones: true);
    }

    private ReadOnlySpan<Mesh> Get(Dictionary<EMesh, Entry> entries, EMesh mesh, bool bones)
    {
        if (!entries.TryGetValue(mesh, out Entry? e))
            entries[mesh] = e = new Entry();
        if (e.Version != mesh.Version)
        {
            Unload(e);
            e.Parts = Upload(mesh, bones);
            BuffersSent += e.Parts.Length;
            e.Version = mesh.Version;
        }
        return e.Parts;
    }

    /// <summary>
    /// The renderer's mesh as its bones place it now: a GPU copy of its own, made on first draw, whose
    /// positions and normals are skinned on the CPU and sent again on every call. Empty when the mesh is
    /// not skinned or its vertices do not fit an index list (it is then drawn as it is).
    /// </summary>
    public unsafe ReadOnlySpan<Mesh> GetSkinned(Engine.SkinnedMeshRenderer renderer)
    {
        EMesh? source = renderer.SharedMesh;
        if (source is null || !renderer.IsSkinned || source.SubMeshCount == 0 || source.Vertices.Length > ushort.MaxValue) return default;
        if (!_skins.TryGetValue(renderer, out SkinEntry? e))
            _skins[renderer] = e = new SkinEntry();
        if (!ReferenceEquals(e.Source, source) || e.Version != source.Version)
        {
            UnloadSkin(e);
            int n = source.Vertices.Length;
            // One GPU copy per submesh (each drawn with its own material) holding only the vertices it
            // uses, so every vertex is sent once a frame however the mesh is split.
            var parts = new List<Mesh>(source.SubMeshCount);
            var used = new List<int[]>(source.SubMeshCount);
            for (int s = 0; s < source.SubMeshCount; s++)
            {
                int[] tris = source.GetTriangles(s);
                int[] vertices = UsedVertices(tris, n);
                if (UploadPart(source, tris, dynamic: true, vertices) is { } m)
                {
                    parts.Add(m);
                    used.Add(vertices);
                }
            }
            e.Part = [.. parts];
            e.Used = [.. used];
            bool normals = source.Normals.Length == n;
            e.Positions = new Engine.Vector3[e.Used.Length][];
            e.Normals = new Engine.Vector3[e.Used.Length][];
            for (int i = 0; i < e.Used.Length; i++)
            {
                e.Positions[i] = new Engine.Vector3[e.Used[i].Length];
                e.Normals[i] = normals ? new Engine.Vector3[e.Used[i].Length] : [];
            }
            e.Palette = new Engine.Matrix4x4[source.BindPoses.Length];
            e.Previous = new Engine.Matrix4x4[source.BindPoses.Length];
            e.Sent = false;
            e.Source = source;
            e.Version = source.Version;
        }
        if (e.Part.Length == 0) return default;
        long start = FrameProfile.Now();
        // Bones that have not moved (a player standing, a paused match) give the vertices already sent.
        if (renderer.WriteSkinMatrices(e.Palette) == 0) return default;
        if (e.Sent && e.Palette.AsSpan().SequenceEqual(e.Previous))
        {
            Profile?.Add(FramePart.Skinning, start);
            return e.Part;
        }
        // Each part is skinned straight into what it sends: only its own vertices, in its own order.
        for (int i = 0; i < e.Part.Length; i++)
            if (!renderer.SkinVertices(e.Palette, e.Used[i], e.Positions[i], e.Normals[i])) return default;
        e.Palette.AsSpan().CopyTo(e.Previous);
        start = Profile?.Add(FramePart.Skinning, start) ?? 0;
        int sent = 0;
        for (int i = 0; i < e.Part.Length; i++)
        {
            Send(e.Part[i], 0, e.Positions[i]);
            sent++;
            if (e.Normals[i].Length == 0) continue;
            Send(e.Part[i], 2, e.Normals[i]);
            sent++;
        }
        BuffersSent += sent;
        e.Sent = true;
        Profile?.Add(FramePart.Upload, start);
        return e.Part;
    }

    private static void Send(Mesh gpu, int buffer, Engine.Vector3[] values) =>
        Raylib.UpdateMeshBuffer(gpu, buffer, MemoryMarshal.Cast<Engine.Vector3, float>(values.AsSpan()), 0);

    /// <summary>The vertices the triangles use, each once, in ascending order.</summary>
    private static int[] UsedVertices(int[] tris, int vertexCount)
    {
        var seen = new bool[vertexCount];
        int count = 0;
        foreach (int t in tris)
            if ((uint)t < (uint)vertexCount && !seen[t]) { seen[t] = true; count++; }
        var used = new int[count];
        for (int v = 0, k = 0; v < vertexCount; v++)
            if (seen[v]) used[k++] = v;
        return used;
    }

    /// <summary>Frees the copies of destroyed meshes and destroyed skinned renderers (once a frame).</summary>
    public void Sweep()
    {
        SweepDestroyed(_entries);
        SweepDestroyed(_boned);
        foreach (var (r, e) in _skins)
            if (r.IsDestroyed || e.Source is { IsDestroyed: true }) { UnloadSkin(e); _goneSkins.Add(r); }
        foreach (var r in _goneSkins) _skins.Remove(r);
        _goneSkins.Clear();
    }

    private void SweepDestroyed(Dictionary<EMesh, Entry> entries)
    {
        foreach (var (mesh, e) in entries)
            if (mesh.IsDestroyed) { Unload(e); _gone.Add(mesh); }
        foreach (EMesh m in _gone) entries.Remove(m);
        _gone.Clear();
    }

    private static void UnloadSkin(SkinEntry e)
    {
        foreach (Mesh m in e.Part) Raylib.UnloadMesh(m);
        e.Part = [];
        e.Used = [];
        e.Source = null;
        e.Version = -1;
        e.Sent = false;
    }

    private static Mesh[] Upload(EMesh source, bool bones)
    {
        if (source.Vertices.Length == 0 || source.SubMeshCount == 0) return [];
        var parts = new Mesh[source.SubMeshCount];
        int count = 0;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            int[] tris = source.GetTriangles(s);
            // A skinned part holds only the vertices its triangles use, so the vertex stage skins each vertex once a draw.
            int[]? used = bones && source.SubMeshCount > 1 ? UsedVertices(tris, source.Vertices.Length) : null;
            if (UploadPart(source, tris, dynamic: false, used, bones) is { } m)
                parts[count++] = m;
        }
        if (count < parts.Length) Array.Resize(ref parts, count);
        return parts;
    }

    /// <summary>
    /// One submesh on the GPU; null when it has no triangles. With <paramref name="used"/> (an indexed mesh
    /// only) the part holds just those source vertices, in that order, and its indices are renumbered.
    /// With <paramref name="bones"/> (an indexed mesh only) each vertex carries its bone slots.
    /// </summary>
    private static unsafe Mesh? UploadPart(EMesh source, int[] tris, bool dynamic, int[]? used = null, bool bones = false)
    {
        var verts = source.Vertices;
        if (verts.Length == 0 || tris.Length == 0) return null;
        {
            bool indexed = verts.Length <= ushort.MaxValue;
            if (!indexed) used = null;
            int[]? renumber = null;
            if (used is not null)
            {
                renumber = new int[verts.Length];
                for (int i = 0; i < used.Length; i++) renumber[used[i]] = i;
            }
            int n = used?.Length ?? (indexed ? verts.Length : tris.Length);
            var m = new Mesh(n, tris.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            bool colors = source.Colors.Length == verts.Length;
            if (colors) m.AllocColors();
            if (indexed) m.AllocIndices();
            bones &= indexed;
            if (bones)
            {
                // Freed with the mesh by the drawing layer, like the arrays the Alloc calls give.
                m.BoneIds = Raylib.New<byte>((uint)(n * GpuSkinning.Influences));
                m.BoneWeights = Raylib.New<float>((uint)(n * GpuSkinning.Influences));
            }
            Span<float> pos = m.VerticesAs<float>(), nor = m.NormalsAs<float>(), uv = m.TexCoordsAs<float>();
            Span<byte> col = colors ? m.ColorsAs<byte>() : default;
            for (int i = 0; i < n; i++)
            {
                // De-indexed meshes take triangle corners in reversed order (0, 2, 1).
                int v = used is not null ? used[i] : indexed ? i : tris[i / 3 * 3 + (i % 3 == 0 ? 0 : 3 - i % 3)];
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
                if (bones)
                    GpuSkinning.PackInfluences(source.BoneWeights[v], source.BindPoses.Length,
                        new Span<byte>(m.BoneIds + i * GpuSkinning.Influences, GpuSkinning.Influences),
                        new Span<float>(m.BoneWeights + i * GpuSkinning.Influences, GpuSkinning.Influences));
            }
            if (indexed)
            {
                Span<ushort> idx = m.IndicesAs<ushort>();
                for (int i = 0; i < tris.Length; i += 3)
                {
                    idx[i] = (ushort)(renumber is null ? tris[i] : renumber[tris[i]]);
                    idx[i + 1] = (ushort)(renumber is null ? tris[i + 2] : renumber[tris[i + 2]]);
                    idx[i + 2] = (ushort)(renumber is null ? tris[i + 1] : renumber[tris[i + 1]]);
                }
            }
            Raylib.UploadMesh(ref m, dynamic);
            return m;
        }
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
        foreach (Entry e in _boned.Values) Unload(e);
        _boned.Clear();
        foreach (SkinEntry e in _skins.Values) UnloadSkin(e);
        _skins.Clear();
    }
}
