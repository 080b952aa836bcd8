using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// A tween configured in a template: what to animate, the end value, duration, ease (or a curve),
/// delay, loops and the rest of the settings, and events (template listeners kept apart from those
/// added at run time) raised on start, every update, every loop end and completion. It plays when enabled (unless <see cref="AutoPlay"/> is
/// off) or when told; it is built once and replayed from the same start by <see cref="Restart()"/>,
/// or built again from where the target stands by the restarts that take a new end value. Disabling
/// pauses it; destroying the component ends it without callbacks.
/// </summary>
public sealed class TweenPlayer : Behaviour
{
    public TweenPlayerKind Kind = TweenPlayerKind.LocalPosition;

    /// <summary>
    /// The component animated; empty means this object's own: its transform (rect transform for the
    /// UI kinds), graphic, canvas group (else graphic, for alpha) or image.
    /// </summary>
    public Component? Target;

    /// <summary>End value of the position, rotation (Euler angles), scale, anchored position and size kinds.</summary>
    public Vector3 EndValue;

    /// <summary>End value of the colour kind.</summary>
    public Color EndColor = Color.white;

    /// <summary>End value of the alpha and fill kinds.</summary>
    public float EndFloat;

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

    private UIEvent _onStart = new(), _onUpdate = new(), _onStepComplete = new(), _onComplete = new();
    [NotCloned] private Tween _tween;
    [NotCloned] private Action? _started, _updated, _stepped, _completed;

    public UIEvent OnStartEvent { get => _onStart; set => _onStart = value ?? new UIEvent(); }
    public UIEvent OnUpdateEvent { get => _onUpdate; set => _onUpdate = value ?? new UIEvent(); }
    public UIEvent OnStepCompleteEvent { get => _onStepComplete; set => _onStepComplete = value ?? new UIEvent(); }
    public UIEvent OnCompleteEvent { get => _onComplete; set => _onComplete = value ?? new UIEvent(); }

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

    /// <summary>Builds the tween again with a new end value (alpha, fill), from where the target stands, and plays it.</summary>
    public void Restart(float endValue)
    {
        EndFloat = endValue;
        Rebuild();
    }

    /// <summary>Builds the tween again with a new end colour, from where the target stands, and plays it.</summary>
    public void Restart(Color endValue)
    {
        EndColor = endValue;
        Rebuild();
    }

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
        var t = Target as Transform ?? Target?.Transform ?? Transform;
        switch (Kind)
        {
            case TweenPlayerKind.Position: return t.TweenPosition(EndValue, Duration);
            case TweenPlayerKind.LocalPosition: return t.TweenLocalPosition(EndValue, Duration);
            case TweenPlayerKind.Rotation: return t.TweenRotation(EndValue, Duration, RotateMode);
            case TweenPlayerKind.LocalRotation: return t.TweenLocalRotation(EndValue, Duration, RotateMode);
            case TweenPlayerKind.Scale: return t.TweenScale(EndValue, Duration);
            case TweenPlayerKind.AnchoredPosition when t is RectTransform rect:
                return rect.TweenAnchoredPosition(new Vector2(EndValue.x, EndValue.y), Duration);
            case TweenPlayerKind.SizeDelta when t is RectTransform rect:
                return rect.TweenSizeDelta(new Vector2(EndValue.x, EndValue.y), Duration);
            case TweenPlayerKind.Color when Find<Graphic>() is { } graphic:
                return graphic.TweenColor(EndColor, Duration);
            case TweenPlayerKind.Alpha when Find<CanvasGroup>() is { } group:
                return group.TweenAlpha(EndFloat, Duration);
            case TweenPlayerKind.Alpha when Find<Graphic>() is { } graphic:
                return graphic.TweenAlpha(EndFloat, Duration);
            case TweenPlayerKind.Fill when Find<Image>() is { } image:
                return image.TweenFillAmount(EndFloat, Duration);
            default:
                EngineLog.Error($"tween player: '{Kind}' has nothing to animate on '{(Target ?? (Component)this).Name}'", this);
                return default;
        }
    }

    private T? Find<T>() where T : Component =>
        Target is null ? GetComponent<T>() : Target as T ?? Target.GetComponent<T>();

    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        _onStart = new UIEvent();
        _onUpdate = new UIEvent();
        _onStepComplete = new UIEvent();
        _onComplete = new UIEvent();
        if (source is not TweenPlayer p) return;
        _onStart.CopyPersistentFrom(p._onStart, map);
        _onUpdate.CopyPersistentFrom(p._onUpdate, map);
        _onStepComplete.CopyPersistentFrom(p._onStepComplete, map);
        _onComplete.CopyPersistentFrom(p._onComplete, map);
    }

    private void RaiseStart() => _onStart.Invoke();
    private void RaiseUpdate() => _onUpdate.Invoke();
    private void RaiseStepComplete() => _onStepComplete.Invoke();
    private void RaiseComplete() => _onComplete.Invoke();
}
