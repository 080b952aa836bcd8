/*
 * Stacks the items downwards once in Start, then shifts each one sideways according to its height
 * in the view. calculateOffX turns the content's position plus the item's own into x; valueChange
 * has to run whenever the content moves, or the items keep their old x. It leaves each item's y
 * alone, so repeated calls don't drift.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>A fixed set of items whose x offset follows their height on screen, so that they run along a bent track.</summary>
public sealed class RollerEffect : Behaviour
{
    public float offX;
    public GameObject? content;
    public GameObject[] itemList = [];
    public RectOffset padding = new();
    public Vector2 spacing;
    public RectTransform? viewRect;
    [NotCloned] public ScrollRect? scroll;

    private float ContentY => content?.Transform.LocalPosition.y ?? 0f;

    public float calculateOffX(float itemY)
    {
        float a = ContentY + itemY, h = viewRect?.Rect.height ?? 0f;
        if (a >= -100f) return offX + (a + 100f) * -400f / 100f;
        if (a + h <= 300f) return (300f - (a + h)) * -1000f / 300f;
        float band = h - 300f - 100f;
        // Falls evenly from offX at a = -100 to 0 at a = 300 - h, where it meets the two branches
        // above: with h = 1000, a = -400 gives half of offX.
        return band == 0f ? 0f : offX * (1f - (-100f - a) / band);
    }

    protected override void Start()
    {
        scroll = GetComponent<ScrollRect>();
        float total = padding.Top;
        for (int i = 0; i < itemList.Length; i++)
        {
            if (itemList[i]?.Transform is not RectTransform rt) continue;
            float h = rt.Rect.height;
            float y = -padding.Top - (h + spacing.y) * i;
            rt.LocalPosition = new Vector3(calculateOffX(y) + padding.Left, y, rt.LocalPosition.z);
            total += h + spacing.y;
        }
        if (content?.Transform is RectTransform c)
        {
            c.SizeDelta = new Vector2(1080f, total + padding.Bottom);
            // Elastic movement would pull the content back while it slides in from -1000, so it is
            // restored only when the tween completes or is killed. The liveness check covers a
            // scroll view destroyed by then.
            if (scroll is not null) scroll.Movement = ScrollRect.MovementType.Unrestricted;
            c.AnchoredPosition = new Vector2(0f, -1000f);
            ScrollRect? s = scroll;
            Action elastic = () => { if (s is not null && IsAlive(s)) s.Movement = ScrollRect.MovementType.Elastic; };
            c.TweenLocalPositionY(0f, 0.5f).OnComplete(elastic).OnKill(elastic);
        }
    }

    public void valueChange(Vector2 _) => valueChange();

    public void valueChange()
    {
        for (int i = 0; i < itemList.Length; i++)
        {
            if (itemList[i]?.Transform is not { } t) continue;
            Vector3 p = t.LocalPosition;
            t.LocalPosition = new Vector3(calculateOffX(p.y) + padding.Left, p.y, p.z);
        }
    }
}
