/*
 * Checks two ways of driving the engine: a headless host fed with scripted input, and an
 * EngineLoop run by hand until something asks to quit. In both, behaviours record what they see in
 * the static CallLog, which each test clears first, and the frame numbers in it show when input or
 * a quit takes effect.
 */
using Engine.Hosting;

namespace Engine.Tests;

public sealed class HostingTests
{
    private sealed class KeyWatcher : Behaviour
    {
        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) CallLog.Add($"down@{Time.FrameCount}");
            if (Input.GetKeyUp(KeyCode.Escape)) CallLog.Add($"up@{Time.FrameCount}");
            if (Input.TouchCount > 0) CallLog.Add($"touch {Input.GetTouch(0).Phase}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Scripted_input_reaches_behaviours_in_the_frame_it_is_taken_and_focus_loss_releases_it()
    {
        CallLog.Clear();
        using var host = new HeadlessHost(800, 600);
        Assert.Equal(800, Screen.Width);
        new GameObject("watcher").AddComponent<KeyWatcher>();
        // An empty frame 1, so the key press that follows lands in frame 2.
        host.Step();

        host.PressKey(KeyCode.Escape);
        host.Step();
        host.Tap(new Vector2(10f, 20f));
        // This key is never released by the script; the up@7 in the expected log comes from the
        // focus loss below.
        host.Input.SetKey(KeyCode.Escape, true);
        host.Step();
        host.SetFocus(false);
        host.Step();

        // The frames run to 7 with only four Step calls, because PressKey and Tap advance frames
        // themselves.
        Assert.Equal(["down@2", "up@3", "touch Began@4", "touch Ended@5", "down@6", "up@7"], CallLog.Lines);
    }

    private sealed class Closer : Behaviour
    {
        protected internal override void Update()
        {
            if (Time.FrameCount == 3) Application.Quit();
        }

        protected internal override void OnDestroy() => CallLog.Add("closed");
    }

    [Fact]
    public void Quit_ends_the_run_through_the_destroy_path()
    {
        CallLog.Clear();
        var runtime = new EngineRuntime();
        // The GameObject constructor takes no runtime, so one must be made current before the
        // first object is created.
        EngineRuntime.Current = runtime;
        var loop = new EngineLoop(runtime);
        var root = new GameObject("GameMain");
        root.AddComponent<Closer>();
        // The root is kept across loads, yet it must still be destroyed by the time Shutdown
        // returns.
        EngineObject.DontDestroyOnLoad(root);
        bool quitting = false;
        runtime.Quitting += () => quitting = true;

        int frames = 0;
        // The cap of 100 frames turns a lost quit request into a failed count instead of an
        // endless loop. The request is read after each whole frame, so quitting in the Update of
        // frame 3 gives exactly 3.
        while (!loop.IsQuitRequested && frames < 100)
        {
            loop.RunFrame(0.016f);
            frames++;
        }
        loop.Shutdown();

        Assert.Equal(3, frames);
        Assert.True(quitting);
        Assert.Equal(["closed"], CallLog.Lines);
        Assert.False(EngineObject.IsAlive(root));
        Assert.Null(EngineRuntime.Current);
    }
}
