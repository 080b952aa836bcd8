namespace Engine;

/// <summary>One finger on the screen in the current frame. Positions are screen pixels, origin bottom left, y up.</summary>
public struct Touch
{
    public int FingerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 RawPosition { get; set; }
    /// <summary>Movement since the previous frame (zero in the Began frame).</summary>
    public Vector2 DeltaPosition { get; set; }
    public float DeltaTime { get; set; }
    public int TapCount { get; set; }
    public TouchPhase Phase { get; set; }
    public float Pressure { get; set; }
    public float MaximumPossiblePressure { get; set; }
    public float Radius { get; set; }
}
