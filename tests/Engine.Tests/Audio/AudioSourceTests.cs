/*
 * Checks how an AudioSource keeps its play state and time as the host steps frames, and which
 * calls it passes to the audio device. Time moves only through StepFrames, at a quarter second per
 * frame, so positions can be worked out by hand. Recorder stands in for the device and logs the
 * calls in order.
 */
using Engine.Assets;
using Engine.Hosting;

namespace Engine.Tests;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.25f };
    /// <summary>
    /// Eight samples, one channel, 8 per second: a clip of one second, or four frames.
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
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 4);

        // Resumes at 0.5 s; two more frames reach 1.0 s, the end, where the source stops and its
        // time returns to 0.
        source.UnPause();
        _host.StepFrames(2);
        Assert.False(source.IsPlaying); // ran off the end
        Assert.Equal(0f, source.Time);

        source.Loop = true;
        source.Play();
        // Five frames are 1.25 s, which wraps once to 0.25 s.
        _host.StepFrames(5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 4);

        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_plays_over_the_clip_for_its_length_and_plays_on_awake_start_the_clip()
    {
        var go = new GameObject("quiet");
        // The object is inactive while the component is added, so Awake waits until the clip is
        // set and can start it.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = _second;
        go.SetActive(true);
        Assert.True(source.IsPlaying);
        source.Stop();

        source.PlayOneShot(_second);
        Assert.True(source.IsPlaying);
        // A one-shot counts as playing but does not move the source's own time.
        Assert.Equal(0f, source.Time);
        _host.StepFrames(4);
        Assert.False(source.IsPlaying);
    }

    private sealed class Recorder : IAudioDevice
    {
        public readonly List<string> Calls = new();
        public string Name => "recorder";
        public void Play(AudioSource source) => Calls.Add("play");
        public void Stop(AudioSource source) => Calls.Add("stop");
        public void Pause(AudioSource source) => Calls.Add("pause");
        public void Resume(AudioSource source) => Calls.Add("resume");
        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => Calls.Add("shot " + volumeScale);
        /// <summary>
        /// Not logged, so the expected list holds only changes of state.
        /// </summary>
        public void Update(AudioSource source) { }
        public void Release(AudioSource source) => Calls.Add("release");
    }

    [Fact]
    public void The_device_follows_the_source_through_its_clip_loop_pause_and_end()
    {
        var device = new Recorder();
        _host.Runtime.AudioDevice = device;
        var source = new GameObject("source").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = _second;

        source.Loop = true;
        source.Play();
        _host.StepFrames(5); // wraps once after four frames of a 1 s clip
        source.Pause();
        // Pausing a paused source must not reach the device again: the log has one "pause".
        source.Pause();
        source.UnPause();
        source.Loop = false;
        _host.StepFrames(4); // runs off the end
        // The scale of 2 reaches the device as 1, hence "shot 1" below.
        source.PlayOneShot(_second, 2f);
        EngineObject.DestroyImmediate(source.GameObject);

        // The second "play" is the loop wrapping. The first "stop" is the clip's end; the last
        // "stop" and "release" come from destroying the object.
        Assert.Equal(["play", "play", "pause", "resume", "stop", "shot 1", "stop", "release"], device.Calls);
        // Setting null gives the silent default device, not a null property.
        _host.Runtime.AudioDevice = null!;
        Assert.Same(NullAudioDevice.Instance, _host.Runtime.AudioDevice);
    }
}
