using Engine;
using Engine.UI;

/// <summary>An endless scroll view in a row, each item as wide as its layout element's minimum width plus the row's spacing.</summary>
public sealed class InfiniteHorizontalScroll : InfiniteScroll
{
    protected override float GetSize(RectTransform item) =>
        (item.GetComponent<LayoutElement>()?.MinWidth ?? 0f) + (Content?.GetComponent<HorizontalLayoutGroup>()?.Spacing ?? 0f);

    protected override float GetDimension(Vector2 vector) => vector.x;
    protected override Vector2 GetVector(float value) => new(-value, 0f);
    protected override float GetPos(RectTransform item) => ItemPos(item);
    protected override int OneOrMinusOne() => -1;
}
