/*
 * Checks an AudioSource's play state and time by stepping a host a quarter second per frame: play,
 * pause, resume, end, loop, disable, one-shots and play on awake.
 */
using Engine.Assets;
using Engine.Hosting;

namespace Engine.Tests;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.25f };
    /// <summary>
    /// Eight samples on one channel at 8 per second last one second, which is four frames.
    /// </summary>
    private readonly AudioClip _second = new("second", new float[8], 1, 8);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_source_tracks_play_state_and_time_through_pause_end_and_loop()
    {
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.Clip = _second;
        Assert.False(source.IsPlaying);

        source.Play();
        _host.StepFrames(2);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 4);

        source.Pause();
        _host.StepFrames(2);
        // While paused, IsPlaying is false but the position stays at 0.5 s.
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 4);

        // From 0.5 s, two frames reach the end at 1.0 s, so the time resets to 0.
        source.UnPause();
        _host.StepFrames(2);
        Assert.False(source.IsPlaying); // ran off the end
        Assert.Equal(0f, source.Time);

        source.Loop = true;
        source.Play();
        _host.StepFrames(5);
        Assert.True(source.IsPlaying);
        // 1.25 s of looping leaves 0.25 s after one wrap.
        Assert.Equal(0.25f, source.Time, 4);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_plays_over_the_clip_for_its_length_and_plays_on_awake_start_the_clip()
    {
        var go = new GameObject("quiet");
        // Delays Awake until the clip has been assigned.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = _second;
        go.SetActive(true);
        Assert.True(source.IsPlaying);
        source.Stop();

        source.PlayOneShot(_second);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        // Four frames cover the one-shot's full second.
        _host.StepFrames(4);
        Assert.False(source.IsPlaying);
    }
}
