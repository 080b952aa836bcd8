namespace Engine.Tweening;

/// <summary>
/// A handle to a sequence: a timeline that plays tweens one after another (append), side by side
/// (join, insert at a time), with gaps (intervals) and callbacks at points of it. Sequences nest: a
/// sequence can be placed in another. Tweens and sequences are placed before the sequence starts
/// (it starts on the frame after it was made, or after its delay) and before they have started
/// themselves; from then on the sequence drives them. Converts to a <see cref="Tween"/> handle.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _handle;

    internal Sequence(SequenceCore core) => _handle = new Tween(core);

    private SequenceCore? Core => _handle.Core as SequenceCore;

    public static implicit operator Tween(Sequence sequence) => sequence._handle;

    public Tween AsTween => _handle;

    public bool IsActive => _handle.IsActive;
    public bool IsPlaying => _handle.IsPlaying;
    public bool IsComplete => _handle.IsComplete;

    /// <summary>Seconds of one loop of the timeline.</summary>
    public float Duration => _handle.Duration;

    public float Elapsed => _handle.Elapsed;
    public int CompletedLoops => _handle.CompletedLoops;

    // ---- building --------------------------------------------------------------------------

    /// <summary>Places <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (Editable() is { } s) s.Insert(s.Duration, Child(s, tween));
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at the start of the timeline, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (Editable() is { } s)
        {
            var child = Child(s, tween);
            s.Prepend((float)child.FullDuration);
            s.Insert(0f, child);
        }
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at the start time of the tween placed last, so that the two play together.</summary>
    public Sequence Join(Tween tween)
    {
        if (Editable() is { } s) s.Insert(s.LastStart, Child(s, tween));
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="seconds"/> from the start of the timeline.</summary>
    public Sequence Insert(float seconds, Tween tween)
    {
        CheckTime(seconds);
        if (Editable() is { } s) s.Insert(seconds, Child(s, tween));
        return this;
    }

    /// <summary>Adds a gap of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds);
        Editable()?.AddInterval(seconds);
        return this;
    }

    /// <summary>Adds a gap of <paramref name="seconds"/> at the start.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckTime(seconds);
        Editable()?.Prepend(seconds);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Editable() is { } s) s.InsertCallback(s.Duration, callback);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="seconds"/>.</summary>
    public Sequence InsertCallback(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(seconds);
        Editable()?.InsertCallback(seconds, callback);
        return this;
    }

    private SequenceCore? Editable()
    {
        var s = Core;
        if (s is null) return null;
        if (!s.CanChange) throw new InvalidOperationException("a sequence cannot change once it has started");
        if (s.Owner is not null) throw new InvalidOperationException("a sequence cannot change once it is part of another");
        return s;
    }

    private static TweenCore Child(SequenceCore sequence, Tween tween)
    {
        var child = tween.Core ?? throw new ArgumentException("the tween has been killed", nameof(tween));
        if (child.Owner is not null) throw new ArgumentException("the tween is already part of a sequence", nameof(tween));
        if (sequence.Contains(child)) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (child.Started) throw new ArgumentException("the tween has already started", nameof(tween));
        if (child.Loops < 0) throw new ArgumentException("a tween inside a sequence cannot loop without end", nameof(tween));
        child.Driver?.Detach(child);
        return child;
    }

    private static void CheckTime(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a time in a sequence must be a finite number of seconds, at least 0");
    }

    // ---- settings (as for tweens) ------------------------------------------------------------

    public Sequence WithEase(Ease ease) { _handle.WithEase(ease); return this; }
    public Sequence WithEase(AnimationCurve curve) { _handle.WithEase(curve); return this; }
    public Sequence WithDelay(float seconds) { _handle.WithDelay(seconds); return this; }
    public Sequence WithLoops(int count, LoopMode mode = LoopMode.Restart) { _handle.WithLoops(count, mode); return this; }
    public Sequence WithId(object? id) { _handle.WithId(id); return this; }
    public Sequence WithTarget(object? target) { _handle.WithTarget(target); return this; }
    public Sequence WithAutoKill(bool autoKill = true) { _handle.WithAutoKill(autoKill); return this; }
    public Sequence UseUnscaledTime(bool unscaled = true) { _handle.UseUnscaledTime(unscaled); return this; }
    public Sequence OnStart(Action? callback) { _handle.OnStart(callback); return this; }
    public Sequence OnUpdate(Action? callback) { _handle.OnUpdate(callback); return this; }
    public Sequence OnStepComplete(Action? callback) { _handle.OnStepComplete(callback); return this; }
    public Sequence OnComplete(Action? callback) { _handle.OnComplete(callback); return this; }
    public Sequence OnKill(Action? callback) { _handle.OnKill(callback); return this; }

    // ---- control ---------------------------------------------------------------------------

    public void Kill(bool complete = false) => _handle.Kill(complete);
    public void Pause() => _handle.Pause();
    public void Play() => _handle.Play();
    public void TogglePause() => _handle.TogglePause();
    public void Restart(bool includeDelay = true) => _handle.Restart(includeDelay);
    public void Rewind() => _handle.Rewind();
    public void Complete() => _handle.Complete();
    public void Goto(float seconds, bool andPlay = false) => _handle.Goto(seconds, andPlay);

    public bool Equals(Sequence other) => _handle.Equals(other._handle);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _handle.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
