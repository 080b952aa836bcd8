namespace Engine;

/// <summary>Frame time of the current runtime (see <see cref="EngineRuntime"/>); reads 0 when none is running.</summary>
public static class Time
{
    private static EngineRuntime? Rt => EngineRuntime.Current;

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => Rt?.DeltaTime ?? 0f;

    /// <summary>Seconds of this frame without the time scale.</summary>
    public static float UnscaledDeltaTime => Rt?.UnscaledDeltaTime ?? 0f;

    /// <summary>Global time scale; 0 stops game time, 1e-6 nearly stops it.</summary>
    public static float TimeScale
    {
        get => Rt?.TimeScale ?? 1f;
        set => EngineRuntime.Require().TimeScale = value;
    }

    /// <summary>Scaled seconds since the start.</summary>
    public static float TimeSinceStart => (float)(Rt?.TimeSinceStart ?? 0);

    public static double TimeSinceStartAsDouble => Rt?.TimeSinceStart ?? 0;

    public static float UnscaledTimeSinceStart => (float)(Rt?.UnscaledTimeSinceStart ?? 0);

    /// <summary>Real seconds since the start (the host clock).</summary>
    public static float RealtimeSinceStartup => (float)(Rt?.RealtimeSinceStartup ?? 0);

    public static double RealtimeSinceStartupAsDouble => Rt?.RealtimeSinceStartup ?? 0;

    public static float FixedDeltaTime
    {
        get => Rt?.FixedDeltaTime ?? 0.02f;
        set => EngineRuntime.Require().FixedDeltaTime = value;
    }

    public static float FixedTimeSinceStart => (float)(Rt?.FixedTimeSinceStart ?? 0);

    public static float MaximumDeltaTime
    {
        get => Rt?.MaximumDeltaTime ?? 1f / 3f;
        set => EngineRuntime.Require().MaximumDeltaTime = value;
    }

    public static int FrameCount => Rt?.FrameCount ?? 0;

    /// <summary>Frames per second the host paces to (0 or less: unpaced).</summary>
    public static int TargetFrameRate
    {
        get => Rt?.TargetFrameRate ?? -1;
        set => EngineRuntime.Require().TargetFrameRate = value;
    }

    public static bool InFixedTimeStep => Rt?.InFixedStep ?? false;
}
