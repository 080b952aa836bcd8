/*
 * Runs ScreenShot and ScreenShot3D in a 640 by 360 window and checks the pictures they produce.
 * The test builds a UI with one red element and, apart from it, a white cube in front of a
 * disabled camera. Starter, whose fields must be filled before frame 2, launches both captures and
 * receives the saved file's path through a callback. After the host returns, the test decodes that
 * file and reads the portrait from the sprite set on the image.
 */
using Client.Showcase;
using Engine.Assets;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>The client's screen capture and role portraits in a real window.</summary>
[Collection("Window")]
public sealed class CaptureWindowTests : IDisposable
{
    /// <summary>
    /// The captured file is written here, and Dispose removes the folder with everything in it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("capture_window_").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>Starts the capture of the element and a portrait on frame 2.</summary>
    private sealed class Starter : Behaviour
    {
        public ScreenShot Shot = null!;
        public RectTransform Element = null!;
        public ScreenShot3D Portraits = null!;
        public Image Portrait = null!;
        public string? Path;

        protected override void Update()
        {
            // The exact comparison starts the captures once, and the rest of the driver's eight
            // frames are left for them to finish.
            if (Time.FrameCount != 2) return;
            // The capture area has to be set from the element before the shot is taken.
            Shot.InitRectByTransform(Element);
            Shot.Shot();
            // Path is set nowhere else, so it stays null and the test fails if the capture never
            // reports back.
            Shot.RegisterAndExecuteFinishCallback(p => Path = p);
            Portraits.Shot(Portrait, "look", "Pose", null);
        }
    }

    [WindowFact]
    public void A_captured_element_keeps_its_colour_and_a_portrait_is_filmed_by_a_camera_kept_off()
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, Msaa = false, NoAudio = true });
        var driver = new ScriptedDriver { Frames = 8 };
        Starter? starter = null;
        int exit = host.Run(h =>
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.black;

            // The UI root the capture takes its reference size from, with one red element off centre.
            var main = new GameObject("GameMain");
            var ui = GameObject.CreateWith<RectTransform>("UIRoot");
            ui.Transform.SetParent(main.Transform, false);
            ui.AddComponent<Canvas>();
            // The reference size equals the window's, so one UI unit is one pixel and the 100 by
            // 80 element should give a picture of 100 by 80.
            ui.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(640, 360);
            var element = (RectTransform)GameObject.CreateWith<RectTransform>("Element").Transform;
            element.SetParent(ui.Transform, false);
            element.SizeDelta = new Vector2(100, 80);
            // The shift of 120 exceeds the element's width of 100, so a capture that ignored the
            // position would miss the red altogether.
            element.AnchoredPosition = new Vector2(120, -60);
            element.GameObject.AddComponent<Image>().Color = new Color(1f, 0f, 0f, 1f);
            var portrait = GameObject.CreateWith<RectTransform>("Portrait").AddComponent<Image>();
            portrait.Transform.SetParent(ui.Transform, false);

            // The portrait camera films a white cube over blue, only when asked.
            var shotCam = new GameObject("ShotCamera").AddComponent<Camera>();
            // Camera and cube share x = 100 and stand 6 units apart along z, which puts the cube
            // in the middle of the portrait.
            shotCam.Transform.Position = new Vector3(100f, 0f, -6f);
            shotCam.CullingMask = 1 << 9;
            shotCam.ClearFlags = CameraClearFlags.SolidColor;
            shotCam.BackgroundColor = Color.blue;
            // A disabled camera does not render by itself, so the portrait can only come from
            // ScreenShot3D using it on request.
            shotCam.Enabled = false;
            var cube = new GameObject("Model") { Layer = 9 };
            cube.Transform.Position = new Vector3(100f, 0f, 0f);
            cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(2f);
            // An unlit shader shows plain white although the scene has no light.
            cube.AddComponent<MeshRenderer>().SharedMaterial = new Material("white", Shader.Find("Unlit/Color")!) { Color = Color.white };
            var portraits = new GameObject("ScreenShot3D").AddComponent<ScreenShot3D>();
            portraits.shotCamera = shotCam;

            var shot = element.GameObject.AddComponent<ScreenShot>();
            shot.Type = ScalerType.Horizontal;
            // Temporary paths on Windows contain backslashes; the capture is given forward slashes
            // on every platform.
            shot.CustomPath = _folder.Replace('\\', '/');
            starter = new GameObject("Starter").AddComponent<Starter>();
            starter.Shot = shot;
            starter.Element = element;
            starter.Portraits = portraits;
            starter.Portrait = portrait;
        }, driver);
        Assert.Equal(DesktopHost.ExitOk, exit);

        Assert.False(string.IsNullOrEmpty(starter!.Path));
        var (w, h, rgba) = ImageCodec.Decode(File.ReadAllBytes(starter.Path!));
        Assert.Equal((100, 80), (w, h));
        // Byte offsets of the first, middle and last pixel at 4 bytes each: 0, 16200 and 31996 for
        // 100 by 80. First and last are opposite corners, so a crop that is off by one pixel in
        // any direction takes in black at one of them.
        foreach (int i in new[] { 0, (w * h / 2 + w / 2) * 4, (w * h - 1) * 4 })
            Assert.True(rgba[i] > 230 && rgba[i + 1] < 30 && rgba[i + 2] < 30, $"red expected at byte {i}, got {rgba[i]},{rgba[i + 1]},{rgba[i + 2]}");

        Texture2D filmed = starter.Portrait.Sprite!.Texture;
        Assert.Equal((ScreenShot3D.Width, ScreenShot3D.Height, ScreenShot3D.TextureName), (filmed.Width, filmed.Height, filmed.Name));
        // The middle falls on the cube and (2, 2) on the background, so both the model and the
        // clear colour are checked.
        Color32 centre = filmed.GetPixel(ScreenShot3D.Width / 2, ScreenShot3D.Height / 2), corner = filmed.GetPixel(2, 2);
        Assert.True(centre.r > 230 && centre.g > 230 && centre.b > 230, $"white model expected in the portrait, got {centre}");
        Assert.True(corner.b > 230 && corner.r < 30 && corner.g < 30, $"blue background expected in the portrait, got {corner}");
    }
}
