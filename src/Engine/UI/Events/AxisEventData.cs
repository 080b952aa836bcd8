/*
 * Carries a navigation move as a vector plus a direction that starts as None.
 */
namespace Engine.UI;

/// <summary>A navigation move.</summary>
public sealed class AxisEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
