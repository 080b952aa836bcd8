using System.Text;

namespace Engine.Assets;

/// <summary>Text or raw bytes: tables, scripts, any file kept as it is.</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes;

    public TextAsset(string name, string text) : base(name)
    {
        _text = text;
        Bytes = Encoding.UTF8.GetBytes(text);
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}

/// <summary>Receives textures when they are ready for the graphics device and when they go away.</summary>
public interface ITextureBackend
{
    void Upload(Texture2D texture);
    void Release(Texture2D texture);
}

/// <summary>Anything a material or a raw image can sample: a readable texture or a render texture.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(string name) : base(name) { }

    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>Handle the graphics backend keeps for this texture.</summary>
    public object? NativeHandle { get; set; }
}

/// <summary>A readable RGBA texture; rows run from the top of the image down.</summary>
public sealed class Texture2D : Texture
{
    private readonly int _width, _height;

    public Texture2D(string name, int width, int height, byte[]? pixels = null) : base(name)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        _width = width;
        _height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the texture size", nameof(pixels));
    }

    /// <summary>The graphics side of the host; null when headless.</summary>
    public static ITextureBackend? Backend { get; set; }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>RGBA32 pixels, row-major from the top-left corner.</summary>
    public byte[] Pixels { get; }

    /// <summary>True once the texture was handed to the graphics side (main thread).</summary>
    public bool IsUploaded { get; private set; }

    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.r;
        Pixels[i + 1] = c.g;
        Pixels[i + 2] = c.b;
        Pixels[i + 3] = c.a;
    }

    /// <summary>Hands the pixels to the graphics side. Main thread only.</summary>
    public void Apply()
    {
        Backend?.Upload(this);
        IsUploaded = true;
    }

    internal void Release()
    {
        if (IsUploaded)
            Backend?.Release(this);
        IsUploaded = false;
    }

    /// <summary>A destroyed texture gives its graphics copy back.</summary>
    protected internal override void OnObjectDestroyed() => Release();

    /// <summary>A copy has its own pixels and no graphics copy yet.</summary>
    protected internal override EngineObject CloneObject()
    {
        var copy = new Texture2D(Name, _width, _height, (byte[])Pixels.Clone());
        return copy;
    }
}

/// <summary>A rectangle of a texture with a pivot and a nine-slice border.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit = 100f)
        : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }

    /// <summary>In texture pixels, from the texture's top-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>Normalised within the rect: (0,0) top-left, (1,1) bottom-right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Left, bottom, right, top border widths in pixels.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }
}

/// <summary>A shader known by name with the defaults of its properties.</summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> s_builtin = new(StringComparer.Ordinal);

    static Shader()
    {
        foreach (string name in BuiltinNames)
            s_builtin[name] = new Shader(name, new Dictionary<string, MaterialValue>());
    }

    public Shader(string name, IReadOnlyDictionary<string, MaterialValue> defaults) : base(name) => Defaults = defaults;

    /// <summary>The shaders that every host provides.</summary>
    public static readonly IReadOnlyList<string> BuiltinNames =
        ["Default", "Standard", "Unlit/Color", "Unlit/Texture", "Unlit/Transparent", "Sprites/Default", "UI/Default"];

    public IReadOnlyDictionary<string, MaterialValue> Defaults { get; }

    /// <summary>GLSL 330 vertex stage from content; null for the host's own program of this name.</summary>
    public string? VertexSource { get; init; }

    /// <summary>GLSL 330 fragment stage from content; null for the host's own program of this name.</summary>
    public string? FragmentSource { get; init; }

    /// <summary>
    /// The passes of a content shader with "passes" (its first pass's stages are also
    /// <see cref="VertexSource"/> and <see cref="FragmentSource"/>); empty otherwise: one pass of the
    /// two top-level stages, drawn with the state of whatever draws it.
    /// </summary>
    public IReadOnlyList<ShaderPass> Passes { get; init; } = [];

    /// <summary>How many passes a material of this shader can be drawn with (at least one).</summary>
    public int PassCount => Math.Max(1, Passes.Count);

    /// <summary>
    /// The highest shader level of detail any shader may use (no cap by default). A subshader whose
    /// level lies above it is not chosen; a value below zero is read as zero.
    /// </summary>
    public static int GlobalMaximumLOD
    {
        get => Volatile.Read(ref s_globalMaximumLod);
        set => Volatile.Write(ref s_globalMaximumLod, Math.Max(0, value));
    }

    private static int s_globalMaximumLod = int.MaxValue;

    /// <summary>The built-in shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (s_builtin)
            return s_builtin.GetValueOrDefault(name);
    }

    /// <summary>Adds a shader to the built-in set (hosts that bring their own).</summary>
    public static void RegisterBuiltin(Shader shader)
    {
        lock (s_builtin)
            s_builtin[shader.Name] = shader;
    }
}

/// <summary>A material property: a number, a vector or colour, or a texture.</summary>
public readonly record struct MaterialValue(MaterialValueKind Kind, float Number, Vector4 Vector, Texture? Texture)
{
    public static MaterialValue Of(Color c) => new(MaterialValueKind.Vector, 0, new Vector4(c.r, c.g, c.b, c.a), null);
    public static MaterialValue Of(float f) => new(MaterialValueKind.Float, f, default, null);
    public static MaterialValue Of(Vector4 v) => new(MaterialValueKind.Vector, 0, v, null);
    public static MaterialValue Of(Texture? t) => new(MaterialValueKind.Texture, 0, default, t);
}

