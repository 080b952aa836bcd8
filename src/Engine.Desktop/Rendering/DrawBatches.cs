namespace Engine.Desktop.Rendering;

// Inside the namespace, so these win over the engine's own types.
using Raylib_cs;
using EMaterial = Engine.Assets.Material;
using EMesh = Engine.Assets.Mesh;

/// <summary>
/// Opaque mesh renderers that draw with the same material are drawn as one mesh: their meshes placed
/// in world space and joined, sent to the GPU once and again only when a member, its place or its mesh
/// changes. A renderer takes part when it is opaque, has one submesh, no property overrides and has
/// not moved since the last frame (what moves every frame would make its batch be sent every frame).
/// A batch is drawn where its first member stands in the camera's order; a later member moves up to it
/// only past renderers that cannot share a pixel at the same depth with it (their boxes are apart, or
/// only touch where both have thickness), so the picture is the one the members drawn one by one give.
/// </summary>
public sealed class DrawBatches : IDisposable
{
    /// <summary>Vertices a joined mesh holds: it is drawn with a 16-bit index list.</summary>
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>Closer than this (metres), two faces may meet at the same depth.</summary>
    private const float Touch = 1e-4f;

    /// <summary>One item of a camera's drawing order: a renderer alone, or a batch standing for its members.</summary>
    public readonly record struct Item(Renderer Renderer, Batch? Batch);

    /// <summary>Members with one material, joined into one GPU mesh.</summary>
    public sealed class Batch
    {
        internal readonly List<MeshRenderer> Members = new(16);
        internal readonly List<Matrix4x4> Places = new(16);
        internal readonly List<int> Versions = new(16);
        internal readonly List<MeshRenderer> Built = new(16);
        internal EMaterial? Material;
        internal int Vertices, LastFrame, AnchorIndex;
        internal Mesh Gpu;
        internal bool HasGpu;

        public int MemberCount => Members.Count;
        public EMaterial? SharedMaterial => Material;
    }

    private sealed class Placement
    {
        public Matrix4x4 Place;
        public int StillSince;
    }

    private readonly Dictionary<Renderer, Batch> _byAnchor = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Renderer, Placement> _placements = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Batch> _free = new();
    private readonly List<Batch> _open = new(16);
    private readonly List<Item> _items = new(256);
    private Bounds[] _bounds = new Bounds[256];
    private Batch?[] _memberOf = new Batch?[256];
    private readonly List<Renderer> _goneRenderers = [];
    private int _frame;

    /// <summary>Joined meshes sent to the GPU since the batches were made.</summary>
    public long MeshesSent { get; private set; }

