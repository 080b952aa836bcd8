using Engine;
using Engine.UI;

/// <summary>
/// Puts a tutorial highlight above every window: an overriding canvas at order 2110 from its first
/// frame (or the order the scripts set after that), kept overriding every frame.
/// </summary>
public class GuideSorting : Behaviour
{
    public const int GuideOrder = 2110;

    /// <summary>The canvas this component drives.</summary>
    public Canvas? c;

    /// <summary>The hit tester it added, if any.</summary>
    public GraphicRaycaster? g;

    public void SetSort(int sort)
    {
        c = GetComponent<Canvas>();
        if (c is null)
        {
            c = GameObject.AddComponent<Canvas>();
            if (!EngineObject.IsAlive(g))
                g = GameObject.AddComponent<GraphicRaycaster>();
        }
        c.OverrideSorting = true;
        c.SortingOrder = sort;
    }

    /// <summary>Removes the object's graphic raycaster and then its canvas.</summary>
    public void Delete()
    {
        GameObject go = GameObject;
        Destroy(go.GetComponent<GraphicRaycaster>());
        Destroy(go.GetComponent<Canvas>());
        c = null;
        g = null;
    }

    protected override void Start() => SetSort(GuideOrder);

    protected override void Update()
    {
        if (c is { IsDestroyed: false, IsDestroyPending: false, OverrideSorting: false })
            c.OverrideSorting = true;
    }
}
