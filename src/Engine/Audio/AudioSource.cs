using Engine.Assets;

namespace Engine;

/// <summary>
/// Plays an audio clip. The source keeps the play state and the play position: it advances by the
/// unscaled frame time times <see cref="Pitch"/> while it plays, wraps when it loops and stops at the
/// end of the clip otherwise. The runtime's <see cref="EngineRuntime.AudioDevice"/> makes it heard and
/// follows these state changes; with the null device the source is silent but its state and time
/// behave the same. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : AudioBehaviour
{
    private const int MaxOneShots = 16;

    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f;
    [NotCloned] private float _time;
    [NotCloned] private bool _playing, _paused;
    [NotCloned] private readonly float[] _oneShotsLeft = new float[MaxOneShots];
    [NotCloned] private int _oneShots;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            if (_playing) Device.Stop(this);
            _clip = value;
            _playing = false;
            _time = 0f;
        }
    }

    private static IAudioDevice Device => EngineRuntime.Current?.AudioDevice ?? NullAudioDevice.Instance;

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(Finite(value, nameof(Volume)), 0f, 1f);
    }

    /// <summary>Playback rate, -3..3 (values outside are clamped); a negative pitch plays backwards.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = Math.Clamp(Finite(value, nameof(Pitch)), -3f, 3f);
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Plays the clip when the source is enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Playing the clip or a one-shot, and not paused.</summary>
    public bool IsPlaying => (_playing || _oneShots > 0) && !_paused;

    /// <summary>Paused by <see cref="Pause"/> and not yet resumed; such a source is not playing but keeps its place.</summary>
    public bool IsPaused => _paused;

    /// <summary>Seconds into the clip; set to seek (clamped to the clip).</summary>
    public float Time
    {
        get => _time;
        set => _time = _clip is null ? 0f : Math.Clamp(Finite(value, nameof(Time)), 0f, _clip.Length);
    }

    /// <summary>Plays the clip from its start (from its end with a negative pitch); nothing without a clip.</summary>
    public void Play()
    {
        _paused = false;
        if (_clip is null || !IsActiveAndEnabled) return;
        _time = _pitch < 0f ? _clip.Length : 0f;
        _playing = true;
        Device.Play(this);
    }

    /// <summary>Stops the clip and the one-shots and goes back to the start.</summary>
    public void Stop()
    {
        if (_playing || _oneShots > 0) Device.Stop(this);
        _playing = _paused = false;
        _oneShots = 0;
        _time = 0f;
    }

    public void Pause()
    {
        bool was = _paused;
        _paused = _playing || _oneShots > 0;
        if (_paused && !was) Device.Pause(this);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        Device.Resume(this);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, without changing <see cref="Clip"/> or <see cref="Time"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        Finite(volumeScale, nameof(volumeScale));
        if (clip is null || !IsActiveAndEnabled || clip.Length <= 0f) return;
        if (_oneShots == MaxOneShots) return; // the oldest ones still sound; the newest is dropped
        _oneShotsLeft[_oneShots++] = clip.Length;
        Device.PlayOneShot(this, clip, Math.Clamp(volumeScale, 0f, 1f));
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !_playing) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Device.Release(this);

    protected internal override void Update()
    {
        if (_paused) return;
        float dt = Engine.Time.UnscaledDeltaTime * _pitch;
        if (_oneShots > 0) AdvanceOneShots(MathF.Abs(dt));
        if (!_playing || _clip is null) return;
        float length = _clip.Length;
        float t = _time + dt;
        if (t >= 0f && t < length)
        {
            _time = t;
            Device.Update(this);
            return;
        }
        if (Loop && length > 0f)
        {
            t %= length;
            _time = t < 0f ? t + length : t;
            Device.Play(this); // the next round of the loop
            return;
        }
        _playing = false;
        _time = 0f;
        Device.Stop(this);
    }

    private void AdvanceOneShots(float dt)
    {
        int kept = 0;
        for (int i = 0; i < _oneShots; i++)
        {
            float left = _oneShotsLeft[i] - dt;
            if (left > 0f) _oneShotsLeft[kept++] = left;
        }
        _oneShots = kept;
    }

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "must be a finite number");
}
