using Engine.Assets;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>The sprites of a sprite-swap transition (null: keep the image's own sprite).</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}
