namespace Engine.Hosting;

/// <summary>
/// What a host calls: one <see cref="RunFrame"/> per frame with the measured frame time, until
/// <see cref="IsQuitRequested"/>; then <see cref="Shutdown"/>, which destroys every object through the
/// normal path (OnDisable, OnDestroy) before the host exits. Pacing to
/// <see cref="EngineRuntime.TargetFrameRate"/> is the host's business.
/// </summary>
public sealed class EngineLoop
{
    public EngineLoop(EngineRuntime runtime, IFrameRenderer? renderer = null)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Renderer = renderer;
    }

    public EngineRuntime Runtime { get; }

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Runs one frame; the runtime is made current for the frame and stays current after it.</summary>
    public void RunFrame(float unscaledDeltaSeconds)
    {
        EngineRuntime.Current = Runtime;
        Runtime.RunFrame(unscaledDeltaSeconds, Renderer);
    }

    /// <summary>Asks for the end of the run (window closed, quit called); the current frame completes.</summary>
    public void RequestQuit() => Runtime.RequestQuit();

    public bool IsQuitRequested => Runtime.IsQuitRequested;

    /// <summary>Frames per second the game asked for (0 or less: unpaced).</summary>
    public int TargetFrameRate => Runtime.TargetFrameRate;

    /// <summary>Ends the run: quitting event, OnDisable and OnDestroy of everything, tasks stopped. Safe to call twice.</summary>
    public void Shutdown() => Runtime.Shutdown();
}
