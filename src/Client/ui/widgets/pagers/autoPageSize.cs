/*
 * Measures the "UIRoot" object once in Awake, gives each child page that width through
 * PanelWidths, and hands it to the pager. PageView.resetPageView multiplies the width by the page
 * count, so it has to arrive before that call.
 */
using Engine;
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
        if (pageView is not null) pageView.width = width;
    }
}

/// <summary>
/// Shared by autoPageSize and autoScrollPanel; children without a RectTransform are skipped.
/// </summary>
internal static class PanelWidths
{
    public static void Apply(Transform parent, float width)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i) is RectTransform child)
                child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
    }
}