public enum MaterialValueKind { Float, Vector, Texture }

/// <summary>
/// A shader with named property values (a colour is stored as its RGBA vector, an int as a number,
/// a texture's tiling and offset as the vector "name_ST": scale x, scale y, offset x, offset y).
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private Dictionary<string, MaterialValue> _values = new(StringComparer.Ordinal);

    public Material(string name, Shader shader) : base(name) => Shader = shader;

    /// <summary>A copy of <paramref name="source"/>: same shader, its own copy of the values.</summary>
    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        RenderQueue = source.RenderQueue;
        _values = new Dictionary<string, MaterialValue>(source._values, StringComparer.Ordinal);
    }

    public Shader Shader { get; set; }

    /// <summary>Draw order bucket: below 2500 opaque (drawn first), from 2500 transparent (drawn back to front).</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Goes up by one on every change of a value (the graphics side re-reads the values then).</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, MaterialValue> Properties => _values;

    /// <summary>The values set on this material, for enumeration without allocation.</summary>
    public Dictionary<string, MaterialValue>.Enumerator GetValueEnumerator() => _values.GetEnumerator();

    public bool HasProperty(string name) => _values.ContainsKey(name) || Shader.Defaults.ContainsKey(name);

    public void SetFloat(string name, float value) => Set(name, MaterialValue.Of(value));
    public void SetInt(string name, int value) => Set(name, MaterialValue.Of((float)value));
    public void SetVector(string name, Vector4 value) => Set(name, MaterialValue.Of(value));
    public void SetColor(string name, Color value) => Set(name, MaterialValue.Of(value));
    public void SetTexture(string name, Texture? value) => Set(name, MaterialValue.Of(value));

    public float GetFloat(string name) => Get(name).Number;
    public int GetInt(string name) => (int)MathF.Round(Get(name).Number);
    public Vector4 GetVector(string name) => Get(name).Vector;
    public Color GetColor(string name)
    {
        Vector4 v = Get(name).Vector;
        return new Color(v.x, v.y, v.z, v.w);
    }
    public Texture? GetTexture(string name) => Get(name).Texture;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        Vector4 st = TilingOf(name);
        Set(name + "_ST", MaterialValue.Of(new Vector4(st.x, st.y, offset.x, offset.y)));
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        Vector4 st = TilingOf(name);
        Set(name + "_ST", MaterialValue.Of(new Vector4(scale.x, scale.y, st.z, st.w)));
    }

    public Vector2 GetTextureOffset(string name)
    {
        Vector4 st = TilingOf(name);
        return new Vector2(st.z, st.w);
    }

    public Vector2 GetTextureScale(string name)
    {
        Vector4 st = TilingOf(name);
        return new Vector2(st.x, st.y);
    }

    /// <summary>Scale x, scale y, offset x, offset y of a texture property; (1, 1, 0, 0) when never set.</summary>
    public Vector4 TilingOf(string name)
    {
        string key = name + "_ST";
        if (_values.TryGetValue(key, out var v) || Shader.Defaults.TryGetValue(key, out v)) return v.Vector;
        return new Vector4(1f, 1f, 0f, 0f);
    }

    /// <summary>The main colour ("_Color"); white when never set.</summary>
    public Color Color
    {
        get => HasProperty(MainColorProperty) ? GetColor(MainColorProperty) : Color.white;
        set => SetColor(MainColorProperty, value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    /// <summary>Takes every value of <paramref name="other"/> (its shader stays unless it is the same one).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (key, value) in other._values) _values[key] = value;
        Version++;
    }

    private void Set(string name, MaterialValue value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _values[name] = value;
        Version++;
    }

    private MaterialValue Get(string name) =>
        _values.TryGetValue(name, out var v) ? v : Shader.Defaults.GetValueOrDefault(name);

    /// <summary>A copy has its own values (a member-wise copy would share them).</summary>
    protected internal override EngineObject CloneObject()
    {
        var copy = (Material)base.CloneObject();
        copy._values = new Dictionary<string, MaterialValue>(_values, StringComparer.Ordinal);
        return copy;
    }
}

/// <summary>
/// Vertex data and one index list per submesh. Front faces wind clockwise as seen from in front;
/// <see cref="Version"/> goes up on every change so the graphics side knows to upload again.
/// </summary>
/// <summary>Up to four bones that move a vertex, with weights that sum to 1.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    public readonly bool Equals(BoneWeight o) =>
        boneIndex0 == o.boneIndex0 && boneIndex1 == o.boneIndex1 && boneIndex2 == o.boneIndex2 && boneIndex3 == o.boneIndex3
        && weight0.Equals(o.weight0) && weight1.Equals(o.weight1) && weight2.Equals(o.weight2) && weight3.Equals(o.weight3);

    public override readonly bool Equals(object? obj) => obj is BoneWeight b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, weight0, weight1);
}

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

/// <summary>Decoded sound: interleaved float samples in -1..1.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float[] samples, int channels, int frequency) : base(name)
    {
        if (channels <= 0 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(channels), "an audio clip needs channels and a frequency");
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int SampleCount => Samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)SampleCount / Frequency;
}

/// <summary>
/// Base of plain data assets: records read from a JSON file of a bundle with System.Text.Json
/// when they are loaded as their own type (the audio configuration, for example).
/// </summary>
public abstract class DataAsset : EngineObject
{
    protected DataAsset() : base("") { }
}
