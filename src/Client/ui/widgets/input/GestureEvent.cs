/*
 * Translates recognizer gestures into plain numbers and text for the two callbacks; a report whose
 * callback is unset is dropped.
 */
using Engine;

/// <summary>Relays the pinch and swipe reports of the touch-gesture recognizer on its object to the screen's handlers.</summary>
public sealed class GestureEvent : Behaviour, IPinchHandler, ISwipeHandler
{
    [NotCloned] public Action<int, float, float>? PinchCallback;
    [NotCloned] public Action<Vector2, float, string>? SwipeCallback;

    public void OnPinch(PinchGesture gesture)
    {
        // Failed and ended both give 3, so a handler cannot tell them apart; unlisted states give
        // 0 and are still reported.
        int phase = gesture.State switch
        {
            GestureState.Started => 1,
            GestureState.InProgress => 2,
            GestureState.Failed or GestureState.Ended => 3,
            _ => 0,
        };
        PinchCallback?.Invoke(phase, gesture.Gap, gesture.GapDelta);
    }

    public void OnSwipe(SwipeGesture gesture)
    {
        // Other directions give an empty string, and the callback still runs.
        string direction = gesture.Direction switch
        {
            SwipeDirection.Right => "Right",
            SwipeDirection.Left => "Left",
            _ => "",
        };
        SwipeCallback?.Invoke(gesture.Move, gesture.Velocity, direction);
    }
}
