using Engine;
using Engine.UI;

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
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).GameObject.ActiveSelf) count++;
    }
}
