using Engine;
using Engine.UI;

/// <summary>Turns its element about z with a scroll bar: 40 degrees at the bar's full value.</summary>
public class GodSayRotate : Behaviour
{
    public Scrollbar? horizontal;

    private readonly float value = 40f;
    private Vector3 v;

    protected override void Update()
    {
        if (horizontal is null)
            return;
        v.z = value * horizontal.Value;
        Transform.LocalRotation = Quaternion.Euler(v);
    }
}
