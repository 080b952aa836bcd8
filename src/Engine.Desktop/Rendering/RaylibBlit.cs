namespace Engine.Desktop.Rendering;

// Inside the namespace, so these win over the engine's own types.
using Raylib_cs;
using EMaterial = Engine.Assets.Material;
using ETexture = Engine.Assets.Texture;
using ERenderTexture = Engine.RenderTexture;
using ShaderPass = Engine.Assets.ShaderPass;

/// <summary>
/// <see cref="Graphics.Blit"/> on the GPU: one quad over the whole destination, sampling the source
/// through a pass of the material's shader (a plain copy without material, or when the pass has no
/// program), replacing what the destination held unless the pass asks for blending. Without a
/// destination it draws into the output the renderer names while a camera's image effects run (the
/// camera's target, inside its pixel rectangle), else the window. The material's values go on the
/// program as for any content shader; "_MainTex_TexelSize" gets the source's texel size
/// (1 / width, 1 / height, width, height). A pass without a vertex stage gets <see cref="Vertex"/>:
/// "fragTexCoord" runs 0..1 over the destination with v = 1 at the image's top row.
/// </summary>
public sealed class RaylibBlit : Graphics.IBlitBackend
{
    public const string TexelSizeProperty = "_MainTex_TexelSize";

    public static readonly string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The fragment stage of a blit shader that brings none of its own: the source texture times the colour.</summary>
    public const string Fragment = CanvasPass.FragmentSource;

    private readonly RaylibTextures _textures;
    private readonly ShaderLibrary _shaders;
    private readonly MaterialBinder _binder;
    private ERenderTexture? _output;
    private int _ox, _oy, _ow, _oh;
    private bool _hasOutput;

    public RaylibBlit(RaylibTextures textures, ShaderLibrary shaders)
    {
        _textures = textures;
        _shaders = shaders;
        _binder = new MaterialBinder(textures);
    }

    /// <summary>Blits drawn since the window opened.</summary>
    public long BlitCount { get; private set; }

    /// <summary>Where a blit without destination goes: <paramref name="target"/> (null: the window) inside the rectangle, origin at the bottom left.</summary>
    public void SetOutput(ERenderTexture? target, int x, int y, int width, int height)
    {
        _output = target;
        (_ox, _oy, _ow, _oh) = (x, y, width, height);
        _hasOutput = true;
    }

    /// <summary>Blits without destination go to the whole window again.</summary>
    public void ClearOutput()
    {
        _output = null;
        _hasOutput = false;
    }

    public unsafe void Blit(ETexture source, ERenderTexture? destination, EMaterial? material, int pass)
    {
        ERenderTexture? into = destination;
        int x = 0, y = 0, w, h;
        if (destination is null || (_hasOutput && destination == _output))
        {
            into = _hasOutput ? _output : null;
            if (_hasOutput) (x, y, w, h) = (_ox, _oy, _ow, _oh);
            else (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        else
        {
            (w, h) = (destination.Width, destination.Height);
        }
        // One texture read and written by the same draw gives undefined pixels.
        if (ReferenceEquals(into, source) || w <= 0 || h <= 0) return;
        if (!_textures.TryGet(source, out Texture2D src, out bool flipped)) return;
        RenderTexture2D target = default;
        if (into is not null)
        {
            if (!into.Create() || into.NativeHandle is not RenderTexture2D t) return;
            target = t;
        }
        ShaderLibrary.Program? program = null;
        ShaderPass? state = null;
        if (material?.Shader is { } shader)
        {
            program = _shaders.ForPass(shader, pass, Vertex, Fragment);
            if (program is not null && (uint)pass < (uint)shader.Passes.Count) state = shader.Passes[pass];
        }

        Rlgl.DrawRenderBatchActive();
        if (into is not null) Raylib.BeginTextureMode(target);
        int fullHeight = into?.Height ?? Raylib.GetScreenHeight();
        if (state is not null) PassState.Apply(state);
        else
        {
            PassState.Restore();
            Rlgl.DisableColorBlend();
        }
        if (program is not null)
        {
            Raylib.BeginShaderMode(program.Shader);
            SetValues(program, material!, src);
            Rlgl.EnableShader(program.Shader.Id);
            program.BindTextureUnits();
        }
        // Texture rows: render targets run bottom up, uploaded textures top down.
        float vTop = flipped ? 1f : 0f, vBottom = 1f - vTop;
        float left = x, right = x + w, top = fullHeight - (y + h), bottom = fullHeight - y;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(src.Id); // after the mode: starting a new mode resets the draw's texture
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, vTop); Rlgl.Vertex2f(left, top);
        Rlgl.TexCoord2f(0f, vBottom); Rlgl.Vertex2f(left, bottom);
        Rlgl.TexCoord2f(1f, vBottom); Rlgl.Vertex2f(right, bottom);
        Rlgl.TexCoord2f(1f, vTop); Rlgl.Vertex2f(right, top);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (program is not null)
        {
            program.UnbindTextureUnits();
            Raylib.EndShaderMode();
        }
        PassState.Restore();
        Rlgl.EnableBackfaceCulling();
        if (into is not null) Raylib.EndTextureMode();
        BlitCount++;
    }

    private unsafe void SetValues(ShaderLibrary.Program program, EMaterial material, Texture2D source)
    {
        _binder.BindValues(program, material, null);
        // The quad's own uvs and colour, whatever the program's vertex stage was written for.
        var st = new System.Numerics.Vector4(1f, 1f, 0f, 0f);
        if (program.NeedsSend(program.Tiling, st)) Raylib.SetShaderValue(program.Shader, program.Tiling, &st, ShaderUniformDataType.Vec4);
        int diffuse = program.Location("colDiffuse");
        var white = System.Numerics.Vector4.One;
        if (program.NeedsSend(diffuse, white)) Raylib.SetShaderValue(program.Shader, diffuse, &white, ShaderUniformDataType.Vec4);
        int texel = program.Location(TexelSizeProperty);
        var v = new System.Numerics.Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height);
        if (program.NeedsSend(texel, v)) Raylib.SetShaderValue(program.Shader, texel, &v, ShaderUniformDataType.Vec4);
    }
}
