using Engine;
using Engine.Desktop;

namespace Client.Showcase;

/// <summary>
/// Drives a run for CI and quick checks: a scripted click and scripted drags of the primary mouse
/// button, a screenshot of the frame before the click, the screenshots of a capture run
/// (<see cref="MatchShots"/>, whose frames step a fixed time), and a run of a fixed number of frames
/// that ends with a screenshot of its last one.
/// </summary>
public sealed class ScriptedDriver : IFrameHook
{
    /// <summary>Frames a run with a screenshot and no frame count runs.</summary>
    public const int DefaultScreenshotFrames = 10;

    /// <summary>Run this many frames, then end the run; 0 runs until the window closes.</summary>
    public int Frames { get; set; }

    /// <summary>Write a PNG of the last of <see cref="Frames"/> here.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>A scripted click of the primary mouse button: pressed on this frame (counted from 1, at least 2), released on the next; 0 for none.</summary>
    public int ClickFrame { get; set; }

    /// <summary>Where the scripted click goes, in window pixels from the top-left corner.</summary>
    public Vector2 ClickPoint { get; set; }

    /// <summary>Write a PNG of the frame before the scripted click here.</summary>
    public string? ClickScreenshotPath { get; set; }

    /// <summary>Scripted drags of the primary mouse button, each pressed on its frame and released <see cref="ScriptedDrag.Frames"/> frames later.</summary>
    public List<ScriptedDrag> Drags { get; } = new();

    /// <summary>The screenshots of a played match the run takes; null for none.</summary>
    public MatchShots? MatchShots { get; set; }

    public float FixedFrameTime => MatchShots is null ? 0f : MatchShots.FrameTime;

    /// <summary>There is something to drive; a run without it is left to whoever sits at the window.</summary>
    public bool Drives => Frames > 0 || ClickFrame > 0 || Drags.Count > 0 || MatchShots is not null;

    public void OnFrame(HookedFrame frame)
    {
        int n = frame.Number;
        if (ClickScreenshotPath is { } before && n == ClickFrame - 1) frame.Capture(before);
        if (MatchShots is { } shots)
        {
            (string? shot, bool quit) = shots.OnFrame();
            if (shot is not null) frame.Capture(shot);
            if (quit) frame.Stop();
        }
        if (Frames > 0 && n >= Frames)
        {
            if (ScreenshotPath is { } last) frame.Capture(last);
            frame.Stop();
        }
        PointNext(n + 1, frame);
    }

    /// <summary>The mouse of frame <paramref name="next"/>: the click, then the drags over it.</summary>
    private void PointNext(int next, HookedFrame frame)
    {
        if (ClickFrame > 0 && (next == ClickFrame || next == ClickFrame + 1))
        {
            frame.SetPointer(ClickPoint, next == ClickFrame);
            if (next == ClickFrame) EngineConsole.Log("Scripted click at " + ClickPoint.x + "," + ClickPoint.y + " on frame " + next);
        }
        foreach (ScriptedDrag d in Drags)
        {
            int step = next - d.Frame;
            if (step < 0 || step > ScriptedDrag.Frames + 1) continue;
            frame.SetPointer(Vector2.Lerp(d.From, d.To, Math.Min(step, ScriptedDrag.Frames) / (float)ScriptedDrag.Frames), step <= ScriptedDrag.Frames);
            if (step == 0) EngineConsole.Log("Scripted drag from " + d.From.x + "," + d.From.y + " to " + d.To.x + "," + d.To.y + " on frame " + next);
        }
    }
}

/// <summary>A scripted drag in window pixels from the top-left corner: pressed at <see cref="From"/> on <see cref="Frame"/>, moved in even steps to <see cref="To"/>, released.</summary>
public readonly record struct ScriptedDrag(Vector2 From, Vector2 To, int Frame)
{
    /// <summary>Frames of movement between the press and the release.</summary>
    public const int Frames = 12;
}
