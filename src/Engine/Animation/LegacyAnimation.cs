namespace Engine;

/// <summary>
/// The legacy animation component: a list of clips played one at a time by name, advanced in scaled
/// time by the component's per-frame call. What a clip moves is the clip's own matter; this component
/// keeps which clip plays and how far it is.
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    private readonly List<LegacyClip> _clips = new();
    private LegacyClip? _playing;
    private float _time;

    public IReadOnlyList<LegacyClip> Clips => _clips;

    /// <summary>The clip played when none is named.</summary>
    public string? DefaultClip { get; set; }

    public float Speed { get; set; } = 1f;

    public void AddClip(LegacyClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.RemoveAll(c => c.Name == clip.Name);
        _clips.Add(clip);
    }

    public LegacyClip? GetClip(string? name)
    {
        foreach (var c in _clips)
            if (c.Name == name) return c;
        return null;
    }

    public bool IsPlaying => _playing is not null;

    public bool IsPlayingClip(string? name) => _playing is not null && _playing.Name == name;

    /// <summary>Seconds into the playing clip.</summary>
    public float Time => _time;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => Play(DefaultClip ?? (_clips.Count > 0 ? _clips[0].Name : null));

    /// <summary>Plays the named clip from its start; false (with a warning) when the component has no such clip.</summary>
    public bool Play(string? name)
    {
        if (GetClip(name) is not { } clip)
        {
            EngineLog.Warning($"legacy animation '{Name}' has no clip '{name}'", this);
            return false;
        }
        _playing = clip;
        _time = 0f;
        return true;
    }

    public void Stop()
    {
        _playing = null;
        _time = 0f;
    }

    protected internal override void Update()
    {
        if (_playing is not { } clip) return;
        _time += Engine.Time.DeltaTime * Speed;
        if (_time < clip.Length) return;
        if (clip.Loop && clip.Length > 0f) _time %= clip.Length;
        else Stop();
    }
}
