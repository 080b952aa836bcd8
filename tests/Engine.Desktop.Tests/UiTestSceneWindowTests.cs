using Client.Showcase;
using Engine.Assets;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>The UI test scene in a real window, clicked through the event system with mouse input injected into the window's input driver.</summary>
[Collection("Window")]
public sealed class UiTestSceneWindowTests
{
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Reads the screen before the clicks, then clicks empty space (the open list closes), the OK
    /// button and the "High" quality toggle, and reads the screen again once transitions are done.
    /// </summary>
    private sealed class Clicker : Behaviour
    {
        public InputDriver Driver = null!;
        public readonly Texture2D Before = new("before", Width, Height), After = new("after", Width, Height);
        public ScreenReadbackRequest? BeforeRequest, AfterRequest;
        public readonly (int Press, Vector2 At)[] Clicks = new (int, Vector2)[3];
        public bool ListOpenBefore;

        protected override void Update()
        {
            int frame = Time.FrameCount;
            if (frame == 4)
            {
                BeforeRequest = Before.ReadPixels(new Rect(0, 0, Width, Height), 0, 0);
                ListOpenBefore = Scene!.Team.IsExpanded;
            }
            foreach (var (press, at) in Clicks)
            {
                if (frame == press)
                {
                    Driver.SetMousePosition(at);
                    Driver.SetMouseButton(0, true);
                }
                else if (frame == press + 1) Driver.SetMouseButton(0, false);
            }
            if (frame == 40) AfterRequest = After.ReadPixels(new Rect(0, 0, Width, Height), 0, 0);
        }

        public UiTestScene? Scene;
    }

    private static readonly Vector3[] s_corners = new Vector3[4];

    /// <summary>The centre of a rect in screen pixels, origin bottom left (an overlay canvas's world space).</summary>
    private static Vector2 Centre(Component c)
    {
        ((RectTransform)c.Transform).GetWorldCorners(s_corners);
        return new Vector2((s_corners[0].x + s_corners[2].x) * 0.5f, (s_corners[0].y + s_corners[2].y) * 0.5f);
    }

    /// <summary>The pixel at a screen point (origin bottom left) of a read-back (rows top down).</summary>
    private static Color32 At(Texture2D shot, Vector2 p) => shot.GetPixel((int)p.x, Height - 1 - (int)p.y);

    private static bool IsLampOn(Color32 c) => c.g > 180 && c.r < 100 && c.b < 130;
    private static bool IsAccent(Color32 c) => c.b > 200 && c.r < 100;
    private static bool IsWhite(Color32 c) => c.r > 225 && c.g > 225 && c.b > 225;
    private static bool IsBackground(Color32 c) => c.r < 60 && c.g < 60 && c.b < 70;

    [WindowFact]
    public void Clicks_in_the_window_close_the_dropdown_list_press_the_button_and_switch_the_toggle_group()
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = Width, Height = Height, Msaa = false });
        var driver = new ScriptedDriver { Frames = 41 };
        Clicker? clicker = null;
        UiTestScene? scene = null;
        Vector2 lamp = default, high = default, mid = default, list = default;
        int exit = host.Run(h =>
        {
            scene = UiTestScene.Build(h);
            clicker = new GameObject("Clicker").AddComponent<Clicker>();
            clicker.Driver = h.Input;
            clicker.Scene = scene;
            // The canvas is laid out for the window at the first frame; the points are taken then.
            h.Runtime.AddSystem(FramePhase.FrameStart, new Once(() =>
            {
                lamp = Centre(scene.StatusLamp);
                high = Centre(scene.Quality[2].Graphic!);
                mid = Centre(scene.Quality[1].Graphic!);
                list = Centre(scene.Team.Template!) + new Vector2(120f, 0f); // right of the second item's caption
                clicker.Clicks[0] = (6, new Vector2(640f, 60f));            // empty space: the list's blocker
                clicker.Clicks[1] = (12, Centre(scene.OkButton));
                clicker.Clicks[2] = (18, Centre(scene.Quality[2]));
            }));
        }, driver);

        Assert.Equal(DesktopHost.ExitOk, exit);
        Assert.True(clicker!.BeforeRequest is { IsDone: true, Error: null }, clicker.BeforeRequest?.Error);
        Assert.True(clicker.AfterRequest is { IsDone: true, Error: null }, clicker.AfterRequest?.Error);
        Assert.True(clicker.ListOpenBefore, "the dropdown list should be open on the first frames");
        Assert.False(scene!.Team.IsExpanded, "a click outside the list should close it");
        Assert.Equal([false, false, true], [scene.Quality[0].IsOn, scene.Quality[1].IsOn, scene.Quality[2].IsOn]);

        Texture2D before = clicker.Before, after = clicker.After;
        Assert.True(IsWhite(At(before, list)), $"open list expected at {list}, got {At(before, list)}");
        Assert.True(IsBackground(At(after, list)), $"background expected where the list was, got {At(after, list)}");
        Assert.False(IsLampOn(At(before, lamp)), $"lamp should start out, got {At(before, lamp)}");
        Assert.True(IsLampOn(At(after, lamp)), $"OK should light the lamp, got {At(after, lamp)}");
        Assert.True(IsAccent(At(before, mid)) && !IsAccent(At(before, high)), $"Mid on at first: mid {At(before, mid)}, high {At(before, high)}");
        Assert.True(IsAccent(At(after, high)) && !IsAccent(At(after, mid)), $"High on after its click: mid {At(after, mid)}, high {At(after, high)}");
    }

    private sealed class Once(Action run) : IFrameSystem
    {
        private bool _done;

        public void Run(FramePhase phase)
        {
            if (_done) return;
            _done = true;
            run();
        }
    }
}
