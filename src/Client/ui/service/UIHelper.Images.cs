using System.Text;
using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>Texts, images, colours, gray looks, materials and primitives.</summary>
public partial class UIHelper
{
    internal const string GrayMaterialPath = "Effect/Materials/UISprites_DefaultGray";
    internal const string ColorGrayMaterialPath = "Effect/UISprites/UISprites_ColorGray";
    internal const string GrayTint = "ACACACFF";
    internal const string ReliveTint = "FFFFFFFF";

    // ---- texts --------------------------------------------------------------------------------

    /// <summary>
    /// Sets the text of the object's text component; a null or empty text changes nothing. A
    /// backslash-n pair becomes a line break and every space a no-break space. With a hyperlink
    /// mark-up component on the object the text goes through it instead.
    /// </summary>
    public static void SetLabelText(GameObject? kObj, string? strText)
    {
        if (string.IsNullOrEmpty(strText) || Find<Text>(kObj) is not { } label)
            return;
        if (kObj!.GetComponent<TextHerf>() is { } herf)
        {
            herf.orginText = strText;
            return;
        }
        label.Content = NoBreak(LineBreaks(strText));
    }

    /// <summary>Applies the line-break rule to the text already shown; spaces stay.</summary>
    public static void SetLabelTextReplaceN(GameObject? kObj)
    {
        if (Find<Text>(kObj) is { } label)
            label.Content = LineBreaks(label.Content);
    }

    /// <summary>0 to 8: upper, middle, lower rows of left, centre, right.</summary>
    public static void SetTextAlignment(GameObject? kObj, int type)
    {
        if (Find<Text>(kObj) is { } label && type is >= 0 and <= 8)
            label.Alignment = (TextAnchor)type;
    }

    public static void SetTextFontSize(GameObject? kObj, int size)
    {
        if (Find<Text>(kObj) is { } label)
            label.FontSize = size;
    }

    public static void ChangeTextTwoColorAble(GameObject? kObj, bool enabled)
    {
        if (Find<TextVerticalGradientTwoColor>(kObj) is { } effect)
            effect.Enabled = enabled;
    }

    /// <summary>Top colour, then bottom colour, by colour string; the top one is set when the bottom one fails.</summary>
    public static void SetTextTwoColorColor(GameObject? kObj, string? hex1, string? hex2)
    {
        if (Find<TextVerticalGradientTwoColor>(kObj) is not { } effect)
            return;
        effect.colorTop = GetColorByStr(hex1);
        effect.colorBottom = GetColorByStr(hex2);
    }

    /// <summary>
    /// Breaks the text into lines of count - 1 characters (the last line may hold count). Counts
    /// below 2 give the text back unchanged.
    /// </summary>
    public static string LineSeed(string? str, int count)
    {
        if (str is null || count < 2)
            return str ?? "";
        var sb = new StringBuilder(str);
        int p = count;
        while (sb.Length > p)
        {
            sb.Insert(p - 1, '\n');
            p += count;
        }
        return sb.ToString();
    }

    public static string BreakingSpaceToNonBreak(string? str) => str is null ? "" : NoBreak(str);

    // ---- images --------------------------------------------------------------------------------

    /// <summary>
    /// Fits the image's rectangle to its sprite's aspect: 0 leaves it, 1 keeps the width, 2 keeps the
    /// height. Needs the image unless the mode is 0. A sprite without a size, or another mode, leaves
    /// the size as it is.
    /// </summary>
    public static void SetImageNativeRatio(Image? img, int type)
    {
        if (type == 0)
            return;
        ArgumentNullException.ThrowIfNull(img);
        if (type is not (1 or 2))
            return;
        RectTransform rect = img.RectTransform;
        Vector2 size = rect.SizeDelta;
        float pw = img.PreferredWidth, ph = img.PreferredHeight;
        if (type == 2)
        {
            if (!(ph > 0f) || !float.IsFinite(pw))
                return;
            v2ComTmp = new Vector2(size.y * pw / ph, size.y);
        }
        else
        {
            if (!(pw > 0f) || !float.IsFinite(ph))
                return;
            v2ComTmp = new Vector2(size.x, size.x * ph / pw);
        }
        rect.SizeDelta = v2ComTmp;
    }

    /// <summary>Shows the sprite at that path on the object's image, keeping the rectangle's size.</summary>
    public static void SetImage(GameObject? kObj, string? strName) => SetImage0(kObj, strName, 0);

    /// <summary>Shows the sprite and keeps the rectangle's width, the height following the sprite's aspect.</summary>
    public static void SetImageAndSetNativeRatio(GameObject? kObj, string? strName) => SetImage0(kObj, strName, 1);

