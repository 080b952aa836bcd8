namespace Engine.UI;

/// <summary>
/// One pointer (the mouse, or a finger). Mouse pointers: left button 0, right button -2, middle button -3.
/// Touches use their finger id (the first finger is 0, so a tap and a left click look alike).
/// Positions are screen pixels, origin bottom left, y up.
/// </summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public enum FramePressState { Pressed, Released, PressedAndReleased, NotChanged }

    public const int MouseLeftId = 0, MouseRightId = -2, MouseMiddleId = -3;

    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public InputButton Button { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object the pointer is over (the one that got the enter event).</summary>
    public GameObject? PointerEnter { get; set; }
    /// <summary>The object that took the press (a down handler, else a click handler), or null.</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The object the press went to, whether or not it handled it.</summary>
    public GameObject? RawPointerPress { get; set; }
    public GameObject? LastPress { get; set; }
    /// <summary>The object that receives the drag events.</summary>
    public GameObject? PointerDrag { get; set; }
    public GameObject? PointerClick { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is inside, from the entered object up its parents.</summary>
    public List<GameObject> Hovered { get; } = new();

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving() => Delta.sqrMagnitude > 0f;
    public bool IsScrolling() => ScrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} delta {Delta} press {PressPosition} button {Button} clicks {ClickCount} over {PointerEnter?.Name ?? "nothing"}";
}
