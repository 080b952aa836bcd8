namespace Vardek.Display;

/// <summary>
/// The engine's own frame clock for the playback: the scaled frame time of the running frame and the
/// engine's global time scale. With no engine running there is no frame time and nothing to scale:
/// the frame time reads 0, the scale reads 1 and setting it does nothing.
/// </summary>
public sealed class EngineFrameClock : IFrameClock
{
    public static readonly EngineFrameClock Instance = new();

    private EngineFrameClock()
    {
    }

    public float deltaTime => Engine.Time.DeltaTime;

    public float timeScale
    {
        get => Engine.Time.TimeScale;
        set
        {
            if (Engine.EngineRuntime.Current is not null)
                Engine.Time.TimeScale = value;
        }
    }
}
