namespace Engine.Tweening;

/// <summary>What a <see cref="TweenPlayer"/> animates.</summary>
public enum TweenPlayerKind
{
    /// <summary>World position to <see cref="TweenPlayer.EndValue"/>.</summary>
    Position,
    /// <summary>Local position to <see cref="TweenPlayer.EndValue"/>.</summary>
    LocalPosition,
    /// <summary>World rotation to the Euler angles <see cref="TweenPlayer.EndValue"/>.</summary>
    Rotation,
    /// <summary>Local rotation to the Euler angles <see cref="TweenPlayer.EndValue"/>.</summary>
    LocalRotation,
    /// <summary>Local scale to <see cref="TweenPlayer.EndValue"/>.</summary>
    Scale,
}

/// <summary>
/// A tween configured in a template: what to animate, the end value, duration, ease (or a curve),
/// delay, loops and the rest of the settings. It plays when enabled (unless <see cref="AutoPlay"/> is
/// off) or when told; it is built once and replayed from the same start by <see cref="Restart()"/>,
/// or built again from where the target stands by the restarts that take a new end value. Disabling
/// pauses it; destroying the component ends it without callbacks.
/// </summary>
public sealed partial class TweenPlayer : Behaviour
{
    public TweenPlayerKind Kind = TweenPlayerKind.LocalPosition;

    /// <summary>The component animated; empty means this object's transform.</summary>
    public Component? Target;

    /// <summary>End value of the position, rotation (Euler angles) and scale kinds.</summary>
    public Vector3 EndValue;

    public float Duration = 1f;
    public float Delay;
    public Ease Ease = Ease.OutQuad;

    /// <summary>When set, eases by this curve instead of <see cref="Ease"/>.</summary>
    public AnimationCurve? Curve;

    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops = 1;

    public LoopMode LoopMode = LoopMode.Restart;
    public RotateMode RotateMode = RotateMode.Shortest;

    /// <summary>The end value is an offset from the start.</summary>
    public bool Relative;

    /// <summary>Plays from the end value to the value the target has.</summary>
    public bool IsFrom;

    public bool Snapping;

    /// <summary>Runs on unscaled time.</summary>
    public bool UnscaledTime;

    /// <summary>Plays each time the component is enabled.</summary>
    public bool AutoPlay = true;

    /// <summary>Ends the tween when it completes; off by default so that it can be replayed.</summary>
    public bool AutoKill;

    /// <summary>Id of the tween for kill by id; empty for none.</summary>
    public string? Id;

    [NotCloned] private Tween _tween;
    [NotCloned] private Action? _started, _updated, _stepped, _completed;

    /// <summary>The tween now built, or a stale handle when there is none.</summary>
    public Tween Tween => _tween;

    public bool IsPlaying => _tween.IsPlaying;

    protected internal override void OnEnable()
    {
        if (!AutoPlay) return;
        if (_tween.IsActive) _tween.Restart();
        else Build();
    }

    protected internal override void OnDisable() => _tween.Pause();

    protected internal override void OnDestroy()
    {
        _tween.Core?.Kill(fireOnKill: false);
        _tween = default;
    }

    /// <summary>Plays: resumes a paused tween, builds one when there is none.</summary>
    public void Play()
    {
        if (_tween.IsActive && !_tween.IsComplete) _tween.Play();
        else if (_tween.IsActive) _tween.Restart();
        else Build();
    }

    public void Pause() => _tween.Pause();

    /// <summary>Plays again from the start value it was built with.</summary>
    public void Restart()
    {
        if (_tween.IsActive) _tween.Restart();
        else Build();
    }

    /// <summary>Builds the tween again with a new end value, from where the target stands, and plays it.</summary>
    public void Restart(Vector3 endValue)
    {
        EndValue = endValue;
        Rebuild();
    }

    public void Rewind() => _tween.Rewind();

    public void Complete() => _tween.Complete();

    public void Kill(bool complete = false)
    {
        _tween.Kill(complete);
        _tween = default;
    }

    /// <summary>Ends the current tween (without callbacks) and builds a new one from the settings.</summary>
    public void Rebuild()
    {
        _tween.Core?.Kill(fireOnKill: false);
        _tween = default;
        Build();
    }

    private void Build()
    {
        if (IsDestroyed) return;
        var tween = Create();
        if (!tween.IsActive) return;
        if (Curve is not null) tween.WithEase(Curve);
        else tween.WithEase(Ease);
        tween.WithDelay(float.IsFinite(Delay) && Delay > 0f ? Delay : 0f)
            .WithLoops(Loops, LoopMode)
            .AsRelative(Relative)
            .WithSnapping(Snapping)
            .UseUnscaledTime(UnscaledTime)
            .WithAutoKill(AutoKill);
        if (!string.IsNullOrEmpty(Id)) tween.WithId(Id);
        if (IsFrom) tween.From();
        _started ??= RaiseStart;
        _updated ??= RaiseUpdate;
        _stepped ??= RaiseStepComplete;
        _completed ??= RaiseComplete;
        tween.OnStart(_started).OnUpdate(_updated).OnStepComplete(_stepped).OnComplete(_completed);
        _tween = tween;
    }

    private Tween Create()
    {
        if (TryCreateMore(out var more)) return more;
        var t = Target as Transform ?? Target?.Transform ?? Transform;
        return Kind switch
        {
            TweenPlayerKind.Position => t.TweenPosition(EndValue, Duration),
            TweenPlayerKind.LocalPosition => t.TweenLocalPosition(EndValue, Duration),
            TweenPlayerKind.Rotation => t.TweenRotation(EndValue, Duration, RotateMode),
            TweenPlayerKind.LocalRotation => t.TweenLocalRotation(EndValue, Duration, RotateMode),
            TweenPlayerKind.Scale => t.TweenScale(EndValue, Duration),
            _ => Unknown(),
        };
    }

    private Tween Unknown()
    {
        EngineLog.Error($"tween player: '{Kind}' cannot animate this object", this);
        return default;
    }

    partial void CreateMore(ref Tween tween, ref bool handled);

    private bool TryCreateMore(out Tween tween)
    {
        tween = default;
        bool handled = false;
        CreateMore(ref tween, ref handled);
        return handled;
    }

    private void RaiseStart() => OnStartEvent?.Invoke();
    private void RaiseUpdate() => OnUpdateEvent?.Invoke();
    private void RaiseStepComplete() => OnStepCompleteEvent?.Invoke();
    private void RaiseComplete() => OnCompleteEvent?.Invoke();

    public event Action? OnStartEvent, OnUpdateEvent, OnStepCompleteEvent, OnCompleteEvent;
}
