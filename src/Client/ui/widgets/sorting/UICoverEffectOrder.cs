/// <summary>An effect that covers its window's effects: offset 2 on a canvas of its own.</summary>
public class UICoverEffectOrder : UISortingOrder
{
    protected override void Awake()
    {
        orderPlus = 2;
        createCanvas = true;
    }
}
