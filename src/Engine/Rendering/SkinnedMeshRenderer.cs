using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Assets;
using SVector4 = System.Numerics.Vector4;

namespace Engine;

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
    [NotCloned] private Mesh? _groupedMesh;
    [NotCloned] private int _groupedVersion = -1;
    [NotCloned] private int[] _vertexGroup = [];
    [NotCloned] private BoneWeight[] _groupWeights = [];
    [NotCloned] private SVector4[] _groupColumns = [];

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
        int n = mesh.Vertices.Length;
        if (positions.Length < n || (normals.Length > 0 && normals.Length < n)) return false;
        if (_skinMatrices.Length != mesh.BindPoses.Length) _skinMatrices = new Matrix4x4[mesh.BindPoses.Length];
        WriteSkinMatrices(_skinMatrices);
        Skin(_skinMatrices, default, n, positions, normals);
        return true;
    }

    /// <summary>
    /// Writes the mesh vertices that <paramref name="vertices"/> names, in that order, and their normals, as
    /// <paramref name="palette"/> (what <see cref="WriteSkinMatrices"/> wrote) places them: the same values
    /// <see cref="SkinVertices(Span{Vector3}, Span{Vector3})"/> gives those vertices. False, with nothing
    /// written, when the mesh is not skinned, the palette is not the mesh's, a buffer is too small or a
    /// vertex is not the mesh's.
    /// </summary>
    public bool SkinVertices(ReadOnlySpan<Matrix4x4> palette, ReadOnlySpan<int> vertices, Span<Vector3> positions, Span<Vector3> normals)
    {
        if (!IsSkinned) return false;
        var mesh = SharedMesh!;
        int n = mesh.Vertices.Length;
        if (palette.Length != mesh.BindPoses.Length || positions.Length < vertices.Length || (normals.Length > 0 && normals.Length < vertices.Length)) return false;
        for (int i = 0; i < vertices.Length; i++)
            if ((uint)vertices[i] >= (uint)n) return false;
        Skin(palette, vertices, vertices.Length, positions, normals);
        return true;
    }

    /// <summary>
    /// The skinning loop: vertex i of the output is mesh vertex <paramref name="picked"/>[i], or vertex i when
    /// nothing is picked (the callers have checked the lengths and the picked vertices). Vertices with the same
    /// bones and weights share one blended matrix (a rig's vertices mostly follow one bone each), so the
    /// blend is worked out once per distinct weight and each vertex pays only its own transform.
    /// </summary>
    private void Skin(ReadOnlySpan<Matrix4x4> palette, ReadOnlySpan<int> picked, int count, Span<Vector3> positions, Span<Vector3> normals)
    {
        var mesh = SharedMesh!;
        var vertices = mesh.Vertices;
        var sourceNormals = mesh.Normals;
        GroupWeights(mesh);
        int bones = palette.Length;
        if (_skinColumns.Length != bones * 4) _skinColumns = new SVector4[bones * 4];
        // The palette as columns, so that a vertex's bones blend into one matrix in four vector steps each.
        for (int i = 0; i < bones; i++)
        {
            ref readonly Matrix4x4 m = ref palette[i];
            _skinColumns[i * 4] = new SVector4(m.m00, m.m10, m.m20, 0f);
            _skinColumns[i * 4 + 1] = new SVector4(m.m01, m.m11, m.m21, 0f);
            _skinColumns[i * 4 + 2] = new SVector4(m.m02, m.m12, m.m22, 0f);
            _skinColumns[i * 4 + 3] = new SVector4(m.m03, m.m13, m.m23, 0f);
        }
        ref SVector4 columns = ref MemoryMarshal.GetArrayDataReference(_skinColumns);
        for (int g = 0; g < _groupWeights.Length; g++)
        {
            BoneWeight w = _groupWeights[g];
            SVector4 c0 = default, c1 = default, c2 = default, c3 = default;
            Blend(ref columns, bones, ref c0, ref c1, ref c2, ref c3, w.boneIndex0, w.weight0);
            Blend(ref columns, bones, ref c0, ref c1, ref c2, ref c3, w.boneIndex1, w.weight1);
            Blend(ref columns, bones, ref c0, ref c1, ref c2, ref c3, w.boneIndex2, w.weight2);
            Blend(ref columns, bones, ref c0, ref c1, ref c2, ref c3, w.boneIndex3, w.weight3);
            _groupColumns[g * 4] = c0;
            _groupColumns[g * 4 + 1] = c1;
            _groupColumns[g * 4 + 2] = c2;
            _groupColumns[g * 4 + 3] = c3;
        }
        ref SVector4 blended = ref MemoryMarshal.GetArrayDataReference(_groupColumns);
        // Unchecked reads: the weights (and so the vertex numbers) cover every vertex, the callers checked the
        // output lengths and the picked vertices.
        ref int groupOf = ref MemoryMarshal.GetArrayDataReference(_vertexGroup);
        ref Vector3 source = ref MemoryMarshal.GetArrayDataReference(vertices);
        ref Vector3 sourceNormal = ref MemoryMarshal.GetArrayDataReference(sourceNormals);
        ref int pick = ref MemoryMarshal.GetReference(picked);
        ref Vector3 position = ref MemoryMarshal.GetReference(positions);
        ref Vector3 normal = ref MemoryMarshal.GetReference(normals);
        bool withNormals = normals.Length > 0 && sourceNormals.Length == vertices.Length;
        bool all = picked.IsEmpty;
        for (int i = 0; i < count; i++)
        {
            int v = all ? i : Unsafe.Add(ref pick, i);
            ref SVector4 c = ref Unsafe.Add(ref blended, Unsafe.Add(ref groupOf, v) * 4);
            SVector4 c0 = c, c1 = Unsafe.Add(ref c, 1), c2 = Unsafe.Add(ref c, 2);
            Vector3 p = Unsafe.Add(ref source, v);
            SVector4 pos = c0 * p.x + c1 * p.y + c2 * p.z + Unsafe.Add(ref c, 3);
            Unsafe.Add(ref position, i) = new Vector3(pos.X, pos.Y, pos.Z);
            if (!withNormals) continue;
            Vector3 n = Unsafe.Add(ref sourceNormal, v);
            SVector4 nor = c0 * n.x + c1 * n.y + c2 * n.z;
            float length = nor.Length();
            if (length > 1e-6f)
            {
                nor /= length;
                Unsafe.Add(ref normal, i) = new Vector3(nor.X, nor.Y, nor.Z);
            }
            else Unsafe.Add(ref normal, i) = n;
        }
    }

    /// <summary>Numbers the mesh's distinct bone weights and notes each vertex's number (again only when the mesh or its weights change).</summary>
    private void GroupWeights(Mesh mesh)
    {
        if (ReferenceEquals(_groupedMesh, mesh) && _groupedVersion == mesh.Version) return;
        var weights = mesh.BoneWeights;
        var numbers = new Dictionary<BoneWeight, int>();
        var distinct = new List<BoneWeight>();
        _vertexGroup = new int[weights.Length];
        for (int v = 0; v < weights.Length; v++)
        {
            if (!numbers.TryGetValue(weights[v], out int g))
            {
                g = distinct.Count;
                numbers.Add(weights[v], g);
                distinct.Add(weights[v]);
            }
            _vertexGroup[v] = g;
        }
        _groupWeights = [.. distinct];
        _groupColumns = new SVector4[distinct.Count * 4];
        _groupedMesh = mesh;
        _groupedVersion = mesh.Version;
    }

    /// <summary>Adds a bone's matrix, by its weight, to the vertex's blended matrix; a bone without weight or outside the palette adds nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend(ref SVector4 columns, int bones, ref SVector4 c0, ref SVector4 c1, ref SVector4 c2, ref SVector4 c3, int bone, float weight)
    {
        if (weight == 0f || (uint)bone >= (uint)bones) return;
        ref SVector4 at = ref Unsafe.Add(ref columns, bone * 4);
        c0 += at * weight;
        c1 += Unsafe.Add(ref at, 1) * weight;
        c2 += Unsafe.Add(ref at, 2) * weight;
        c3 += Unsafe.Add(ref at, 3) * weight;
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
