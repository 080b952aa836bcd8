using Engine.Assets;

namespace Engine.Desktop;

// Inside the namespace, so it wins over the engine's own types.
using Raylib_cs;

/// <summary>
/// The sound device of the desktop. Each clip becomes one loaded sound the first time it plays;
/// each source plays through an alias of it, so two sources can play the same clip at once. One-shots
/// get aliases of their own that are released once they have ended. Opened by <see cref="TryOpen"/>;
/// where no device opens (no sound card, as on a build machine) the host keeps the null device.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<Sound> _oneShots = new();
    private bool _closed;

    private struct Voice
    {
        public AudioClip Clip;
        public Sound Sound;
    }

    private RaylibAudioDevice() { }

    public string Name => "raylib";

    /// <summary>Opens the default sound device; null (with the reason logged) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        if (!MayHaveSound())
        {
            EngineConsole.LogWarning("No sound device found; sounds are silent");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
            Raylib.CloseAudioDevice();
            EngineConsole.LogWarning("No sound device could be opened; sounds are silent");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            EngineConsole.LogWarning("No sound device could be opened (" + e.Message + "); sounds are silent");
        }
        return null;
    }

    /// <summary>
    /// On Linux, whether a sound card or a sound server is there at all; asking the sound library
    /// without either only fills the error output. Elsewhere the library is asked.
    /// </summary>
    private static bool MayHaveSound()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Play(AudioSource source)
    {
        if (_closed || source.Clip is not { } clip) return;
        Sound sound = VoiceOf(source, clip);
        Raylib.StopSound(sound);
        Apply(source, sound);
        Raylib.PlaySound(sound);
    }

    public void Stop(AudioSource source)
    {
        if (!_closed && _voices.TryGetValue(source, out Voice v)) Raylib.StopSound(v.Sound);
    }

    public void Pause(AudioSource source)
    {
        if (!_closed && _voices.TryGetValue(source, out Voice v)) Raylib.PauseSound(v.Sound);
    }

    public void Resume(AudioSource source)
    {
        if (!_closed && _voices.TryGetValue(source, out Voice v)) Raylib.ResumeSound(v.Sound);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (_closed) return;
        ReapOneShots();
        Sound alias = Raylib.LoadSoundAlias(SoundOf(clip));
        Raylib.SetSoundVolume(alias, source.Mute ? 0f : source.Volume * volumeScale);
        Raylib.PlaySound(alias);
        _oneShots.Add(alias);
    }

    public void Update(AudioSource source)
    {
        if (!_closed && _voices.TryGetValue(source, out Voice v)) Apply(source, v.Sound);
    }

    public void Release(AudioSource source)
    {
        if (_closed || !_voices.Remove(source, out Voice v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    private static void Apply(AudioSource source, Sound sound)
    {
        Raylib.SetSoundVolume(sound, source.Mute ? 0f : source.Volume);
        Raylib.SetSoundPitch(sound, MathF.Max(0.01f, MathF.Abs(source.Pitch)));
    }

    private Sound VoiceOf(AudioSource source, AudioClip clip)
    {
        if (_voices.TryGetValue(source, out Voice v))
        {
            if (v.Clip == clip) return v.Sound;
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        var voice = new Voice { Clip = clip, Sound = Raylib.LoadSoundAlias(SoundOf(clip)) };
        _voices[source] = voice;
        return voice.Sound;
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out Sound s)) return s;
        float[] samples = clip.Samples;
        short* pcm = (short*)Raylib.MemAlloc((uint)(Math.Max(1, samples.Length) * sizeof(short)));
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
        var wave = new Wave
        {
            SampleCount = (uint)clip.SampleCount,
            SampleRate = (uint)clip.Frequency,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = pcm,
        };
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.MemFree(pcm);
        _clips[clip] = s;
        return s;
    }

    private void ReapOneShots()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(_oneShots[i])) continue;
            Raylib.UnloadSoundAlias(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }
    }

    /// <summary>Releases every sound and closes the device.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        foreach (Sound alias in _oneShots) Raylib.UnloadSoundAlias(alias);
        foreach (Voice v in _voices.Values) Raylib.UnloadSoundAlias(v.Sound);
        foreach (Sound sound in _clips.Values) Raylib.UnloadSound(sound);
        _oneShots.Clear();
        _voices.Clear();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
