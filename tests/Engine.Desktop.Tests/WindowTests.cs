/*
 * Tests the desktop host and its glyph fonts against a real window, and supplies the attributes
 * and the collection that such tests share. The attributes turn a missing display or font file
 * into a skip with a reason instead of a failure. One test drives a whole host run and then judges
 * it from the screenshot file, the frame counts and a probe component. The others open a bare
 * window, load glyphs with Require followed by Apply, and query the font for coverage and widths.
 */
using Client.Showcase;
using Engine.Desktop.Text;

namespace Engine.Desktop.Tests;

// Inside the namespace, so these win over the engine's own math and colour types.
using Raylib_cs;

/// <summary>A test that needs a real window; skipped, with the reason, where no display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>A file the test needs (a system font); the test is skipped, saying so, without it.</summary>
    public string? RequiresFile { get; set; }

    /// <summary>
    /// Evaluated each time it is read, with the first reason found winning: a skip text set on the
    /// attribute, then the missing display, then the missing file. Null means the test runs.
    /// </summary>
    public override string? Skip
    {
        get
        {
            if (base.Skip is not null) return base.Skip;
            if (!DesktopWindow.DisplayAvailable)
                return "No display (DISPLAY / WAYLAND_DISPLAY unset): window tests need X11 or Wayland with OpenGL 3.3; run them under xvfb-run.";
            // File.Exists is asked only when a file was named, so a plain WindowFact depends on
            // the display alone.
            if (RequiresFile is not null && !File.Exists(RequiresFile))
                return $"{RequiresFile} is not installed.";
            return null;
        }
        set => base.Skip = value;
    }
}

/// <summary>A table of window tests; skipped, with the reason, where no display exists.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public override string? Skip
    {
        // A skip text set by hand takes precedence over the display check, as in
        // WindowFactAttribute.
        get => base.Skip ?? (DesktopWindow.DisplayAvailable ? null
            : "No display (DISPLAY / WAYLAND_DISPLAY unset): window tests need X11 or Wayland with OpenGL 3.3; run them under xvfb-run.");
        set => base.Skip = value;
    }
}

