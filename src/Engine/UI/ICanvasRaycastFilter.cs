using Engine.Assets;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Decides whether a screen point counts as a hit on its object (for example by alpha).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
