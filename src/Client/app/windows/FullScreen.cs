using Engine;
using Engine.UI;

/// <summary>
/// Fits a full-screen panel to tall and notched screens: on its first frame the panel takes the centre
/// offset and the scale that the start-up measured once (<see cref="InitSizeData"/>).
/// </summary>
public class FullScreen : Behaviour
{
    public static RectTransform? rtUIRoot;
    public static Vector2 v2XCenter;
    public static Vector2 _v2XScale = new(1, 1);
    public static bool _inited;

    /// <summary>Once per process: the UI root, the centre offset under the canvas root and the panel scale max(sc, 1).</summary>
    public static void InitSizeData(float androidCenter, float sc)
    {
        if (_inited)
            return;
        _inited = true;
        rtUIRoot = UiRootLayout.Rect(UiRootLayout.Find("GameMain/UIRoot"));
        RectTransform? canvasRoot = UiRootLayout.Rect(UiRootLayout.Find("GameMain/UIRoot/CanvasRoot"));
        v2XCenter = new Vector2(0, -(canvasRoot?.AnchoredPosition.y ?? 0));
        float s = Math.Max(sc, 1);
        _v2XScale = new Vector2(s, s);
    }

    protected override void Start()
    {
        if (UiRootLayout.Rect(GameObject) is { } rect)
            rect.AnchoredPosition = v2XCenter;
        GameObject.Transform.LocalScale = new Vector3(_v2XScale.x, _v2XScale.y, 0);
    }

    internal static void ResetForTests()
    {
        rtUIRoot = null;
        v2XCenter = default;
        _v2XScale = new Vector2(1, 1);
        _inited = false;
    }
}
