/*
 * Runs small scenes through DesktopHost for four frames and checks chosen pixels afterwards. The
 * first class covers cameras: layer masks, viewports, clear colours and a render texture. The
 * second covers canvases: sorting order and mask clipping. In both, a component in the scene
 * requests the read-back during the run, and the assertions follow once Run has returned, when the
 * requests must be done.
 */
using Client.Showcase;
using Engine.Assets;

namespace Engine.Desktop.Tests;

/// <summary>Draws known scenes in a real window and reads the pixels back.</summary>
[Collection("Window")]
public sealed class RenderWindowTests
{
    /// <summary>Reads back a screen rectangle and the render texture at frame 3.</summary>
    private sealed class Reader : Behaviour
    {
        public RenderTexture? Target;
        public Texture2D Screen = new("screen", 640, 360);
        public Texture2D FromTarget = new("target", 64, 64);
        /// <summary>
        /// These stay null until frame 3, so the run has to reach that frame before the test can
        /// use them.
        /// </summary>
        public ScreenReadbackRequest? ScreenRequest, TargetRequest;

        protected override void Update()
        {
            if (Time.FrameCount != 3) return;
            ScreenRequest = Screen.ReadPixels(new Rect(0, 0, 640, 360), 0, 0);
            // ReadPixels takes its source from the active target, so Target is set for this one
            // request. The request must keep that source from the call, because Active returns to
            // null at once while the pixels come later.
            RenderTexture.Active = Target;
            TargetRequest = FromTarget.ReadPixels(new Rect(0, 0, 64, 64), 0, 0);
            RenderTexture.Active = null;
        }
    }

    /// <summary>
    /// The cube is turned to show several faces but stays centred on its position, so the middle of
    /// a view looking at it still hits the cube.
    /// </summary>
    private static GameObject Cube(string name, Color color, int layer, Vector3 position, string shader = "Standard")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.Euler(20f, 35f, 0f);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(2f);
        var material = new Material(name, Shader.Find(shader)!) { Color = color };
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    /// <summary>
    /// The mask holds one bit per layer, so 1 &lt;&lt; 8 draws layer 8 alone. The cameras all stand
    /// at the same point, and the red and blue cubes share the origin, so only the masks keep each
    /// cube out of the other's view.
    /// </summary>
    private static Camera MakeCamera(string name, Rect rect, int mask, Color background, float depth)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -6f);
        cam.Rect = rect;
        cam.CullingMask = mask;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        cam.Depth = depth;
        return cam;
    }

    [WindowFact]
    public void Cameras_draw_their_layers_in_their_viewports_and_into_render_textures_and_read_back_at_the_end_of_the_frame()
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, Msaa = false });
        var driver = new ScriptedDriver { Frames = 4 };
        Reader? reader = null;
        int camerasDrawn = 0;
        int exit = host.Run(h =>
        {
            // Left half: a red lit cube on layer 0. Right half: a blue unlit cube on layer 8 over green.
            MakeCamera("left", new Rect(0f, 0f, 0.5f, 1f), 1 << 0, Color.black, 0f);
            MakeCamera("right", new Rect(0.5f, 0f, 0.5f, 1f), 1 << 8, Color.green, 1f);
            Cube("red", Color.red, 0, Vector3.zero);
            Cube("blue", Color.blue, 8, Vector3.zero, "Unlit/Color");
            // A render texture camera filming a white unlit cube on layer 9 over magenta.
            var rt = new RenderTexture(64, 64);
            var rtCam = MakeCamera("rt", new Rect(0f, 0f, 1f, 1f), 1 << 9, Color.magenta, -5f);
            rtCam.TargetTexture = rt;
            // Moving the cube from 6 units to 3 units from its camera makes it larger in the small
            // target, yet the corner must stay magenta.
            Cube("white", Color.white, 9, Vector3.zero, "Unlit/Color").Transform.Position = new Vector3(0f, 0f, -3f);
            reader = new GameObject("reader").AddComponent<Reader>();
            reader.Target = rt;
            // The probe overwrites the count after each render, so the value checked below is that
            // of the last frame.
            h.Runtime.AddSystem(FramePhase.AfterRender, new Probe(() => camerasDrawn = h.Graphics!.Cameras.CamerasDrawn));
        }, driver);
        Assert.Equal(DesktopHost.ExitOk, exit);
        // Two window cameras and the one that draws into the render texture.
        Assert.Equal(3, camerasDrawn);
        Assert.True(reader!.ScreenRequest!.IsDone && reader.ScreenRequest.Error is null, reader.ScreenRequest.Error);
        Assert.True(reader.TargetRequest!.IsDone && reader.TargetRequest.Error is null, reader.TargetRequest.Error);

        Texture2D s = reader.Screen; // rows top down
        // The left view spans x 0 to 319 and the right 320 to 639, so 160 and 480 are their
        // centres. The other two points lie near outer corners, clear of the cubes.
        Color32 left = s.GetPixel(160, 180), right = s.GetPixel(480, 180), rightCorner = s.GetPixel(630, 10), leftCorner = s.GetPixel(10, 350);
        // The Standard shader is lit, so red gets a lower threshold than the unlit blue below.
        Assert.True(left.r > 120 && left.g < 60 && left.b < 60, $"red cube expected in the left view, got {left}");
        Assert.True(right.b > 200 && right.r < 40 && right.g < 40, $"blue cube expected in the right view, got {right}");
        Assert.True(rightCorner.g > 200 && rightCorner.r < 40, $"green background expected, got {rightCorner}");
        Assert.True(leftCorner.r < 20 && leftCorner.g < 20 && leftCorner.b < 20, $"black background expected, got {leftCorner}");

        Texture2D t = reader.FromTarget;
        Color32 centre = t.GetPixel(32, 32), corner = t.GetPixel(1, 1);
        Assert.True(centre.r > 230 && centre.g > 230 && centre.b > 230, $"white cube expected in the render texture, got {centre}");
        Assert.True(corner.r > 230 && corner.g < 30 && corner.b > 230, $"magenta background expected in the render texture, got {corner}");
    }

    /// <summary>
    /// Adapts a delegate to a frame system; the phase can be ignored because the probe is
    /// registered for just one.
    /// </summary>
    private sealed class Probe(Action run) : IFrameSystem
    {
        public void Run(FramePhase phase) => run();
    }
}

