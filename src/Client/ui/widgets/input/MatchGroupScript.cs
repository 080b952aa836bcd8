using Engine;
using Engine.UI;

/// <summary>
/// Keeps a two-level row of tabs consistent: the first <see cref="topCount"/> children are the top row; choosing a top
/// tab clears the bottom row, and returning to the top tab of the last bottom choice restores that choice.
/// </summary>
public sealed class MatchGroupScript : Behaviour
{
    public int topCount;
    public ToggleGroup? botGroup;
    public int oldTopIndex = -1;
    public int newTopIndex = -1;
    public int botIndex;

    protected override void OnEnable()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).GetComponent<Toggle>() is not { } toggle) continue;
            int index = i;
            toggle.OnValueChanged.AddListener(on => { if (on) togEvent(index); });
        }
    }

    public void togEvent(int i)
    {
        if (i < topCount)
        {
            botGroup?.SetAllTogglesOff();
            newTopIndex = i;
            if (i == oldTopIndex && botIndex > 0 && botIndex < Transform.ChildCount
                && Transform.GetChild(botIndex).GetComponent<Toggle>() is { } restore)
                restore.IsOn = true;
            return;
        }
        botIndex = i;
        oldTopIndex = newTopIndex;
    }
}
