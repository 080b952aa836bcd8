/*
 * Lays out a vertical list by computing each item's size from its place in the view. setItemsCount
 * creates or reuses the objects, sizes the content with getHeight and calls updateItems, which
 * stacks the items from the top and has refreshItem scale and fade each one. Scrolling and
 * locateIndex lead back to updateItems, because moving the content changes the sizes. The items,
 * rects and childs lists run in parallel and must grow together.
 */
using Engine;
using Engine.UI;

/// <summary>
/// A vertical list whose items grow towards a band near the lower part of the view and shrink past it, fading at
/// the top and the bottom, under a header (the "cup") that shrinks as the list scrolls up. The scroll view's value
/// change (bound in the template) calls <see cref="updateItems"/>.
/// </summary>
public sealed class ScrollEffect : Behaviour
{
    public GameObject? cupItem;
    public GameObject? itemPrefab;
    public GameObject? content;
    public RectOffset padding = new();
    public Vector2 spacing;
    public Vector2 initSize = new(600f, 200f);
    [NotCloned] private Vector2 viewSize;
    [NotCloned] private readonly List<GameObject> items = new();
    [NotCloned] private readonly List<RectTransform> rects = new();
    [NotCloned] private readonly List<Transform?> childs = new();
    public float baseScale = 0.7f;
    public float factor = 0.65f;
    [NotCloned] public int itemCount;
    [NotCloned] public float maxY;
    public float BOUND_TOP = -400f;
    public float BOUND_BOT = -750f;
    [NotCloned] private bool m_started;

    public int CreatedCount => items.Count;
    public GameObject Item(int i) => items[i];

    protected override void Start() => TakeView();

    /// <summary>
    /// Measures the view once, on Start or on an earlier updateItems, getHeight or setItemsCount,
    /// so a caller may set the count before Start has run.
    /// </summary>
    private void TakeView()
    {
        if (m_started) return;
        m_started = true;
        viewSize = ((RectTransform)Transform).Rect.size;
    }

    private float Span => MathF.Abs(viewSize.y - initSize.y) < 1e-4f ? 1f : viewSize.y - initSize.y;

    public float ScaleAt(float b)
    {
        // Mirrors positions below BOUND_BOT so that the scale falls off again past that line: with
        // the default bounds, -900 counts as -600.
        float d = b >= BOUND_BOT ? b : 2f * BOUND_BOT - b;
        return Math.Clamp(baseScale - factor * d / Span, 0.5f, 1.2f);
    }

    private float ContentY => content?.Transform.LocalPosition.y ?? 0f;

    public void refreshItem(int i)
    {
        RectTransform rt = rects[i];
        float b = ContentY + rt.LocalPosition.y;
        float s = ScaleAt(b);
        rt.SizeDelta = new Vector2(s * initSize.x, s * initSize.y);
        if (childs[i] is { } node)
        {
            node.LocalScale = new Vector3(s, s, s);
            // Fades linearly outside the band: with the default bounds b = 0 gives 0.6, b = -1050
            // gives 0.5, and between the bounds it is 1.
            float l = b >= BOUND_TOP ? (b - BOUND_TOP) / -1000f + 1f : b <= BOUND_BOT ? (b - BOUND_BOT) / 600f + 1f : 1f;
            float m = Mathf.Clamp01(l);
            if (node.Find("panel")?.GetComponent<CanvasGroup>() is { } panel) panel.Alpha = m;
            if (node.Find("mask")?.GetComponent<Image>() is { } mask) mask.Color = new Color(1f, 1f, 1f, 1f - m);
        }
        if (cupItem is not null && padding.Top != 0)
        {
            float k = Mathf.Clamp01(1f - ContentY / padding.Top);
            cupItem.Transform.LocalScale = new Vector3(k, k, k);
        }
    }

    public void updateItems()
    {
        TakeView();
        float top = padding.Top;
        for (int i = 0; i < itemCount && i < rects.Count; i++)
        {
            // The position must be set before refreshItem reads it, and the height read after,
            // since that height decides where the next item begins.
            rects[i].LocalPosition = new Vector3(0f, -top, 0f);
            refreshItem(i);
            top += rects[i].Rect.height;
        }
    }

    public void updateItems(Vector2 _) => updateItems();

    public float getHeight(int count)
    {
        TakeView();
        int n = Math.Min(itemCount, count);
        float h = padding.Top;
        if (n <= 0) return h;
        float k = Span / factor, a = viewSize.y;
        for (int i = 0; i < n; i++)
        {
            // Walks up from the bottom of the view with a as the current item's lower edge,
            // solving for the top y at which the scaled height just fills the gap down to a. With
            // a view height of 1200 and the default sizes, the first y is about -938, the scale
            // about 1.07 and the height about 213.
            float y = k * (initSize.y * baseScale - a) / (initSize.y + k);
            float c = ScaleAt(y) * initSize.y;
            h += c;
            a -= c;
        }
        return h;
    }

    public void setItemsCount(int count)
    {
        TakeView();
        itemCount = Math.Max(0, count);
        for (int i = 0; i < items.Count; i++)
            if (items[i].ActiveSelf != (i < itemCount)) items[i].SetActive(i < itemCount);
        while (items.Count < itemCount && itemPrefab is not null && content is not null)
        {
            GameObject go = GameTools.AddChild(content, itemPrefab)!;
            go.Name = "item" + (items.Count + 1);
            go.SetActive(true);
            var rt = (RectTransform)go.Transform;
            rt.LocalScale = Vector3.one;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1f);
            items.Add(go);
            rects.Add(rt);
            childs.Add(go.Transform.Find("node"));
        }
        float height = getHeight(itemCount);
        if (content?.Transform is RectTransform c) c.SizeDelta = new Vector2(viewSize.x, height + padding.Bottom);
        maxY = height + padding.Bottom - viewSize.y;
        updateItems();
    }

    public void locateIndex(int index)
    {
        if (content is null) return;
        Vector3 p = content.Transform.LocalPosition;
        // Puts the lower edge of the item at the bottom of the view; the first seven entries
        // simply show the list from its top.
        p.y = index < 7 ? 0f : getHeight(index + 1) - viewSize.y;
        content.Transform.LocalPosition = p;
        updateItems();
    }
}
