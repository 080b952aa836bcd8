using Engine;
using Engine.UI;

/// <summary>The one place that reads and writes the layout of the first scene's UI objects.</summary>
public static class UiRootLayout
{
    /// <summary>The reference width of the canvas scaler on the UI root; false when it has none.</summary>
    public static bool TryGetReferenceWidth(GameObject? uiRoot, out float width)
    {
        width = 0;
        if (uiRoot?.GetComponent<CanvasScaler>() is not { } scaler)
            return false;
        width = scaler.ReferenceResolution.x;
        return true;
    }

    /// <summary>The object's layout rectangle, or null when it is not a UI object.</summary>
    public static RectTransform? Rect(GameObject? go) => go?.Transform as RectTransform;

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
    public void Apply(RectTransform canvasRoot)
    {
        canvasRoot.SizeDelta = new Vector2(canvasRoot.SizeDelta.x, canvasRoot.SizeDelta.y - 2 * Notch);
        if (IsNotch)
            canvasRoot.AnchoredPosition = new Vector2(0, -BottomInset);
        canvasRoot.OffsetMin = new Vector2(canvasRoot.OffsetMin.x, BottomInset);
    }
}
