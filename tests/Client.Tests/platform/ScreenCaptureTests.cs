/*
 * Checks ScreenShot, which saves the screen area under a UI element as PNG, and ScreenShot3D,
 * which fills Image components with rendered portraits from a queue. No real display is needed:
 * Screenful supplies computed pixels through the render world's HeadlessPixels. ScreenShot tests
 * set the rectangle first, then request the capture, register the finish callback and step the
 * host. Portrait tests go through PortraitEnv, which prepares the camera and a pixel source of
 * portrait size, and then step until the queue is empty.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Client.Tests.app.framework;

namespace Client.Tests.platform;

[Collection(GlobalState.Name)]
public class ScreenCaptureTests
{
    /// <summary>A screen of one colour with a red 10 × 10 square at (100, 200) from the bottom left.</summary>
    private sealed class Screenful(int width, int height) : IScreenPixels
    {
        public int Width => width;
        public int Height => height;

        /// <summary>
        /// The upper bounds are exclusive, so the red square covers x 100 to 109 and y 200 to 209,
        /// and the pixel at 110 is already blue.
        /// </summary>
        public Color32 GetPixel(int x, int y) =>
            x >= 100 && x < 110 && y >= 200 && y < 210 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
    }

    /// <summary>
    /// The reference resolution equals the screen size, so one UI unit is one pixel. The expected
    /// rectangles rely on this, and it is why horizontal and vertical scaling give the same
    /// numbers.
    /// </summary>
    private static RootFixture Screen1080()
    {
        var fx = new RootFixture();
        fx.Host.SetScreenSize(1080, 2160);
        var ui = new GameObject("UIRoot", typeof(RectTransform));
        ui.Transform.SetParent(fx.Root.Transform, false);
        ui.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 2160);
        RenderWorld.For(fx.Host.Runtime).HeadlessPixels = new Screenful(1080, 2160);
        fx.Facade.AddManager<LogManager>();
        return fx;
    }

    /// <summary>
    /// Position is counted from the screen centre, (540, 1080). A 400 × 300 element at (0, 100)
    /// therefore starts at x = 540 - 200 = 340 and y = 1080 + 100 - 150 = 1030.
    /// </summary>
    private static RectTransform Element(float w, float h, float x, float y)
    {
        var rect = (RectTransform)new GameObject("Element", typeof(RectTransform)).Transform;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    [Theory]
    [InlineData(ScalerType.Horizontal, 0f, 0f, 340f, 1030f, 400f, 300f)]
    [InlineData(ScalerType.Vertical, 0f, 0f, 340f, 1030f, 400f, 300f)]
    [InlineData(ScalerType.Horizontal, 10f, 20f, 360f, 1030f, 360f, 290f)]
    public void The_capture_rectangle_comes_from_the_element_less_its_margins(ScalerType type, float top, float left, float x, float y, float w, float h)
    {
        using var fx = Screen1080();
        ScreenShot shot = new GameObject("Shot").AddComponent<ScreenShot>();
        shot.Type = type;
        // The x component trims the top, and z and w trim the sides. With 10 and 20 the width is
        // 400 - 40 = 360, the height 300 - 10 = 290 and the left edge 340 + 20 = 360, while the
        // bottom edge stays at 1030.
        shot.Offset = new Vector4(top, 0, left, left);
        shot.InitRectByTransform(Element(400, 300, 0, 100));
        Assert.Equal(new Rect(x, y, w, h), shot.shotRect);
    }

    [Fact]
    public void A_capture_writes_the_element_as_png_once_per_request_and_a_second_one_in_the_same_second_gets_its_own_name()
    {
        using var fx = Screen1080();
        ScreenShot shot = new GameObject("Shot").AddComponent<ScreenShot>();
        // A frozen clock gives both captures the same second, which forces the name clash that the
        // "_1" suffix resolves.
        shot.Now = () => new DateTime(2026, 12, 27, 20, 0, 5);
        shot.Type = ScalerType.Horizontal;
        shot.CustomPath = fx.Persistent.Root;
        // The element covers the red square: 10 × 10 at (100, 200) from the bottom left.
        shot.InitRectByTransform(Element(10, 10, 100 - 535, 200 - 1075));
        byte[]? saved = null;
        Texture2D? texture = null;
        var paths = new List<string>();
        shot.RegisterSaveCallback(bytes => saved = bytes);
        shot.TextureGetter = t => texture = t;

        shot.Shot();
        shot.Shot(); // ignored while the first runs
        shot.RegisterAndExecuteFinishCallback(p => paths.Add(p));
        fx.Host.StepFrames(2);
        shot.Shot();
        // The finish callback is registered anew for the second capture. The list ends with
        // exactly two paths, so the first registration does not fire again.
        shot.RegisterAndExecuteFinishCallback(p => paths.Add(p));
        fx.Host.StepFrames(2);

        string folder = PathUtils.ToSlash(fx.Persistent.Root) + "/Images/";
        Assert.Equal([folder + "20261227200005.png", folder + "20261227200005_1.png"], paths);
        var (w, h, rgba) = ImageCodec.Decode(File.ReadAllBytes(paths[0]));
        Assert.Equal((10, 10), (w, h));
        // The first decoded pixel is red and the size is 10 × 10, which shows that the crop used
        // the right origin.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rgba[..4]);
        // The save callback receives the encoded PNG bytes as they are in the file, whereas
        // TextureGetter receives the texture.
        Assert.Equal(File.ReadAllBytes(paths[1]), saved);
        Assert.Equal(new Color32(255, 0, 0, 255), texture!.GetPixel(5, 5));
        // No temporary file may remain beside the finished pictures.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void A_rectangle_that_the_margins_empty_captures_nothing_and_reports_no_path()
    {
        using var fx = Screen1080();
        ScreenShot shot = new GameObject("Shot").AddComponent<ScreenShot>();
        shot.CustomPath = fx.Persistent.Root;
        shot.Type = ScalerType.Horizontal;
        // Side margins of 60 + 60 exceed the width of 100, so the width would be -20 and nothing
        // is left to capture.
        shot.Offset = new Vector4(0, 0, 60, 60);
        shot.InitRectByTransform(Element(100, 100, 0, 0));
        var paths = new List<string>();
        shot.Shot();
        shot.RegisterAndExecuteFinishCallback(p => paths.Add(p));
        fx.Host.StepFrames(2);
        // The finish callback still runs, with an empty path, so a waiting caller gets an answer.
        // IsShoting must be false again, or later requests would be ignored.
        Assert.Equal([""], paths);
        Assert.False(shot.IsShoting);
        Assert.False(Directory.Exists(Path.Combine(fx.Persistent.Root, "Images")));
    }

    /// <summary>
    /// Owns the root fixture, which the field initializer creates before the constructor adds
    /// objects to it. The pixel source of the full screen is replaced by one of portrait size, and
    /// the camera is assigned before the first step.
    /// </summary>
    private sealed class PortraitEnv : IDisposable
    {
        public readonly RootFixture Fx = Screen1080();
        public readonly ScreenShot3D Shooter;

        public PortraitEnv()
        {
            var go = new GameObject("ScreenShot3D");
            var camera = new GameObject("ShotCamera").AddComponent<Camera>();
            camera.Enabled = false;
            Shooter = go.AddComponent<ScreenShot3D>();
            Shooter.shotCamera = camera;
            RenderWorld.For(Fx.Host.Runtime).HeadlessPixels = new Screenful(ScreenShot3D.Width, ScreenShot3D.Height);
            Fx.Host.Step();
        }

        public Image Image(string name) => new GameObject(name, typeof(RectTransform)).AddComponent<Image>();

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void Portraits_are_made_one_a_frame_in_request_order_and_a_repeated_request_is_left_alone()
    {
        using var env = new PortraitEnv();
        Image a = env.Image("a"), b = env.Image("b"), c = env.Image("c");
        env.Shooter.Shot(a, "look1", "Pose", null);
        env.Shooter.Shot(b, "look2", "Pose", null);
        env.Shooter.Shot(c, "look3", "Pose", null);
        // Repeats the first request with the same image and look, so the queue stays at three
        // entries.
        env.Shooter.Shot(a, "look1", "Pose", null);
        Assert.Equal(3, env.Shooter.Queued);
        // A waiting image is transparent, so no blank rectangle shows until its portrait arrives.
        Assert.Equal(0f, a.Color.a);

        var order = new List<string>();
        // Remembers images already counted, so one is noted just on the frame its sprite first
        // appears, as in "a@12". The distinct frame numbers below then prove that no two portraits
        // were finished in the same frame.
        var seen = new HashSet<Image>();
        for (int i = 0; i < 6 && order.Count < 3; i++)
        {
            env.Fx.Host.Step();
            foreach (Image img in new[] { a, b, c })
                if (img.Sprite is not null && seen.Add(img))
                    order.Add(img.GameObject.Name + "@" + env.Fx.Host.Runtime.FrameCount);
        }
        Assert.Equal(3, order.Count);
        Assert.Equal(["a", "b", "c"], order.Select(o => o.Split('@')[0]));
        Assert.Equal(3, order.Select(o => o.Split('@')[1]).Distinct().Count());
        Assert.Equal(ScreenShot3D.TextureName, a.Sprite!.Texture.Name);
        Assert.Equal(1f, a.Color.a);
        Assert.Equal("Pose", env.Shooter.AnimatorStateName);
    }

    [Theory]
    [InlineData("look", true)]
    [InlineData("../look", false)]
    [InlineData("sub/look", false)]
    [InlineData("sub\\look", false)]
    public void A_stored_portrait_is_shown_unrendered_only_for_a_plain_key(string look, bool fromFile)
    {
        using var env = new PortraitEnv();
        string key = look + "_Pose";
        // A 4 × 4 green picture. Its width differs from that of a rendered portrait, so the final
        // width tells which source was used.
        var stored = new byte[4 * 4 * 4];
        for (int i = 0; i < stored.Length; i += 4)
            (stored[i], stored[i + 1], stored[i + 2], stored[i + 3]) = ((byte)0, (byte)255, (byte)0, (byte)255);
        Directory.CreateDirectory(env.Fx.Persistent.P("RoleImage/sub"));
        // Files are placed where the keys with a forward slash would lead, so those rows prove
        // that the key is refused and not that the file is missing. The key with a backslash is
        // skipped, since its meaning as a path depends on the platform.
        foreach (string name in new[] { "RoleImage/" + key + ".png", "RoleImage/look_Pose.png", "look_Pose.png" })
            if (!name.Contains('\\'))
                File.WriteAllBytes(env.Fx.Persistent.P(name), ImageCodec.EncodePng(4, 4, stored));

        Image img = env.Image("img");
        env.Shooter.Shot(img, look, "Pose", null);
        // Waits for the sprite as well as for an idle shooter. The bound of 2000 rounds turns a
        // lost portrait into a failed assertion instead of a hang.
        for (int i = 0; i < 2000 && !(env.Shooter.Ready && env.Shooter.Queued == 0 && img.Sprite is not null); i++)
        {
            env.Fx.Host.Step();
            Thread.Sleep(1); // the stored file is read off the main thread
        }
        Assert.NotNull(img.Sprite);
        Assert.Equal(fromFile ? 4 : ScreenShot3D.Width, img.Sprite!.Texture.Width);
    }

    [Fact]
    public void A_portrait_whose_read_back_fails_leaves_the_previous_picture_or_none_and_is_logged()
    {
        // Created before the environment and so disposed after it, which keeps the log captured
        // during the whole life of the shooter.
        using var console = new LogCapture();
        using var env = new PortraitEnv();
        Image shown = env.Image("shown"), fresh = env.Image("fresh");
        env.Shooter.Shot(shown, "look1", "Pose", null);
        Assert.True(env.Fx.Host.StepUntil(() => shown.Sprite is not null && env.Shooter.Ready, 20), string.Join("\n", console.Lines.Select(l => l.Type + ": " + l.Text)));
        Sprite before = shown.Sprite!;

        RenderWorld.For(env.Fx.Host.Runtime).HeadlessPixels = null; // the read-back fails from now on
        env.Shooter.Shot(shown, "look2", "Pose", null);
        env.Shooter.Shot(fresh, "look3", "Pose", null);
        Assert.True(env.Fx.Host.StepUntil(() => env.Shooter.Ready && env.Shooter.Queued == 0, 20));
        // Two more frames give a delayed release of the old texture time to show before it is
        // checked.
        env.Fx.Host.StepFrames(2);

        Assert.Same(before, shown.Sprite);
        Assert.True(EngineObject.IsAlive(before.Texture), "the previous portrait's texture was freed");
        Assert.Equal(1f, shown.Color.a);
        Assert.Null(fresh.Sprite);
        Assert.Equal(0f, fresh.Color.a); // nothing to show: no opaque blank
        // Both failed requests must be logged, one for the image with an earlier portrait and one
        // for the image without.
        Assert.Equal(2, console.Lines.Count(l => l.Type == LogType.Error && l.Text.Contains("the portrait could not be read")));
    }
}
