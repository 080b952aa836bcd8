using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Sizes a component asks for in layout (a negative value means "no opinion").</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among the elements of one object, those of the highest priority decide.</summary>
    int LayoutPriority { get; }
}
