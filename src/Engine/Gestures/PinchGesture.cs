namespace Engine;

/// <summary>Two fingers moving apart or together: the gap between them and its change since the last report.</summary>
public sealed class PinchGesture
{
    public GestureState State { get; internal set; }
    public float Gap { get; internal set; }
    public float GapDelta { get; internal set; }
}
