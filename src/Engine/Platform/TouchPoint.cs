namespace Engine;

/// <summary>A finger the host reports in a whole-set update (<see cref="InputDriver.SetTouches"/>).</summary>
public readonly record struct TouchPoint(int FingerId, Vector2 Position);
