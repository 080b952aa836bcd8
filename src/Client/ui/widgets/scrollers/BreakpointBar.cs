using Engine;
using Engine.UI;

/// <summary>A bar that snaps to tenths: the touch bar under "Touchbar" takes the finger, the bar on this object shows the snapped value.</summary>
public sealed class BreakpointBar : Behaviour
{
    public delegate void bpBarDelegate(float value);

    [NotCloned] public Scrollbar? thisBar;
    [NotCloned] public Scrollbar? breakBar;
    [NotCloned] public bpBarDelegate? onBreakJump;
    public bool ignore;
    [NotCloned] public float lastValue;

    /// <summary>The nearest tenth; a half goes to the even tenth.</summary>
    public static float Snap(float x) => MathF.Round(x * 10f, MidpointRounding.ToEven) / 10f;

    protected override void Awake()
    {
        thisBar = Transform.Find("Touchbar")?.GameObject.GetComponentInChildren<Scrollbar>(true);
        breakBar = GetComponent<Scrollbar>();
        thisBar?.OnValueChanged.AddListener(_ => onValueChange());
    }

    public void onValueChange()
    {
        if (thisBar is null || breakBar is null) return;
        float b = Snap(thisBar.Value);
        if (b == 0f && ignore)
        {
            thisBar.Value = 0.1f;
            b = 0.1f;
        }
        breakBar.Value = b;
        if (lastValue != breakBar.Value)
        {
            lastValue = breakBar.Value;
            onBreakJump?.Invoke(lastValue);
        }
    }

    public void setValue(float v)
    {
        if (thisBar is null || breakBar is null) return;
        thisBar.Value = v;
        breakBar.Value = lastValue = Snap(thisBar.Value);
    }

    public void breakJump() => onBreakJump?.Invoke(lastValue);
}
