/*
 * Computes one factor in Start, the width of the UIRoot rect over orgWidthSize, and writes it to
 * MoveMul of each listed control. The width is read only there, so a later resize leaves the
 * factors as they are.
 */
using Engine;
using Engine.UI;

/// <summary>Scales the drag gain of the listed pagers and carousels to the screen width against the design width.</summary>
public sealed class autoScreenSize : Behaviour
{
    [NotCloned] public RectTransform? uiRoot;
    public float orgWidthSize = 1080f;
    [NotCloned] public float fitCout;
    public ScrollViewControl[] svcList = [];
    public TurnItemEvent[] tieList = [];
    public NestScrollControler[] nscList = [];

    protected override void Start()
    {
        uiRoot = GameObject.Find("UIRoot")?.Transform as RectTransform;
        // Returning here keeps the division below from a zero width and leaves each MoveMul
        // untouched.
        if (uiRoot is null || orgWidthSize <= 0f)
        {
            EngineConsole.LogWarning("autoScreenSize '" + Name + "': no scene object \"UIRoot\" or no design width");
            return;
        }
        // A root 1440 wide against 1080 gives about 1.33.
        fitCout = uiRoot.Rect.width / orgWidthSize;
        foreach (ScrollViewControl s in svcList) if (s is not null) s.MoveMul = fitCout;
        foreach (TurnItemEvent t in tieList) if (t is not null) t.MoveMul = fitCout;
        foreach (NestScrollControler n in nscList) if (n is not null) n.MoveMul = fitCout;
    }
}
