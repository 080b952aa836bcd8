using Engine.Assets;
using SVector4 = System.Numerics.Vector4;

namespace Engine;

/// <summary>
/// Values that override a renderer's material properties for that renderer alone, without making
/// it a material of its own.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, MaterialValue> _values = new(StringComparer.Ordinal);

    public bool IsEmpty => _values.Count == 0;

    public void SetFloat(string name, float value) => _values[name] = MaterialValue.Of(value);
    public void SetInt(string name, int value) => _values[name] = MaterialValue.Of((float)value);
    public void SetVector(string name, Vector4 value) => _values[name] = MaterialValue.Of(value);
    public void SetColor(string name, Color value) => _values[name] = MaterialValue.Of(value);
    public void SetTexture(string name, Texture? value) => _values[name] = MaterialValue.Of(value);

    public bool TryGet(string name, out MaterialValue value) => _values.TryGetValue(name, out value);

    public Dictionary<string, MaterialValue>.Enumerator GetEnumerator() => _values.GetEnumerator();

    public void Clear() => _values.Clear();

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        _values.Clear();
        foreach (var (k, v) in other._values) _values[k] = v;
    }
}

/// <summary>
/// Something a camera draws: materials in slot order, a sorting order, world bounds and per-renderer
/// property overrides. Reading <see cref="Materials"/> (or <see cref="Material"/>) gives this
/// renderer its own copies of its shared materials, so changes affect this renderer only.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material?[] _shared = [];
    private bool[] _owned = [];
    [NotCloned] private MaterialPropertyBlock? _block;
    private RenderWorld? _world;

    /// <summary>Order among renderers of the same queue: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Some enabled camera saw it when the last frame was drawn.</summary>
    public bool IsVisible { get; internal set; }

    public int SortingLayerId { get; set; }

    public string SortingLayerName { get; set; } = "Default";

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Squared distance to the camera of the current sort (transparent renderers).</summary>
    internal float SortDistance;

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) Resize(1);
            _shared[0] = value;
            _owned[0] = false;
        }
    }

    /// <summary>The materials as assigned (shared with other renderers). Setting copies the array.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set
        {
            value ??= [];
            Resize(value.Length);
            for (int i = 0; i < value.Length; i++)
            {
                _shared[i] = value[i];
                _owned[i] = false;
            }
        }
    }

    /// <summary>This renderer's own material instances, made from the shared ones on first read.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _shared.Length; i++) MakeOwn(i);
            return (Material?[])_shared.Clone();
        }
        set
        {
            SharedMaterials = value;
            for (int i = 0; i < _owned.Length; i++) _owned[i] = true;
        }
    }

    /// <summary>This renderer's own first material (made from the shared one on first read).</summary>
    public Material? Material
    {
        get => _shared.Length > 0 ? MakeOwn(0) : null;
        set
        {
            SharedMaterial = value;
            _owned[0] = true;
        }
    }

    public int MaterialCount => _shared.Length;

    /// <summary>The material drawn in slot <paramref name="index"/> (no copy is made).</summary>
    public Material? GetSharedMaterial(int index) => _shared[index];

    private Material? MakeOwn(int i)
    {
        Material? m = _shared[i];
        if (m is null || _owned[i]) return m;
        var own = new Material(m) { Name = m.Name + " (Instance)" };
        _shared[i] = own;
        _owned[i] = true;
        return own;
    }

    private void Resize(int n)
    {
        Array.Resize(ref _shared, n);
        Array.Resize(ref _owned, n);
    }

    // ---- overrides -------------------------------------------------------------------------

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>Copies <paramref name="properties"/> as this renderer's overrides; null removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null)
        {
            _block = null;
            return;
        }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(properties);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="destination"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (_block is null) destination.Clear();
        else destination.CopyFrom(_block);
    }

    /// <summary>The overrides the back end applies over the material values (null when none).</summary>
    public MaterialPropertyBlock? PropertyOverrides => _block;

    // ---- geometry --------------------------------------------------------------------------

    /// <summary>The box around what is drawn, in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The box around what is drawn, in world space.</summary>
    public virtual Bounds Bounds => TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);

    /// <summary>True when the renderer has geometry to draw.</summary>
    public abstract bool HasSomethingToDraw { get; }

    /// <summary>True when the first material draws in the transparent queue.</summary>
    public bool IsTransparent => _shared.Length > 0 && _shared[0] is { RenderQueue: >= 2500 };

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        Vector3 c = m.MultiplyPoint3x4(local.center);
        Vector3 e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, ext * 2f);
    }

    protected internal override void OnEnable()
    {
        _world = RenderWorld.For(GameObject.Runtime);
        _world.AddRenderer(this);
    }

    protected internal override void OnDisable() => _world?.RemoveRenderer(this);
}

