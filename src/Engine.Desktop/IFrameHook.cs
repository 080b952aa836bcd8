namespace Engine.Desktop;

/// <summary>
/// Drives a run from outside the window: called once per frame, after the frame has drawn and before
/// it is shown, with the frame's number, the mouse of the next frame and the means to keep this
/// frame as a picture or to end the run. Without one the run is a player's: it ends when the window
/// closes, and a minimised or unfocused window runs no frames.
/// </summary>
public interface IFrameHook
{
    /// <summary>Seconds every frame advances the engine by, whatever time it took; 0 for the real frame time.</summary>
    float FixedFrameTime => 0f;

    void OnFrame(HookedFrame frame);
}

/// <summary>What a <see cref="IFrameHook"/> sees of the frame that has just drawn.</summary>
public sealed class HookedFrame
{
    private readonly Func<string, bool> _capture;

    internal HookedFrame(Func<string, bool> capture) => _capture = capture;

    /// <summary>Frames run so far, this one included (the first is 1).</summary>
    public int Number { get; internal set; }

    /// <summary>The next frame's mouse in window pixels from the top-left corner, set by <see cref="SetPointer"/>; null leaves the window's.</summary>
    internal (Vector2 At, bool Pressed)? Pointer { get; set; }

    internal bool StopRequested { get; set; }

    internal bool CaptureFailed { get; set; }

    /// <summary>The next frame sees the primary mouse button at <paramref name="at"/> (window pixels from the top-left), pressed or not, over the window's own mouse.</summary>
    public void SetPointer(Vector2 at, bool pressed) => Pointer = (at, pressed);

    /// <summary>Writes this frame as a PNG; false (logged) when it cannot be written, and the run then ends with <see cref="DesktopHost.ExitScreenshotFailed"/>.</summary>
    public bool Capture(string path)
    {
        if (_capture(path)) return true;
        CaptureFailed = true;
        return false;
    }

    /// <summary>The run ends after this frame, as closing the window does.</summary>
    public void Stop() => StopRequested = true;
}
