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

/// <summary>A readable RGBA texture; rows run from the top of the image down.</summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(string name, int width, int height, byte[]? pixels = null) : base(name)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the texture size", nameof(pixels));
    }

    /// <summary>The graphics side of the host; null when headless.</summary>
    public static ITextureBackend? Backend { get; set; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA32 pixels, row-major from the top-left corner.</summary>
    public byte[] Pixels { get; }

    /// <summary>Handle the graphics backend keeps for this texture.</summary>
    public object? NativeHandle { get; set; }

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
public readonly record struct MaterialValue(MaterialValueKind Kind, float Number, Vector4 Vector, Texture2D? Texture)
{
    public static MaterialValue Of(Color c) => new(MaterialValueKind.Vector, 0, new Vector4(c.r, c.g, c.b, c.a), null);
    public static MaterialValue Of(float f) => new(MaterialValueKind.Float, f, default, null);
    public static MaterialValue Of(Vector4 v) => new(MaterialValueKind.Vector, 0, v, null);
    public static MaterialValue Of(Texture2D? t) => new(MaterialValueKind.Texture, 0, default, t);
}

public enum MaterialValueKind { Float, Vector, Texture }

/// <summary>A shader with named property values (a colour is stored as its RGBA vector).</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, MaterialValue> _values = new(StringComparer.Ordinal);

    public Material(string name, Shader shader) : base(name) => Shader = shader;

    public Shader Shader { get; set; }

    public IReadOnlyDictionary<string, MaterialValue> Properties => _values;

    public bool HasProperty(string name) => _values.ContainsKey(name) || Shader.Defaults.ContainsKey(name);

    public void SetFloat(string name, float value) => _values[name] = MaterialValue.Of(value);
    public void SetVector(string name, Vector4 value) => _values[name] = MaterialValue.Of(value);
    public void SetColor(string name, Color value) => _values[name] = MaterialValue.Of(value);
    public void SetTexture(string name, Texture2D? value) => _values[name] = MaterialValue.Of(value);

    public float GetFloat(string name) => Get(name).Number;
    public Vector4 GetVector(string name) => Get(name).Vector;
    public Color GetColor(string name)
    {
        Vector4 v = Get(name).Vector;
        return new Color(v.x, v.y, v.z, v.w);
    }
    public Texture2D? GetTexture(string name) => Get(name).Texture;

    private MaterialValue Get(string name) =>
        _values.TryGetValue(name, out var v) ? v : Shader.Defaults.GetValueOrDefault(name);
}

/// <summary>Vertex data and one index list per submesh.</summary>
public sealed class Mesh : EngineObject
{
    private readonly List<int[]> _submeshes = [];

    public Mesh(string name = "") : base(name) { }

    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];
    public Color[] Colors { get; set; } = [];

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

/// <summary>Animation clip; the curve data stays as stored until the animation system reads it.</summary>
public sealed class AnimationClip(string name, byte[] data) : EngineObject(name)
{
    public byte[] Data { get; } = data;
}

/// <summary>Animator controller; the layer and state data stay as stored until the animator reads them.</summary>
public sealed class AnimatorController(string name, byte[] data) : EngineObject(name)
{
    public byte[] Data { get; } = data;
}

/// <summary>
/// Base of plain data assets: records read from a JSON file of a bundle with System.Text.Json
/// when they are loaded as their own type (the audio configuration, for example).
/// </summary>
public abstract class DataAsset : EngineObject
{
    protected DataAsset() : base("") { }
}
