using Engine;
using Engine.UI;

/// <summary>
/// Double tap on its object: takes over the click of the object's listener on its first frame and
/// raises <see cref="onClickEvent"/> when a tap follows the previous one within <see cref="interval"/>
/// seconds of real time. Every tap is the reference for the next, so three quick taps make two.
/// </summary>
public class DoubleClick : Behaviour
{
    public delegate void VoidDelegate();

    /// <summary>Real time of the previous tap.</summary>
    public double t1;

    /// <summary>Real time of the current tap.</summary>
    public double t2;

    /// <summary>Longest gap of a double tap, in seconds.</summary>
    public double interval = 0.2f;

    public VoidDelegate? onClickEvent;

    protected override void Start() => EventTriggerListener.Get(GameObject).onClick = OnTap;

    private void OnTap(GameObject go, BaseEventData data)
    {
        t2 = Time.RealtimeSinceStartup;
        if (t2 - t1 < interval)
            onClickEvent?.Invoke();
        t1 = t2;
    }
}
