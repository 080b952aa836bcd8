using Engine;
using Engine.UI;

/// <summary>Grows a toggle while it is selected (bound in the template to the toggle's value change).</summary>
public sealed class ToggleScale : Behaviour
{
    public float initScale = 1f;
    public float selectScale = 1f;
    [NotCloned] public RectTransform? rect;
    [NotCloned] public Vector2 initSize;

    protected override void Start() => Take();

    private void Take()
    {
        if (rect is not null) return;
        rect = (RectTransform)Transform;
        initSize = rect.SizeDelta;
    }

    public void UpdateScale(bool selected)
    {
        Take();
        float s = selected ? selectScale : initScale;
        rect!.SizeDelta = initSize * s;
        Transform.LocalScale = new Vector3(s, s, 0f);
    }
}