    /// <summary>Shows the sprite and keeps the rectangle's height, the width following the sprite's aspect.</summary>
    public static void SetImageAndSetNativeRatioHeight(GameObject? kObj, string? strName) => SetImage0(kObj, strName, 2);

    private static void SetImage0(GameObject? kObj, string? strName, int nSetNativeRatio)
    {
        if (!EngineObject.IsAlive(kObj))
        {
            EngineLog.Warning("GameObject == null for SetImage --> " + strName);
            return;
        }
        if (kObj!.GetComponent<Image>() is { } image)
            LoadImage(image, strName, nSetNativeRatio, null);
    }

    /// <summary>Shows the sprite at that path, or the one at the fallback path when it cannot be found.</summary>
    public static void SetCoverImage(GameObject? kObj, string? strName, string? baseStrName)
    {
        if (!EngineObject.IsAlive(kObj))
        {
            EngineLog.Warning("Cannot find GameObject to SetImage --> " + strName);
            return;
        }
        if (kObj!.GetComponent<Image>() is { } image)
            LoadImage(image, strName, 0, baseStrName);
    }

    /// <summary>The image loader: the image stays hidden until the sprite (or the fallback) arrives, then the ratio mode applies.</summary>
    private static void LoadImage(Image image, string? path, int mode, string? fallback) =>
        ImageLoader.LoadImage(image, path ?? "", mode, fallback);

    /// <summary>Whether the next finished load leaves the image's enabled state alone; every new request clears it.</summary>
    public static void SetImageLoaderIgnoreImgEnable(GameObject? kObj, bool ignore)
    {
        if (Find<ImageLoader>(kObj) is { } loader)
            loader.IgnoreImgEnabled = ignore;
    }

    /// <summary>The placeholder first, then the picture at the address from the image cache or the web.</summary>
    public static void SetWWWImage(GameObject? kObj, string? url)
    {
        if (Find<Image>(kObj) is { } image)
            AsyncImageDownload.Instance.SetAsyncImage(url ?? "", image);
    }

