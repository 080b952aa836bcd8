using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Sets rectangles in the layout pass: widths first, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
