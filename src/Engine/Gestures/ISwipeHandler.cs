namespace Engine;

/// <summary>Receives the "OnSwipe" reports of a <see cref="TouchGestureRecognizer"/> on the same object.</summary>
public interface ISwipeHandler
{
    void OnSwipe(SwipeGesture gesture);
}
