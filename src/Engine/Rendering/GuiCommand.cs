namespace Engine;

/// <summary>One thing the immediate-mode GUI draws this frame.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string? Text, Color Color, int FontSize, GuiAnchor Alignment);
