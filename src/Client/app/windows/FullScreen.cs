using Engine;
using Engine.UI;

/// <summary>
/// Fits a full-screen panel to tall and notched screens: on its first frame the panel takes the centre
/// offset and the scale that the start-up measured once (<see cref="InitSizeData"/>).
/// </summary>
public class FullScreen : Behaviour
{
    public static RectTransform? rtUIRoot
    {
        get => ClientSession.Current.FullScreenUiRoot;
        set => ClientSession.Current.FullScreenUiRoot = value;
    }

    public static Vector2 v2XCenter
    {
        get => ClientSession.Current.FullScreenCentre;
        set => ClientSession.Current.FullScreenCentre = value;
    }

    public static Vector2 _v2XScale
    {
        get => ClientSession.Current.FullScreenScale;
        set => ClientSession.Current.FullScreenScale = value;
    }

    public static bool _inited
    {
        get => ClientSession.Current.FullScreenMeasured;
        set => ClientSession.Current.FullScreenMeasured = value;
    }

    /// <summary>Once per run: the UI root, the centre offset under the canvas root and the panel scale max(sc, 1).</summary>
    public static void InitSizeData(float androidCenter, float sc)
    {
        ClientSession session = ClientSession.Current;
        if (session.FullScreenMeasured)
            return;
        session.FullScreenMeasured = true;
        session.FullScreenUiRoot = UiRootLayout.Rect(UiRootLayout.Find("GameMain/UIRoot"));
        RectTransform? canvasRoot = UiRootLayout.Rect(UiRootLayout.Find("GameMain/UIRoot/CanvasRoot"));
        session.FullScreenCentre = new Vector2(0, -(canvasRoot?.AnchoredPosition.y ?? 0));
        float s = Math.Max(sc, 1);
        session.FullScreenScale = new Vector2(s, s);
    }

    protected override void Start()
    {
        ClientSession session = ClientSession.Current;
        if (UiRootLayout.Rect(GameObject) is { } rect)
            rect.AnchoredPosition = session.FullScreenCentre;
        GameObject.Transform.LocalScale = new Vector3(session.FullScreenScale.x, session.FullScreenScale.y, 0);
    }
}
