using Client.Showcase;
using Engine.Assets;
using Engine.UI;
using FrameworkMk2.UI;

namespace Engine.Desktop.Tests.Rendering;

/// <summary>
/// Canvas items drawn in a window with the content's UI shaders: the outline and the shadow in the
/// margin their mesh effects add, the head frame's textures, a run of items sharing a material in
/// one draw, an item with the default material as before, and nothing allocated once drawn.
/// </summary>
[Collection("Window")]
public sealed class CanvasPassWindowTests
{
    private const int W = 320, H = 160;

    private static readonly Color32 Background = new(30, 34, 44, 255);

    private static Shader ContentShader(string name) => (Shader)AssetDecoder.Decode("effect/shaders/" + name.ToLowerInvariant() + ".shader",
        File.ReadAllBytes(ContentFolder.PathOf(Path.Combine("Effect", "Shaders", name + ".shader"))), typeof(Shader), static (_, _) => null);

    private static Shader PassShader(string blend, string colour) => (Shader)AssetDecoder.Decode("fx/pass.shader",
        System.Text.Encoding.UTF8.GetBytes($$"""
            {"passes":[{"blend":{{blend}},"fragment":["#version 330","out vec4 finalColor;","void main() { finalColor = {{colour}}; }"]}]}
            """), typeof(Shader), static (_, _) => null);

