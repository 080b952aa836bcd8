using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Runs the layout: sizes are gathered children first, then controllers set rectangles parents first,
/// widths before heights. Marked rectangles are rebuilt from their outermost layout group in the
/// frame's layout pass; <see cref="ForceRebuildLayoutImmediate"/> rebuilds at once.
/// </summary>
public static class LayoutRebuilder
{
    private static bool s_rebuilding;
    private static readonly List<Component> s_components = new();
    private static readonly List<RectTransform> s_queue = new();

    /// <summary>Queues the layout that <paramref name="rect"/> belongs to for the next layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || s_rebuilding || rect.IsDestroyed) return;
        var system = UISystem.Current;
        if (system is null) return;
        var root = rect;
        while (root.Parent is RectTransform p && HasEnabled<ILayoutGroup>(p)) root = p;
        if (root == rect && !HasEnabled<ILayoutController>(rect))
        {
            // Not a layout object itself: its parent's group (if any) may still care about its size.
            if (rect.Parent is RectTransform parent && HasEnabled<ILayoutController>(parent)) root = parent;
            else return;
        }
        if (!system.PendingLayout.Contains(root)) system.PendingLayout.Add(root);
    }

    /// <summary>Lays out the tree under <paramref name="root"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (root is null || root.IsDestroyed) return;
        bool was = s_rebuilding;
        s_rebuilding = true;
        try
        {
            Calculate(root, 0);
            Control(root, 0);
            Calculate(root, 1);
            Control(root, 1);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, root);
        }
        finally
        {
            s_rebuilding = was;
        }
    }

    internal static void RebuildPending(UISystem system)
    {
        var pending = system.PendingLayout;
        if (pending.Count == 0) return;
        s_queue.Clear();
        s_queue.AddRange(pending);
        pending.Clear();
        for (int i = 0; i < s_queue.Count; i++)
        {
            var r = s_queue[i];
            if (!r.IsDestroyed && r.GameObject.ActiveInHierarchy) ForceRebuildLayoutImmediate(r);
        }
        s_queue.Clear();
    }

    private static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        var go = rect.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        }
        return false;
    }

    private static void Calculate(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform c) Calculate(c, axis);
        var go = rect.GameObject;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is not ILayoutElement e || e is Behaviour { IsActiveAndEnabled: false }) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Control(RectTransform rect, int axis)
    {
        if (!rect.GameObject.ActiveInHierarchy) return;
        var go = rect.GameObject;
        // Self controllers size the rectangle before the groups place the children in it.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < go.ComponentCount; i++)
            {
                var c = go.GetComponentAt(i);
                if (c is not ILayoutController lc || c is Behaviour { IsActiveAndEnabled: false }) continue;
                if ((pass == 0) != (lc is ILayoutSelfController)) continue;
                if (axis == 0) lc.SetLayoutHorizontal();
                else lc.SetLayoutVertical();
            }
        }
        for (int i = 0; i < rect.ChildCount; i++)
            if (rect.GetChild(i) is RectTransform c) Control(c, axis);
    }

    internal static bool IsRebuilding => s_rebuilding;
}
