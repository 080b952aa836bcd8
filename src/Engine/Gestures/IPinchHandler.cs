namespace Engine;

/// <summary>Receives the "OnPinch" reports of a <see cref="TouchGestureRecognizer"/> on the same object.</summary>
public interface IPinchHandler
{
    void OnPinch(PinchGesture gesture);
}