    private static Texture2D Solid(string name, byte r, byte g, byte b)
    {
        var px = new byte[16 * 16 * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        return new Texture2D(name, 16, 16, px);
    }

    private static Image Box(Transform canvas, string name, float x, float y, float size, Color colour)
    {
        var go = GameObject.CreateWith<RectTransform>(name);
        go.Transform.SetParent(canvas, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.zero;
        rt.SizeDelta = new Vector2(size, size);
        rt.AnchoredPosition = new Vector2(x, y);
        var image = go.AddComponent<Image>()!;
        image.Color = colour;
        return image;
    }

    /// <summary>Gives the effects the content's shaders once they are set up (the window has no resource manager), and reads the screen.</summary>
    private sealed class Stage : Behaviour
    {
        public readonly List<(QuadMarginEffect Effect, Shader Shader)> Effects = [];
        public Texture2D Screen = new("screen", W, H);
        public ScreenReadbackRequest? Request;
        public DesktopHost? Host;
        public int ShaderDraws = -1;
        public long Allocated = -1;

        protected override void Update()
        {
            if (Time.FrameCount == 1)
                foreach (var (effect, shader) in Effects)
                {
                    effect.effectMaterial = new Material(shader.Name, shader);
                    effect.Enabled = false;
                    effect.Enabled = true;
                }
            if (Time.FrameCount == 3 && Host?.Graphics is { } graphics)
            {
                // Drawn once more to warm up, then measured: the lists have not changed since.
                graphics.Canvases.Draw(Host.Runtime);
                long before = GC.GetAllocatedBytesForCurrentThread();
                graphics.Canvases.Draw(Host.Runtime);
                Allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            if (Time.FrameCount != 4) return;
            Request = Screen.ReadPixels(new Rect(0, 0, W, H), 0, 0);
            ShaderDraws = Host?.Graphics?.Canvases.ShaderDraws ?? -1; // of the frame before, drawn as this one

        }
    }

    [WindowFact]
    public void Content_shaders_draw_the_effects_in_the_margin_and_the_default_material_draws_as_before_without_allocating()
    {
        var log = new LogCapture();
        var host = new DesktopHost(new DesktopHostOptions { Width = W, Height = H, Msaa = false });
        var driver = new ScriptedDriver { Frames = 5 };
        Stage? stage = null;
        Shader frame = ContentShader("UI-HeadFrame");
        int exit = host.Run(h =>
        {
            var canvas = GameObject.CreateWith<RectTransform>("Canvas");
            canvas.AddComponent<Canvas>();
            stage = canvas.AddComponent<Stage>()!;
            stage.Host = h;
            var white = new Sprite("white", Solid("white", 255, 255, 255), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), Vector4.zero);

            // 40 × 40 boxes on a row at y 60..100 (the screen's rows 60..100 from the top too).
            Image outlined = Box(canvas.Transform, "outlined", 40, 60, 40, Color.white);
            outlined.Sprite = white;
            var outline = outlined.GameObject.AddComponent<FrameworkMk2.UI.Outline>()!;
            outline.color = new Color(1f, 0f, 0f, 1f);
            outline.size = 0.2f; // 8 pixels of a 40-pixel box
            stage.Effects.Add((outline, ContentShader("UI-Outline")));

            Image shadowed = Box(canvas.Transform, "shadowed", 120, 60, 40, Color.white);
            shadowed.Sprite = white;
            var shadow = shadowed.GameObject.AddComponent<FrameworkMk2.UI.Shadow>()!;
            shadow.color = new Color(0f, 1f, 0f, 1f);
            shadow.offsetX = 0.2f;  // 8 pixels right
            shadow.offsetY = -0.2f; // and 8 down
            stage.Effects.Add((shadow, ContentShader("UI-Shadow")));

            var redBack = new Material("frame red", frame);
            redBack.SetTexture("_BgTex", Solid("red", 255, 0, 0));
            redBack.SetColor("_mainColor", new Color(0f, 0f, 0f, 0f));
            Box(canvas.Transform, "frame only", 200, 60, 40, Color.white).Material = redBack;
            var nothing = new Material("frame cleared", frame);
            nothing.SetTexture("_BgTex", null);
            nothing.SetTexture("_FgTex", null);
            nothing.SetColor("_mainColor", new Color(0f, 0f, 0f, 0f));
            Box(canvas.Transform, "frame cleared", 260, 60, 40, Color.white).Material = nothing;

            // A row at y 110..130: one default item, then two items of one material.
            Box(canvas.Transform, "plain", 40, 110, 20, new Color(0f, 0f, 1f, 1f));
            var broken = new Shader("Fx/Broken", new Dictionary<string, MaterialValue>()) { FragmentSource = "#version 330\nnot a shader\n" };
            Box(canvas.Transform, "broken shader", 100, 110, 20, new Color(1f, 0f, 1f, 1f)).Material = new Material("broken", broken);
            // Pass state: added to what is there, and written as it is in spite of its alpha of 0.
            Box(canvas.Transform, "added", 130, 110, 20, Color.white).Material = new Material("added", PassShader("""["One", "One"]""", "vec4(0.25, 0.0, 0.0, 1.0)"));
            Box(canvas.Transform, "unblended", 160, 110, 20, Color.white).Material = new Material("unblended", PassShader("\"Off\"", "vec4(0.0, 1.0, 0.0, 0.0)"));
            var shared = new Material("shared", frame);
            shared.SetTexture("_BgTex", Solid("yellow", 255, 255, 0));
            shared.SetColor("_mainColor", new Color(0f, 0f, 0f, 0f));
            Box(canvas.Transform, "pair A", 200, 110, 20, Color.white).Material = shared;
            Box(canvas.Transform, "pair B", 220, 110, 20, Color.white).Material = shared;
        }, driver);
        log.Dispose();
        List<string> warnings = log.Warnings;
        Assert.Equal(DesktopHost.ExitOk, exit);
        Assert.True(stage!.Request!.IsDone && stage.Request.Error is null, stage.Request.Error);

        // Screen pixels from the top left; the boxes' rows are 60..100 from either edge.
        (int X, int Y, Color32 Expected, string What)[] probes =
        [
            (60, 80, new Color32(255, 255, 255, 255), "the outlined box itself"),
            (36, 80, new Color32(255, 0, 0, 255), "its outline, 4 pixels out"),
            (80 + 4, 70, new Color32(255, 0, 0, 255), "its outline on the right"),
            (28, 80, Background, "12 pixels out, past the outline but inside the margin"),
            (140, 80, new Color32(255, 255, 255, 255), "the shadowed box itself"),
            (164, 96, new Color32(0, 255, 0, 255), "its shadow, right and below"),
            (116, 80, Background, "left of it: no shadow"),
            (140, 56, Background, "above it: no shadow"),
            (220, 80, new Color32(255, 0, 0, 255), "the frame's background with the head hidden"),
            (280, 80, Background, "a frame with its textures cleared draws nothing"),
            (50, 160 - 120, new Color32(0, 0, 255, 255), "the item with the default material"),
            (110, 160 - 120, new Color32(255, 0, 255, 255), "an item whose shader does not compile, drawn plainly"),
            (140, 160 - 120, new Color32(30 + 64, 34, 44, 255), "a pass adding its colour to the background"),
            (170, 160 - 120, new Color32(0, 255, 0, 255), "a pass without blending"),
            (210, 160 - 120, new Color32(255, 255, 0, 255), "the first of two items sharing a material"),
            (230, 160 - 120, new Color32(255, 255, 0, 255), "the second"),
        ];
        var wrong = new List<string>();
        foreach (var (x, y, expected, what) in probes)
        {
            Color32 c = stage.Screen.GetPixel(x, y);
            if (Math.Abs(c.r - expected.r) > 24 || Math.Abs(c.g - expected.g) > 24 || Math.Abs(c.b - expected.b) > 24)
                wrong.Add($"{what} at ({x}, {y}): {c}, expected {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // Outline, shadow, the two frames, the two passes and the pair of one material in one draw.
        Assert.Equal(7, stage.ShaderDraws);
        Assert.Equal(0, stage.Allocated);
        Assert.Single(warnings, w => w.Contains("'Fx/Broken'", StringComparison.Ordinal) && w.Contains("did not compile", StringComparison.Ordinal));
    }
}
