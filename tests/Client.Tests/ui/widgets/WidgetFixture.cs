using Engine;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets;

/// <summary>
/// The pointer fixture with the pieces the widget tests share: scroll views built in code, objects whose components
/// get their template values before they wake, and drags that go through the event system frame by frame.
/// </summary>
public sealed class WidgetFixture : IDisposable
{
    public readonly PointerFixture P = new();

    public Engine.Hosting.HeadlessHost Host => P.Host;
    public RectTransform Root => P.Root;
    public List<string> Errors => P.Errors;

    /// <summary>A scroll view at (x, y) of the given size with a content of the given size at its upper-left corner.</summary>
    public static ScrollRect ScrollView(Transform parent, float x, float y, float w, float h, float contentW, float contentH,
        Func<GameObject, ScrollRect>? add = null)
    {
        RectTransform view = PointerFixture.Box("View", parent, x, y, w, h);
        view.GameObject.SetActive(false);
        ScrollRect scroll = add is null ? view.GameObject.AddComponent<ScrollRect>() : add(view.GameObject);
        var content = (RectTransform)GameObject.CreateWith<RectTransform>("Content").Transform;
        content.SetParent(view, false);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = new Vector2(contentW, contentH);
        content.AnchoredPosition = Vector2.zero; // at rest: the content's top-left corner on the view's
        scroll.Content = content;
        scroll.Inertia = false;
        return scroll;
    }

    /// <summary>A UI child whose component <typeparamref name="T"/> is set up before the object wakes.</summary>
    public static T Templated<T>(Transform parent, string name, Action<T> setup, float w = 100, float h = 100) where T : Component, new()
    {
        RectTransform rt = PointerFixture.Box(name, parent, 0, 0, w, h);
        rt.GameObject.SetActive(false);
        T c = rt.GameObject.AddComponent<T>();
        setup(c);
        rt.GameObject.SetActive(true);
        return c;
    }

    /// <summary>Mouse down at <paramref name="from"/>, moved to <paramref name="to"/> in even steps (one per frame), released.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, float frameTime = 1f / 60f)
    {
        Host.Input.SetMousePosition(from);
        Host.Input.SetMouseButton(0, true);
        Host.Step(frameTime);
        for (int i = 1; i <= steps; i++)
        {
            Host.Input.SetMousePosition(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step(frameTime);
        }
        Host.Input.SetMouseButton(0, false);
        Host.Step(frameTime);
    }

    public void Click(Vector2 at)
    {
        Host.Input.SetMousePosition(at);
        Host.Input.SetMouseButton(0, true);
        Host.Step();
        Host.Input.SetMouseButton(0, false);
        Host.Step();
    }

    public void Dispose() => P.Dispose();
}