/// <summary>
/// Test classes join by naming "Window" in their Collection attribute. xUnit runs the tests of one
/// collection in sequence, and DisableParallelization also keeps the collection from running beside
/// others.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>One window per process: these run one after another.</summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own folder,
    /// and Dispose removes it with whatever was written there.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("window").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void Smoke_run_writes_a_screenshot_with_the_scene_and_its_text()
    {
        // The "sub" folder is not created here, so the run has to create it for the screenshot to
        // load below.
        string shot = Path.Combine(_folder, "sub", "shot.png");
        using var log = new LogCapture();
        var host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, Msaa = false });
        var driver = new ScriptedDriver { Frames = 3, ScreenshotPath = shot };
        GameObject? cube = null;
        DestroyProbe? probe = null;
        var destroyed = new List<string>();

        int exit = host.Run(h =>
        {
            var scene = new TestScene(h.Runtime, h.Font!);
            h.Renderer.Add(scene);
            cube = scene.Cube;
            probe = cube.AddComponent<DestroyProbe>();
            // The probe writes into the test's own list, which stays readable after the run has
            // destroyed the cube.
            probe.Destroyed = destroyed;
        }, driver);

        Assert.True(exit == DesktopHost.ExitOk, string.Join("\n", log.Lines.Select(l => l.Type + ": " + l.Text)));
        Assert.Equal(3, host.FrameCount);
        // One Update per frame gives 3. The probe copies the screen size during its updates, so it
        // can be compared here after the window's run is over.
        Assert.Equal((3, 640, 360), (probe!.Updates, probe.ScreenWidth, probe.ScreenHeight));
        // The run ended through the engine's destroy path.
        Assert.Equal([TestScene.CubeName], destroyed);
        Assert.False(EngineObject.IsAlive(cube));
        Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((640, 360), (image.Width, image.Height));
            // The caption is light text on the dark background in the top-left corner, and the
            // cube fills the middle with a colour the background does not have.
            Assert.True(CountPixels(image, 20, 20, 280, 36, c => c.R > 180 && c.G > 180 && c.B > 180) > 100, "caption text not drawn");
            // The box covers 200 by 160, or 32,000 pixels, and more than 2,000 of them must have
            // red above blue by more than 60.
            Assert.True(CountPixels(image, 220, 100, 200, 160, c => c.R > c.B + 60) > 2000, "cube not drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact(RequiresFile = Droid)]
    public void Font_chain_gives_every_requested_code_point_a_glyph()
    {
        using DesktopWindow? window = DesktopWindow.Open(new DesktopHostOptions { Width = 320, Height = 240 });
        Assert.NotNull(window);

        // Thousands of common CJK characters at 32 px, plus Latin.
        var text = new System.Text.StringBuilder("Test scene 0123 测试场景");
        // Adds the 3,500 code points U+4E00 to U+5BAB. All lie in the Basic Multilingual Plane, so
        // each fits one char and the loop over chars below visits whole code points.
        for (int cp = 0x4E00; cp < 0x4E00 + 3500; cp++) text.Append((char)cp);
        string all = text.ToString();

        List<string> chain = FontLocator.FindChain(Droid, null, null);
        using GlyphFont font = GlyphFont.Open(chain, 32, _ => { });
        // Require names the characters wanted and Apply follows it; coverage is queried only after
        // both.
        font.Require(all);
        font.Apply();

        foreach (char c in all)
            Assert.True(font.Covers(c), $"no glyph for U+{(int)c:X4}");
        Assert.True(font.GlyphCount >= 3500);

        // The CJK font alone has no Latin letters: those must come from elsewhere in the chain.
        using GlyphFont cjkOnly = GlyphFont.Open([Droid], 32, _ => { });
        cjkOnly.Require("T测");
        cjkOnly.Apply();
        Assert.False(cjkOnly.Covers('T'));
        Assert.True(cjkOnly.Covers('测'));
    }

    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [WindowFact(RequiresFile = DejaVu)]
    public void A_character_no_font_has_takes_the_visible_replacement_glyph_and_its_width()
    {
        using DesktopWindow? window = DesktopWindow.Open(new DesktopHostOptions { Width = 320, Height = 240 });
        Assert.NotNull(window);
        using GlyphFont latin = GlyphFont.Open([DejaVu], 32, _ => { });
        latin.Require("A中");
        latin.Apply();

        Assert.True(latin.IsMissing('中'));
        Assert.False(latin.IsMissing('A'));
        Assert.True(latin.TryGetGlyph('中', out GlyphFont.GlyphInfoAt missing));
        Assert.True(latin.TryGetGlyph(0xFFFD, out GlyphFont.GlyphInfoAt replacement));
        // The missing character reports the same glyph record as U+FFFD, so its advance and its
        // atlas area match too, and the next check rules out an empty one.
        Assert.Equal(replacement, missing);
        Assert.True(missing.Advance > 0 && missing.AtlasRect.Width > 0 && missing.AtlasRect.Height > 0);
        // Drawn and measured text agree: the missing character keeps its width.
        Assert.Equal(latin.Measure("A\uFFFD", 32, 0), latin.Measure("A中", 32, 0));
    }

    [WindowFact(RequiresFile = DejaVu)]
    public void No_break_spaces_are_as_wide_as_a_space_not_as_the_replacement_glyph()
    {
        using DesktopWindow? window = DesktopWindow.Open(new DesktopHostOptions { Width = 320, Height = 240 });
        Assert.NotNull(window);
        using GlyphFont latin = GlyphFont.Open([DejaVu], 32, _ => { });
        latin.Require("Welcome\u00A0back\u202F!");
        latin.Apply();

        Assert.True(latin.TryGetGlyph(' ', out GlyphFont.GlyphInfoAt space));
        Assert.True(space.Advance > 0);
        // U+00A0 is the no-break space and U+202F the narrow one; both must take the plain space's
        // advance and not count as missing.
        foreach (int cp in new[] { 0x00A0, 0x202F })
        {
            Assert.False(latin.IsMissing(cp));
            Assert.True(latin.TryGetGlyph(cp, out GlyphFont.GlyphInfoAt blank));
            Assert.Equal(space.Advance, blank.Advance);
        }
        Assert.Equal(latin.Measure("Welcome back", 32, 0), latin.Measure("Welcome\u00A0back", 32, 0));
    }

    private sealed class DestroyProbe : Behaviour
    {
        public List<string> Destroyed = [];
        public int Updates, ScreenWidth, ScreenHeight;

        protected override void Update()
        {
            Updates++;
            (ScreenWidth, ScreenHeight) = (Screen.Width, Screen.Height);
        }

        protected override void OnDestroy() => Destroyed.Add(GameObject.Name);
    }

    /// <summary>
    /// Counts the matching pixels in the box from (x0, y0), w wide and h high, with rows running
    /// top down. LoadImageColors returns an unmanaged array, which is why it is released in the
    /// finally block even if match throws. The pixel at (x, y) sits at index y * Width + x; pointer
    /// access has no bounds check, so the box must lie inside the image.
    /// </summary>
    private static unsafe int CountPixels(Image image, int x0, int y0, int w, int h, Func<Color, bool> match)
    {
        Color* colors = Raylib.LoadImageColors(image);
        try
        {
            int n = 0;
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                    if (match(colors[y * image.Width + x])) n++;
            return n;
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
        }
    }
}
