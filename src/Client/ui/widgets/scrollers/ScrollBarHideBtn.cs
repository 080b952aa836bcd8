using Engine;
using Engine.UI;

/// <summary>Hides an arrow button at the end of its scroll bar's range (bound in the template to the bar's value change).</summary>
public sealed class ScrollBarHideBtn : Behaviour
{
    public enum BTN_Position { Min = 0, Max = 1 }

    public BTN_Position pos = BTN_Position.Min;
    public Scrollbar? Target;

    public void OnBarValueChange()
    {
        if (Target is null) return;
        float v = Target.Value;
        bool shown = (pos == BTN_Position.Min && v > 0.1f) || (pos == BTN_Position.Max && v < 0.95f);
        if (GameObject.ActiveSelf != shown) GameObject.SetActive(shown);
    }
}
