using Engine.EventSystems;

namespace Engine.UI;

/// <summary>How a recycling list lays out its items: in a column from the top, or in a row from the left.</summary>
public enum ListItemArrangeType { TopToBottom = 0, LeftToRight = 1 }
