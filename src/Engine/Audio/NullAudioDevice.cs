using Engine.Assets;

namespace Engine;

/// <summary>The device of a run without sound: sources keep their state and time, nothing is heard.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public static NullAudioDevice Instance { get; } = new();

    public string Name => "null";

    public void Play(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) { }
    public void Update(AudioSource source) { }
    public void Release(AudioSource source) { }
}
