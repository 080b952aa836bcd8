using System.Text.Json.Serialization;
using Engine.Assets;

namespace Engine;

/// <summary>
/// Plays a <see cref="VideoClip"/> by game time. Each time the clip reaches its end the loop-point
/// event is raised; a looping player starts over, another one stops there.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private VideoClip? _clip;

    /// <summary>Raised each time the clip reaches its end.</summary>
    public event Action<VideoPlayer>? LoopPointReached
    {
        add => _loopPointReached += value;
        remove => _loopPointReached -= value;
    }

    [NotCloned] private Action<VideoPlayer>? _loopPointReached;

    public bool PlayOnAwake = true;

    public bool IsLooping = true;

    /// <summary>The clip; setting another one starts it from the beginning.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            Time = 0;
        }
    }

    /// <summary>Seconds played of the clip.</summary>
    public double Time { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>What stands for the current frame: the clip's poster frame.</summary>
    public Texture2D? Texture => _clip?.Poster;

    public void Play() => IsPlaying = _clip is not null;

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
    }

    protected internal override void Start()
    {
        if (PlayOnAwake)
            Play();
    }

    protected internal override void Update() => Advance(Engine.Time.DeltaTime);

    /// <summary>Moves the clip on by <paramref name="seconds"/>, raising the loop-point event at each end it passes.</summary>
    public void Advance(double seconds)
    {
        if (!IsPlaying || _clip is null || seconds <= 0)
            return;
        double length = _clip.Length;
        if (length <= 0)
        {
            IsPlaying = IsLooping;
            _loopPointReached?.Invoke(this);
            return;
        }
        Time += seconds;
        while (Time >= length && IsPlaying)
        {
            if (IsLooping)
                Time -= length;
            else
            {
                Time = length;
                IsPlaying = false;
            }
            _loopPointReached?.Invoke(this);
        }
    }
}
