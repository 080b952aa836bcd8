using Engine;
using Engine.UI;

/// <summary>Arrow steps over a scroll bar that shows <see cref="showCount"/> of <see cref="maxCount"/> entries.</summary>
public sealed class HandbookClub : Behaviour
{
    public Scrollbar? scrollbar;
    public int maxCount;
    public int showCount;
    [NotCloned] public float offX;

    protected override void Start() => offX = maxCount > showCount ? 1f / (maxCount - showCount) : 1f;

    public void LeftClick()
    {
        if (scrollbar is not null) scrollbar.Value = MathF.Max(scrollbar.Value - offX, 0f);
    }

    public void RightClick()
    {
        if (scrollbar is not null) scrollbar.Value = MathF.Min(scrollbar.Value + offX, 1f);
    }
}