    /// <summary>
    /// Groups <paramref name="visible"/> (a camera's renderers in drawing order) into items. Call once per
    /// camera per frame; <paramref name="frame"/> tells the frames apart.
    /// </summary>
    public IReadOnlyList<Item> Plan(IReadOnlyList<Renderer> visible, int frame)
    {
        _frame = frame;
        _items.Clear();
        _open.Clear();
        int n = visible.Count;
        if (_bounds.Length < n)
        {
            _bounds = new Bounds[n * 2];
            _memberOf = new Batch?[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            _bounds[i] = visible[i].Bounds;
            _memberOf[i] = null;
        }
        int sortingOrder = int.MinValue;
        for (int j = 0; j < n; j++)
        {
            Renderer r = visible[j];
            if (!Joins(r, out MeshRenderer? mr, out EMesh? mesh))
            {
                _items.Add(new Item(r, null));
                continue;
            }
            if (r.SortingOrder != sortingOrder)
            {
                // Another sorting order: what comes before stays before.
                _open.Clear();
                sortingOrder = r.SortingOrder;
            }
            EMaterial material = r.GetSharedMaterial(0)!;
            Batch? batch = null;
            for (int b = 0; b < _open.Count; b++)
                if (ReferenceEquals(_open[b].Material, material)) { batch = _open[b]; break; }
            if (batch is not null && (batch.Vertices + mesh!.Vertices.Length > MaxVertices || !MayMoveUp(batch, j)))
            {
                _open.Remove(batch);
                batch = null;
            }
            if (batch is null)
            {
                batch = Open(mr!, material, j);
                _open.Add(batch);
                _items.Add(new Item(r, batch));
            }
            batch.Members.Add(mr!);
            batch.Vertices += mesh!.Vertices.Length;
            _memberOf[j] = batch;
        }
        return _items;
    }

    /// <summary>A batch whose first member is <paramref name="anchor"/>: the one of the last frames when there was one.</summary>
    private Batch Open(MeshRenderer anchor, EMaterial material, int index)
    {
        if (!_byAnchor.TryGetValue(anchor, out Batch? batch))
        {
            batch = _free.Count > 0 ? _free.Pop() : new Batch();
            _byAnchor[anchor] = batch;
        }
        // Two cameras may plan the same anchor in one frame; the second plan starts it afresh.
        batch.Members.Clear();
        batch.Material = material;
        batch.Vertices = 0;
        batch.LastFrame = _frame;
        batch.AnchorIndex = index;
        return batch;
    }

    /// <summary>True when renderer <paramref name="j"/> can be drawn with <paramref name="batch"/>, ahead of what stands between.</summary>
    private bool MayMoveUp(Batch batch, int j)
    {
        for (int k = batch.AnchorIndex + 1; k < j; k++)
            if (!ReferenceEquals(_memberOf[k], batch) && MayShareDepth(_bounds[k], _bounds[j])) return false;
        return true;
    }

    /// <summary>
    /// False when two boxes cannot hold faces that meet at the same depth: apart on some axis, or only
    /// touching on an axis where both have thickness (the touching faces face away from each other).
    /// </summary>
    public static bool MayShareDepth(in Bounds a, in Bounds b)
    {
        Vector3 amin = a.min, amax = a.max, bmin = b.min, bmax = b.max;
        for (int axis = 0; axis < 3; axis++)
        {
            float overlap = MathF.Min(amax[axis], bmax[axis]) - MathF.Max(amin[axis], bmin[axis]);
            if (overlap < -Touch) return false;
            if (overlap <= Touch && amax[axis] - amin[axis] > Touch && bmax[axis] - bmin[axis] > Touch) return false;
        }
        return true;
    }

    private bool Joins(Renderer r, out MeshRenderer? mr, out EMesh? mesh)
    {
        mesh = null;
        mr = r as MeshRenderer;
        if (mr is null || r.MaterialCount == 0 || r.HasPropertyBlock || r.GetSharedMaterial(0) is not { RenderQueue: < 2500 }) return false;
        mesh = mr.DrawnMesh;
        if (mesh is null || mesh.SubMeshCount != 1 || mesh.Vertices.Length == 0 || mesh.Vertices.Length > MaxVertices) return false;
        // A flat mesh is a decal over what lies in its plane (a line on the grass): placed in world space on
        // the CPU its depth would no longer tie with what it lies on the way it does when drawn alone.
        Vector3 size = mesh.Bounds.size;
        if (size.x <= Touch || size.y <= Touch || size.z <= Touch) return false;
        return StandsStill(r);
    }

    /// <summary>True when the renderer is where it was in an earlier frame.</summary>
    private bool StandsStill(Renderer r)
    {
        Matrix4x4 place = r.Transform.LocalToWorldMatrix;
        if (!_placements.TryGetValue(r, out Placement? p))
        {
            _placements[r] = new Placement { Place = place, StillSince = _frame };
            return false;
        }
        if (!p.Place.Equals(place))
        {
            p.Place = place;
            p.StillSince = _frame;
        }
        return p.StillSince < _frame;
    }

    /// <summary>The batch's joined mesh, made again when its members, their places or their meshes changed since it was sent.</summary>
    public unsafe Mesh MeshOf(Batch batch)
    {
        if (batch.HasGpu && Unchanged(batch)) return batch.Gpu;
        if (batch.HasGpu) Raylib.UnloadMesh(batch.Gpu);
        batch.Built.Clear();
        batch.Places.Clear();
        batch.Versions.Clear();
        int vertexCount = 0, indexCount = 0;
        bool colors = false;
        foreach (MeshRenderer m in batch.Members)
        {
            EMesh mesh = m.DrawnMesh!;
            vertexCount += mesh.Vertices.Length;
            indexCount += mesh.GetTriangles(0).Length;
            colors |= mesh.Colors.Length == mesh.Vertices.Length;
        }
        var gpu = new Mesh(vertexCount, indexCount / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        if (colors) gpu.AllocColors();
        Span<float> pos = gpu.VerticesAs<float>(), nor = gpu.NormalsAs<float>(), uv = gpu.TexCoordsAs<float>();
        Span<byte> col = colors ? gpu.ColorsAs<byte>() : default;
        Span<ushort> idx = gpu.IndicesAs<ushort>();
        int v0 = 0, i0 = 0;
        foreach (MeshRenderer m in batch.Members)
        {
            EMesh mesh = m.DrawnMesh!;
            Matrix4x4 place = m.Transform.LocalToWorldMatrix;
            // Normals go by the inverse transpose, as the vertex stage's normal matrix takes them.
            Matrix4x4 normalPlace = m.Transform.WorldToLocalMatrix.transpose;
            batch.Built.Add(m);
            batch.Places.Add(place);
            batch.Versions.Add(mesh.Version);
            var verts = mesh.Vertices;
            bool meshColors = mesh.Colors.Length == verts.Length;
            for (int i = 0; i < verts.Length; i++)
            {
                int o = v0 + i;
                Vector3 p = place.MultiplyPoint3x4(verts[i]);
                pos[o * 3] = p.x; pos[o * 3 + 1] = p.y; pos[o * 3 + 2] = p.z;
                Vector3 nn = normalPlace.MultiplyVector(i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.up);
                nor[o * 3] = nn.x; nor[o * 3 + 1] = nn.y; nor[o * 3 + 2] = nn.z;
                Vector2 t = i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.zero;
                uv[o * 2] = t.x; uv[o * 2 + 1] = t.y;
                if (colors)
                {
                    Color32 c = meshColors ? mesh.Colors[i] : new Color32(255, 255, 255, 255);
                    col[o * 4] = c.r; col[o * 4 + 1] = c.g; col[o * 4 + 2] = c.b; col[o * 4 + 3] = c.a;
                }
            }
            // The winding reversed, as for a mesh drawn alone (see MeshCache).
            int[] tris = mesh.GetTriangles(0);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                idx[i0 + i] = (ushort)(v0 + tris[i]);
                idx[i0 + i + 1] = (ushort)(v0 + tris[i + 2]);
                idx[i0 + i + 2] = (ushort)(v0 + tris[i + 1]);
            }
            v0 += verts.Length;
            i0 += tris.Length / 3 * 3;
        }
        Raylib.UploadMesh(ref gpu, false);
        batch.Gpu = gpu;
        batch.HasGpu = true;
        MeshesSent++;
        return gpu;
    }

    private static bool Unchanged(Batch batch)
    {
        if (batch.Built.Count != batch.Members.Count) return false;
        for (int i = 0; i < batch.Members.Count; i++)
        {
            MeshRenderer m = batch.Members[i];
            if (!ReferenceEquals(batch.Built[i], m) || m.DrawnMesh is not { } mesh || mesh.Version != batch.Versions[i]
                || !batch.Places[i].Equals(m.Transform.LocalToWorldMatrix)) return false;
        }
        return true;
    }

    /// <summary>Frees the batches no camera planned in the last <paramref name="frames"/> frames and forgets destroyed renderers.</summary>
    public void Sweep(int frames)
    {
        _goneRenderers.Clear();
        foreach (var (anchor, batch) in _byAnchor)
            if (anchor.IsDestroyed || _frame - batch.LastFrame > frames) _goneRenderers.Add(anchor);
        foreach (Renderer anchor in _goneRenderers)
        {
            Batch batch = _byAnchor[anchor];
            _byAnchor.Remove(anchor);
            Release(batch);
            _free.Push(batch);
        }
        _goneRenderers.Clear();
        foreach (var (r, _) in _placements)
            if (r.IsDestroyed) _goneRenderers.Add(r);
        foreach (Renderer r in _goneRenderers) _placements.Remove(r);
        _goneRenderers.Clear();
    }

    private static void Release(Batch batch)
    {
        if (batch.HasGpu) Raylib.UnloadMesh(batch.Gpu);
        batch.HasGpu = false;
        batch.Gpu = default;
        batch.Members.Clear();
        batch.Built.Clear();
        batch.Places.Clear();
        batch.Versions.Clear();
        batch.Material = null;
    }

    public void Dispose()
    {
        foreach (Batch batch in _byAnchor.Values) Release(batch);
        _byAnchor.Clear();
        _placements.Clear();
    }
}
