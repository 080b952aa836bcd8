/*
 * Answers what minimum, preferred or flexible size a rectangle has by comparing the layout
 * elements on its object. The public getters turn an axis or size kind into a slot number, and Get
 * picks the winning value for it. IgnoresLayout is a separate test that LayoutGroup uses while
 * gathering its children.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Reads the layout sizes of an object from its layout elements.</summary>
public static class LayoutUtility
{
    private static readonly List<ILayoutElement> s_elements = new();

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 3, 0f);
    /// <summary>
    /// Never below the minimum: a minimum of 80 with a preferred 50 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, 0, 0f), Get(rect, 1, 0f));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, 3, 0f), Get(rect, 4, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 2, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 5, 0f);

    /// <summary>
    /// Slots 0 to 2 are the widths and 3 to 5 the heights, each in the order minimum, preferred,
    /// flexible.
    /// </summary>
    private static float Value(ILayoutElement e, int which) => which switch
    {
        0 => e.MinWidth,
        1 => e.PreferredWidth,
        2 => e.FlexibleWidth,
        3 => e.MinHeight,
        4 => e.PreferredHeight,
        _ => e.FlexibleHeight,
    };

    /// <summary>
    /// The highest priority with a non-negative value wins, and equal priorities take the larger
    /// value. With 200 at priority 0 and 50 at priority 1 the result is 50; if the second is -1 it
    /// is skipped and 200 stands.
    /// </summary>
    private static float Get(RectTransform rect, int which, float fallback)
    {
        if (rect is null) return fallback;
        var list = s_elements;
        rect.GameObject.GetComponents(list);
        float result = fallback;
        int priority = int.MinValue;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e is Behaviour { IsActiveAndEnabled: false }) continue;
            float v = Value(e, which);
            if (v < 0f) continue;
            int p = e.LayoutPriority;
            if (p > priority)
            {
                priority = p;
                result = v;
            }
            else if (p == priority && v > result)
            {
                result = v;
            }
        }
        list.Clear();
        return result;
    }

    internal static bool IgnoresLayout(RectTransform rect)
    {
        var go = rect.GameObject;
        // A disabled ignorer does not count, so its object takes part in layout again.
        for (int i = 0; i < go.ComponentCount; i++)
            if (go.GetComponentAt(i) is ILayoutIgnorer { IgnoreLayout: true } ig && (ig is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }
}
