using Engine;

/// <summary>
/// Sits on the window root and stacks its windows: the window at place i among the children lies at
/// local z -400 × i and its <see cref="UISortingRoot"/> gets canvas sorting order 10 × i, so later
/// windows cover earlier ones and leave room for the offsets of <see cref="UISortingOrder"/>.
/// Re-sorts when enabled and on every "ResortUI", then tells the effects with "ResortUIEffect".
/// </summary>
public class UISorting : Behaviour, ICommand
{
    public const float DepthStep = -400f;
    public const int OrderStep = 10;

    private static readonly string[] s_names = [NotiConst.RESORTING_UI];

    /// <summary>
    /// Gives every direct child its depth and order from its place among the children. A child that
    /// is being destroyed (its removal takes effect at the end of the frame) takes no place, so the
    /// re-sort sent right after a window is destroyed already closes its gap.
    /// </summary>
    public void ReSort()
    {
        Transform self = Transform;
        int place = 0;
        for (int k = 0; k < self.ChildCount; k++)
        {
            Transform child = self.GetChild(k);
            GameObject go = child.GameObject;
            if (go.IsDestroyPending || go.IsDestroyed)
                continue;
            Vector3 p = child.LocalPosition;
            child.LocalPosition = new Vector3(p.x, p.y, DepthStep * place);
            UISortingRoot root = go.GetComponent<UISortingRoot>() ?? go.AddComponent<UISortingRoot>();
            root.SetOrder(OrderStep * place);
            place++;
        }
    }

    public void OnMessage(IMessage message)
    {
        ReSort();
        AppFacade.Instance.SendCommand(NotiConst.RESORTING_UIEFFECT);
    }

    protected override void OnEnable()
    {
        ReSort();
        AppFacade.Instance.SendCommand(NotiConst.RESORTING_UIEFFECT);
    }

    protected override void Start()
    {
        AppFacade.Instance.Controller.RegisterCommands(this, s_names);
    }

    protected override void OnDestroy()
    {
        AppFacade.Instance.Controller.RemoveCommands(this, s_names);
    }
}
