namespace Engine.Desktop;

// Inside the namespace, so these win over the engine's own math and colour types.
using System.Numerics;
using Raylib_cs;

/// <summary>
/// A directional light with an ambient term (Lambert), on GLSL 330. The standard vertex inputs
/// and matrices are the ones the drawing layer binds by name.
/// </summary>
public sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            float lambert = max(dot(normalize(fragNormal), -normalize(lightDirection)), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambientColor + lightColor * lambert), colDiffuse.a);
        }
        """;

    private readonly int _lightDirection, _lightColor, _ambientColor;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
    }

    public Shader Shader { get; }

    /// <summary>False when the GL driver refused the program; drawing then falls back to unlit colour.</summary>
    public bool IsLit => _lightDirection >= 0;

    public unsafe void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDirection, &direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, &color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientColor, &ambient, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        if (Raylib.IsShaderValid(Shader)) Raylib.UnloadShader(Shader);
    }
}
