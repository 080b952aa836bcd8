using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests;

/// <summary>A headless host with an overlay canvas (scale 1) and an event system.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 800, int height = 600, bool eventSystem = true)
    {
        Host = new HeadlessHost(width, height);
        var go = GameObject.CreateWith<RectTransform>("Canvas");
        Canvas = go.AddComponent<Canvas>();
        Raycaster = go.AddComponent<GraphicRaycaster>();
        if (eventSystem) Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public GraphicRaycaster Raycaster { get; }
    public EventSystem? Events { get; }

    public RectTransform Root => Canvas.RectTransform;

    /// <summary>A UI object under <paramref name="parent"/> with a fixed size at a position relative to the parent's lower-left corner.</summary>
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.zero;
        rt.Pivot = Vector2.zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static T With<T>(RectTransform rt) where T : Component, new() => rt.GameObject.AddComponent<T>();

    /// <summary>Presses and releases the mouse at a point over two frames.</summary>
    public void Click(Vector2 p)
    {
        Host.Input.SetMousePosition(p);
        Host.Input.SetMouseButton(0, true);
        Host.Step();
        Host.Input.SetMouseButton(0, false);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
