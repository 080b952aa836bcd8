using Engine;
using Engine.Desktop;
using Engine.Desktop.Text;

namespace Client.Showcase;

// Inside the namespace, so these win over the engine's own math and colour types.
using Raylib_cs;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

/// <summary>Turns its object about a tilted axis at a steady rate of scaled time.</summary>
public sealed class TestSpin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 40f;

    public Vector3 Axis { get; set; } = new Vector3(0.3f, 1f, 0.15f).normalized;

    protected override void Update() =>
        Transform.Rotate(Axis, DegreesPerSecond * Time.DeltaTime, Space.World);
}

/// <summary>
/// What the window shows while no game draws into it: a scene object with a lit cube that its
/// component turns every frame, on a grid, and a line of Chinese and Latin text. It proves the
/// road from the frame loop to the screen: objects and components, 3D drawing with a shader,
/// the CJK font and the 2D overlay.
/// </summary>
public sealed class TestScene : IRenderPass, IDisposable
{
    public const string Caption = "测试场景 Test scene";
    public const string Subtitle = "窗口、字体与光照正常 window, font and light ready";
    public const string CubeName = "Test cube";

    private readonly GlyphFont _font;
    private readonly LitShader _shader;
    private readonly GameObject _cube;
    private Model _model;
    private Camera3D _camera;

    /// <summary>Creates the cube object in the current scene of <paramref name="runtime"/> and the drawing resources.</summary>
    public TestScene(EngineRuntime runtime, GlyphFont font)
    {
        _font = font;
        _font.Require(Caption);
        _font.Require(Subtitle);

        EngineRuntime? saved = EngineRuntime.Current;
        EngineRuntime.Current = runtime;
        try
        {
            _cube = new GameObject(CubeName);
            _cube.Transform.Position = new Vector3(0f, 1.1f, 0f);
            _cube.Transform.Rotation = Quaternion.AngleAxis(-30f, new Vector3(0.3f, 1f, 0.15f).normalized);
            _cube.AddComponent<TestSpin>();
        }
        finally
        {
            EngineRuntime.Current = saved ?? runtime;
        }

        _shader = new LitShader();
        _shader.SetLight(NVector3.Normalize(new NVector3(-0.5f, -1f, -0.7f)), new NVector3(0.85f, 0.82f, 0.75f), new NVector3(0.18f, 0.2f, 0.26f));
        _model = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(2f, 2f, 2f));
        unsafe { _model.Materials[0].Shader = _shader.Shader; }
        _camera = new Camera3D
        {
            Position = RaylibConvert.Position(new Vector3(4.5f, 3.5f, -5.5f)),
            Target = new NVector3(0f, 0.6f, 0f),
            Up = NVector3.UnitY,
            FovY = 45f,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>Shows the test scene in <paramref name="host"/>'s window (a boot for <see cref="DesktopHost.Run"/>).</summary>
    public static TestScene Show(DesktopHost host)
    {
        var scene = new TestScene(host.Runtime, host.Font!);
        host.Renderer.Insert(0, scene);
        host.ReleaseAtEnd(scene);
        return scene;
    }

    /// <summary>The cube's scene object.</summary>
    public GameObject Cube => _cube;

    public void Draw(EngineRuntime runtime)
    {
        Raylib.BeginMode3D(_camera);
        Raylib.DrawGrid(12, 1f);
        if (EngineObject.IsAlive(_cube) && _cube.ActiveInHierarchy)
        {
            (NVector3 axis, float degrees) = RaylibConvert.AxisAngle(_cube.Transform.Rotation);
            Raylib.DrawModelEx(_model, RaylibConvert.Position(_cube.Transform.Position), axis, degrees, NVector3.One, new Raylib_cs.Color(214, 96, 52, 255));
        }
        Raylib.EndMode3D();

        _font.Draw(Caption, new NVector2(24, 20), 32, 1, Raylib_cs.Color.RayWhite);
        _font.Draw(Subtitle, new NVector2(24, 62), 20, 1, new Raylib_cs.Color(170, 180, 200, 255));
    }

    public void Dispose()
    {
        unsafe
        {
            // The model's material would unload a non-default shader with it; the shader is ours.
            _model.Materials[0].Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        }
        Raylib.UnloadModel(_model);
        _model = default;
        _shader.Dispose();
    }
}
