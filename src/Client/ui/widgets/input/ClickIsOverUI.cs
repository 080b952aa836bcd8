using Engine;
using Engine.UI;

/// <summary>Whether a screen point (pixels) is over the UI, by a raycast of the current event system.</summary>
public static class ClickIsOverUI
{
    /// <summary>Objects with this tag do not count in <see cref="IsPointerOverUIObjectIgonreTag"/>.</summary>
    public const string IgnoreTag = "UIIgonre";

    // Main thread only; the 3-D controls ask every frame.
    private static readonly List<RaycastResult> s_results = new(16);
    private static PointerEventData? s_data;

    public static bool IsPointerOverUIObject(Vector2 screenPosition)
    {
        bool hit = Raycast(screenPosition) > 0;
        s_results.Clear();
        return hit;
    }

    public static bool IsPointerOverUIObjectIgonreTag(Vector2 screenPosition)
    {
        int n = Raycast(screenPosition);
        bool hit = false;
        for (int i = 0; i < n && !hit; i++)
            hit = s_results[i].GameObject is { } go && !go.CompareTag(IgnoreTag);
        s_results.Clear();
        return hit;
    }

    /// <summary>The hits at the point, topmost first (a new list).</summary>
    public static List<RaycastResult> GetTapResults(Vector2 screenPosition)
    {
        Raycast(screenPosition);
        var copy = new List<RaycastResult>(s_results);
        s_results.Clear();
        return copy;
    }

    private static int Raycast(Vector2 screenPosition)
    {
        s_results.Clear();
        EventSystem? es = EventSystem.Current;
        if (es is null)
            return 0;
        if (s_data is null || s_data.EventSystem != es)
            s_data = new PointerEventData(es);
        s_data.Reset();
        s_data.Position = screenPosition;
        es.RaycastAll(s_data, s_results);
        return s_results.Count;
    }
}
