using Client.Showcase;

namespace Engine.Desktop.Tests;

/// <summary>A run driven through the host's frame hook: scripted input reaches the frames it names, screenshots come from theirs.</summary>
[Collection("Window")]
public sealed class FrameHookWindowTests : IDisposable
{
    private const int Height = 360;
    private readonly string _folder = Directory.CreateTempSubdirectory("frame-hook").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>What the engine's input says on each frame, in the order the frames ran.</summary>
    private sealed class MouseProbe : Behaviour
    {
        public readonly List<(bool Down, Vector3 At)> Frames = [];

        protected override void Update() => Frames.Add((Input.GetMouseButton(0), Input.MousePosition));
    }

    [WindowFact]
    public void A_scripted_click_and_drag_press_on_their_frames_at_their_pixels_and_the_shots_are_written()
    {
        string before = Path.Combine(_folder, "before.png"), last = Path.Combine(_folder, "last.png");
        var driver = new ScriptedDriver { Frames = 30, ScreenshotPath = last, ClickFrame = 3, ClickPoint = new Vector2(100, 50), ClickScreenshotPath = before };
        driver.Drags.Add(new ScriptedDrag(new Vector2(10, 20), new Vector2(130, 20), 10));
        var host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = Height, Msaa = false, NoAudio = true });
        MouseProbe? probe = null;

        int exit = host.Run(_ => probe = new GameObject("Mouse probe").AddComponent<MouseProbe>(), driver);

        Assert.Equal((DesktopHost.ExitOk, 30), (exit, host.FrameCount));
        // frame n is Frames[n - 1]; window pixels count from the top, the engine's from the bottom
        Assert.Equal((false, true, false), (probe!.Frames[1].Down, probe.Frames[2].Down, probe.Frames[3].Down));
        Assert.Equal((100f, Height - 50f), (probe.Frames[2].At.x, probe.Frames[2].At.y));
        Assert.Equal((true, 10f, true, 70f, false, 130f), (probe.Frames[9].Down, probe.Frames[9].At.x,
            probe.Frames[15].Down, probe.Frames[15].At.x, probe.Frames[22].Down, probe.Frames[22].At.x));
        Assert.True(new FileInfo(before).Length > 0 && new FileInfo(last).Length > 0);
    }
}
