namespace Vardek.Display;

/// <summary>A gesture of the upper-body layer: the state to play and the normalized time at which it is over.</summary>
public struct UpperBodyLayerAction
{
    public string? actionName;
    public float transitionPercent;

    public UpperBodyLayerAction(string? actionName, float transitionPercent)
    {
        this.actionName = actionName;
        this.transitionPercent = transitionPercent;
    }
}