    /// <summary>Shows the whole texture as the image's sprite, pivot at its centre. Needs the object, its image and the texture.</summary>
    public static void SetImage(GameObject? gameObject, Texture2D? texture)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        ArgumentNullException.ThrowIfNull(texture);
        var image = gameObject.GetComponent<Image>() ?? throw new InvalidOperationException(gameObject.Name + " has no image");
        image.Sprite = new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), Vector4.zero);
    }

    /// <summary>Sizes the rectangle to the sprite's own size. Needs the object and its image.</summary>
    public static void SetNativeSize(GameObject? kObj)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        (kObj.GetComponent<Image>() ?? throw new InvalidOperationException(kObj.Name + " has no image")).SetNativeSize();
    }

    public static void SetImageEnable(GameObject? kObj, bool value)
    {
        if (Find<Image>(kObj) is { } image)
            image.Enabled = value;
    }

    /// <summary>Sets the image colour's alpha, keeping red, green and blue. Needs the object.</summary>
    public static void SetImageAlpha(GameObject? kObj, float a)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        if (kObj.GetComponent<Image>() is not { } image)
            return;
        var c = image.Color;
        c.a = a;
        image.Color = c;
    }

    /// <summary>Shows the texture at that path (or the folder's "Default") on the raw image. Needs the object and its raw image.</summary>
    public static void SetRawImage(GameObject? kObj, string? strName)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        var raw = kObj.GetComponent<RawImage>() ?? throw new InvalidOperationException(kObj.Name + " has no raw image");
        raw.Texture = string.IsNullOrEmpty(strName) ? null : AppFacade.Instance.ResMgr?.LoadTexture(strName);
    }

    /// <summary>The raw image's texture rectangle: x, y, width z, height w.</summary>
    public static void SetRawImageUV(GameObject? kObj, Vector4 uv)
    {
        if (Find<RawImage>(kObj) is { } raw)
            raw.UvRect = new Rect(uv.x, uv.y, uv.z, uv.w);
    }

    public static void GenHead(GameObject? kObj, int typeIndex)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        if (kObj.GetComponent<Image>() is { } image)
            HeadIconGenerator.GenHead(image, typeIndex);
    }

    public static void GenHeadFrame(GameObject? kObj, int typeIndex)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        if (kObj.GetComponent<Image>() is { } image)
            HeadIconGenerator.GenHeadFrame(image, typeIndex);
    }

    // ---- colours and effects ---------------------------------------------------------------------

    /// <summary>The graphic's colour by colour string, parsed first. Needs the object and a graphic.</summary>
    public static void SetColor(GameObject? kObj, string? hex)
    {
        Color c = ParseColor(hex);
        ArgumentNullException.ThrowIfNull(kObj);
        var graphic = kObj.GetComponent<Graphic>() ?? throw new InvalidOperationException(kObj.Name + " has no graphic");
        graphic.Color = c;
    }

    public static void SetOutlineColor(GameObject? kObj, string? hex)
    {
        if (Find<Outline>(kObj) is { } outline)
            outline.EffectColor = ParseColor(hex);
    }

    /// <summary>The shadow colour. Needs the object.</summary>
    public static void SetUIShadowColor(GameObject? kObj, string? colorHex)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        if (kObj.GetComponent<UIShadow>() is { } shadow)
            shadow.EffectColor = GetColorByStr(colorHex);
    }

    /// <summary>Horizontal, vertical and angle gradients take colours 1 and 2, a diagonal one colours 3 and 4.</summary>
    public static void SetUIGradientColor(GameObject? kObj, string[]? hexes)
    {
        if (Find<UIGradient>(kObj) is not { } gradient)
            return;
        ArgumentNullException.ThrowIfNull(hexes);
        switch (gradient.GradientDirection)
        {
            case UIGradient.Direction.Horizontal:
            case UIGradient.Direction.Vertical:
            case UIGradient.Direction.Angle:
                gradient.Color1 = GetColorByStr(hexes[0]);
                gradient.Color2 = GetColorByStr(hexes[1]);
                break;
            case UIGradient.Direction.Diagonal:
                gradient.Color3 = GetColorByStr(hexes[0]);
                gradient.Color4 = GetColorByStr(hexes[1]);
                break;
        }
    }

    public static void SetUIShinyEnabled(GameObject? kObj, bool enabled)
    {
        if (Find<UIShiny>(kObj) is { } shiny)
            shiny.Enabled = enabled;
    }

    /// <summary>The colour mask gathers its graphics again. Needs the object and its mask.</summary>
    public static void ResetIrregularColorMaskGraphics(GameObject? kObj)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        (kObj.GetComponent<IrregularColorMask>() ?? throw new InvalidOperationException(kObj.Name + " has no colour mask")).ResetGraphics();
    }

    // ---- gray looks ------------------------------------------------------------------------------

    /// <summary>Every image under the object without a mask gets the gray material; two-colour texts go plain.</summary>
    public static void SetImagesGray(GameObject? kObj)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        foreach (var effect in kObj.GetComponentsInChildren<TextVerticalGradientTwoColor>())
            effect.Enabled = false;
        var gray = LoadMaterial(GrayMaterialPath);
        foreach (var image in kObj.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (image.GetComponent<Mask>() is null)
                image.Material = gray;
        }
    }

    /// <summary>The active images under the object get their own material back; two-colour texts come back.</summary>
    public static void ReliveImagesGray(GameObject? kObj)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        foreach (var effect in kObj.GetComponentsInChildren<TextVerticalGradientTwoColor>())
            effect.Enabled = true;
        foreach (var image in kObj.GetComponentsInChildren<Image>())
            image.Material = null;
    }

    /// <summary>Every image under the object without a mask and not filled is tinted gray, keeping its alpha.</summary>
    public static void SetImagesGrayColor(GameObject? kObj)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        foreach (var effect in kObj.GetComponentsInChildren<TextVerticalGradientTwoColor>(includeInactive: true))
            effect.Enabled = false;
        Color tint = GetColorByStr(GrayTint);
        foreach (var image in kObj.GetComponentsInChildren<Image>(includeInactive: true))
        {
            if (image.GetComponent<Mask>() is not null || image.ImageType == Image.Type.Filled)
                continue;
            image.Color = new Color(tint.r, tint.g, tint.b, image.Color.a);
        }
    }

    /// <summary>The active images under the object without a mask become opaque white, filled ones included.</summary>
    public static void ReliveImagesGrayColor(GameObject? kObj)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        foreach (var effect in kObj.GetComponentsInChildren<TextVerticalGradientTwoColor>())
            effect.Enabled = true;
        Color white = GetColorByStr(ReliveTint);
        foreach (var image in kObj.GetComponentsInChildren<Image>())
        {
            if (image.GetComponent<Mask>() is null)
                image.Color = white;
        }
    }

    public static void SetImagesColorGray(GameObject? kObj)
    {
        if (Find<Image>(kObj) is { } image)
            image.Material = LoadMaterial(ColorGrayMaterialPath);
    }

    public static void ReliveImagesColorGray(GameObject? kObj)
    {
        if (Find<Image>(kObj) is { } image)
            image.Material = null;
    }

    private static Material? LoadMaterial(string path) => AppFacade.Instance.ResMgr?.LoadMaterial(path);

    // ---- materials -------------------------------------------------------------------------------

    private static string Quality(int quality, string prefix) => prefix + quality switch
    {
        4 => "A",
        5 => "S",
        6 => "SS",
        _ => "B",
    };

    /// <summary>The card background material of the quality on the mesh renderer; the material is loaded either way.</summary>
    public static void SetCardBgColor(GameObject? kObj, int quality)
    {
        var material = LoadMaterial(Quality(quality, "Effect/CardBgMats/Self.CardsMaterial_"));
        if (Find<MeshRenderer>(kObj) is { } renderer)
            renderer.Material = material;
    }

    public static void SetGraphicMatByPlayerQuality(GameObject? kObj, int quality)
    {
        if (Find<Graphic>(kObj) is { } graphic)
            graphic.Material = LoadMaterial(Quality(quality, "Effect/CardBgMats/Card_"));
    }

    /// <summary>
    /// Sets a float property of the renderer's own material, or else of the graphic's material; the
    /// graphic gets its own copy of the material once, on the first call, and keeps it.
    /// </summary>
    public static void SetMaterialIntVariable(GameObject? kObj, string? name, float value)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        ArgumentNullException.ThrowIfNull(name);
        if (kObj.GetComponent<Renderer>() is { } renderer)
        {
            renderer.Material?.SetFloat(name, value);
            return;
        }
        var graphic = kObj.GetComponent<Graphic>() ?? throw new InvalidOperationException(kObj.Name + " has no renderer or graphic");
        if (graphic.Material is not { } current)
            return;
        if (!s_OwnMaterials.TryGetValue(graphic, out var own) || !ReferenceEquals(own, current))
        {
            own = new Material(current);
            s_OwnMaterials.AddOrUpdate(graphic, own);
            graphic.Material = own;
        }
        own.SetFloat(name, value);
    }

    /// <summary>The material copies made for graphics, so a graphic is copied once.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Graphic, Material> s_OwnMaterials = new();

    // ---- primitives and meshes ---------------------------------------------------------------------

    /// <summary>The four corner values of the diamond graph; fails after writing what it has with fewer than four.</summary>
    public static void setUIDiamondGraph(GameObject? kObj, float[]? x)
    {
        if (Find<UIDiamondGraph>(kObj) is not { } graph)
            return;
        ArgumentNullException.ThrowIfNull(x);
        graph.A = x[0];
        graph.B = x[1];
        graph.C = x[2];
        graph.D = x[3];
    }

    public static void SetPolygon4Value(GameObject? kObj, float a, float b, float c, float d) =>
        SetPolygon(kObj, false, a, b, c, d);

    public static void SetPolygonValue(GameObject? kObj, float a, float b, float c, float d, float e) =>
        SetPolygon(kObj, false, a, b, c, d, e);

    /// <summary>Distances 0 to 5, each at most 1; the object is deactivated and activated again.</summary>
    public static void SetPolygon6Value(GameObject? kObj, float a, float b, float c, float d, float e, float f) =>
        SetPolygon(kObj, true, a, b, c, d, e, f);

    private static void SetPolygon(GameObject? kObj, bool six, params float[] values)
    {
        if (Find<UIPolygon>(kObj) is not { } polygon)
            return;
        var distances = polygon.VerticesDistances;
        for (int i = 0; i < values.Length; i++)
            distances[i] = six ? MathF.Min(values[i], 1f) : values[i];
        if (six)
        {
            kObj!.SetActive(false);
            kObj.SetActive(true);
        }
        else
        {
            polygon.SetVerticesDirty();
        }
    }

    /// <summary>The mesh becomes the four corners with triangles (0, 1, 2), (0, 2, 3). Fewer corners fail and leave the mesh.</summary>
    public static void DrawSquare(GameObject? kObj, Vector3[]? vector3) => DrawMesh(kObj, vector3, [0, 1, 2, 0, 2, 3]);

    /// <summary>The mesh becomes the three corners with triangle (0, 1, 2). Fewer corners fail and leave the mesh.</summary>
    public static void DrawTriangle(GameObject? kObj, Vector3[]? vector3) => DrawMesh(kObj, vector3, [0, 1, 2]);

    private static void DrawMesh(GameObject? kObj, Vector3[]? corners, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        var filter = kObj.GetComponent<MeshFilter>() ?? throw new InvalidOperationException(kObj.Name + " has no mesh filter");
        var mesh = filter.Mesh ?? throw new InvalidOperationException(kObj.Name + " has no mesh");
        int needed = triangles.Length == 3 ? 3 : 4;
        if (corners is null || corners.Length < needed)
            throw new ArgumentException("the mesh needs " + needed + " corners, got " + (corners?.Length ?? 0), nameof(corners));
        mesh.Triangles = [];
        mesh.Vertices = corners;
        mesh.Triangles = triangles;
    }
}
