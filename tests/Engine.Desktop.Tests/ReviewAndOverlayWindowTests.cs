/*
 * Runs the desktop host for a few seconds' worth of scripted frames at most and checks what
 * reaches the screen when review mode and the overlay are switched on. The test sets the two
 * statics first, then builds a picture and a caption, each with a ReviewReplacer, an FPS meter and
 * a ScreenReader in the host's setup callback. After the run it checks both the components' state
 * and the pixels the reader fetched. Node places items from the top left, so layout numbers and
 * pixel coordinates agree.
 */
using Client.Showcase;
using Engine.Assets;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>Review mode and the frame-rate overlay as a player sees them in the window.</summary>
[Collection("Window")]
public sealed class ReviewAndOverlayWindowTests : IDisposable
{
    /// <summary>
    /// Must match the 640 by 360 texture ScreenReader reads into, as the probes below use its pixel
    /// coordinates.
    /// </summary>
    private const int Width = 640, Height = 360;
    /// <summary>
    /// The new Guid makes the path unique, so finding the file at the end proves that this run
    /// wrote it.
    /// </summary>
    private readonly string _shot = Path.Combine(Path.GetTempPath(), "review-overlay-" + Guid.NewGuid().ToString("N") + ".png");

    /// <summary>
    /// xUnit builds the class anew for each test, so the session begins before the test body and is
    /// disposed after it, even when an assertion fails.
    /// </summary>
    private readonly ClientSession _session = ClientSession.Begin();

    public void Dispose() => _session.Dispose();

    private static Sprite Solid(string name, Color32 colour)
    {
        var texture = new Texture2D(name, 4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                texture.SetPixel(x, y, colour);
        texture.Apply();
        return new Sprite(name, texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), default);
    }

    /// <summary>
    /// Anchors and pivot sit at the parent's top left and y is negated, so callers give y
    /// downwards. The picture at (360, 60), sized 200 by 120, thus covers x 360 to 560 and y 60 to
    /// 180.
    /// </summary>
    private static RectTransform Node(Transform parent, string name, float x, float y, float w, float h)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }

    private static bool IsRed(Color32 c) => c.r > 180 && c.g < 80 && c.b < 80;

    /// <summary>
    /// The end column x1 and end row y1 are left out, so a node's position plus its size gives the
    /// right limits.
    /// </summary>
    private static int Count(Texture2D s, int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(s.GetPixel(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void Review_mode_shows_the_replaced_picture_and_text_and_the_overlay_shows_the_frame_rate()
    {
        AppConst.IsIOSReview = true;
        FPS.OverlayBuildMode = static () => GameMode.DEV;
        var host = new DesktopHost(new DesktopHostOptions { Width = Width, Height = Height, Msaa = false });
        // One frame more than the reader's frame 30, so the readback is requested before the run
        // ends.
        var driver = new ScriptedDriver { Frames = 31, ScreenshotPath = _shot };
        ScreenReader? reader = null;
        Image? picture = null;
        Engine.UI.Text? caption = null;
        int exit = host.Run(h =>
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            // Black keeps the background out of the red and white pixel counts below.
            cam.BackgroundColor = Color.black;
            var canvas = GameObject.CreateWith<RectTransform>("canvas").AddComponent<Canvas>();
            picture = Node(canvas.Transform, "picture", 360, 60, 200, 120).GameObject.AddComponent<Image>();
            // Blue before the swap and green after it, so the probed pixel shows which sprite was
            // drawn.
            picture.Sprite = Solid("original", new Color32(0, 0, 255, 255));
            var swap = picture.GameObject.AddComponent<ReviewReplacer>();
            swap.spRep = Solid("review", new Color32(0, 255, 0, 255));
            caption = Node(canvas.Transform, "caption", 360, 220, 260, 80).GameObject.AddComponent<Engine.UI.Text>();
            caption.Content = "正式版本";
            caption.FontSize = 36;
            caption.Color = Color.white;
            caption.GameObject.AddComponent<ReviewReplacer>().strRep = "审核版本";
            new GameObject("meter").AddComponent<FPS>().bShow = true;
            reader = new GameObject("reader").AddComponent<ScreenReader>();
            reader.AtFrame = 30;
        }, driver);

        Assert.Equal(DesktopHost.ExitOk, exit);
        Assert.True(reader!.Request is { IsDone: true, Error: null }, reader.Request?.Error);
        Texture2D s = reader.Screen; // rows top down
        Assert.Equal("review", picture!.Sprite?.Name);
        // The picture's centre: 360 + 200 / 2 and 60 + 120 / 2.
        Assert.Equal(new Color32(0, 255, 0, 255), s.GetPixel(460, 120));
        Assert.Equal("审核版本", caption!.Content);
        // The region is the caption's own node, 360 + 260 by 220 + 80. Counting bright pixels
        // shows that text was drawn without depending on glyph shapes.
        Assert.True(Count(s, 360, 220, 620, 300, c => c.r > 128 && c.g > 128 && c.b > 128) > 50, "the replaced caption is drawn");
        // the overlay's frame rate, in red, at (20, 70); the resolution above it in white
        Assert.True(Count(s, 20, 70, 300, 130, IsRed) > 50, "the frame-rate label is drawn in red");
        Assert.True(Count(s, 20, 20, 300, 70, c => c.r > 200 && c.g > 200 && c.b > 200) > 50, "the resolution label is drawn");
        Assert.True(File.Exists(_shot));
        // A copy under a fixed name, overwritten by each run, keeps the latest picture easy to
        // find.
        File.Copy(_shot, Path.Combine(Path.GetTempPath(), "review-overlay-last.png"), overwrite: true);
    }
}
