using Engine;
using Engine.UI;

/// <summary>An endless scroll view in a column, each item as high as its layout element's minimum height plus the column's spacing.</summary>
public sealed class InfiniteVerticalScroll : InfiniteScroll
{
    protected override float GetSize(RectTransform item) =>
        (item.GetComponent<LayoutElement>()?.MinHeight ?? 0f) + (Content?.GetComponent<VerticalLayoutGroup>()?.Spacing ?? 0f);

    protected override float GetDimension(Vector2 vector) => vector.y;
    protected override Vector2 GetVector(float value) => new(0f, value);
    protected override float GetPos(RectTransform item) => ItemPos(item);
    protected override int OneOrMinusOne() => 1;
}
