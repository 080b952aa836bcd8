using Engine;
using Engine.UI;

namespace Client.Showcase;

/// <summary>
/// Sample data for the "scrolls" widgets page, in place of the scripts: groups of cells with titles, a ring of five
/// over twenty entries, and log lines for the pull callbacks, pages and breakpoints.
/// </summary>
public sealed class WidgetsScrollsPage : Behaviour
{
    protected override void Start()
    {
        if (GetComponentInChildren<ReuseList>() is { } groups)
        {
            groups.onUpdateTitle = (g, _, _, obj) => SetText(obj, "第 " + (g + 1) + " 组");
            groups.onUpdateItem = (g, i, _, obj) => SetText(obj, (i + 1).ToString());
            groups.ResetData([4, 5, 6, 10, 9, 12], true);
        }
        if (GetComponentInChildren<CurveInfiScroll>() is { } ring)
        {
            ring.CreatItems(5);
            for (int i = 0; i < 5; i++)
                if (ring.ItemAt(i) is { } item) item.OnUpdateItem = (real, _, obj) => SetText(obj, "#" + real);
            ring.SetInit(5, 20);
        }
        if (GetComponentInChildren<Scrolllinstener>() is { } pull)
        {
            pull.MinAction = () => EngineConsole.Log("Pulled beyond the end");
            pull.MaxAction = () => EngineConsole.Log("Pulled beyond the start");
        }
        if (GetComponentInChildren<NestScrollControler>() is { } nest)
            nest.OnPageChanged = page => EngineConsole.Log("Nested page: " + page);
        if (GetComponentInChildren<BreakpointBar>() is { } bar)
            bar.onBreakJump = value => EngineConsole.Log("Breakpoint: " + value);
    }

    private static void SetText(GameObject? obj, string text)
    {
        if (obj is not null && obj.GetComponentInChildren<Text>(true) is { } t) t.Content = text;
    }
}
