namespace Engine.Tweening;

/// <summary>
/// The tweening library: makes tweens of values through getters and setters and sequences, finds and
/// kills them by target or id, and holds the defaults new tweens take. Tweens belong to the current
/// engine runtime and advance once per frame after the Update calls; main thread only.
/// </summary>
public static class Tweens
{
    /// <summary>Ease of new tweens (sequences are linear unless set).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens and sequences are killed when they complete.</summary>
    public static bool DefaultAutoKill { get; set; } = true;

    /// <summary>Whether new tweens and sequences run on unscaled time, ignoring the time scale.</summary>
    public static bool DefaultUnscaledTime { get; set; }

    /// <summary>Puts the three defaults back to out-quad, auto-kill on and scaled time.</summary>
    public static void ResetDefaults()
    {
        DefaultEase = Ease.OutQuad;
        DefaultAutoKill = true;
        DefaultUnscaledTime = false;
    }

    // ---- values through getter and setter ----------------------------------------------------

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Start(ValueTweener<float, FloatOps>.Rent(NotNull(getter), NotNull(setter), endValue, duration));

    public static Tween To(Func<double> getter, Action<double> setter, double endValue, float duration) =>
        Start(ValueTweener<double, DoubleOps>.Rent(NotNull(getter), NotNull(setter), endValue, duration));

    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Start(ValueTweener<int, IntOps>.Rent(NotNull(getter), NotNull(setter), endValue, duration));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Start(ValueTweener<Vector2, Vector2Ops>.Rent(NotNull(getter), NotNull(setter), endValue, duration));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Start(ValueTweener<Vector3, Vector3Ops>.Rent(NotNull(getter), NotNull(setter), endValue, duration));

    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Start(ValueTweener<Vector4, Vector4Ops>.Rent(NotNull(getter), NotNull(setter), endValue, duration));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Start(ValueTweener<Color, ColorOps>.Rent(NotNull(getter), NotNull(setter), endValue, duration));

    /// <summary>A rotation by the shortest turn.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Start(ValueTweener<Quaternion, QuaternionOps>.Rent(NotNull(getter), NotNull(setter), endValue, duration));

    /// <summary>Tweens only the alpha of a colour, leaving red, green and blue as they are at each step.</summary>
    public static Tween ToAlpha(Func<Color> getter, Action<Color> setter, float endValue, float duration)
    {
        NotNull(getter);
        NotNull(setter);
        return To(() => getter().a, a => { var c = getter(); c.a = a; setter(c); }, endValue, duration);
    }

    /// <summary>A new empty sequence.</summary>
    public static Sequence Sequence()
    {
        var core = SequenceCore.Rent();
        Driver.Add(core);
        return new Sequence(core);
    }

    // Shortcuts: accessors that take the target, so that no closure is made.
    internal static Tween On<T, TOps>(object target, Func<object, T> getter, Action<object, T> setter, T endValue, float duration)
        where T : struct
        where TOps : struct, IValueOps<T>
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target is EngineObject eo && eo.IsDestroyed) throw new ArgumentException("cannot tween a destroyed object", nameof(target));
        return Start(ValueTweener<T, TOps>.Rent(target, getter, setter, endValue, duration));
    }

    // ---- finding and killing ---------------------------------------------------------------

    /// <summary>Kills every tween and sequence whose target is <paramref name="target"/> (completing them first with <paramref name="complete"/>); returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return CurrentDriver?.KillWhere(target, null, false, complete) ?? 0;
    }

    /// <summary>Kills every tween and sequence with the id; returns how many.</summary>
    public static int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return CurrentDriver?.KillWhere(null, id, false, complete) ?? 0;
    }

    /// <summary>Kills every tween and sequence of the current runtime; returns how many.</summary>
    public static int KillAll(bool complete = false) => CurrentDriver?.KillWhere(null, null, true, complete) ?? 0;

    /// <summary>True when a live, playing tween or sequence has <paramref name="target"/> as its target.</summary>
    public static bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return (CurrentDriver?.CountWhere(target, null, true) ?? 0) > 0;
    }

    /// <summary>Live top-level tweens and sequences of the current runtime (for diagnostics).</summary>
    public static int ActiveCount => CurrentDriver?.Count ?? 0;

    // ---- internals -------------------------------------------------------------------------

    private static TweenDriver Driver => TweenDriver.For(EngineRuntime.Require());

    private static TweenDriver? CurrentDriver => TweenDriver.Existing(EngineRuntime.Current);

    private static Tween Start(TweenCore core)
    {
        Driver.Add(core);
        return new Tween(core);
    }

    private static T NotNull<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        return value;
    }
}
