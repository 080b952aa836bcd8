namespace Engine;

/// <summary>Where a gesture stands. A recognised discrete gesture (a swipe) reports <see cref="Ended"/>.</summary>
public enum GestureState
{
    Ready = 0,
    Started = 1,
    InProgress = 2,
    Failed = 3,
    Ended = 4,
    /// <summary>Failed, and waiting for the fingers to lift before it may begin again.</summary>
    FailAndRetry = 5,
}
