using Engine;
using Engine.UI;

/// <summary>
/// While enabled, tints the graphics behind it (on and below its earlier siblings, and its parent's with
/// <see cref="alsoParent"/>) by <see cref="maskColor"/>, so a highlight shape in front stands out; gives
/// them their captured colours back when disabled. Does nothing in store-review mode.
/// </summary>
public class IrregularColorMask : Behaviour
{
    /// <summary>Mask channels at or below this would black the graphics out; they are raised to <see cref="MinChannel"/>.</summary>
    private const float ZeroChannel = 0.001f;
    private const float MinChannel = 0.1f;

    public bool resetListEveryTime;
    public Color maskColor = Color.white;
    public bool alsoParent;

    [NotCloned] private readonly List<Graphic> graphics = new();
    [NotCloned] private readonly Dictionary<Graphic, Color> colorCache = new();

    public IReadOnlyList<Graphic> Graphics => graphics;

    protected override void Awake()
    {
        if (!resetListEveryTime)
            ResetGraphics();
        maskColor = new Color(Raise(maskColor.r), Raise(maskColor.g), Raise(maskColor.b), Raise(maskColor.a));
    }

    private static float Raise(float c) => c <= ZeroChannel ? MinChannel : c;

    protected override void OnEnable() => MaskEnable();

    protected override void OnDisable() => MaskDisable();

    /// <summary>Takes the graphics behind again and captures their colours.</summary>
    public void ResetGraphics()
    {
        graphics.Clear();
        colorCache.Clear();
        var parent = Transform.Parent;
        if (parent is null)
            return;
        if (alsoParent && parent.GameObject.GetComponent<Graphic>() is { } own)
            Add(own);
        int self = Transform.GetSiblingIndex();
        for (int i = 0; i < self && i < parent.ChildCount; i++)
        {
            foreach (var g in parent.GetChild(i).GameObject.GetComponentsInChildren<Graphic>(true))
                Add(g);
        }
    }

    private void Add(Graphic g)
    {
        graphics.Add(g);
        colorCache[g] = g.Color;
    }

    private static bool InReview => AppConst.IsIOSReview || AppConst.IsAndroidReview;

    public void MaskEnable()
    {
        if (InReview)
            return;
        if (resetListEveryTime)
            ResetGraphics();
        foreach (var g in graphics)
        {
            if (IsAlive(g) && colorCache.TryGetValue(g, out var c))
                g.Color = c * maskColor;
        }
    }

    public void MaskDisable()
    {
        if (InReview)
            return;
        foreach (var g in graphics)
        {
            if (!IsAlive(g) || !colorCache.TryGetValue(g, out var c))
                continue;
            g.Color = c.a == 0f ? new Color(c.r, c.g, c.b, 1f) : c;
        }
        if (resetListEveryTime)
            ResetGraphics();
    }
}
