using Engine.Assets;

namespace Engine.Desktop.Rendering;

// Inside the namespace, so these win over the engine's own types.
using Raylib_cs;
using EShader = Engine.Assets.Shader;

/// <summary>
/// GPU programs for the engine's shaders: a lit one (a directional light with ambient, texture
/// and tiling), an unlit colour one and an unlit texture one for the built-in names, and the GLSL
/// of content shaders (compiled once; a shader that does not compile, or one we do not know,
/// draws with the lit default and is logged once). Each program has one drawing material whose
/// first map takes the colour and texture of each draw.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    /// <summary>The standard vertex inputs, matrices and outputs the vertex stages here share.</summary>
    internal const string VertexInterface = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 texTiling;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        """;

    public const string VertexSource = VertexInterface + """
        void main()
        {
            fragTexCoord = vertexTexCoord * texTiling.xy + texTiling.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float lambert = max(dot(normalize(fragNormal), -normalize(lightDirection)), 0.0);
            finalColor = vec4(albedo.rgb * (ambientColor + lightColor * lambert), albedo.a);
        }
        """;

    private const string UnlitColorFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse * fragColor; }
        """;

    private const string UnlitTextureFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }
        """;

    /// <summary>A GPU program with its drawing material and uniform locations.</summary>
    public sealed class Program
    {
        internal Program(string name, Raylib_cs.Shader shader, bool lit, string fragmentSource, bool standardVertex)
        {
            Name = name;
            Shader = shader;
            Lit = lit;
            FragmentSource = fragmentSource;
            StandardVertex = standardVertex;
            Material = Raylib.LoadMaterialDefault();
            unsafe { Material.Shader = shader; }
            Tiling = Raylib.GetShaderLocation(shader, "texTiling");
            LightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
            AmbientColor = Raylib.GetShaderLocation(shader, "ambientColor");
            BoneMatrices = Raylib.GetShaderLocation(shader, "boneMatrices");
            // The palette is ours to send, once per renderer; the mesh draw must not send one of its own.
            unsafe { if (shader.Locs != null) shader.Locs[(int)ShaderLocationIndex.BoneMatrices] = -1; }
        }

        public string Name { get; }
        public Raylib_cs.Shader Shader { get; }
        public Raylib_cs.Material Material;
        public bool Lit { get; }
        public int Tiling { get; }
        internal int LightDirection, LightColor, AmbientColor;

        /// <summary>The bone palette's uniform; -1 when the program does not skin.</summary>
        public int BoneMatrices { get; }

        internal string FragmentSource { get; }

        /// <summary>One of the library's own programs (lit, unlit colour, unlit texture) or its skinning variant: no content values to bind.</summary>
        public bool Builtin { get; internal set; }

        /// <summary>The program's vertex stage is <see cref="VertexSource"/>, so a skinning one can stand in for it.</summary>
        internal bool StandardVertex { get; }

        private System.Numerics.Vector4[] _sent = [];
        private bool[] _known = [];

        /// <summary>
        /// True when <paramref name="value"/> must be sent to uniform <paramref name="location"/>: the
        /// program does not hold it already. Every write of a number or vector uniform of the program
        /// asks first, so the program's uniforms keep what was last sent and a draw sends only what
        /// changed. The uniforms the mesh draw writes itself (matrices, diffuse colour) are always sent.
        /// </summary>
        public unsafe bool NeedsSend(int location, System.Numerics.Vector4 value)
        {
            if (location < 0) return false;
            if (Shader.Locs != null)
                for (int i = (int)ShaderLocationIndex.MatrixMvp; i <= (int)ShaderLocationIndex.ColorAmbient; i++)
                    if (Shader.Locs[i] == location) return true;
            if (location >= _sent.Length)
            {
                Array.Resize(ref _sent, location + 8);
                Array.Resize(ref _known, location + 8);
            }
            if (_known[location] && _sent[location].Equals(value)) return false;
            _sent[location] = value;
            _known[location] = true;
            return true;
        }

        /// <summary>Sends a bone palette (see <see cref="GpuSkinning"/>) to the program.</summary>
        public unsafe void SetBonePalette(ReadOnlySpan<System.Numerics.Matrix4x4> palette)
        {
            if (BoneMatrices < 0 || palette.IsEmpty) return;
            Rlgl.EnableShader(Shader.Id);
            fixed (System.Numerics.Matrix4x4* p = palette) Rlgl.SetUniformMatrices(BoneMatrices, p, palette.Length);
            Rlgl.DisableShader();
        }
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
        private readonly Dictionary<string, TextureSlot> _textureSlots = new(StringComparer.Ordinal);
        private int _nextSlot;

        /// <summary>
        /// The material map slots a content texture can use beside the main texture (slot 0). The
        /// cube-map slots are left out: the mesh draw binds those as cube maps.
        /// </summary>
        internal static readonly int[] ExtraMapSlots =
        [
            (int)MaterialMapIndex.Metalness, (int)MaterialMapIndex.Normal, (int)MaterialMapIndex.Roughness,
            (int)MaterialMapIndex.Occlusion, (int)MaterialMapIndex.Emission, (int)MaterialMapIndex.Height, (int)MaterialMapIndex.Brdf,
        ];

        /// <summary>A texture property's own sampler: its material map slot and the location of its "_ST" offset and scale.</summary>
        internal readonly record struct TextureSlot(int Map, int Tiling, string TilingName);

        /// <summary>
        /// The map slot of a texture property of this program, given on first use; false when the
        /// program has no such sampler or every slot is taken.
        /// </summary>
        internal unsafe bool TryTextureSlot(string property, out TextureSlot slot)
        {
            if (_textureSlots.TryGetValue(property, out slot)) return slot.Map >= 0;
            int loc = Location(property);
            string tilingName = property + "_ST";
            if (loc < 0 || _nextSlot >= ExtraMapSlots.Length)
            {
                slot = new TextureSlot(-1, -1, tilingName);
            }
            else
            {
                int map = ExtraMapSlots[_nextSlot++];
                // The mesh draw binds map i's texture to unit i and points the sampler at
                // locs[MapAlbedo + i] to it.
                Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + map] = loc;
                slot = new TextureSlot(map, Location(tilingName), tilingName);
            }
            _textureSlots[property] = slot;
            return slot.Map >= 0;
        }

        /// <summary>Unbinds the extra maps, so one material's textures never show on the next material of the program.</summary>
        internal unsafe void ClearTextureSlots()
        {
            if (_nextSlot == 0) return;
            for (int i = 0; i < _nextSlot; i++)
                Material.Maps[ExtraMapSlots[i]].Texture = default;
        }

        /// <summary>
        /// For a draw of our own (not the mesh draw, which binds them itself): binds the extra
        /// textures the last <see cref="MaterialBinder.BindValues"/> gave the program to texture unit
        /// i of map slot i and points their samplers there; a slot left empty binds
        /// <paramref name="emptyId"/> (0: white). Needs the program enabled;
        /// <see cref="UnbindTextureUnits"/> afterwards.
        /// </summary>
        public unsafe void BindTextureUnits(uint emptyId = 0)
        {
            if (emptyId == 0) emptyId = Rlgl.GetTextureIdDefault();
            for (int i = 0; i < _nextSlot; i++)
            {
                int map = ExtraMapSlots[i];
                int loc = Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + map];
                if (loc < 0) continue;
                uint id = Material.Maps[map].Texture.Id;
                Rlgl.ActiveTextureSlot(map);
                Rlgl.EnableTexture(id != 0 ? id : emptyId);
                Rlgl.SetUniform(loc, &map, (int)ShaderUniformDataType.Int, 1);
            }
            Rlgl.ActiveTextureSlot(0);
        }

        /// <summary>Unbinds what <see cref="BindTextureUnits"/> bound and leaves unit 0 active.</summary>
        public void UnbindTextureUnits()
        {
            for (int i = 0; i < _nextSlot; i++)
            {
                Rlgl.ActiveTextureSlot(ExtraMapSlots[i]);
                Rlgl.DisableTexture();
            }
            Rlgl.ActiveTextureSlot(0);
        }

        /// <summary>The uniform location of a material property (-1 when the program has none); cached.</summary>
        public int Location(string property)
        {
            if (_locations.TryGetValue(property, out int loc)) return loc;
            loc = Raylib.GetShaderLocation(Shader, property);
            _locations[property] = loc;
            return loc;
        }
    }

    private readonly Dictionary<EShader, Program> _byShader = new(ReferenceEqualityComparer.Instance);
    private readonly List<Program> _owned = [];
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Action<string> _warn;
    private readonly Dictionary<Program, Program?> _skinned = new(ReferenceEqualityComparer.Instance);
    private (System.Numerics.Vector3 Direction, System.Numerics.Vector3 Color, System.Numerics.Vector3 Ambient) _light;

    public ShaderLibrary(Action<string> warn)
    {
        _warn = warn;
        Lit = Make("Lit", VertexSource, LitFragment, lit: true)
            ?? throw new InvalidOperationException("the default lit shader did not compile");
        UnlitColor = Make("Unlit/Color", VertexSource, UnlitColorFragment, lit: false) ?? Lit;
        UnlitTexture = Make("Unlit/Texture", VertexSource, UnlitTextureFragment, lit: false) ?? Lit;
        Lit.Builtin = UnlitColor.Builtin = UnlitTexture.Builtin = true;
        SetLight(new System.Numerics.Vector3(0.45f, -1f, 0.7f), new System.Numerics.Vector3(0.85f, 0.82f, 0.75f), new System.Numerics.Vector3(0.22f, 0.24f, 0.3f));
    }

    public Program Lit { get; }
    public Program UnlitColor { get; }
    public Program UnlitTexture { get; }

    /// <summary>The light of the lit programs: direction it shines in (engine world space), colour, ambient.</summary>
    public void SetLight(System.Numerics.Vector3 direction, System.Numerics.Vector3 color, System.Numerics.Vector3 ambient)
    {
        _light = (direction, color, ambient);
        foreach (Program p in _owned) ApplyLight(p);
    }

    private unsafe void ApplyLight(Program p)
    {
        if (p.LightDirection < 0) return;
        var (direction, color, ambient) = _light;
        Raylib.SetShaderValue(p.Shader, p.LightDirection, &direction, ShaderUniformDataType.Vec3);
        if (p.LightColor >= 0) Raylib.SetShaderValue(p.Shader, p.LightColor, &color, ShaderUniformDataType.Vec3);
        if (p.AmbientColor >= 0) Raylib.SetShaderValue(p.Shader, p.AmbientColor, &ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The program that draws what <paramref name="program"/> draws with skinning in its vertex stage
    /// (<see cref="GpuSkinning.VertexSource"/> and the same fragment stage); made once. Null when the
    /// program brings a vertex stage of its own, or the skinning one does not compile here: its skinned
    /// meshes are then skinned on the CPU.
    /// </summary>
    public Program? Skinned(Program program)
    {
        if (program.BoneMatrices >= 0) return program;
        if (_skinned.TryGetValue(program, out Program? skinned)) return skinned;
        skinned = program.StandardVertex ? Make(program.Name + " (skinned)", GpuSkinning.VertexSource, program.FragmentSource, program.Lit) : null;
        if (skinned is { BoneMatrices: < 0 })
        {
            Forget(skinned);
            skinned = null;
        }
        if (skinned is not null) skinned.Builtin = program.Builtin;
        if (skinned is null && program.StandardVertex) Warn($"Shader '{program.Name}' has no skinning variant here; its skinned meshes are skinned on the CPU.");
        _skinned[program] = skinned;
        return skinned;
    }

    /// <summary>The program an engine shader draws with.</summary>
    public Program For(EShader? shader)
    {
        if (shader is null) return Lit;
        if (_byShader.TryGetValue(shader, out Program? p)) return p;
        p = Resolve(shader);
        _byShader[shader] = p;
        return p;
    }

    private readonly Dictionary<EShader, List<(string Vertex, string Fragment, Program?[] Passes)>> _byPass = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The program of one pass of a content shader (see <see cref="EShader.Passes"/>), a missing
    /// stage taken from <paramref name="fallbackVertex"/> or <paramref name="fallbackFragment"/>
    /// (the stages of what draws with it: the canvas pass's, a blit's). Null, logged once, for a
    /// shader without GLSL of its own, a pass it does not have, or a pass that does not compile.
    /// Compiled once per shader, pass and pair of fallbacks.
    /// </summary>
    public Program? ForPass(EShader shader, int pass, string fallbackVertex, string fallbackFragment)
    {
        if (!_byPass.TryGetValue(shader, out var sets))
            _byPass[shader] = sets = new(1);
        Program?[]? programs = null;
        for (int i = 0; i < sets.Count; i++)
            if (ReferenceEquals(sets[i].Vertex, fallbackVertex) && ReferenceEquals(sets[i].Fragment, fallbackFragment))
                programs = sets[i].Passes;
        if (programs is null)
        {
            programs = new Program?[shader.PassCount];
            for (int i = 0; i < programs.Length; i++)
                programs[i] = MakePass(shader, i, fallbackVertex, fallbackFragment);
            sets.Add((fallbackVertex, fallbackFragment, programs));
        }
        if ((uint)pass < (uint)programs.Length) return programs[pass];
        Warn($"Shader '{shader.Name}' has no pass {pass} (it has {programs.Length}).");
        return null;
    }

    private Program? MakePass(EShader shader, int index, string fallbackVertex, string fallbackFragment)
    {
        string? vertex = shader.Passes.Count > 0 ? shader.Passes[index].VertexSource : shader.VertexSource;
        string? fragment = shader.Passes.Count > 0 ? shader.Passes[index].FragmentSource : shader.FragmentSource;
        if (vertex is null && fragment is null)
        {
            Warn($"Shader '{shader.Name}' has no GLSL of its own; drawing with the default program.");
            return null;
        }
        Program? p = Make(shader.Name, vertex ?? fallbackVertex, fragment ?? fallbackFragment, lit: false);
        if (p is null) Warn($"Shader '{shader.Name}' pass {index} did not compile; drawing with the default program.");
        return p;
    }

    private Program Resolve(EShader shader)
    {
        if (shader.VertexSource is not null || shader.FragmentSource is not null)
        {
            Program? own = Make(shader.Name, shader.VertexSource ?? VertexSource, shader.FragmentSource ?? UnlitTextureFragment, lit: false);
            if (own is not null) return own;
            Warn($"Shader '{shader.Name}' did not compile; drawing with the default lit shader.");
            return Lit;
        }
        switch (shader.Name)
        {
            case "Default" or "Standard" or "Lit": return Lit;
            case "Unlit/Color": return UnlitColor;
            case "Unlit/Texture" or "Unlit/Transparent" or "Sprites/Default" or "UI/Default": return UnlitTexture;
        }
        Warn($"Shader '{shader.Name}' has no program here; drawing with the default lit shader.");
        return Lit;
    }

    private void Warn(string text)
    {
        if (_warned.Add(text)) _warn(text);
    }

    private Program? Make(string name, string vertex, string fragment, bool lit)
    {
        Raylib_cs.Shader shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        var p = new Program(name, shader, lit, fragment, ReferenceEquals(vertex, VertexSource));
        _owned.Add(p);
        ApplyLight(p);
        return p;
    }

    private void Forget(Program p)
    {
        _owned.Remove(p);
        Unload(p);
    }

    private static unsafe void Unload(Program p)
    {
        // The material would unload the shader with it; give it the default first.
        p.Material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        p.Material.Maps[0].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
        Raylib.UnloadMaterial(p.Material);
        Raylib.UnloadShader(p.Shader);
    }

    public void Dispose()
    {
        foreach (Program p in _owned) Unload(p);
        _owned.Clear();
        _skinned.Clear();
        _byShader.Clear();
        _byPass.Clear();
    }
}