/// <summary>Draws a canvas over a camera and reads the pixels back.</summary>
[Collection("Window")]
public sealed class CanvasWindowTests
{
    /// <summary>
    /// Places a box by its top left corner, with y counted downwards from the parent's top, so the
    /// arguments match the rows of the read-back.
    /// </summary>
    private static Engine.UI.RectTransform Box(Transform parent, float x, float y, float w, float h, Color color)
    {
        // The object is created with a RectTransform as its transform, which the cast relies on.
        var rt = (Engine.UI.RectTransform)GameObject.CreateWith<Engine.UI.RectTransform>("box").Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(w, h);
        // Anchored y grows upwards, hence the minus sign: 100, 100, 200, 100 covers x 100 to 299
        // and y 100 to 199.
        rt.AnchoredPosition = new Vector2(x, -y);
        rt.GameObject.AddComponent<Engine.UI.Image>().Color = color;
        return rt;
    }

    [WindowFact]
    public void Canvases_draw_over_the_cameras_in_sorting_order_and_clip_to_their_masks()
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, Msaa = false });
        var driver = new ScriptedDriver { Frames = 4 };
        ScreenReader? reader = null;
        int exit = host.Run(h =>
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.black;
            var back = GameObject.CreateWith<Engine.UI.RectTransform>("back").AddComponent<Engine.UI.Canvas>();
            back.SortingOrder = 0;
            var front = GameObject.CreateWith<Engine.UI.RectTransform>("front").AddComponent<Engine.UI.Canvas>();
            front.SortingOrder = 5;
            // The boxes share x 200 to 299, so the pixel at 250 shows which canvas is on top,
            // while 150 lies in the red one alone.
            Box(back.Transform, 100, 100, 200, 100, Color.red);   // under the green one where they overlap
            Box(front.Transform, 200, 100, 200, 100, Color.green);
            var mask = Box(back.Transform, 0, 250, 100, 50, Color.blue);
            mask.GameObject.AddComponent<Engine.UI.RectMask2D>();
            Box(mask, 0, 0, 400, 50, Color.white);                  // clipped to the blue box's 100 px
            reader = new GameObject("reader").AddComponent<ScreenReader>();
        }, driver);
        Assert.Equal(DesktopHost.ExitOk, exit);
        Assert.True(reader!.Request is { IsDone: true, Error: null }, reader.Request?.Error);
        Texture2D s = reader.Screen; // rows top down, as the canvas measures y from the top here
        Assert.Equal(new Color32(255, 0, 0, 255), s.GetPixel(150, 150));
        Assert.Equal(new Color32(0, 255, 0, 255), s.GetPixel(250, 150)); // front canvas over the back one
        // White here shows that the child draws over its blue parent inside the mask.
        Assert.Equal(new Color32(255, 255, 255, 255), s.GetPixel(50, 275));
        // The child is 400 wide and would reach x 200, but the mask ends at 100, so the camera's
        // black must remain.
        Assert.Equal(new Color32(0, 0, 0, 255), s.GetPixel(200, 275)); // clipped
    }
}
