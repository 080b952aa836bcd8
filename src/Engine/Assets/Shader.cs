namespace Engine.Assets;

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
