using Engine;
using Engine.UI;

/// <summary>Stretches a column of buttons to show all its active buttons, or shrinks it to the top ones.</summary>
public class BtnGroupEffect : Behaviour
{
    public GameObject? layout;
    public Vector2 btnSize;
    public int topCount;

    private RectTransform? rt;

    protected override void Start()
    {
        if (layout is not null)
            rt = layout.Transform as RectTransform;
    }

    public void Strstch()
    {
        if (rt is null)
            return;
        int active = 0;
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i).GameObject.ActiveSelf)
                active++;
        rt.SizeDelta = new Vector2(btnSize.x, btnSize.y * active);
    }

    public void UpdateLayoutSize() => Strstch();

    public void Shrink()
    {
        if (rt is not null)
            rt.SizeDelta = new Vector2(btnSize.x, btnSize.y * topCount);
    }
}
