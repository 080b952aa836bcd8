/*
 * Fits pages to the width of the scene object "UIRoot" and slides a panel of such pages between
 * two positions. autoPageSize and autoScrollPanel both measure the root and hand the width to
 * PanelWidths, which resizes the direct children; the first does so on Awake, the second only when
 * SetPanelSize is called, and that must come before MoveToRight. PageMoveScroll is separate and
 * only counts active pages.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>Makes every page (child) as wide as the UI root, and tells the pager the page width.</summary>
public sealed class autoPageSize : Behaviour
{
    public PageView? pageView;
    [NotCloned] public RectTransform? uiRoot;
    [NotCloned] public float width;

    protected override void Awake()
    {
        uiRoot = GameObject.Find("UIRoot")?.Transform as RectTransform;
        if (uiRoot is null)
        {
            EngineConsole.LogWarning("autoPageSize '" + Name + "': no scene object \"UIRoot\"");
            return;
        }
        width = uiRoot.Rect.width;
        PanelWidths.Apply(Transform, width);
        // The pager gets the same width the pages were just given, so its step and their size
        // agree.
        if (pageView is not null) pageView.width = width;
    }
}

/// <summary>A two-position sliding panel of screen-wide pages; its background blocks touches while it slides.</summary>
public sealed class autoScrollPanel : Behaviour
{
    public delegate void gestureDelegate();

    [NotCloned] public RectTransform? uiRoot;
    [NotCloned] public float width;
    public GameObject? bg;
    [NotCloned] public gestureDelegate? onMoveToLeftEvent;
    [NotCloned] public gestureDelegate? onMoveToRightEvent;
    [NotCloned] public Action? tweenCallBack;

    public void SetPanelSize()
    {
        uiRoot = GameObject.Find("UIRoot")?.Transform as RectTransform;
        if (uiRoot is null)
        {
            EngineConsole.LogWarning("autoScrollPanel '" + Name + "': no scene object \"UIRoot\"");
            return;
        }
        width = uiRoot.Rect.width;
        PanelWidths.Apply(Transform, width);
    }

    public void MoveToLeft() => Slide(0f);

    /// <summary>
    /// Shifts the panel left by one page width, which brings the second page into view. The width
    /// is 0 until SetPanelSize has run.
    /// </summary>
    public void MoveToRight() => Slide(-width);

    private void Slide(float x)
    {
        if (bg is not null) bg.SetActive(true);
        // The callback holds the cover that was switched on here, so a later change of bg cannot
        // make it hide another object. The IsAlive test covers a cover destroyed during the
        // half-second slide.
        GameObject? cover = bg;
        tweenCallBack = () => { if (cover is not null && IsAlive(cover)) cover.SetActive(false); };
        ((RectTransform)Transform).TweenAnchoredPositionX(x, 0.5f).OnComplete(tweenCallBack);
    }

    /// <summary>
    /// Only raises the event; moving the panel is left to the subscriber.
    /// </summary>
    public void ToLeft() => onMoveToLeftEvent?.Invoke();

    public void ToRight() => onMoveToRightEvent?.Invoke();
}

/// <summary>Records its scroll view and the number of pages on the first frame (unless a script sets it up); nothing reads them.</summary>
public sealed class PageMoveScroll : Behaviour
{
    public bool needScriptToInit;
    [NotCloned] public ScrollRect? mScrollRect;
    [NotCloned] public int count;

    protected override void Start()
    {
        if (needScriptToInit) return;
        mScrollRect = GetComponent<ScrollRect>();
        if (mScrollRect?.Content is not { } content) return;
        // Inactive children are left out, so five children with two hidden count as three.
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).GameObject.ActiveSelf) count++;
    }
}

internal static class PanelWidths
{
    /// <summary>
    /// Reaches direct children only and skips those without a RectTransform. Anchors are kept and
    /// only the horizontal size changes.
    /// </summary>
    public static void Apply(Transform parent, float width)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i) is RectTransform child)
                child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
    }
}
