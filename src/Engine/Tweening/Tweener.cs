namespace Engine.Tweening;

/// <summary>What a tween of one value can change while it lives.</summary>
internal interface IValueTweener
{
    bool TryChangeEnd<TV>(TV value);
    bool TryChangeStart<TV>(TV value);
}

/// <summary>
/// A handle to a tween of one value (what <see cref="Tweens.To(System.Func{float}, System.Action{float}, float, float)"/>
/// and the shortcut tweens make), with the calls that only such a tween has: changing its start and
/// end values. Made from a <see cref="Tween"/> handle by <see cref="Of"/>; converts back to one.
/// </summary>
public readonly struct Tweener : IEquatable<Tweener>
{
    private readonly Tween _handle;

    private Tweener(Tween handle) => _handle = handle;

    /// <summary>The tweener behind <paramref name="tween"/>; a sequence or a stale handle gives a stale tweener.</summary>
    public static Tweener Of(Tween tween) => tween.Core is IValueTweener ? new Tweener(tween) : default;

    public static implicit operator Tween(Tweener tweener) => tweener._handle;

    public Tween AsTween => _handle;

    private IValueTweener? Core => _handle.Core as IValueTweener;

    public bool IsActive => Core is not null;
    public bool IsPlaying => Core is not null && _handle.IsPlaying;
    public bool IsComplete => Core is not null && _handle.IsComplete;
    public float Duration => Core is null ? 0f : _handle.Duration;
    public float Elapsed => Core is null ? 0f : _handle.Elapsed;

    /// <summary>
    /// A new end value (an offset from the start when the tween is relative); a running tween heads for
    /// it from the next step on, at the progress it has reached.
    /// </summary>
    public Tweener ChangeEndValue<T>(T value) where T : struct
    {
        if (Core is { } c && !c.TryChangeEnd(value))
            throw new ArgumentException($"this tween does not animate a value of type {typeof(T).Name}", nameof(value));
        return this;
    }

    /// <summary>A new start value, used from the next step on (and by restarts) in place of the value read at the start.</summary>
    public Tweener ChangeStartValue<T>(T value) where T : struct
    {
        if (Core is { } c && !c.TryChangeStart(value))
            throw new ArgumentException($"this tween does not animate a value of type {typeof(T).Name}", nameof(value));
        return this;
    }

    public bool Equals(Tweener other) => _handle.Equals(other._handle);
    public override bool Equals(object? obj) => obj is Tweener t && Equals(t);
    public override int GetHashCode() => _handle.GetHashCode();
    public static bool operator ==(Tweener a, Tweener b) => a.Equals(b);
    public static bool operator !=(Tweener a, Tweener b) => !a.Equals(b);
}
