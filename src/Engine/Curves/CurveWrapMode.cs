namespace Engine;

/// <summary>What a curve does outside the time span of its keys.</summary>
public enum CurveWrapMode
{
    /// <summary>Holds the value of the first or last key.</summary>
    Clamp,
    /// <summary>Repeats the span from its start.</summary>
    Loop,
    /// <summary>Repeats the span forwards and backwards in turn.</summary>
    PingPong,
}
