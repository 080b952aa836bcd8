using Engine.Assets;

namespace Engine.Desktop;

/// <summary>
/// The scene the UI screenshot test films: a screen camera clearing the background, a small 3D
/// view (a camera on its own layer rendering a lit, turning cube into a render texture) and the UI
/// controls over it.
/// </summary>
public static class UiTestScene
{
    public const string Name = "ui-test";

    /// <summary>The layer the 3D view's objects live on (the screen camera does not draw it).</summary>
    public const int ViewLayer = 9;

    /// <summary>Builds the scene in the host's runtime; returns the render texture of the 3D view.</summary>
    public static RenderTexture Build(DesktopHost host)
    {
        var screenCamera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        screenCamera.ClearFlags = CameraClearFlags.SolidColor;
        screenCamera.BackgroundColor = new Color(0.09f, 0.11f, 0.15f, 1f);
        screenCamera.CullingMask = ~(1 << ViewLayer);
        screenCamera.Depth = 0f;

        RenderTexture view = Build3DView();

        // The same stage through a viewport camera in the lower-right corner of the screen.
        var corner = new GameObject("Corner Camera").AddComponent<Camera>();
        corner.Rect = new Rect(0.74f, 0.04f, 0.24f, 0.3f);
        corner.CullingMask = 1 << ViewLayer;
        corner.ClearFlags = CameraClearFlags.SolidColor;
        corner.BackgroundColor = new Color(0.2f, 0.2f, 0.26f, 1f);
        corner.Depth = 1f;
        corner.Transform.Position = new Vector3(-3.5f, 3.5f, -3.5f);
        corner.Transform.LookAt(Vector3.zero);
        return view;
    }

    private static RenderTexture Build3DView()
    {
        var view = new RenderTexture(320, 240) { Name = "3D view" };
        var cam = new GameObject("View Camera").AddComponent<Camera>();
        cam.TargetTexture = view;
        cam.CullingMask = 1 << ViewLayer;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.16f, 0.22f, 0.3f, 1f);
        cam.FieldOfView = 45f;
        cam.Depth = -10f;
        cam.Transform.Position = new Vector3(3f, 2.6f, -4.5f);
        cam.Transform.LookAt(new Vector3(0f, 0.3f, 0f));

        var ground = new GameObject("View Ground") { Layer = ViewLayer };
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(6f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("ground", Shader.Find("Standard")!) { Color = new Color(0.25f, 0.55f, 0.3f, 1f) };
        ground.Transform.Position = new Vector3(0f, -0.8f, 0f);

        var cube = new GameObject("View Cube") { Layer = ViewLayer };
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(1.6f);
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material("cube", Shader.Find("Standard")!) { Color = new Color(0.9f, 0.42f, 0.2f, 1f) };
        cube.Transform.Rotation = Quaternion.Euler(0f, 30f, 0f);
        cube.AddComponent<TestSpin>().Axis = Vector3.up;

        var ring = new GameObject("View Ring") { Layer = ViewLayer }.AddComponent<LineRenderer>();
        ring.Loop = true;
        ring.PositionCount = 24;
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.PI * 2f / 24f;
            ring.SetPosition(i, new Vector3(MathF.Cos(a) * 2.1f, -0.75f, MathF.Sin(a) * 2.1f));
        }
        ring.StartWidth = ring.EndWidth = 0.08f;
        ring.StartColor = new Color(1f, 0.95f, 0.4f, 1f);
        ring.EndColor = new Color(1f, 0.6f, 0.2f, 1f);
        return view;
    }
}
