namespace Engine.Playables;

/// <summary>Which clock moves a director's time.</summary>
public enum DirectorUpdateMode
{
    /// <summary>The scaled frame time.</summary>
    GameTime,
    /// <summary>The unscaled frame time, unaffected by the time scale.</summary>
    UnscaledGameTime,
    /// <summary>Only code moves the time (<see cref="PlayableDirector.Time"/>).</summary>
    Manual,
}

/// <summary>What a director does when its time reaches the end.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays at the end, still playing.</summary>
    Hold,
    /// <summary>Starts over from 0.</summary>
    Loop,
    /// <summary>Stops (back to the initial time).</summary>
    None,
}

public enum PlayState
{
    Paused,
    Playing,
}

/// <summary>
/// Plays a timeline of a given length: while playing, its time moves on every frame by the clock of
/// <see cref="TimeUpdateMode"/> and, at the end, holds, loops or stops by <see cref="ExtrapolationMode"/>.
/// The director carries no tracks: what a timeline does at a time is up to the code that reads
/// <see cref="Time"/> or listens to <see cref="Played"/>, <see cref="Paused"/> and <see cref="Stopped"/>.
/// Disabling the director stops it.
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    private double _duration, _time, _initialTime;
    [NotCloned] private PlayState _state;
    [NotCloned] private bool _stopped = true;

    /// <summary>Called with the director when it starts or resumes playing.</summary>
    public Action<PlayableDirector>? Played;

    /// <summary>Called with the director when it pauses.</summary>
    public Action<PlayableDirector>? Paused;

    /// <summary>Called with the director when it stops (by a call, at the end without wrap, or when disabled).</summary>
    public Action<PlayableDirector>? Stopped;

    public DirectorUpdateMode TimeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    public DirectorWrapMode ExtrapolationMode { get; set; } = DirectorWrapMode.None;

    /// <summary>Starts playing when the director is enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public PlayState State => _state;

    /// <summary>Seconds of the timeline; a finite number, at least 0.</summary>
    public double Duration
    {
        get => _duration;
        set => _duration = NonNegative(value, nameof(Duration));
    }

    /// <summary>Seconds into the timeline; set to seek.</summary>
    public double Time
    {
        get => _time;
        set => _time = NonNegative(value, nameof(Time));
    }

    /// <summary>Where playing starts after a stop.</summary>
    public double InitialTime
    {
        get => _initialTime;
        set => _initialTime = NonNegative(value, nameof(InitialTime));
    }

    /// <summary>Plays on from a pause, or from <see cref="InitialTime"/> after a stop.</summary>
    public void Play()
    {
        if (_state == PlayState.Playing) return;
        if (_stopped) _time = _initialTime;
        _stopped = false;
        _state = PlayState.Playing;
        Raise(Played);
    }

    public void Pause()
    {
        if (_state != PlayState.Playing) return;
        _state = PlayState.Paused;
        Raise(Paused);
    }

    /// <summary>Plays on from a pause; nothing after a stop.</summary>
    public void Resume()
    {
        if (_stopped || _state == PlayState.Playing) return;
        _state = PlayState.Playing;
        Raise(Played);
    }

    /// <summary>Stops and goes back to <see cref="InitialTime"/>.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _state = PlayState.Paused;
        _time = _initialTime;
        Raise(Stopped);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _stopped) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (_state != PlayState.Playing || TimeUpdateMode == DirectorUpdateMode.Manual) return;
        double dt = TimeUpdateMode == DirectorUpdateMode.GameTime ? Engine.Time.DeltaTime : Engine.Time.UnscaledDeltaTime;
        double t = _time + dt;
        if (t < _duration)
        {
            _time = t;
            return;
        }
        switch (ExtrapolationMode)
        {
            case DirectorWrapMode.Loop when _duration > 0.0:
                _time = t % _duration;
                break;
            case DirectorWrapMode.None:
                Stop();
                break;
            default:
                _time = _duration;
                break;
        }
    }

    private void Raise(Action<PlayableDirector>? handler)
    {
        if (handler is null) return;
        try { handler(this); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    private static double NonNegative(double value, string name) =>
        value >= 0.0 && double.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(name, value, "must be a finite number of seconds, at least 0");
}
