/*
 * Checks the parts a cut-scene is made of: TimeLineControl, which pauses a director at stop times
 * and steps between them; TimeLineState, which reports the segment being played; and TimelineUnit
 * with TimelineHelper, which load a timeline, index its tracks and bind objects. Callbacks collect
 * the reported numbers in lists, and the tests step the fixture until a list reaches the expected
 * length. Failures that are only logged are read back through LogCapture.
 */
using Engine;
using Engine.Assets;
using Engine.Playables;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.timeline;

/// <summary>Stepping between stops, segment reports, loading and binding timelines, and the branching cut-scene.</summary>
[Collection(GlobalState.Name)]
public sealed class CutSceneTimelineTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance for every one, and sets the fixed step
    /// to 0.05 seconds.
    /// </summary>
    public CutSceneTimelineTests() => Time.FixedDeltaTime = 0.05f;

    public void Dispose()
    {
        // Released in the reverse order of creation.
        _log.Dispose();
        _fx.Dispose();
    }

    private (PlayableDirector Director, TimeLineControl Control, List<int> Stops) Stepper(params float[] stops)
    {
        var go = new GameObject("cut");
        // Inactive until the stops and the callback are set, so the control wakes with its full
        // setup.
        go.SetActive(false);
        var d = go.AddComponent<PlayableDirector>()!;
        d.Duration = 10;
        // Each test starts the director itself, so no stop is passed before the test is ready.
        d.PlayOnAwake = false;
        var c = go.AddComponent<TimeLineControl>()!;
        c.StopTimes = stops;
        var seen = new List<int>();
        c.Callback = seen.Add;
        go.SetActive(true);
        return (d, c, seen);
    }

    [Fact]
    public void A_stop_passed_between_steps_holds_once_and_the_last_stop_goes_no_further()
    {
        var (d, c, stops) = Stepper(0.12f, 0.5f);
        // Frames of 0.1 go past 0.12 without landing on it, so the stop must be found by crossing
        // and not by equality.
        _fx.Host.FrameTime = 0.1f;
        d.Play();
        _fx.StepUntil(() => stops.Count == 1);
        Assert.Equal(PlayState.Paused, d.State);
        Assert.InRange(d.Time, 0.12, 0.25);
        // Ten more steps while paused show that the stop is not reported again.
        _fx.Step(10);
        Assert.Equal([0], stops);
        c.GoNext();
        _fx.StepUntil(() => stops.Count == 2);
        c.GoNext(); // at the last stop: nothing
        _fx.Step(10);
        Assert.Equal([0, 1], stops);
        Assert.Equal(PlayState.Paused, d.State);
    }

    [Fact]
    public void GoBack_rewinds_to_the_previous_stop_and_GoNext_plays_to_the_next_one_again()
    {
        var (d, c, stops) = Stepper(0.2f, 0.6f, 1f);
        d.Play();
        _fx.StepUntil(() => stops.Count == 1);
        c.GoNext();
        _fx.StepUntil(() => stops.Count == 2);
        c.GoBack();
        _fx.StepUntil(() => stops.Count == 3);
        Assert.Equal([0, 1, 0], stops);
        // Rewinding lands on the stop time itself, unlike playing forward, which may go a little
        // past it.
        Assert.Equal(0.2, d.Time, 3);
        Assert.True(c.mOrder);
        // After the rewind the next stop is 0.6 again, so index 1 is reported a second time and
        // not 2.
        c.GoNext();
        _fx.StepUntil(() => stops.Count == 4);
        Assert.Equal(1, stops[^1]);
    }

    [Fact]
    public void GoBack_after_a_reset_ends_at_time_zero_reporting_the_stop_and_a_bad_index_changes_nothing()
    {
        var (d, c, stops) = Stepper(0f, 0.5f);
        d.Play();
        _fx.Step(5);
        c.ResetTimeLine();
        c.GoBack();
        _fx.StepUntil(() => stops.Count > 0);
        Assert.Equal(0.0, d.Time);
        Assert.True(c.mOrder);
        // Valid indexes here are 0 and 1; a bad one is logged and stopIndex stays as it was.
        c.SetTimeLineIndex(5);
        Assert.True(_log.Has("SetTimeLineIndex: index 5 is outside the 2 stop times"));
        Assert.Equal(0, c.stopIndex);
    }

    /// <summary>
    /// The result is the index of the first boundary greater than the time, or 0 when there is
    /// none. With 0, 1, 2, 3 a time of exactly 1 already belongs to segment 2, and 3 is past the
    /// end.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(1f, 2)]
    [InlineData(2.5f, 3)]
    [InlineData(3f, 0)]
    [InlineData(9f, 0)]
    public void The_segment_of_a_time_counts_from_the_second_boundary(float t, int segment)
    {
        var state = _fx.Rect("s").GameObject.AddComponent<TimeLineState>()!;
        state.TimesStep = [0f, 1f, 2f, 3f];
        Assert.Equal(segment, state.CheckState(t));
    }

    [Fact]
    public void Segments_are_reported_only_while_playing_and_zero_again_past_the_last_boundary()
    {
        var go = new GameObject("cut");
        go.SetActive(false);
        var d = go.AddComponent<PlayableDirector>()!;
        d.Duration = 2;
        // Hold keeps the director at its end time, so it can still be seen past the last boundary.
        d.ExtrapolationMode = DirectorWrapMode.Hold;
        var s = go.AddComponent<TimeLineState>()!;
        s.TimesStep = [0f, 0.5f, 1f];
        var seen = new List<int>();
        s.Callback = seen.Add;
        // There is no call to Play: PlayOnAwake keeps its default and activation starts the
        // director.
        go.SetActive(true);
        _fx.StepUntil(() => seen.Count == 2);
        d.Pause();
        // The time jumps past the last boundary at 1 while paused, so the report of 0 has to wait
        // for Resume.
        d.Time = 1.5;
        _fx.Step(10);
        Assert.Equal([1, 2], seen);
        d.Resume();
        _fx.StepUntil(() => seen.Count == 3);
        Assert.Equal(0, seen[^1]);
    }

    /// <summary>
    /// A two-second asset with two clips of the same name on one track, to test twin names, and an
    /// animation clip on the other, to test lookup by type.
    /// </summary>
    private static TimelineAsset Asset() => new("cut", 2.0,
        TimelineAsset.Track("Ball Activation Track", TrackKind.Activation,
            new TimelineClip { displayName = "Shown", start = 0.5, duration = 1 },
            new TimelineClip { displayName = "Shown", start = 1.6, duration = 0.2 }),
        TimelineAsset.Track("Player Animation Track", TrackKind.Animation,
            new TimelineClip { displayName = "Run", start = 0, duration = 2, clip = new AnimationClip("run", 2f, false, []) }));

    [Fact]
    public void A_unit_indexes_its_tracks_keeps_the_first_of_twin_clip_names_and_logs_a_missing_clip()
    {
        var go = new GameObject("cut");
        var d = go.AddComponent<PlayableDirector>()!;
        var unit = new TimelineUnit();
        // Init hands the asset to the director and logs each track name it indexes.
        unit.Init("cut", d, Asset());
        Assert.Same(unit.asset, d.PlayableAsset);
        Assert.True(_log.Has("trackName -> Ball Activation Track"));
        var shown = unit.GetClip<TimelineClip>("Ball Activation Track", "Shown");
        // The twin clips start at 0.5 and 1.6, so 0.5 shows that the first is kept.
        Assert.Equal(0.5, shown!.start);
        Assert.NotNull(unit.GetClip<AnimationClip>("Player Animation Track", "Run"));
        Assert.Null(unit.GetClip<AnimationClip>("Ball Activation Track", "Shown")); // another type: none, no log
        Assert.False(_log.Has("clipName: Shown"));
        // An unknown clip name gives null and a log entry, unlike a known name asked for as the
        // wrong type.
        Assert.Null(unit.GetClip<TimelineClip>("Ball Activation Track", "Hidden"));
        Assert.True(_log.Has("GetClip Error, Track does not contain clip, trackName: Ball Activation Track, clipName: Hidden"));

        var ball = new GameObject("ball");
        unit.SetBinding("Ball Activation Track", ball);
        unit.SetBinding("No Such Track", ball); // nothing
        Assert.Null(unit.GetTrack<TrackAsset>("No Such Track"));
        // The track itself is the binding key, so the director must return the object that was
        // bound by track name.
        Assert.Same(ball, d.GetGenericBinding(unit.GetTrack<TrackAsset>("Ball Activation Track")!));
    }

    private static readonly string s_builtinRoot = Path.Combine(AppContext.BaseDirectory, "Builtin");

    [Fact]
    public void The_shipped_test_timeline_loads_with_its_ten_outputs_and_a_missing_one_is_logged()
    {
        // Checked first, so that a missing resource folder is told apart from a timeline that
        // fails to load.
        Assert.True(Directory.Exists(Path.Combine(s_builtinRoot, "TimelineRes")));
        var go = new GameObject("scene");
        var unit = TimelineHelper.AddTimeline(go, "Timeline_Test_1");
        Assert.NotNull(unit);
        Assert.Equal(10, unit.bindings.Count);
        Assert.Contains(Script_Timeline.CameraTrack, unit.bindings.Keys);
        // The object was made without a director, so AddTimeline has to add one.
        Assert.NotNull(go.GetComponent<PlayableDirector>());
        Assert.Null(TimelineHelper.AddTimeline(go, "Nope"));
        Assert.True(_log.Has("no timeline 'TimelineRes/Nope'"));
    }
}
