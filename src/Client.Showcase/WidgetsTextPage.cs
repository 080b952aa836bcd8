/*
 * Builds a page of text and drawing effects in code, one sample after another, under the object it
 * is attached to. Start makes the text samples itself and then calls one method for each remaining
 * group. Panel, Label and Place give those methods a shared coordinate system that counts from the
 * lower left corner of the page. Creation order matters, since later siblings are drawn over
 * earlier ones, as the cover over the prize shows. MeshEffects also needs the content's shaders
 * registered before it adds its effects.
 */
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Client.Showcase;

/// <summary>
/// The "text" widgets page, built in code: a typed-out label, a gradient label, a label with an
/// underlined link, a text with an inline image, a dotted route, a line between two markers, a
/// half-scratched cover and a red line drawn by the screen drawer.
/// </summary>
public sealed class WidgetsTextPage : Behaviour
{
    /// <summary>
    /// The cast requires the page to sit on an object with a RectTransform, as the "UIRoot" made
    /// for it does.
    /// </summary>
    private RectTransform Root => (RectTransform)Transform;

    protected override void Start()
    {
        // Starts empty, because the writer supplies the text, colour tag included.
        var typed = Label("Typed", 40, 620, 560, 60, "", 32, Color.white);
        var writer = typed.GameObject.AddComponent<TyperWriter>()!;
        writer.charsPerSecond = 200;
        writer.delayOnSpace = 0.02f;
        writer.WordByWord("欢迎来到 <color=#FFD700FF>球场</color> · typewriter");

        var gradient = Label("Gradient", 40, 540, 560, 60, "渐变标题 Gradient", 40, Color.white);
        var g = gradient.GameObject.AddComponent<TextVerticalGradientTwoColor>()!;
        g.colorTop = new Color(1f, 0.95f, 0.4f, 1f);
        g.colorBottom = new Color(0.2f, 0.8f, 0.3f, 1f);

        var linkLabel = Label("Herf", 40, 460, 560, 60, "", 30, Color.white);
        var herf = linkLabel.GameObject.AddComponent<TextHerf>()!;
        // A template for the link's underline, kept inactive so that it is not shown itself. It is
        // handed over before the text is set, so it is there when the link is processed.
        var underline = GameObject.CreateWith<RectTransform>("Underline");
        underline.SetActive(false);
        var urt = (RectTransform)underline.Transform;
        urt.AnchorMin = urt.AnchorMax = urt.Pivot = new Vector2(0.5f, 0.5f);
        var bar = GameObject.CreateWith<RectTransform>("Bar");
        bar.Transform.SetParent(urt, false);
        var brt = (RectTransform)bar.Transform;
        // Anchored along the parent's whole bottom edge, with a width delta of 0 and a height of
        // 3, so the bar follows whatever width the underline is given.
        brt.AnchorMin = new Vector2(0f, 0f);
        brt.AnchorMax = new Vector2(1f, 0f);
        brt.Pivot = new Vector2(0.5f, 0f);
        brt.SizeDelta = new Vector2(0f, 3f);
        bar.AddComponent<Image>()!.Color = new Color(0.74f, 0.51f, 0.06f, 1f);
        // Fully transparent, but still a graphic, which gives the button an area to be clicked
        // across the link and not just on the thin bar.
        underline.AddComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0f);
        underline.AddComponent<Button>();
        herf.objUnderLinePrefab = underline;
        herf.orginText = "查看 [HFSTART]比赛规则|rules[HFEND] 详情";

        var rich = new GameObject("LinkImage");
        var rrt = rich.AddComponent<RectTransform>()!;
        rrt.SetParent(Root, false);
        Place(rrt, 40, 380, 560, 60);
        var links = rich.AddComponent<LinkImageText>()!;
        links.FontSize = 30;
        links.Color = Color.white;
        links.Content = "奖励 <quad name=ui/coin size=30 width=1 /> ×100 <href=shop>商店<hrefend>";
        // An image whose sprite was not found gets a plain gold colour, so its place in the text
        // stays visible. This has to follow the Content assignment, which is what brings in the
        // quad tag.
        foreach (var image in links.ImagesPool)
            if (image.Sprite is null) image.Color = new Color(1f, 0.8f, 0.1f, 1f);

