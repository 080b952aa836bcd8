namespace Engine.Tweening;

/// <summary>
/// A handle to a tween or a sequence. Setters return the handle so that settings chain. Once the tween
/// has been killed (also by completing with auto-kill on) the handle goes stale: <see cref="IsActive"/>
/// is false and every call does nothing, even after the library has reused the tween's storage. The
/// default handle is such a stale one.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _generation;

    internal Tween(TweenCore core)
    {
        _core = core;
        _generation = core.Generation;
    }

    internal TweenCore? Core => _core is not null && _core.Generation == _generation ? _core : null;

    /// <summary>A tween that can be driven: top level, not inside a sequence.</summary>
    private TweenCore? Controllable
    {
        get
        {
            var core = Core;
            if (core?.Owner is null) return core;
            EngineLog.Warning("a tween inside a sequence is controlled by its sequence");
            return null;
        }
    }

    /// <summary>False once the tween has been killed.</summary>
    public bool IsActive => Core is not null;

    /// <summary>Alive, not paused and not completed.</summary>
    public bool IsPlaying => Core is { Playing: true, Completed: false };

    public bool IsComplete => Core?.Completed ?? false;

    /// <summary>True while the tween is part of a sequence.</summary>
    public bool IsInSequence => Core?.Owner is not null;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => Core?.Duration ?? 0f;

    /// <summary>Seconds before the first loop starts.</summary>
    public float Delay => Core?.Delay ?? 0f;

    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops => Core?.Loops ?? 0;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => Core?.CompletedLoops ?? 0;

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public float Elapsed => Core is { } c ? (float)Math.Max(0.0, c.Elapsed - c.Delay) : 0f;

    public object? Target => Core?.Target;

    public object? Id => Core?.Id;

    // ---- settings -------------------------------------------------------------------------

    public Tween WithEase(Ease ease)
    {
        if (Core is { } c)
        {
            c.Ease = ease;
            c.Curve = null;
            c.EaseFunction = null;
        }
        return this;
    }

    /// <summary>An ease of the back family with its own overshoot (the default is 1.70158).</summary>
    public Tween WithEase(Ease ease, float overshoot)
    {
        WithEase(ease);
        if (Core is { } c) c.Overshoot = float.IsFinite(overshoot) ? overshoot : Easing.DefaultOvershoot;
        return this;
    }

    /// <summary>Eases by a curve evaluated over progress 0..1.</summary>
    public Tween WithEase(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Core is { } c)
        {
            c.Curve = curve;
            c.EaseFunction = null;
        }
        return this;
    }

    /// <summary>Eases by a function of progress 0..1.</summary>
    public Tween WithEase(Func<float, float> ease)
    {
        ArgumentNullException.ThrowIfNull(ease);
        if (Core is { } c)
        {
            c.EaseFunction = ease;
            c.Curve = null;
        }
        return this;
    }

    /// <summary>Seconds to wait before the first loop; not repeated by loops.</summary>
    public Tween WithDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay must be a finite number of seconds, at least 0");
        if (Core is { Started: false } c) c.Delay = seconds;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops (0 counts as 1; any negative count, -1 by custom, loops without end).</summary>
    public Tween WithLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        if (Core is { Started: false } c)
        {
            if (count < 0 && c.Owner is not null)
                throw new InvalidOperationException("a tween inside a sequence cannot loop without end");
            c.Loops = count < 0 ? -1 : Math.Max(1, count);
            c.LoopMode = mode;
        }
        return this;
    }

    /// <summary>Rounds every written value to whole numbers.</summary>
    public Tween WithSnapping(bool snapping = true)
    {
        if (Core is { } c) c.Snapping = snapping;
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tween AsRelative(bool relative = true)
    {
        if (Core is { Started: false } c) c.Relative = relative;
        return this;
    }

    /// <summary>Plays from the given end value to the current value; the target shows the end value at once.</summary>
    public Tween From()
    {
        switch (Core)
        {
            case null: break;
            case SequenceCore: throw new InvalidOperationException("a sequence has no from-value");
            case var c: FromCurrent(c); break;
        }
        return this;
    }

    /// <summary>Starts from <paramref name="value"/> instead of the value the target has when the tween starts; the target shows it at once.</summary>
    public Tween From<T>(T value) where T : struct
    {
        var c = Core;
        if (c is null) return this;
        if (!TryFrom(c, value))
            throw new ArgumentException($"this tween does not animate a value of type {typeof(T).Name}", nameof(value));
        return this;
    }

    private static void FromCurrent(TweenCore c)
    {
        switch (c)
        {
            case ValueTweener<float, FloatOps> t: t.FromCurrent(); break;
            case ValueTweener<double, DoubleOps> t: t.FromCurrent(); break;
            case ValueTweener<int, IntOps> t: t.FromCurrent(); break;
            case ValueTweener<Vector2, Vector2Ops> t: t.FromCurrent(); break;
            case ValueTweener<Vector3, Vector3Ops> t: t.FromCurrent(); break;
            case ValueTweener<Vector4, Vector4Ops> t: t.FromCurrent(); break;
            case ValueTweener<Color, ColorOps> t: t.FromCurrent(); break;
            case ValueTweener<Quaternion, QuaternionOps> t: t.FromCurrent(); break;
        }
    }

    private static bool TryFrom<T>(TweenCore c, T value) => c switch
    {
        ValueTweener<float, FloatOps> t => t.TryFrom(value),
        ValueTweener<double, DoubleOps> t => t.TryFrom(value),
        ValueTweener<int, IntOps> t => t.TryFrom(value),
        ValueTweener<Vector2, Vector2Ops> t => t.TryFrom(value),
        ValueTweener<Vector3, Vector3Ops> t => t.TryFrom(value),
        ValueTweener<Vector4, Vector4Ops> t => t.TryFrom(value),
        ValueTweener<Color, ColorOps> t => t.TryFrom(value),
        ValueTweener<Quaternion, QuaternionOps> t => t.TryFrom(value),
        _ => false,
    };

    /// <summary>Any value to find the tween by (<see cref="Tweens.KillById"/>).</summary>
    public Tween WithId(object? id)
    {
        if (Core is { } c) c.Id = id;
        return this;
    }

    /// <summary>The object the tween belongs to (<see cref="Tweens.Kill(object, bool)"/>); a destroyed engine object target ends it.</summary>
    public Tween WithTarget(object? target)
    {
        if (Core is { } c) c.Target = target;
        return this;
    }

    /// <summary>Whether completing kills the tween (the library default unless set).</summary>
    public Tween WithAutoKill(bool autoKill = true)
    {
        if (Core is { } c) c.AutoKill = autoKill;
        return this;
    }

    /// <summary>Runs on unscaled frame time, unaffected by the time scale (the library default unless set).</summary>
    public Tween UseUnscaledTime(bool unscaled = true)
    {
        if (Core is { } c) c.Unscaled = unscaled;
        return this;
    }

    // ---- callbacks (each slot holds one callback; setting replaces it) ------------------------

    /// <summary>When the tween starts playing after its delay (again after a restart).</summary>
    public Tween OnStart(Action? callback) { if (Core is { } c) c.OnStart = callback; return this; }

    /// <summary>After every step that wrote a value.</summary>
    public Tween OnUpdate(Action? callback) { if (Core is { } c) c.OnUpdate = callback; return this; }

    /// <summary>At the end of every loop.</summary>
    public Tween OnStepComplete(Action? callback) { if (Core is { } c) c.OnStepComplete = callback; return this; }

    /// <summary>Once, when the last loop ends (or the tween is completed by a call).</summary>
    public Tween OnComplete(Action? callback) { if (Core is { } c) c.OnComplete = callback; return this; }

    /// <summary>Once, when the tween is killed: by a call, by kill by target or id, or by completing with auto-kill on.</summary>
    public Tween OnKill(Action? callback) { if (Core is { } c) c.OnKill = callback; return this; }

    // ---- control ---------------------------------------------------------------------------

    /// <summary>Ends the tween: with <paramref name="complete"/> it first jumps to its end (complete callback), then the kill callback runs.</summary>
    public void Kill(bool complete = false)
    {
        var c = Controllable;
        if (c is null) return;
        if (complete) c.CompleteNow();
        c.Kill(fireOnKill: true);
    }

    public void Pause()
    {
        if (Controllable is { } c) c.Playing = false;
    }

    /// <summary>Resumes a paused tween; a completed one stays complete (use <see cref="Restart"/>).</summary>
    public void Play()
    {
        if (Controllable is { Completed: false } c) c.Playing = true;
    }

    public void TogglePause()
    {
        if (Controllable is { Completed: false } c) c.Playing = !c.Playing;
    }

    /// <summary>Back to the start values and playing again, with the delay unless told otherwise.</summary>
    public void Restart(bool includeDelay = true) => Controllable?.RestartNow(includeDelay);

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind() => Controllable?.RewindNow();

    /// <summary>Jumps to the end: the end value, the complete callback, and the kill when auto-kill is on. An endless tween ends with its current loop.</summary>
    public void Complete() => Controllable?.CompleteNow();

    /// <summary>Seeks to <paramref name="seconds"/> after the delay (over all loops) without callbacks; plays on from there with <paramref name="andPlay"/>.</summary>
    public void Goto(float seconds, bool andPlay = false) => Controllable?.GotoNow(seconds, andPlay);

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
