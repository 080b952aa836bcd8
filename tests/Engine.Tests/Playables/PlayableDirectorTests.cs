/*
 * Checks how a PlayableDirector moves its time, what it does at its end and which events it
 * raises. The Director helper builds one that lasts a second and starts playing by itself, a
 * HeadlessHost steps frames of 0.25 s, and the event handlers write the director's time to _log
 * for comparison.
 */
using Engine.Hosting;
using Engine.Playables;

namespace Engine.Tests;

public sealed class PlayableDirectorTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.25f };
    private readonly List<string> _log = new();

    public void Dispose() => _host.Dispose();

    private PlayableDirector Director(DirectorWrapMode wrap, DirectorUpdateMode mode = DirectorUpdateMode.GameTime)
    {
        var go = new GameObject("director");
        // Kept inactive while it is set up, so that waking does not start play before the
        // duration, modes and handlers are in place.
        go.SetActive(false);
        var d = go.AddComponent<PlayableDirector>();
        d.Duration = 1.0;
        d.ExtrapolationMode = wrap;
        d.TimeUpdateMode = mode;
        d.Played = x => _log.Add("played " + x.Time);
        d.Paused = x => _log.Add("paused " + x.Time);
        d.Stopped = x => _log.Add("stopped " + x.Time);
        go.SetActive(true); // plays on awake
        return d;
    }

    /// <summary>
    /// Five frames make 1.25 s against a length of 1 s: Hold stays at 1, Loop wraps to 0.25, and
    /// None rewinds to 0 and is the only one to raise Stopped.
    /// </summary>
    [Theory]
    [InlineData(DirectorWrapMode.Hold, 1.0, PlayState.Playing)]
    [InlineData(DirectorWrapMode.Loop, 0.25, PlayState.Playing)]
    [InlineData(DirectorWrapMode.None, 0.0, PlayState.Paused)]
    public void At_the_end_a_director_holds_loops_or_stops(DirectorWrapMode wrap, double time, PlayState state)
    {
        var d = Director(wrap);
        _host.StepFrames(5);
        Assert.Equal(time, d.Time, 6);
        Assert.Equal(state, d.State);
        Assert.Equal(wrap == DirectorWrapMode.None ? ["played 0", "stopped 0"] : ["played 0"], _log);
    }

    [Fact]
    public void Pause_resume_and_stop_raise_their_events_and_the_update_mode_picks_the_clock()
    {
        var scaled = Director(DirectorWrapMode.Hold);
        var unscaled = Director(DirectorWrapMode.Hold, DirectorUpdateMode.UnscaledGameTime);
        var manual = Director(DirectorWrapMode.Hold, DirectorUpdateMode.Manual);
        Time.TimeScale = 0.5f;
        // Two frames give 2 x 0.25 x 0.5 = 0.25 s of scaled time and 0.5 s of unscaled time.
        _host.StepFrames(2);
        Assert.Equal(0.25, scaled.Time, 6);
        Assert.Equal(0.5, unscaled.Time, 6);
        Assert.Equal(0.0, manual.Time);

        _log.Clear();
        scaled.Pause();
        _host.StepFrames(2);
        scaled.Resume();
        scaled.Stop();
        scaled.Resume(); // nothing after a stop
        scaled.Play();
        Assert.Equal(["paused 0.25", "played 0.25", "stopped 0", "played 0"], _log);
    }
}
