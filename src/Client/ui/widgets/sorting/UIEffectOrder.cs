/// <summary>A particle effect just above its window: offset 1, whatever the template says.</summary>
public class UIEffectOrder : UISortingOrder
{
    protected override void Awake()
    {
        orderPlus = 1;
    }
}
