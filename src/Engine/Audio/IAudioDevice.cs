using Engine.Assets;

namespace Engine;

/// <summary>
/// What makes audio sources heard. The sources keep their own play state and clock (clip lengths,
/// loops, pauses); a device follows them: it starts, stops, pauses and resumes their sound and takes
/// their volume, pitch and mute each frame. The <see cref="NullAudioDevice"/> plays nothing.
/// </summary>
public interface IAudioDevice
{
    /// <summary>A short name for the log ("null", or the back end's).</summary>
    string Name { get; }

    /// <summary>The source starts its clip from its current time (a restart after a loop wraps too).</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    /// <summary>A clip played once over whatever the source plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    /// <summary>Once per frame while the source plays: volume, pitch and mute may have changed.</summary>
    void Update(AudioSource source);

    /// <summary>The source is gone; whatever the device holds for it is released.</summary>
    void Release(AudioSource source);
}