/// <summary>Holds the mesh that the renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _owned;

    /// <summary>The mesh as assigned (possibly shared with other objects).</summary>
    public Mesh? SharedMesh
    {
        get => _shared;
        set
        {
            _shared = value;
            _owned = false;
        }
    }

    /// <summary>This object's own copy of the mesh, made from the shared one on first read.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_shared is null || _owned) return _shared;
            _shared = EngineObject.Instantiate(_shared);
            _owned = true;
            return _shared;
        }
        set
        {
            _shared = value;
            _owned = true;
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, submesh n with material slot n.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: the shared mesh of the object's mesh filter.</summary>
    public Mesh? DrawnMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh is { IsDestroyed: false } m ? m : null;
        }
    }

    public override Bounds LocalBounds => DrawnMesh?.Bounds ?? default;

    public override bool HasSomethingToDraw => DrawnMesh is { Vertices.Length: > 0 };
}

/// <summary>
/// A mesh deformed by bones: each vertex follows up to four of <see cref="Bones"/> by its
/// <see cref="Mesh.BoneWeights"/>, through the mesh's <see cref="Mesh.BindPoses"/>. A mesh without weights,
/// or with more bind poses than bones, is drawn as it is, placed by the renderer's object.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private float[] _blendShapeWeights = [];
    private Bounds? _localBounds;
    [NotCloned] private Matrix4x4[] _skinMatrices = [];
    [NotCloned] private SVector4[] _skinColumns = [];

    public Mesh? SharedMesh { get; set; }

    public Transform?[] Bones { get; set; } = [];

    public Transform? RootBone { get; set; }

    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>
    /// The culling box: the one set, else the mesh's box, which for a skinned mesh grows by its largest size
    /// on every side, since bones can carry the shape that far from where the bind pose has it (a dive, a kick).
    /// </summary>
    public override Bounds LocalBounds
    {
        get
        {
            if (_localBounds is { } set) return set;
            if (SharedMesh is not { } mesh) return default;
            var b = mesh.Bounds;
            if (IsSkinned)
            {
                var size = b.size;
                b.Expand(2f * MathF.Max(size.x, MathF.Max(size.y, size.z)));
            }
            return b;
        }
    }

    /// <summary>Sets the bounds used for culling instead of the mesh's own.</summary>
    public void SetLocalBounds(Bounds bounds) => _localBounds = bounds;

    public override bool HasSomethingToDraw => SharedMesh is { IsDestroyed: false, Vertices.Length: > 0 };

    /// <summary>True when the mesh has a weight per vertex and a bind pose for every bone its weights name.</summary>
    public bool IsSkinned => SharedMesh is { IsDestroyed: false } m && m.BoneWeights.Length == m.Vertices.Length
        && m.Vertices.Length > 0 && m.BindPoses.Length > 0 && Bones.Length >= m.BindPoses.Length;

    /// <summary>
    /// Writes the mesh's vertices and normals as the bones place them now, in this renderer's own space
    /// (so the object's placement still applies when drawn). Nothing is allocated once the per-bone buffer
    /// exists. False, with nothing written, when the mesh is not skinned or the buffers are too small.
    /// A missing or destroyed bone holds its vertices where the mesh has them.
    /// </summary>
    public bool SkinVertices(Span<Vector3> positions, Span<Vector3> normals)
    {
        if (!IsSkinned) return false;
        var mesh = SharedMesh!;
        var vertices = mesh.Vertices;
        var sourceNormals = mesh.Normals;
        if (positions.Length < vertices.Length || (normals.Length > 0 && normals.Length < vertices.Length)) return false;
        if (_skinMatrices.Length != mesh.BindPoses.Length)
        {
            _skinMatrices = new Matrix4x4[mesh.BindPoses.Length];
            _skinColumns = new SVector4[mesh.BindPoses.Length * 4];
        }
        WriteSkinMatrices(_skinMatrices);
        // The palette as columns, so that a vertex's bones blend into one matrix in four vector steps each.
        for (int i = 0; i < _skinMatrices.Length; i++)
        {
            ref readonly Matrix4x4 m = ref _skinMatrices[i];
            _skinColumns[i * 4] = new SVector4(m.m00, m.m10, m.m20, 0f);
            _skinColumns[i * 4 + 1] = new SVector4(m.m01, m.m11, m.m21, 0f);
            _skinColumns[i * 4 + 2] = new SVector4(m.m02, m.m12, m.m22, 0f);
            _skinColumns[i * 4 + 3] = new SVector4(m.m03, m.m13, m.m23, 0f);
        }
        var weights = mesh.BoneWeights;
        bool withNormals = normals.Length > 0 && sourceNormals.Length == vertices.Length;
        for (int v = 0; v < vertices.Length; v++)
        {
            BoneWeight w = weights[v];
            SVector4 c0 = default, c1 = default, c2 = default, c3 = default;
            Blend(ref c0, ref c1, ref c2, ref c3, w.boneIndex0, w.weight0);
            Blend(ref c0, ref c1, ref c2, ref c3, w.boneIndex1, w.weight1);
            Blend(ref c0, ref c1, ref c2, ref c3, w.boneIndex2, w.weight2);
            Blend(ref c0, ref c1, ref c2, ref c3, w.boneIndex3, w.weight3);
            Vector3 p = vertices[v];
            SVector4 pos = c0 * p.x + c1 * p.y + c2 * p.z + c3;
            positions[v] = new Vector3(pos.X, pos.Y, pos.Z);
            if (withNormals)
            {
                Vector3 n = sourceNormals[v];
                SVector4 nor = c0 * n.x + c1 * n.y + c2 * n.z;
                float length = nor.Length();
                normals[v] = length > 1e-6f ? new Vector3(nor.X / length, nor.Y / length, nor.Z / length) : n;
            }
        }
        return true;
    }

    /// <summary>Adds a bone's matrix, by its weight, to the vertex's blended matrix; a bone without weight or outside the palette adds nothing.</summary>
    private void Blend(ref SVector4 c0, ref SVector4 c1, ref SVector4 c2, ref SVector4 c3, int bone, float weight)
    {
        if (weight == 0f || (uint)bone >= (uint)_skinMatrices.Length) return;
        int at = bone * 4;
        c0 += _skinColumns[at] * weight;
        c1 += _skinColumns[at + 1] * weight;
        c2 += _skinColumns[at + 2] * weight;
        c3 += _skinColumns[at + 3] * weight;
    }

    /// <summary>
    /// The bone palette as the bones place the mesh now: per bind pose, the matrix that takes a vertex from
    /// the mesh's bind space into this renderer's own space (a missing or destroyed bone: identity). A vertex
    /// skinned by it is the weighted sum of its bones' matrices applied to it, which is what
    /// <see cref="SkinVertices"/> works out on the CPU and a skinning vertex stage on the GPU. Returns the
    /// palette's length (the mesh's bind poses); 0, with nothing written, when the mesh is not skinned or
    /// <paramref name="palette"/> is too short.
    /// </summary>
    public int WriteSkinMatrices(Span<Matrix4x4> palette)
    {
        if (!IsSkinned) return 0;
        var poses = SharedMesh!.BindPoses;
        if (palette.Length < poses.Length) return 0;
        var toLocal = Transform.WorldToLocalMatrix;
        for (int i = 0; i < poses.Length; i++)
            palette[i] = Bones[i] is { IsDestroyed: false } bone ? toLocal * bone.LocalToWorldMatrix * poses[i] : Matrix4x4.identity;
        return poses.Length;
    }

    /// <summary>A copy of the mesh in its current skinned shape (in this renderer's space); the mesh itself when it is not skinned.</summary>
    public void BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var mesh = SharedMesh;
        if (mesh is null) return;
        var positions = new Vector3[mesh.Vertices.Length];
        var normals = new Vector3[mesh.Normals.Length == mesh.Vertices.Length ? mesh.Vertices.Length : 0];
        if (!SkinVertices(positions, normals))
        {
            positions = (Vector3[])mesh.Vertices.Clone();
            normals = (Vector3[])mesh.Normals.Clone();
        }
        into.Vertices = positions;
        into.Normals = normals;
        into.Uv = (Vector2[])mesh.Uv.Clone();
        into.Colors = (Color[])mesh.Colors.Clone();
        into.Triangles = (int[])mesh.Triangles.Clone();
    }

    /// <summary>Weight of a blend shape on the 0 to 100 scale.</summary>
    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_blendShapeWeights.Length ? _blendShapeWeights[index] : 0f;

    public void SetBlendShapeWeight(int index, float value)
    {
        if (index < 0 || index > 4096) throw new ArgumentOutOfRangeException(nameof(index), index, "blend shape index out of range");
        if (index >= _blendShapeWeights.Length) Array.Resize(ref _blendShapeWeights, index + 1);
        _blendShapeWeights[index] = value;
    }
}
