using Engine;
using Engine.UI;

/// <summary>
/// The canvas of one window: receives the window's sorting order from <see cref="UISorting"/> and
/// keeps it in <see cref="sortingOrder"/> for the <see cref="UISortingOrder"/> components below it.
/// </summary>
public class UISortingRoot : Behaviour
{
    /// <summary>When set, orders given to this window change nothing.</summary>
    public bool Ignore;

    /// <summary>The window's own canvas; made on first use when the template gives none.</summary>
    public Canvas? cvsSelf;

    /// <summary>The last order given to the window.</summary>
    public int sortingOrder;

    public void SetOrder(int o)
    {
        if (Ignore)
            return;
        sortingOrder = o;
        initCanvas();
        cvsSelf!.SortingOrder = o;
    }

    /// <summary>Makes sure of the window canvas (with its hit tester) and makes it sort by its own order.</summary>
    public void initCanvas()
    {
        if (!EngineObject.IsAlive(cvsSelf))
            cvsSelf = UILayering.EnsureCanvas(GameObject);
        cvsSelf!.OverrideSorting = true;
    }
}

/// <summary>Shared steps of the layering components.</summary>
internal static class UILayering
{
    /// <summary>
    /// The object's canvas; when it has none, a graphic raycaster is added, which brings a canvas with
    /// it (on an inactive object the raycaster wakes later, so the canvas is added here as well).
    /// </summary>
    public static Canvas EnsureCanvas(GameObject go)
    {
        Canvas? canvas = go.GetComponent<Canvas>();
        if (canvas is not null)
            return canvas;
        if (go.GetComponent<GraphicRaycaster>() is null)
            go.AddComponent<GraphicRaycaster>();
        return go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
    }
}
