using Engine;
using Engine.UI;

/// <summary>A scroll view that tells its <see cref="Scrolllinstener"/> when a drag ends with the content pulled beyond its start or end.</summary>
public sealed class ScrollRectExtension : ScrollRect
{
    [NotCloned] public Scrolllinstener? linstener;

    protected override void Start()
    {
        base.Start();
        linstener = GetComponent<Scrolllinstener>();
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (linstener is null) return;
        Vector2 offset = GetOverScrollOffset();
        float o = Horizontal ? offset.x : offset.y;
        float trigger = linstener.TriggerOffSet;
        if (trigger == 0f || MathF.Abs(o) <= trigger) return;
        if (o < 0f) linstener.DoMin(Movement, Elasticity);
        else linstener.DoMax(Movement, Elasticity);
    }
}
