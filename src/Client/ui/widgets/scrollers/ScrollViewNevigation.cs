/*
 * Scrolls a chosen item to the middle of the viewport. Nevigate measures the gap between the two
 * centres in the scroll view's space, converts it to a change of normalized position and tweens
 * there in 0.8 seconds. Start fills unset references through Init and then centres the second
 * child, if there is one; with a reference missing, Nevigate does nothing.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>Animates a scroll view so that a chosen item comes to the centre of its viewport.</summary>
public sealed class ScrollViewNevigation : Behaviour
{
    public ScrollRect? scrollRect;
    public RectTransform? viewport;
    public RectTransform? content;

    protected override void Start()
    {
        Init();
        if (content is not null && content.ChildCount > 1 && content.GetChild(1) is RectTransform second) Nevigate(second);
    }

    public void Init()
    {
        scrollRect ??= GetComponent<ScrollRect>();
        viewport ??= Transform.Find("Viewport") as RectTransform;
        content ??= Transform.Find("Viewport/Content") as RectTransform;
    }

    public static Vector3 ConvertLocalPosToWorldPos(RectTransform target)
    {
        Rect r = target.Rect;
        // LocalPosition is the pivot's place, so this shifts it to the centre: a 100 by 40 rect
        // with pivot (0, 1) adds (50, -20).
        Vector3 local = target.LocalPosition + new Vector3((0.5f - target.Pivot.x) * r.width, (0.5f - target.Pivot.y) * r.height, 0f);
        return target.Parent is { } parent ? parent.LocalToWorldMatrix.MultiplyPoint3x4(local) : local;
    }

    public void Nevigate(RectTransform item)
    {
        if (scrollRect is null || viewport is null || content is null) return;
        Matrix4x4 toView = scrollRect.Transform.WorldToLocalMatrix;
        // MultiplyVector leaves out the translation, which does no harm because only the
        // difference of the two centres is used.
        Vector3 itemCentre = toView.MultiplyVector(ConvertLocalPosToWorldPos(item));
        Vector3 viewCentre = toView.MultiplyVector(ConvertLocalPosToWorldPos(viewport));
        Vector3 d = viewCentre - itemCentre;
        Rect c = content.Rect, v = viewport.Rect;
        float sx = c.width - v.width, sy = c.height - v.height;
        // The normalized position spans content size minus viewport size. With 1000 and 400, an
        // item 150 right of centre gives -150 / 600 = -0.25, so 0.2 becomes 0.45. An axis with
        // equal sizes cannot scroll and would divide by zero.
        var step = new Vector2(sx != 0f ? d.x / sx : 0f, sy != 0f ? d.y / sy : 0f);
        Vector2 from = scrollRect.NormalizedPosition;
        // Items near either end can't reach the centre; the clamp stops the view at the edge of
        // the content.
        var target = new Vector2(Mathf.Clamp01(from.x - step.x), Mathf.Clamp01(from.y - step.y));
        ScrollRect s = scrollRect;
        Tweens.To(() => s.NormalizedPosition, p => s.NormalizedPosition = p, target, 0.8f);
    }
}
