using Engine;

/// <summary>
/// The reference resolution of a UI root, until the UI system's canvas scaler takes its place in the
/// first scene.
/// </summary>
public sealed class CanvasScalerStandIn : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
}

/// <summary>
/// A layout rectangle of the first scene (anchored position, size delta, pivot, with the offsets of its
/// edges from its anchors), until the UI system's rectangles take its place.
/// </summary>
public sealed class UiRectStandIn : Component
{
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Scale(SizeDelta, Pivot);
        set
        {
            Vector2 max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + Scale(SizeDelta, Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Scale(SizeDelta, new Vector2(1 - Pivot.x, 1 - Pivot.y));
        set
        {
            Vector2 min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + Scale(SizeDelta, Pivot);
        }
    }

    private static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
}

/// <summary>
/// The one place that reads and writes the layout of the first scene's UI objects, so that the UI
/// system's canvas scaler and rectangles replace the stand-ins here alone.
/// </summary>
public static class UiRootLayout
{
    public static bool TryGetReferenceWidth(GameObject? uiRoot, out float width)
    {
        width = 0;
        if (uiRoot?.GetComponent<CanvasScalerStandIn>() is not { } scaler)
            return false;
        width = scaler.ReferenceResolution.x;
        return true;
    }

    public static UiRectStandIn? Rect(GameObject? go) => go?.GetComponent<UiRectStandIn>();

    /// <summary>
    /// An object of the first scene by its path from the root object "GameMain" ("GameMain/UIRoot"); found
    /// through the root's own hierarchy, so that it works while the scene is still being activated.
    /// </summary>
    public static GameObject? Find(string path)
    {
        const string rootName = "GameMain/";
        if (path.StartsWith(rootName, StringComparison.Ordinal) && GameMain.Instance is { } main
            && main.GameObject.Transform.Find(path[rootName.Length..]) is { } child)
            return child.GameObject;
        return GameObject.Find(path);
    }
}

/// <summary>
/// The fit of the UI root to the screen: the UI size in reference units, how the canvas root shrinks
/// and moves for a notch and a raised bottom, and the scale of full-screen panels.
/// </summary>
public readonly record struct UiRootFit(int RealWidth, int RealHeight, float UiHeight, bool IsNotch, float Notch, float Available, float FullScreenScale)
{
    public const float BottomInset = 15;
    public const float DesignHeight = 1920;

    public static UiRootFit Compute(int screenWidth, int screenHeight, float referenceWidth, bool isNotch, float notch)
    {
        if (!isNotch)
            notch = 0;
        float aspect = (float)screenHeight / screenWidth;
        int realHeight = (int)(aspect * referenceWidth);
        int realWidth = (int)referenceWidth;
        float uiHeight = Math.Max(aspect, 1) * 1080;
        float avail = uiHeight - 2 * notch;
        if (isNotch)
            avail = avail + notch - BottomInset;
        return new UiRootFit(realWidth, realHeight, uiHeight, isNotch, notch, avail, (avail - BottomInset) / DesignHeight);
    }

    /// <summary>Shrinks the canvas root by the notch at both ends and sets its bottom inset; with a notch it also moves down.</summary>
    public void Apply(UiRectStandIn canvasRoot)
    {
        canvasRoot.SizeDelta = new Vector2(canvasRoot.SizeDelta.x, canvasRoot.SizeDelta.y - 2 * Notch);
        if (IsNotch)
            canvasRoot.AnchoredPosition = new Vector2(0, -BottomInset);
        canvasRoot.OffsetMin = new Vector2(canvasRoot.OffsetMin.x, BottomInset);
    }
}
