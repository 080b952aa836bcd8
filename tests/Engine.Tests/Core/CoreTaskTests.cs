/*
 * Pins down when tasks started on a behaviour run, wait and stop. Each test gets a new headless
 * host and one Runner, steps frames by hand and compares the lines that the task bodies wrote to
 * the static CallLog. That log outlives a test, so the constructor clears it. Task bodies are
 * iterators: the code up to the first yield runs inside StartTask, and the rest runs as frames are
 * stepped.
 */
using System.Collections;
using Engine.Hosting;

namespace Engine.Tests;

public sealed class CoreTaskTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the host exists by the time the
    /// runner object is created.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly Runner _runner;

    public CoreTaskTests()
    {
        CallLog.Clear();
        _runner = new GameObject("runner").AddComponent<Runner>();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Runner : Behaviour
    {
        public IEnumerator Counting(string tag)
        {
            for (int i = 0; ; i++)
            {
                CallLog.Add($"{tag}{i}");
                yield return null;
            }
        }

        /// <summary>
        /// Started through its name as a string, so a rename must also change the text in the test.
        /// Being private does not hide it from that lookup.
        /// </summary>
        private IEnumerator Ticking()
        {
            for (int i = 0; ; i++)
            {
                CallLog.Add($"tick{i}");
                yield return null;
            }
        }

        /// <summary>
        /// StopAllTasks also covers the task that calls it, yet the current step runs on to the
        /// next yield. The last line would be logged only if this task wrongly survived.
        /// </summary>
        public IEnumerator StopsEverything()
        {
            CallLog.Add("stopper before");
            StopAllTasks();
            StartTask(Counting("late"));
            CallLog.Add("stopper after");
            yield return null;
            CallLog.Add("stopper resumed");
        }

        public IEnumerator Parent()
        {
            CallLog.Add("parent start");
            yield return Child();
            CallLog.Add($"parent resumed@{Time.FrameCount}");
        }

        private static IEnumerator Child()
        {
            yield return null;
            yield return null;
            CallLog.Add($"child done@{Time.FrameCount}");
        }

        public IEnumerator WaitFor(object wait)
        {
            yield return wait;
            CallLog.Add("waited");
        }
    }

    [Fact]
    public void Start_runs_the_first_step_at_once_and_a_named_task_stops_by_name()
    {
        var handle = _runner.StartTask("Ticking");
        Assert.Equal(["tick0"], CallLog.Lines);
        Assert.Equal("Ticking", handle.Name);
        _runner.StartTask("other", _runner.Counting("o"));

        // Starting logged index 0 of both tasks. This step logs tick1 and o1 in start order, and
        // after the stop by name the second step moves only the other task, to o2.
        _host.Step();
        _runner.StopTask("Ticking");
        _host.Step();

        Assert.Equal(["tick0", "o0", "tick1", "o1", "o2"], CallLog.Lines);
        Assert.True(handle.IsDone);
        Assert.True(handle.IsStopped);
    }

    [Fact]
    public void Unknown_task_method_gives_a_finished_handle()
    {
        var handle = _runner.StartTask("NoSuchMethod");
        Assert.True(handle.IsDone);
        _host.Step();
    }

    [Fact]
    public void Stop_all_from_inside_finishes_the_current_step_and_spares_later_tasks()
    {
        var earlier = _runner.StartTask(_runner.Counting("e"));
        var stopper = _runner.StartTask(_runner.StopsEverything());
        _host.StepFrames(2);

        // The stopper ends "e" before any frame, so e1 is missing. late0 sits between the
        // stopper's two lines because StartTask runs the first step at once, and the two frames
        // add late1 and late2.
        Assert.Equal(["e0", "stopper before", "late0", "stopper after", "late1", "late2"], CallLog.Lines);
        Assert.True(earlier.IsStopped);
        Assert.True(stopper.IsDone);
    }

    [Fact]
    public void Nested_task_hands_back_to_its_parent_in_the_frame_it_ends()
    {
        var parent = _runner.StartTask(_runner.Parent());
        // The child reaches its first yield inside StartTask and its second in frame 1, then ends
        // in frame 2. The parent goes on in that same frame instead of waiting for frame 3.
        _host.StepFrames(3);
        Assert.Equal(["parent start", "child done@2", "parent resumed@2"], CallLog.Lines);
        Assert.True(parent.IsDone);
        // IsDone is true after a stop as well, so IsStopped is what tells a natural end from a
        // forced one.
        Assert.False(parent.IsStopped);
    }

    [Fact]
    public void Stopping_a_parent_stops_its_nested_task_and_deactivation_stops_all()
    {
        var parent = _runner.StartTask(_runner.Parent());
        // The child is suspended at its first yield here. If it outlived its parent, "child done"
        // would show up in the three frames below.
        _runner.StopTask(parent);
        var other = _runner.StartTask(_runner.Counting("c"));
        _runner.GameObject.SetActive(false);
        _host.StepFrames(3);

        Assert.Equal(["parent start", "c0"], CallLog.Lines);
        Assert.True(other.IsStopped);
        Assert.True(_runner.StartTask(_runner.Counting("x")).IsDone); // refused on an inactive object
        Assert.Equal(0, _host.Runtime.RunningTaskCount);
    }

    public enum WaitCase { ScaledSeconds, RealSeconds, EndOfFrame, Request }

    /// <summary>
    /// Frames last 0.1 s, so a wait of 1 s falls due around frame 10; checking at 9 and 11 leaves a
    /// frame of slack for float rounding. In the tiny-scale row each frame adds 1e-7 scaled
    /// seconds, so 1e-5 takes about 100 frames, checked at 95 and 105.
    /// </summary>
    [Theory]
    [InlineData(WaitCase.ScaledSeconds, 1f, 1f, 9, 11)]
    [InlineData(WaitCase.ScaledSeconds, 0f, 1f, 1000, -1)]       // never while time stands still
    [InlineData(WaitCase.ScaledSeconds, 1e-6f, 1e-5f, 95, 105)] // 1e-5 scaled s = 10 real s at 1e-6
    [InlineData(WaitCase.RealSeconds, 0f, 1f, 9, 11)]
    [InlineData(WaitCase.RealSeconds, 1e-6f, 1f, 9, 11)]
    public void Timed_waits_follow_their_clock(WaitCase kind, float scale, float seconds, int framesNotDone, int framesDone)
    {
        Time.TimeScale = scale;
        var wait = kind == WaitCase.ScaledSeconds ? Wait.Seconds(seconds) : Wait.RealSeconds(seconds);
        var task = _runner.StartTask(_runner.WaitFor(wait));
        _host.StepFrames(framesNotDone, 0.1f);
        Assert.False(task.IsDone);
        // A negative count marks a wait that is not expected to end, so only the first check
        // applies.
        if (framesDone < 0) return;
        _host.StepFrames(framesDone - framesNotDone, 0.1f);
        Assert.True(task.IsDone);
    }

    private sealed class ManualRequest : AsyncRequest
    {
        public void Finish() => Complete();
    }

    private sealed class LateProbe : Behaviour
    {
        protected internal override void LateUpdate() => CallLog.Add("late update");
    }

    [Fact]
    public void End_of_frame_and_request_waits()
    {
        _runner.GameObject.AddComponent<LateProbe>();
        // This frame logs a late update of its own, so the log is cleared after it to leave just
        // the lines of the next frame.
        _host.Step();
        CallLog.Clear();
        _runner.StartTask(_runner.WaitFor(Wait.EndOfFrame));
        var request = new ManualRequest();
        var waiting = _runner.StartTask(_runner.WaitFor(request));
        _host.Step();
        // The order shows that an end-of-frame wait resumes after LateUpdate. The request task is
        // still suspended and logs nothing.
        Assert.Equal(["late update", "waited"], CallLog.Lines);

        _host.StepFrames(3);
        Assert.False(waiting.IsDone);
        // Finishing happens between frames, and the waiter is checked only after the next step has
        // had the chance to resume it.
        request.Finish();
        _host.Step();
        Assert.True(waiting.IsDone);
    }
}
