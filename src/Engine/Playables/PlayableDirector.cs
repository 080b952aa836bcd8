namespace Engine.Playables;

/// <summary>
/// Plays a timeline of a given length: while playing, its time moves on every frame by the clock of
/// <see cref="TimeUpdateMode"/> and, at the end, holds, loops or stops by <see cref="ExtrapolationMode"/>.
/// With a <see cref="PlayableAsset"/> its tracks are applied to their bound objects after every move
/// of the time while playing, and by <see cref="Evaluate"/> at any time (a seek alone applies nothing).
/// Disabling the director stops it.
/// </summary>
public sealed class PlayableDirector : Behaviour
{
    private double _duration, _time, _initialTime;
    private TimelineAsset? _asset;
    [NotCloned] private readonly Dictionary<TrackAsset, EngineObject> _bindings = [];
    [NotCloned] private readonly Dictionary<string, EngineObject> _references = new(StringComparer.Ordinal);
    [NotCloned] private readonly Dictionary<TimelineClip, (Transform Root, ClipSampler Sampler)> _samplers = [];
    [NotCloned] private PlayState _state;
    [NotCloned] private bool _stopped = true;
    [NotCloned] private bool _seekedWhileStopped;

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

    /// <summary>Seconds into the timeline; set to seek (a seek made while stopped is where the next play starts).</summary>
    public double Time
    {
        get => _time;
        set
        {
            _time = NonNegative(value, nameof(Time));
            if (_stopped) _seekedWhileStopped = true;
        }
    }

    /// <summary>Where playing starts after a stop.</summary>
    public double InitialTime
    {
        get => _initialTime;
        set => _initialTime = NonNegative(value, nameof(InitialTime));
    }

    /// <summary>The timeline played; setting one takes its duration and drops the bindings of the old one.</summary>
    public TimelineAsset? PlayableAsset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(value, _asset)) return;
            _asset = value;
            _bindings.Clear();
            _samplers.Clear();
            if (value is not null) _duration = value.Duration;
        }
    }

    /// <summary>The outputs of the asset in order; none without an asset.</summary>
    public IEnumerable<PlayableBinding> Outputs => _asset?.Outputs ?? [];

    /// <summary>Binds a track of the asset to the object it drives (null unbinds).</summary>
    public void SetGenericBinding(TrackAsset key, EngineObject? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value is null) _bindings.Remove(key);
        else _bindings[key] = value;
    }

    public EngineObject? GetGenericBinding(TrackAsset key) => _bindings.GetValueOrDefault(key);

    /// <summary>Names an object for the clips that refer to it by name (a camera clip's virtual camera).</summary>
    public void SetReferenceValue(string name, EngineObject? value)
    {
        if (value is null) _references.Remove(name);
        else _references[name] = value;
    }

    /// <summary>Applies every track of the asset at the current time.</summary>
    public void Evaluate()
    {
        if (_asset is null) return;
        foreach (var track in _asset.outputs)
        {
            if (!_bindings.TryGetValue(track, out var bound) || !IsAlive(bound)) continue;
            try
            {
                switch (track.Kind)
                {
                    case TrackKind.Activation: EvaluateActivation(track, bound); break;
                    case TrackKind.Animation: EvaluateAnimation(track, bound); break;
                    case TrackKind.Camera: EvaluateCamera(track); break;
                }
            }
            catch (Exception e) { EngineLog.Exception(e, this); }
        }
    }

    private void EvaluateActivation(TrackAsset track, EngineObject bound)
    {
        GameObject? go = bound as GameObject ?? (bound as Component)?.GameObject;
        if (go is null) return;
        bool inside = false;
        foreach (var c in track.clips)
            if (c.Contains(_time)) { inside = true; break; }
        if (go.ActiveSelf != inside) go.SetActive(inside);
    }

    private void EvaluateAnimation(TrackAsset track, EngineObject bound)
    {
        GameObject? go = bound as GameObject ?? (bound as Component)?.GameObject;
        if (go is null || track.ClipAt(_time) is not { clip: { } clip } tc) return;
        if (!_samplers.TryGetValue(tc, out var s) || !ReferenceEquals(s.Root, go.Transform))
            _samplers[tc] = s = (go.Transform, new ClipSampler(clip, go.Transform));
        s.Sampler.Sample((float)(_time - tc.start));
    }

    private void EvaluateCamera(TrackAsset track)
    {
        // At the very end the closing clip's camera stays on the air, so a held timeline keeps its last shot.
        var live = track.ClipAt(_time);
        VirtualCamera? on = live is null ? null : ResolveCamera(live);
        foreach (var c in track.clips)
            if (!ReferenceEquals(c, live) && ResolveCamera(c) is { } vc && !ReferenceEquals(vc, on))
                vc.Enabled = false;
        if (on is not null) on.Enabled = true;
    }

    private VirtualCamera? ResolveCamera(TimelineClip c)
    {
        if (string.IsNullOrEmpty(c.camera)) return null;
        EngineObject? o = _references.GetValueOrDefault(c.camera);
        GameObject? go = o as GameObject ?? (o as Component)?.GameObject ?? GameObject.Find(c.camera);
        return o as VirtualCamera ?? go?.GetComponent<VirtualCamera>();
    }

    /// <summary>Plays on from a pause, or after a stop from <see cref="InitialTime"/> (or from where it was seeked to since).</summary>
    public void Play()
    {
        if (_state == PlayState.Playing) return;
        if (_stopped && !_seekedWhileStopped) _time = _initialTime;
        _stopped = false;
        _seekedWhileStopped = false;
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
        _seekedWhileStopped = false;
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
            Evaluate();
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
        if (_state == PlayState.Playing) Evaluate();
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
