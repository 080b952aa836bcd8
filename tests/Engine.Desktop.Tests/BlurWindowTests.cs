/*
 * Renders small scenes in a 640 by 360 desktop host and judges them by pixels read back. One test
 * stacks two cameras and an overlay canvas, then checks both the screen and the frame handed to an
 * image effect. The other opens a pop-up over a chequered page and measures the still that GenBlur
 * shows behind it, with and without the blur shader. Scenes are built in the callback given to
 * host.Run, small behaviours collect results during the scripted frames, and the assertions run
 * once the host has returned.
 */
using Client.Showcase;
using Engine.Assets;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>A camera's canvases in its frame, its image effects on that frame, and the pop-up blur on the GPU.</summary>
[Collection("Window")]
public sealed class BlurWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own session, which
    /// Dispose ends.
    /// </summary>
    private readonly ClientSession _session = ClientSession.Begin();

    public void Dispose() => _session.Dispose();

    /// <summary>
    /// The asset name is lower case while the path on disk keeps its capitals, which matters on
    /// case-sensitive file systems.
    /// </summary>
    private static Shader BlurShader() => (Shader)AssetDecoder.Decode("effect/shaders/rapidblureffect.shader",
        File.ReadAllBytes(ContentFolder.PathOf(Path.Combine("Effect", "Shaders", "RapidBlurEffect.shader"))), typeof(Shader), static (_, _) => null);

    /// <summary>Keeps a copy of the frame it is given and passes the frame on.</summary>
    private sealed class KeepFrame : Behaviour, IImageEffect
    {
        /// <summary>
        /// One tenth of the window in each direction, so the aspect ratio holds and pixel (32, 18)
        /// is the middle of the frame.
        /// </summary>
        public RenderTexture Kept = new(64, 36, 0);

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Graphics.Blit(source, Kept);
            // Without this second blit the camera's picture would stop here and not reach its
            // destination.
            Graphics.Blit(source, destination);
        }
    }

    /// <summary>Reads the screen and the kept frame back at frame 3.</summary>
    private sealed class Reader : Behaviour
    {
        public RenderTexture? Kept;
        public Texture2D Screen = new("screen", 640, 360);
        public Texture2D Frame = new("frame", 64, 36);
        public ScreenReadbackRequest? ScreenRequest, FrameRequest;

        protected override void Update()
        {
            // The exact comparison issues the requests once. The test's driver runs four frames,
            // and both requests have to be done by the end of them.
            if (Time.FrameCount != 3) return;
            ScreenRequest = Screen.ReadPixels(new Rect(0, 0, 640, 360), 0, 0);
            // The active render texture decides what ReadPixels reads, so the screen request comes
            // first, with none set, and the setting is cleared again after the second request.
            RenderTexture.Active = Kept;
            FrameRequest = Frame.ReadPixels(new Rect(0, 0, 64, 36), 0, 0);
            RenderTexture.Active = null;
        }
    }

    /// <summary>
    /// Makes an orthographic camera that sees 10.8 units in height, twice its size of 5.4. The
    /// rectangle is in fractions of the window, and a camera of greater depth draws later.
    /// </summary>
    private static Camera UiCamera(string name, float depth, Rect rect, Color background)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -1000f);
        cam.Orthographic = true;
        cam.OrthographicSize = 5.4f;
        cam.FarClipPlane = 2000f;
        // Draws only layer 5.
        cam.CullingMask = 1 << 5;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        cam.Depth = depth;
        cam.Rect = rect;
        return cam;
    }

    /// <summary>
    /// With a camera, the canvas is drawn in that camera's frame, 100 units in front of it and well
    /// inside the far plane of 2000. With null it keeps its default mode, which the first test
    /// relies on to be an overlay.
    /// </summary>
    private static Canvas CanvasOf(Camera? camera, string name)
    {
        var go = GameObject.CreateWith<RectTransform>(name);
        var canvas = go.AddComponent<Canvas>();
        if (camera is not null)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            canvas.PlaneDistance = 100f;
        }
        return canvas;
    }

    /// <summary>
    /// The corners are fractions of the parent, and a zero SizeDelta makes the box fill exactly
    /// that span. On a 640 by 360 canvas, (0.7, 0.4) to (0.8, 0.6) covers x 448 to 512 and y 144 to
    /// 216.
    /// </summary>
    private static RectTransform Box(Transform parent, string name, Vector2 min, Vector2 max)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = Vector2.zero;
        return rt;
    }

    [WindowFact]
    public void A_camera_canvas_is_drawn_into_its_camera_frame_under_later_cameras_and_overlays_stay_on_top()
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, Msaa = false, NoAudio = true });
        var driver = new ScriptedDriver { Frames = 4 };
        Reader? reader = null;
        int exit = host.Run(h =>
        {
            // A red canvas on the first camera; a later camera clears the right half blue; a green
            // overlay square sits in that half.
            var first = UiCamera("first", 0f, new Rect(0f, 0f, 1f, 1f), Color.black);
            var keep = first.GameObject.AddComponent<KeepFrame>();
            Box(CanvasOf(first, "camera canvas").Transform, "red", Vector2.zero, Vector2.one).GameObject.AddComponent<Image>().Color = Color.red;
            // Covers x from 320 to 640 and clears it after the first camera has drawn, so the red
            // canvas should survive only on the left.
            UiCamera("later", 1f, new Rect(0.5f, 0f, 0.5f, 1f), Color.blue);
            Box(CanvasOf(null, "overlay").Transform, "green", new Vector2(0.7f, 0.4f), new Vector2(0.8f, 0.6f)).GameObject.AddComponent<Image>().Color = Color.green;
            reader = new GameObject("reader").AddComponent<Reader>();
            reader.Kept = keep.Kept;
        }, driver);
        Assert.Equal(DesktopHost.ExitOk, exit);
        Assert.True(reader!.ScreenRequest!.IsDone && reader.ScreenRequest.Error is null, reader.ScreenRequest.Error);
        Assert.True(reader.FrameRequest!.IsDone && reader.FrameRequest.Error is null, reader.FrameRequest.Error);

        // One point in the left half, one in the right half outside the green square, and one
        // inside the square, which spans x 448 to 512. The square is centred on the window's
        // height, so the choice holds whichever way rows are counted.
        Color32 left = reader.Screen.GetPixel(160, 180), right = reader.Screen.GetPixel(400, 40), square = reader.Screen.GetPixel(480, 180);
        Assert.True(left.r > 230 && left.g < 30 && left.b < 30, $"the red canvas expected on the left, got {left}");
        Assert.True(right.b > 230 && right.r < 30 && right.g < 30, $"the later camera's blue expected over the canvas, got {right}");
        Assert.True(square.g > 230 && square.r < 30 && square.b < 30, $"the green overlay expected on top, got {square}");
        // the first camera's image effect got its frame with its canvas in it
        Color32 seen = reader.Frame.GetPixel(32, 18);
        Assert.True(seen.r > 230 && seen.g < 30 && seen.b < 30, $"the camera's frame should hold its red canvas, got {seen}");
    }

    /// <summary>Opens the pop-up on frame 3, once the page has been drawn, and measures the still once it shows.</summary>
    private sealed class Opener : Behaviour
    {
        public GameObject PopUp = null!;
        public GenBlur Backdrop = null!;
        /// <summary>
        /// Stays null until the still has been measured, so the test can tell a backdrop that never
        /// appeared from one with wrong values.
        /// </summary>
        public (int Width, int Height, double Mean, double Edges, float Alpha)? Shown;

        protected override void Update()
        {
            if (Time.FrameCount == 3) PopUp.SetActive(true);
            // Measures once, and only when no still is being generated and the backdrop displays
            // the very texture held in t2d. Until then each frame tries again.
            if (Shown is not null || GenBlur.GeningCount != 0 || Backdrop.Ri?.Texture is not Texture2D still || !ReferenceEquals(still, Backdrop.t2d)) return;
            var (mean, edges) = Measure(still);
            Shown = (still.Width, still.Height, mean, edges, PopUp.GetComponent<CanvasGroup>()!.Alpha);
        }
    }

    /// <summary>Mean luminance and mean luminance step to the right and downward neighbours.</summary>
    private static (double Mean, double Edges) Measure(Texture2D t)
    {
        // The last row and column are left out because they lack a neighbour, so a 160 by 90 still
        // averages over 159 * 89 = 14151 pixels. Edges adds two steps per pixel and can reach 510.
        // The texture must be at least 2 by 2, or the count is zero and the results are not
        // numbers.
        double sum = 0, edges = 0;
        static double Lum(Color32 c) => 0.299 * c.r + 0.587 * c.g + 0.114 * c.b;
        for (int y = 0; y < t.Height - 1; y++)
            for (int x = 0; x < t.Width - 1; x++)
            {
                double l = Lum(t.GetPixel(x, y));
                sum += l;
                edges += Math.Abs(Lum(t.GetPixel(x + 1, y)) - l) + Math.Abs(Lum(t.GetPixel(x, y + 1)) - l);
            }
        int n = (t.Width - 1) * (t.Height - 1);
        return (sum / n, edges / n);
    }

    /// <summary>
    /// The blurred still is a quarter of the window's width and height, the sharp one half.
    /// </summary>
    [WindowTheory]
    [InlineData(true, 160, 90)]
    [InlineData(false, 320, 180)]
    public void A_pop_up_shows_a_blurred_still_of_the_page_behind_it_or_a_sharp_one_without_the_shader(bool shader, int width, int height)
    {
        // 8-pixel black and white squares: sharp edges everywhere, mid-grey on average.
        var px = new byte[640 * 360 * 4];
        for (int y = 0; y < 360; y++)
            for (int x = 0; x < 640; x++)
            {
                // Integer division numbers the squares and the parity of the sum picks the colour:
                // pixel (9, 3) gives 1 + 0, odd, so black; pixel (9, 9) gives 1 + 1, even, so
                // white.
                byte v = ((x / 8 + y / 8) & 1) == 0 ? (byte)255 : (byte)0;
                int i = (y * 640 + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (v, v, v, 255);
            }
        var host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, Msaa = false, NoAudio = true });
        // The pop-up opens on frame 3, which leaves the remaining frames for the still to be made
        // and shown.
        var driver = new ScriptedDriver { Frames = 30 };
        Opener? opener = null;
        int exit = host.Run(h =>
        {
            var main = new GameObject("GameMain");
            var cam = UiCamera("UICamera", 10f, new Rect(0f, 0f, 1f, 1f), Color.black);
            cam.Transform.SetParent(main.Transform, true);
            var blur = cam.GameObject.AddComponent<RapidBlurEffect>();
            blur.CurShader = shader ? BlurShader() : null;
            // Starts switched off so that the page's ordinary frames are drawn without the effect.
            blur.Enabled = false;
            var canvas = CanvasOf(cam, "Canvas");
            Box(canvas.Transform, "page", Vector2.zero, Vector2.one).GameObject.AddComponent<RawImage>().Texture = new Texture2D("squares", 640, 360, px);

            var root = Box(canvas.Transform, "PopUp", Vector2.zero, Vector2.one).GameObject;
            // Switched off before its components are added, so that they come to life only when
            // Opener activates the pop-up and a drawn page exists to be captured.
            root.SetActive(false);
            root.AddComponent<TweenForPop>();
            opener = new GameObject("opener").AddComponent<Opener>();
            opener.PopUp = root;
            opener.Backdrop = Box(root.Transform, "Back", Vector2.zero, Vector2.one).GameObject.AddComponent<GenBlur>();
        }, driver);
        Assert.Equal(DesktopHost.ExitOk, exit);
        // The count is static and Opener waits for zero, so a leftover would also block the
        // measurement in a later case.
        Assert.Equal(0, GenBlur.GeningCount);
        var shown = opener!.Shown ?? throw new Xunit.Sdk.XunitException("the backdrop never showed its still");
        Assert.Equal((width, height, 1f), (shown.Width, shown.Height, shown.Alpha));
        // the page's grey survives either way; only the blur takes its edges (sharp: about half the
        // neighbours differ by 255 at this scale)
        Assert.InRange(shown.Mean, 90, 165);
        // At half size the squares are 4 pixels wide, so one neighbour in four differs in each
        // direction: 2 * 255 / 4 is about 127, well above 60. Blurring has to bring that below 12.
        if (shader) Assert.True(shown.Edges < 12, $"the blurred still keeps edges of {shown.Edges:F1}");
        else Assert.True(shown.Edges > 60, $"the sharp still lost its edges ({shown.Edges:F1})");
    }
}
