/*
 * Checks what the runtime does in a frame and in which order: component calls, tasks, added
 * systems, rendering, fixed steps, time scaling and shutdown. Small private behaviours write to
 * the shared CallLog or count their calls, the tests step the headless host by a chosen number of
 * frames, and the log or counters are then compared with exact expectations. Because the order of
 * lines is itself the result, any change to the frame loop shows up here first as a reordered
 * list.
 */
using System.Collections;
using Engine.Hosting;

namespace Engine.Tests;

public sealed class CoreFrameTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// CallLog is shared between tests, so lines left by an earlier one would otherwise appear in
    /// this one's log.
    /// </summary>
    public CoreFrameTests() => CallLog.Clear();

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Behaviour
    {
        protected internal override void Awake()
        {
            CallLog.Add("Awake");
            // A task runs at once up to its first yield, which puts "task first step" between
            // "Awake" and "OnEnable". The second task yields before it logs, so it adds nothing
            // yet.
            StartTask(Steps());
            StartTask(EndOfFrameSteps());
        }

        protected internal override void OnEnable() => CallLog.Add("OnEnable");
        protected internal override void Start() => CallLog.Add("Start");
        protected internal override void FixedUpdate() => CallLog.Add("FixedUpdate");
        protected internal override void Update() => CallLog.Add("Update");

        protected internal override void LateUpdate()
        {
            CallLog.Add("LateUpdate");
            // Destroy only queues the object, so the rest of frame 2, including render and the
            // end-of-frame task, still runs before OnDisable and OnDestroy.
            if (Time.FrameCount == 2) Destroy(GameObject);
        }

        protected internal override void OnDisable() => CallLog.Add("OnDisable");
        protected internal override void OnDestroy() => CallLog.Add("OnDestroy");

        private static IEnumerator Steps()
        {
            CallLog.Add("task first step");
            while (true)
            {
                yield return null;
                CallLog.Add("task");
            }
        }

        private static IEnumerator EndOfFrameSteps()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                CallLog.Add("end of frame");
            }
        }
    }

    /// <summary>
    /// One object serves as system and renderer, so phases and drawing land in the same log.
    /// </summary>
    private sealed class PhaseProbe : IFrameSystem, IFrameRenderer
    {
        public void Run(FramePhase phase) => CallLog.Add(phase.ToString());
        public void RenderFrame(EngineRuntime runtime) => CallLog.Add("render");
    }

    [Fact]
    public void Frame_runs_its_phases_in_order_across_two_frames()
    {
        var probe = new PhaseProbe();
        _host.Runtime.AddSystem(FramePhase.Animation, probe);
        _host.Runtime.AddSystem(FramePhase.BeforeRender, probe);
        _host.Renderer = probe;
        // The fixed step equals the frame time used below, giving one FixedUpdate per frame.
        _host.Runtime.FixedDeltaTime = 0.02f;

        var go = new GameObject("recorded");
        go.AddComponent<Recorder>();
        Assert.Equal(["Awake", "task first step", "OnEnable"], CallLog.Lines);

        CallLog.Clear();
        _host.StepFrames(3, 0.02f);
        string[] frame1 = ["Start", "FixedUpdate", "Update", "task", "Animation", "LateUpdate", "BeforeRender", "render", "end of frame"];
        string[] frame2 = ["FixedUpdate", "Update", "task", "Animation", "LateUpdate", "BeforeRender", "render", "end of frame", "OnDisable", "OnDestroy"];
        // The recorded object is gone by now, so only the added systems and the renderer still
        // log.
        string[] frame3 = ["Animation", "BeforeRender", "render"];
        Assert.Equal([.. frame1, .. frame2, .. frame3], CallLog.Lines);
        Assert.False(EngineObject.IsAlive(go));
        // Both tasks loop forever, so a count of zero shows that destroying the object ended them.
        Assert.Equal(0, _host.Runtime.RunningTaskCount);
    }

    private sealed class Spawner : Behaviour
    {
        protected internal override void Update()
        {
            // Adds the counter in the middle of frame 1's updates; its first Start and Update are
            // expected in frame 2.
            if (Time.FrameCount == 1) GameObject.AddComponent<Counter>();
        }
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void Start() => CallLog.Add($"Start@{Time.FrameCount}");
        protected internal override void Update()
        {
            Updates++;
            CallLog.Add($"Update@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_and_disabled_components_get_no_calls()
    {
        var go = new GameObject("spawner");
        go.AddComponent<Spawner>();
        _host.StepFrames(2);
        Assert.Equal(["Start@2", "Update@2"], CallLog.Lines);

        var counter = go.GetComponent<Counter>()!;
        counter.Enabled = false;
        _host.StepFrames(2);
        // Still 1 from frame 2: the two frames spent disabled added nothing.
        Assert.Equal(1, counter.Updates);
        counter.Enabled = true;
        _host.Step();
        Assert.Equal(2, counter.Updates);
    }

    /// <summary>
    /// In the last row three frames of 1 s are each cut to 1/3 s, so scaled and unscaled time both
    /// reach 1 s.
    /// </summary>
    public static TheoryData<float, float, int, float, float> TimeCases => new()
    {
        // scale, frame time, frames, expected scaled time, expected unscaled time
        { 1f, 0.1f, 10, 1f, 1f },
        { 0f, 0.1f, 10, 0f, 1f },
        { 1e-6f, 0.1f, 10, 1e-6f, 1f },
        { 2f, 0.1f, 10, 2f, 1f },
        { 1f, 1f, 3, 1f, 1f }, // each frame cut to the 1/3 s maximum
    };

    [Theory]
    [MemberData(nameof(TimeCases))]
    public void Time_follows_scale_and_frame_clamp(float scale, float dt, int frames, float scaled, float unscaled)
    {
        Time.TimeScale = scale;
        _host.StepFrames(frames, dt);
        // The tolerance shrinks with the expected value, so the 1e-6 row is really tested. The
        // added 1e-12 keeps it above zero when the scale is 0.
        Assert.Equal(scaled, Time.TimeSinceStartAsDouble, scaled * 1e-4 + 1e-12);
        Assert.Equal(unscaled, Time.UnscaledTimeSinceStart, 1e-4);
        // Real time ignores both scale and clamp: the last row expects 3 s here.
        Assert.Equal(frames * dt, Time.RealtimeSinceStartup, 1e-4);
        Assert.Equal(frames, Time.FrameCount);
    }

    [Fact]
    public void Bad_time_scale_is_refused_and_the_old_one_kept()
    {
        Time.TimeScale = 0.5f;
        // The setter must throw before it stores anything, or the final check would not read 0.5.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = float.NaN);
        Assert.Equal(0.5f, Time.TimeScale);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        protected internal override void FixedUpdate()
        {
            Steps++;
            // Read inside FixedUpdate, DeltaTime must be the fixed step of 0.02, not the frame's
            // 0.05 or 0.3.
            SeenDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// Two frames of 0.05 s make 0.1 s, or five steps: two in the first frame and three in the
    /// second, thanks to the carried half step. A frame of 0.3 s would need 15 steps but gets 10.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1, 2)]   // 2.5 steps of 0.02: 2 this frame, the rest carried over
    [InlineData(0.05f, 2, 5)]
    [InlineData(0.3f, 1, 10)]   // catch-up capped at 10 steps a frame
    public void Fixed_steps_catch_up_and_are_capped(float dt, int frames, int expectedSteps)
    {
        _host.Runtime.FixedDeltaTime = 0.02f;
        _host.Runtime.MaxFixedStepsPerFrame = 10;
        var c = new GameObject("fixed").AddComponent<FixedCounter>();
        _host.StepFrames(frames, dt);
        Assert.Equal(expectedSteps, c.Steps);
        Assert.Equal(0.02f, c.SeenDelta);
    }

    private sealed class AppListener : Behaviour
    {
        protected internal override void OnApplicationFocus(bool hasFocus) => CallLog.Add($"{Name} focus {hasFocus}");
        protected internal override void OnApplicationPause(bool paused) => CallLog.Add($"{Name} pause {paused}");
    }

    /// <summary>
    /// Three listeners differ only in state: one enabled, one disabled, one on an inactive object.
    /// Only the first may log.
    /// </summary>
    [Fact]
    public void Focus_and_pause_reach_enabled_behaviours_on_active_objects()
    {
        new GameObject("on").AddComponent<AppListener>();
        new GameObject("disabled").AddComponent<AppListener>().Enabled = false;
        var inactive = new GameObject("inactive");
        inactive.AddComponent<AppListener>();
        inactive.SetActive(false);
        bool lowMemory = false;
        _host.Runtime.LowMemory += () => lowMemory = true;

        _host.SetFocus(false);
        _host.SetPause(true);
        _host.RaiseLowMemory();

        Assert.Equal(["on focus False", "on pause True"], CallLog.Lines);
        Assert.True(lowMemory);
        Assert.False(_host.Runtime.HasFocus);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_component_does_not_stop_the_frame_and_shutdown_destroys_kept_objects()
    {
        // Throws in every frame, yet the counter on the other object must still be updated in
        // both.
        new GameObject("bad").AddComponent<Thrower>();
        var counter = new GameObject("good").AddComponent<Counter>();
        // Marks the object as kept across scene loads, so its end after Shutdown shows that the
        // mark does not protect it there.
        EngineObject.DontDestroyOnLoad(counter);
        _host.StepFrames(2);
        Assert.Equal(2, counter.Updates);

        _host.Loop.RequestQuit();
        Assert.True(_host.Loop.IsQuitRequested);
        _host.Loop.Shutdown();
        Assert.False(EngineObject.IsAlive(counter));
    }
}
