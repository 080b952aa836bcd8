using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Client.Tests.ui.widgets.input;

/// <summary>A headless host with an overlay canvas (scale 1), an event system and the console lines captured.</summary>
public sealed class PointerFixture : IDisposable
{
    public readonly HeadlessHost Host = new(800, 600);
    public readonly Canvas Canvas;
    public readonly EventSystem Events;
    private readonly LogCapture m_log = new();

    public PointerFixture()
    {
        var go = GameObject.CreateWith<RectTransform>("Canvas");
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public List<string> Errors => m_log.Errors;

    public RectTransform Root => Canvas.RectTransform;

    /// <summary>A UI object with a raycast-target image, placed by its lower-left corner.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.zero;
        rt.Pivot = Vector2.zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.GameObject.AddComponent<Image>();
        return rt;
    }

    /// <summary>Mouse press at <paramref name="at"/>, held for <paramref name="frames"/> frames, moved to <paramref name="release"/> and let go.</summary>
    public void Press(Vector2 at, int frames, Vector2 release, Action? beforeRelease = null, float frameTime = 0.1f)
    {
        Host.Input.SetMousePosition(at);
        Host.Input.SetMouseButton(0, true);
        Host.StepFrames(frames, frameTime);
        Host.Input.SetMousePosition(release);
        Host.Step(frameTime);
        beforeRelease?.Invoke();
        Host.Input.SetMouseButton(0, false);
        Host.Step(frameTime);
    }

    public void Dispose()
    {
        m_log.Dispose();
        Host.Dispose();
    }
}
