namespace Engine.Assets;

/// <summary>
/// Vertex data and one index list per submesh. Front faces wind clockwise as seen from in front;
/// <see cref="Version"/> goes up on every change so the graphics side knows to upload again.
/// </summary>
public sealed class Mesh : EngineObject
{
    private List<int[]> _submeshes = [];
    private Vector3[] _vertices = [], _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private Bounds _bounds;
    private bool _boundsStale;

    public Mesh(string name = "") : base(name) { }

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            _boundsStale = true;
            Version++;
        }
    }

    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Version++; } }
    public Vector2[] Uv { get => _uv; set { _uv = value ?? []; Version++; } }
    public Color[] Colors { get => _colors; set { _colors = value ?? []; Version++; } }

    /// <summary>Per vertex, up to four bones (indices into a skinned renderer's bones) and their weights.</summary>
    public BoneWeight[] BoneWeights { get => _boneWeights; set { _boneWeights = value ?? []; Version++; } }

    /// <summary>Per bone, the inverse of its world placement relative to the mesh when the mesh was bound to it.</summary>
    public Matrix4x4[] BindPoses { get => _bindPoses; set { _bindPoses = value ?? []; Version++; } }

    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];

    /// <summary>Goes up by one on every change of the data (and on <see cref="MarkModified"/>).</summary>
    public int Version { get; private set; }

    /// <summary>Call after changing the arrays in place.</summary>
    public void MarkModified()
    {
        _boundsStale = true;
        Version++;
    }

    /// <summary>The box around the vertices in the mesh's own space.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsStale) RecalculateBounds();
            return _bounds;
        }
        set
        {
            _bounds = value;
            _boundsStale = false;
        }
    }

    public void RecalculateBounds()
    {
        _boundsStale = false;
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        _bounds = b;
    }

    public int SubMeshCount => _submeshes.Count;

    /// <summary>All triangle indices, submeshes one after another.</summary>
    public int[] Triangles
    {
        get
        {
            if (_submeshes.Count == 1)
                return _submeshes[0];
            var all = new List<int>();
            foreach (int[] s in _submeshes)
                all.AddRange(s);
            return [.. all];
        }
        set
        {
            _submeshes.Clear();
            SetTriangles(value, 0);
        }
    }

    public int[] GetTriangles(int submesh) => _submeshes[submesh];

    public void SetTriangles(int[] indices, int submesh)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException("triangle indices come in threes", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)Vertices.Length)
                throw new ArgumentException($"triangle index {i} is outside the {Vertices.Length} vertices", nameof(indices));
        while (_submeshes.Count <= submesh)
            _submeshes.Add([]);
        _submeshes[submesh] = indices;
        Version++;
    }

    /// <summary>A copy has its own arrays.</summary>
    protected internal override EngineObject CloneObject()
    {
        var copy = (Mesh)base.CloneObject();
        copy._vertices = (Vector3[])_vertices.Clone();
        copy._normals = (Vector3[])_normals.Clone();
        copy._uv = (Vector2[])_uv.Clone();
        copy._colors = (Color[])_colors.Clone();
        copy._boneWeights = (BoneWeight[])_boneWeights.Clone();
        copy._bindPoses = (Matrix4x4[])_bindPoses.Clone();
        copy._submeshes = new List<int[]>(_submeshes.Count);
        foreach (int[] s in _submeshes) copy._submeshes.Add((int[])s.Clone());
        return copy;
    }
}
