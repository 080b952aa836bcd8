using Engine;
using Engine.UI;

/// <summary>
/// Lifts the renderers below it (particle effects, meshes), and optionally a canvas of its own and
/// its sorting group, to its window's order plus <see cref="orderPlus"/>. Re-applies when enabled,
/// on its first frame and on every "ResortUIEffect" from then until it is destroyed.
/// </summary>
public class UISortingOrder : Behaviour, ICommand
{
    private static readonly string[] s_names = [NotiConst.RESORTING_UIEFFECT];

    /// <summary>Offset added to the window's order.</summary>
    public int orderPlus = 1;

    /// <summary>Also give this object its own canvas that sorts by that order.</summary>
    public bool createCanvas;

    /// <summary>The window above, found once and kept.</summary>
    public UISortingRoot? sortingRoot;

    [NotCloned] private readonly List<Renderer> m_renderers = new();

    public void refreshOrder()
    {
        if (!EngineObject.IsAlive(sortingRoot))
        {
            sortingRoot = GetComponentInParent<UISortingRoot>(includeInactive: true);
            if (sortingRoot is null)
                return;
        }
        int order = sortingRoot!.sortingOrder + orderPlus;

        GameObject go = GameObject;
        go.GetComponentsInChildren(true, m_renderers);
        for (int i = 0; i < m_renderers.Count; i++)
            m_renderers[i].SortingOrder = order;
        m_renderers.Clear();

        if (createCanvas)
        {
            Canvas? canvas = go.GetComponent<Canvas>();
            if (canvas is null)
            {
                canvas = go.AddComponent<Canvas>();
                go.AddComponent<GraphicRaycaster>();
            }
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
        }

        SortingGroup? group = go.GetComponent<SortingGroup>();
        if (group is not null)
            group.SortingOrder = order;
    }

    public void OnMessage(IMessage message) => refreshOrder();

    protected override void OnEnable() => refreshOrder();

    protected override void Start()
    {
        refreshOrder();
        AppFacade.Instance.Controller.RegisterCommands(this, s_names);
    }

    protected override void OnDestroy()
    {
        AppFacade.Instance.Controller.RemoveCommands(this, s_names);
    }
}
