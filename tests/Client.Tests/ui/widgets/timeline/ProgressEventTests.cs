/*
 * Steps a PlayableDirectorEventController through engine frames and checks when its progress
 * callbacks run. Each test builds a player with Director and gives it to a controller before
 * adding events. The callbacks append their names to a list, so the list's order is the firing
 * order. The test class holds one fixture, which supplies the frames and is disposed after the
 * test.
 */
using Engine;
using Engine.Playables;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.timeline;

/// <summary>Events at points of a timeline player's progress.</summary>
[Collection(GlobalState.Name)]
public sealed class ProgressEventTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The component is added while the object is inactive, so duration and PlayOnAwake are already
    /// set when activation comes.
    /// </summary>
    private PlayableDirector Director(string name, double duration, bool onItsOwn = false)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var d = go.AddComponent<PlayableDirector>()!;
        d.Duration = duration;
        d.PlayOnAwake = onItsOwn;
        go.SetActive(true);
        return d;
    }

    /// <summary>
    /// SetDirector comes first because a timed event is placed as a share of the player's duration.
    /// With the 2 s players of the Replace test, "b" lands at 0.25, ahead of "a".
    /// </summary>
    private (PlayableDirectorEventController C, List<string> Seen) Controller(PlayableDirector d)
    {
        var c = new GameObject("events").AddComponent<PlayableDirectorEventController>()!;
        c.SetDirector(d, true);
        var seen = new List<string>();
        c.AddEventByPercent("start", 0f, () => seen.Add("start"));
        c.AddEventByPercent("a", 0.5f, () => seen.Add("a"));
        c.AddEventByTime("b", 0.5f, () => seen.Add("b")); // 0.5 s of 1 s: with "a", in order
        c.AddEventByPercent("end", 1f, () => seen.Add("end"));
        return (c, seen);
    }

    [Fact]
    public void Events_fire_once_each_in_order_and_a_new_play_fires_them_again()
    {
        var d = Director("d", 1);
        d.ExtrapolationMode = DirectorWrapMode.Hold;
        var (c, seen) = Controller(d);
        c.Play();
        _fx.StepUntil(() => seen.Count == 4);
        Assert.Equal(["start", "a", "b", "end"], seen);
        Assert.Equal(1f, c.percent);
        _fx.Step(10);
        Assert.Equal(4, seen.Count);
        d.Stop();
        c.Play();
        // Eight is four from each run.
        _fx.StepUntil(() => seen.Count == 8);
    }

    [Fact]
    public void Stopping_early_raises_every_remaining_event_at_once()
    {
        var d = Director("d", 1);
        var (c, seen) = Controller(d);
        c.Play();
        // Stepping ends at the first event, leaving three for Stop to raise.
        _fx.StepUntil(() => seen.Count >= 1);
        Assert.Equal(["start"], seen);
        d.Stop();
        Assert.Equal(["start", "a", "b", "end"], seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Replace_carries_on_from_the_paused_time_or_from_zero_and_the_old_player_no_longer_counts(bool paused)
    {
        var old = Director("old", 2);
        var (c, seen) = Controller(old);
        c.Play();
        // A third of the 2 s duration, so "end" is still to come whichever way the player is
        // replaced.
        _fx.Step(40); // about 0.66 s
        if (paused) c.Pause();
        var next = Director("next", 2);
        c.Replace(next);
        if (paused)
        {
            Assert.InRange(next.Time, 0.6, 0.7);
            Assert.Equal(PlayState.Paused, next.State);
            c.Resume();
        }
        else
        {
            Assert.Equal(PlayState.Playing, next.State);
        }
        // Counted after Replace, so only the old player's Stop could change it.
        int before = seen.Count;
        old.Stop(); // unhooked: ends nothing and fires nothing
        Assert.Equal(before, seen.Count);
        _fx.StepUntil(() => seen.Contains("end"));
    }

    [Fact]
    public void A_player_of_no_length_gives_progress_one_and_places_timed_events_at_the_end()
    {
        var d = Director("d", 0);
        var c = new GameObject("events").AddComponent<PlayableDirectorEventController>()!;
        c.SetDirector(d, true);
        var seen = new List<string>();
        // 3 s over a duration of zero has no finite share, so the event is placed at 1.
        c.AddEventByTime("t", 3f, () => seen.Add("t"));
        Assert.Equal(1f, c.events[0].progress);
        d.Stop();
        c.Play();
        _fx.Step(3);
        Assert.Equal(["t"], seen);
        Assert.True(float.IsFinite(c.percent));
    }
}
