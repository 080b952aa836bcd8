namespace Engine.Hosting;

/// <summary>
/// Runs the engine without a window: a fresh runtime made current, frames stepped with an injected
/// clock, a fresh input driver for scripted input (touches, mouse, keys), focus and pause injected,
/// a screen size. Every test that needs frames uses one; dispose it to shut the run down.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(int screenWidth = 1280, int screenHeight = 720, IFrameRenderer? renderer = null)
    {
        Runtime = new EngineRuntime();
        EngineRuntime.Current = Runtime;
        Input = new InputDriver();
        InputDriver.Current = Input;
        Loop = new EngineLoop(Runtime, renderer);
        SetScreenSize(screenWidth, screenHeight);
    }

    public EngineRuntime Runtime { get; }

    public EngineLoop Loop { get; }

    /// <summary>The scripted input: report keys, buttons, mouse and touches here; they take effect at the next step.</summary>
    public InputDriver Input { get; }

    public IFrameRenderer? Renderer
    {
        get => Loop.Renderer;
        set => Loop.Renderer = value;
    }

    /// <summary>Frame time used by <see cref="Step()"/>.</summary>
    public float FrameTime { get; set; } = DefaultFrameTime;

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Runs before every frame (scripted input goes here).</summary>
    public event Action<HeadlessHost>? BeforeFrame;

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "screen size must be positive");
        ScreenWidth = width;
        ScreenHeight = height;
        Screen.SetSize(width, height);
    }

    public void Step() => Step(FrameTime);

    public void Step(float deltaSeconds)
    {
        InputDriver.Current = Input;
        BeforeFrame?.Invoke(this);
        Loop.RunFrame(deltaSeconds);
    }

    public void StepFrames(int frames) => StepFrames(frames, FrameTime);

    public void StepFrames(int frames, float deltaSeconds)
    {
        for (int i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Holds a key down for one frame, then releases it (down edge in that frame, up edge in the next).</summary>
    public void PressKey(KeyCode key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
    }

    /// <summary>A touch that begins and ends at one point over two frames.</summary>
    public void Tap(Vector2 position, int fingerId = 0)
    {
        Input.BeginTouch(fingerId, position);
        Step();
        Input.EndTouch(fingerId, position);
        Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float deltaSeconds = DefaultFrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(deltaSeconds);
        }
        return condition();
    }

    public void SetFocus(bool hasFocus) => Runtime.SetFocus(hasFocus);

    public void SetPause(bool paused) => Runtime.SetPause(paused);

    public void RaiseLowMemory() => Runtime.RaiseLowMemory();

    public void Dispose()
    {
        Runtime.Shutdown();
        if (EngineRuntime.Current == Runtime) EngineRuntime.Current = null;
    }
}
