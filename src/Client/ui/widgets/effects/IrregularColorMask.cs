using Engine;
using Engine.UI;

/// <summary>Tints the graphics of its earlier siblings (and of its parent with <see cref="alsoParent"/>) with <see cref="maskColor"/>.</summary>
public class IrregularColorMask : Behaviour
{
    public bool alsoParent;
    public Color maskColor = Color.white;

    private readonly List<Graphic> m_Graphics = new();
    private readonly Dictionary<Graphic, Color> m_Colors = new();

    public IReadOnlyList<Graphic> Graphics => m_Graphics;

    protected override void Start() => ResetGraphics();

    /// <summary>Forgets the tinted graphics and their colours and gathers them again.</summary>
    public void ResetGraphics()
    {
        m_Graphics.Clear();
        m_Colors.Clear();
        var parent = Transform.Parent;
        if (parent is null)
            return;
        int self = Transform.GetSiblingIndex();
        for (int i = 0; i < self; i++)
            Gather(parent.GetChild(i).GameObject);
        if (alsoParent && parent.GameObject.GetComponent<Graphic>() is { } own)
            Add(own);
    }

    private void Gather(GameObject go)
    {
        foreach (var g in go.GetComponentsInChildren<Graphic>(true))
            Add(g);
    }

    private void Add(Graphic g)
    {
        m_Graphics.Add(g);
        m_Colors[g] = g.Color;
        g.Color = g.Color * maskColor;
    }
}
