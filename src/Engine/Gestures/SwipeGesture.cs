namespace Engine;

/// <summary>One finger flicked across the screen: its move (pixels), speed (pixels per second) and direction.</summary>
public sealed class SwipeGesture
{
    public GestureState State { get; internal set; }
    public Vector2 Move { get; internal set; }
    public float Velocity { get; internal set; }
    public SwipeDirection Direction { get; internal set; }
}