        Route();
        Line();
        Cover();
        ScreenLine();
        MeshEffects();
    }

    /// <summary>
    /// An outlined and a shadowed label and two framed head icons, drawn by the content's UI
    /// shaders. Without the resource manager of the client road, the page gives the engine the
    /// shaders of the shipped "Effect/Shaders" bundle by name, where the effects look them up.
    /// </summary>
    private void MeshEffects()
    {
        // Must come first, as the outline, shadow and head frame look up their shaders by name.
        ShareContentShaders();
        var outlined = Label("Outlined", 40, 290, 300, 60, "描边 Outline", 36, new Color(1f, 0.92f, 0.3f, 1f));
        var outline = outlined.GameObject.AddComponent<FrameworkMk2.UI.Outline>()!;
        outline.color = new Color(0.85f, 0.1f, 0.2f, 1f);
        outline.size = 0.0035f;
        var shadowed = Label("Shadowed", 270, 290, 200, 60, "投影 Shadow", 36, Color.white);
        var shadow = shadowed.GameObject.AddComponent<FrameworkMk2.UI.Shadow>()!;
        shadow.color = new Color(0.1f, 0.55f, 1f, 0.9f);
        shadow.offsetX = 0.004f;
        shadow.offsetY = -0.004f;

        // The generator gets its shader and textures before the static GenHead and GenHeadFrame
        // calls below, which take only an image and a number and so depend on what was set up
        // here.
        var generator = new GameObject("HeadIconGenerator").AddComponent<HeadIconGenerator>()!;
        generator.shader = Shader.Find(HeadFrameShader);
        // An outer radius of 0 makes Disc fill the whole square, which gives a solid white
        // texture.
        generator.white = new Sprite("white", Disc("white", 8, 255, 255, 255, 0, 0), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), Vector4.zero);
        generator.texBgs = [Disc("bg1", 64, 40, 70, 120, 0, 31), Disc("bg2", 64, 110, 40, 130, 0, 31)];
        generator.texFgs = [Disc("fg1", 64, 200, 200, 210, 27, 31), Disc("fg2", 64, 250, 190, 60, 26, 31)];
        var head = Disc("head", 64, 235, 190, 150, 0, 20);
        var framed = Panel("HeadIcon", 400, 150, 60, 60, Color.white).GameObject.GetComponent<Image>()!;
        framed.Sprite = new Sprite("head", head, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), Vector4.zero);
        HeadIconGenerator.GenHead(framed, 2);
        var frameOnly = Panel("HeadFrame", 500, 150, 80, 80, Color.white).GameObject.GetComponent<Image>()!;
        HeadIconGenerator.GenHeadFrame(frameOnly, 1);
    }

    private const string HeadFrameShader = "Effect/Shaders/UI-HeadFrame";

    /// <summary>
    /// Registers the bundle's shaders that the engine cannot find by name yet, so one already known
    /// is not replaced. A bundle that cannot be read costs only a warning, and the page goes on
    /// without those shaders.
    /// </summary>
    private static void ShareContentShaders()
    {
        string path = Path.Combine(Application.StreamingAssetsPath, "effect/shaders" + AppConst.ABPostfix);
        AssetBundle? bundle = null;
        try
        {
            bundle = AssetBundle.LoadFromFile(path);
            foreach (string asset in bundle.GetAllAssetNames())
                if (asset.EndsWith(".shader", StringComparison.Ordinal) && bundle.LoadAsset(asset, typeof(Shader)) is Shader shader
                    && Shader.Find(shader.Name) is null)
                    Shader.RegisterBuiltin(shader);
        }
        catch (Exception e) when (e is IOException or AssetLoadException or AssetBundleException or InvalidDataException)
        {
            EngineConsole.LogWarning("The text page draws its mesh effects plainly: " + e.Message);
        }
        finally
        {
            // Passing false releases the bundle but keeps the loaded shaders, which are still in
            // use after this method.
            bundle?.Unload(false);
        }
    }

    /// <summary>A square texture of a disc (inner radius to outer radius, in pixels) in one colour on transparent.</summary>
    private static Texture2D Disc(string name, int size, byte r, byte g, byte b, float inner, float outer)
    {
        var pixels = new byte[size * size * 4];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                // Alpha is the product of two edge ramps, each one pixel wide. With inner 27 and
                // outer 31, a distance of 29 gives 1, 30.5 gives 0.5 at the outer edge, and 26.5
                // gives 0.5 at the inner edge. With inner 0 the second factor is 1 everywhere, so
                // the disc has no hole.
                float a = outer <= 0 ? 1f : Math.Clamp(outer - d, 0f, 1f) * Math.Clamp(d - inner + 1f, 0f, 1f);
                int i = (y * size + x) * 4;
                // The colour is written even where alpha is 0, so smoothed edges do not blend
                // towards black.
                pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = (byte)(a * 255);
            }
        return new Texture2D(name, size, size, pixels);
    }

    private void Route()
    {
        var rt = Panel("Route", 700, 420, 520, 260, new Color(1f, 1f, 1f, 0f));
        // Removed at once and not at the end of the frame, so that the object no longer carries
        // the Image from Panel when DrawCurveMap is added to it.
        DestroyImmediate(rt.GameObject.GetComponent<Image>());
        var path = rt.GameObject.AddComponent<CurveMeshHelper>()!;
        path.width = 18;
        Vector3[] points = [new(-220, -90, 0), new(-40, 60, 0), new(200, -40, 0)];
        foreach (var p in points)
        {
            var dot = Panel("WayPoint", 0, 0, 16, 16, new Color(1f, 0.3f, 0.3f, 1f), rt);
            // Panel anchors to the lower left corner, so the anchors and pivot are moved to the
            // centre first; changing them after LocalPosition would shift the dot.
            dot.AnchorMin = dot.AnchorMax = dot.Pivot = new Vector2(0.5f, 0.5f);
            dot.LocalPosition = p;
            path.Points.Add(dot);
        }
        var control = GameObject.CreateWith<RectTransform>("Control").Transform;
        control.SetParent(rt, false);
        control.LocalPosition = new Vector3(-200, 80, 0);
        path.Controls.Add(control);
        var map = rt.GameObject.AddComponent<DrawCurveMap>()!;
        map.Color = new Color(0.4f, 0.9f, 1f, 1f);
    }

    private void Line()
    {
        var a = Panel("From", 700, 320, 14, 14, Color.white);
        var b = Panel("To", 1180, 260, 14, 14, Color.white);
        var line = Panel("Line", 0, 0, 10, 6, new Color(1f, 0.6f, 0.1f, 1f));
        // The pivot at the middle of the left edge lets the bar turn and stretch from its starting
        // end.
        line.Pivot = new Vector2(0f, 0.5f);
        var l = line.GameObject.AddComponent<LineObj>()!;
        l.mHight = 6;
        l.Set2Point(a, b);
    }

    private void Cover()
    {
        const int w = 300, h = 150;
        var pixels = new byte[w * h * 4];
        // Four bytes to a pixel, here an opaque grey, for 180000 bytes in all.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 170; pixels[i + 1] = 170; pixels[i + 2] = 180; pixels[i + 3] = 255;
        }
        var under = Panel("Prize", 40, 80, w, h, new Color(0.9f, 0.2f, 0.3f, 1f));
        Label("PrizeText", 40, 80, w, h, "一等奖", 48, Color.white).Alignment = TextAnchor.MiddleCenter;
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>("Cover").Transform;
        rt.SetParent(Root, false);
        Place(rt, 40, 80, w, h);
        // Inactive until the mask has its texture and brush size, so that it does not wake without
        // them. The strokes below come after activation, when the mask is ready to be drawn on.
        rt.GameObject.SetActive(false);
        var raw = rt.GameObject.AddComponent<RawImage>()!;
        raw.Texture = new Texture2D("cover", w, h, pixels);
        var mask = rt.GameObject.AddComponent<EraseMask>()!;
        mask.uiTex = raw;
        mask.brushSize = 24;
        rt.GameObject.SetActive(true);
        // rub the left half away in strokes across the cover's own space (its centre at 0, 0)
        for (int y = -60; y <= 60; y += 30)
            mask.drawRoutes([new Vector2(-150, y), new Vector2(-75, y + 10), new Vector2(0, y)]);
        _ = under;
    }

    private static void ScreenLine()
    {
        var cam = new GameObject("ScreenCamera");
        var camera = cam.AddComponent<Camera>()!;
        camera.Orthographic = true;
        // Half the view's height, so the camera sees 720 units. Centred on (640, 360), it shows x
        // from 0 to 1280 at 16:9, which makes world units match the page's coordinates and puts
        // the line in the lower right.
        camera.OrthographicSize = 360;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.12f, 0.16f, 0.22f, 1f);
        cam.Transform.Position = new Vector3(640, 360, -10);
        var screen = cam.AddComponent<Screen2DDrawer>()!;
        screen.AddDrawer(new LineDrawer { StartPos = new Vector3(660, 40, 0), EndPos = new Vector3(1240, 200, 0) });
    }

    /// <summary>
    /// Without a parent the panel goes under the page root, and x and y always count from the
    /// parent's lower left corner.
    /// </summary>
    private RectTransform Panel(string name, float x, float y, float w, float h, Color colour, RectTransform? parent = null)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name).Transform;
        rt.SetParent(parent ?? Root, false);
        Place(rt, x, y, w, h);
        rt.GameObject.AddComponent<Image>()!.Color = colour;
        return rt;
    }

    private Text Label(string name, float x, float y, float w, float h, string content, int size, Color colour)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name).Transform;
        rt.SetParent(Root, false);
        Place(rt, x, y, w, h);
        var text = rt.GameObject.AddComponent<Text>()!;
        text.FontSize = size;
        text.Color = colour;
        text.Content = content;
        return text;
    }

    private static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        // Anchors and pivot share the lower left corner, so the anchored position is the corner
        // itself and needs no half size added.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
    }
}
