namespace Vardek.Display;

/// <summary>
/// The engine's frame time as the playback sees it: the scaled frame time of the current frame and
/// the global time scale. The application plugs the engine's clock in; tests drive a
/// <see cref="ManualFrameClock"/> with exact numbers.
/// </summary>
public interface IFrameClock
{
    /// <summary>Scaled frame time of the current frame, in seconds.</summary>
    float deltaTime { get; }

    /// <summary>The engine's global time scale.</summary>
    float timeScale { get; set; }
}

/// <summary>A frame clock whose real frame time is set by hand; its scaled time follows the time scale.</summary>
public sealed class ManualFrameClock : IFrameClock
{
    public float unscaledDeltaTime;

    public float timeScale { get; set; } = 1f;

    public float deltaTime => unscaledDeltaTime * timeScale;
}
