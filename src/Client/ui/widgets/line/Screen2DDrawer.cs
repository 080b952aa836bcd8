using Engine;
using Engine.Assets;

/// <summary>
/// On a camera: after the camera has rendered, activates pass 0 of <see cref="m_kLineMatrial"/> and lets
/// every registered drawer draw, in the order they were added.
/// </summary>
public class Screen2DDrawer : Behaviour, ICameraPostRender
{
    public static Screen2DDrawer? Instance
    {
        get => ClientSession.Current.Screen2DDrawer;
        private set => ClientSession.Current.Screen2DDrawer = value;
    }

    public Material? m_kLineMatrial;
    [NotCloned] private readonly List<IDrawer?> m_DrawerList = new();

    public IReadOnlyList<IDrawer?> Drawers => m_DrawerList;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>Adds a drawer at the end (a drawer added twice draws twice).</summary>
    public void AddDrawer(IDrawer? kDrawer) => m_DrawerList.Add(kDrawer);

    /// <summary>Removes the first entry of the drawer, if it is there.</summary>
    public void RemoveDrawer(IDrawer? kDrawer) => m_DrawerList.Remove(kDrawer);

    public void OnPostRender(Camera camera)
    {
        GL.SetPass(m_kLineMatrial, 0);
        for (int i = 0; i < m_DrawerList.Count; i++)
        {
            if (m_DrawerList[i] is not { } drawer)
                continue;
            try { drawer.OnDraw(); }
            catch (Exception e) { EngineConsole.LogError(e.ToString()); }
        }
    }
}
