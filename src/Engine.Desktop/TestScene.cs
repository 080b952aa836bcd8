using Engine.Desktop.Text;

namespace Engine.Desktop;

// Inside the namespace, so these win over the engine's own math and colour types.
using System.Numerics;
using Raylib_cs;

/// <summary>
/// What the window shows while no game draws into it: a lit, turning cube on a grid and a line
/// of Chinese and Latin text. It proves the road from the frame loop to the screen: 3D drawing,
/// a shader, the CJK font and the 2D overlay.
/// </summary>
public sealed class TestScene : IDisposable
{
    public const string Caption = "测试场景 Test scene";
    public const string Subtitle = "窗口、字体与光照正常 window, font and light ready";

    private static readonly Vector3 s_axis = Vector3.Normalize(new Vector3(0.3f, 1f, 0.15f));

    private readonly GlyphFont _font;
    private readonly LitShader _shader;
    private Model _cube;
    private Camera3D _camera;
    private float _angle = 30f;

    public TestScene(GlyphFont font)
    {
        _font = font;
        _font.Require(Caption);
        _font.Require(Subtitle);
        _shader = new LitShader();
        _shader.SetLight(Vector3.Normalize(new Vector3(-0.5f, -1f, -0.7f)), new Vector3(0.85f, 0.82f, 0.75f), new Vector3(0.18f, 0.2f, 0.26f));
        _cube = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(2f, 2f, 2f));
        unsafe { _cube.Materials[0].Shader = _shader.Shader; }
        _camera = new Camera3D
        {
            Position = new Vector3(4.5f, 3.5f, 5.5f),
            Target = new Vector3(0f, 0.6f, 0f),
            Up = Vector3.UnitY,
            FovY = 45f,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>Advances the animation by <paramref name="deltaSeconds"/> and draws one frame.</summary>
    public void Draw(float deltaSeconds)
    {
        _angle = (_angle + 40f * deltaSeconds) % 360f;
        Raylib.ClearBackground(new Color(30, 34, 44, 255));

        Raylib.BeginMode3D(_camera);
        Raylib.DrawGrid(12, 1f);
        Raylib.DrawModelEx(_cube, new Vector3(0f, 1.1f, 0f), s_axis, _angle, Vector3.One, new Color(214, 96, 52, 255));
        Raylib.EndMode3D();

        _font.Draw(Caption, new Vector2(24, 20), 32, 1, Color.RayWhite);
        _font.Draw(Subtitle, new Vector2(24, 62), 20, 1, new Color(170, 180, 200, 255));
    }

    public void Dispose()
    {
        unsafe
        {
            // The model's material would unload a non-default shader with it; the shader is ours.
            _cube.Materials[0].Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        }
        Raylib.UnloadModel(_cube);
        _cube = default;
        _shader.Dispose();
    }
}
