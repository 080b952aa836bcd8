namespace Engine.Tweening;

/// <summary>
/// The state of one tween or sequence. Pooled: a core is reused after it was killed and dropped by the
/// driver, so callers hold <see cref="Tween"/> handles, which go stale when their core is killed.
/// </summary>
internal abstract class TweenCore
{
    internal int Generation = 1;
    internal TweenDriver? Driver;
    internal SequenceCore? Owner;
    internal bool InDriver;
    internal int CreatedFrame;

    // settings
    internal object? Target;
    internal object? Id;
    internal float Delay;
    internal float Duration;
    internal int Loops = 1;
    internal LoopMode LoopMode;
    internal Ease Ease;
    internal float Overshoot = Easing.DefaultOvershoot;
    internal AnimationCurve? Curve;
    internal Func<float, float>? EaseFunction;
    internal bool AutoKill = true;
    internal bool Unscaled;
    internal bool Snapping;
    internal bool Relative;
    internal Action? OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill;

    // state
    internal bool Playing;
    internal bool Started;      // start values captured
    internal bool StartFired;   // the start callback ran for this play-through
    internal bool Completed;
    internal bool Killed;
    internal double Elapsed;    // from 0 (before the delay) to FullDuration
    internal int CompletedLoops;

    internal double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    /// <summary>Sequences play each crossed loop out (callbacks, children) instead of jumping over it.</summary>
    protected virtual bool PlaysLoopsOut => false;

    /// <summary>Reads the start value (and works out the end value) when the tween first starts.</summary>
    protected abstract void CaptureStart();

    /// <summary>Applies progress <paramref name="p"/> (0..1 within a loop, before the ease).</summary>
    protected abstract void ApplyAt(float p, bool fire);

    /// <summary>Silently puts a sequence back to the start of a loop; nothing for single tweens.</summary>
    protected virtual void ResetLoop() { }

    /// <summary>Clears the core and returns it to its pool.</summary>
    internal abstract void Recycle();

    internal virtual void KillChildren() { }

    protected void ResetBase()
    {
        Driver = null;
        Owner = null;
        InDriver = false;
        Target = null;
        Id = null;
        Delay = 0f;
        Duration = 0f;
        Loops = 1;
        LoopMode = LoopMode.Restart;
        Ease = Ease.Linear;
        Overshoot = Easing.DefaultOvershoot;
        Curve = null;
        EaseFunction = null;
        AutoKill = true;
        Unscaled = false;
        Snapping = false;
        Relative = false;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
        Playing = Started = StartFired = Completed = Killed = false;
        Elapsed = 0;
        CompletedLoops = 0;
    }

    /// <summary>Settings every new tween takes from the library's defaults.</summary>
    internal void ApplyDefaults(float duration, bool isSequence)
    {
        Duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        Ease = isSequence ? Ease.Linear : Tweens.DefaultEase;
        AutoKill = Tweens.DefaultAutoKill;
        Unscaled = Tweens.DefaultUnscaledTime;
        Playing = true;
    }

    internal float EaseValue(float p)
    {
        if (EaseFunction is not null)
        {
            try { return EaseFunction(p); }
            catch (Exception e) { EngineLog.Exception(e); return p; }
        }
        if (Curve is not null) return Curve.Evaluate(p);
        return Easing.Evaluate(Ease, p, Overshoot);
    }

    internal void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { EngineLog.Exception(e, Target as EngineObject); }
    }

    /// <summary>Moves the tween on by <paramref name="delta"/> seconds with every callback.</summary>
    internal void Advance(float delta) => MoveTo(Elapsed + delta, fire: true);

    /// <summary>
    /// Puts the tween at <paramref name="to"/> seconds of its timeline (delay included), applying the value
    /// and, with <paramref name="fire"/>, the callbacks that passing there calls for; reaching the end
    /// completes it (and kills it when it kills itself on completion).
    /// </summary>
    internal void MoveTo(double to, bool fire)
    {
        if (Killed) return;
        int gen = Generation;
        double full = FullDuration;
        if (!(to > 0)) to = 0;
        if (to > full) to = full;
        double prev = Elapsed;
        if (to == prev && Started) return;
        bool forward = to >= prev;
        Elapsed = to;

        if (!forward && to <= Delay)
        {
            // back to (or before) the start: start values, nothing fired
            if (Started) ApplyAt(0f, false);
            CompletedLoops = 0;
            Completed = false;
            StartFired = false;
            return;
        }
        if (to < Delay) return;

        if (!Started)
        {
            Started = true;
            CaptureStart();
            if (Generation != gen) return;
        }
        if (!StartFired)
        {
            StartFired = true;
            if (fire)
            {
                Invoke(OnStart);
                if (Generation != gen) return;
            }
        }

        double local = to - Delay;
        bool atEnd = to >= full;
        int loop, newCompleted;
        float norm;
        if (Duration <= 0f)
        {
            norm = 1f;
            if (Loops < 0)
            {
                loop = CompletedLoops;
                newCompleted = CompletedLoops + 1;
            }
            else
            {
                loop = Loops - 1;
                newCompleted = Loops;
            }
        }
        else if (atEnd)
        {
            loop = Loops - 1;
            newCompleted = Loops;
            norm = 1f;
        }
        else
        {
            double q = local / Duration;
            double whole = Math.Floor(q);
            loop = whole >= int.MaxValue - 1 ? int.MaxValue - 1 : (int)whole;
            norm = (float)(q - whole);
            newCompleted = loop;
        }

        int oldCompleted = CompletedLoops;
        if (forward && PlaysLoopsOut && newCompleted > oldCompleted)
        {
            // play each crossed loop to its end; endless ones at most twice per move
            int from = oldCompleted;
            if (Loops < 0 && newCompleted - from > 2) from = newCompleted - 2;
            for (int l = from; l < newCompleted; l++)
            {
                bool back = LoopMode == LoopMode.Yoyo && (l & 1) == 1;
                ApplyAt(back ? 0f : 1f, fire);
                if (Generation != gen) return;
                CompletedLoops = l + 1;
                if (fire)
                {
                    Invoke(OnStepComplete);
                    if (Generation != gen) return;
                }
                bool more = Loops < 0 || l + 1 < Loops;
                if (more && LoopMode == LoopMode.Restart) ResetLoop();
            }
            CompletedLoops = newCompleted;
            if (!atEnd)
            {
                bool backNow = LoopMode == LoopMode.Yoyo && (loop & 1) == 1;
                ApplyAt(backNow ? 1f - norm : norm, fire);
                if (Generation != gen) return;
            }
            if (fire)
            {
                Invoke(OnUpdate);
                if (Generation != gen) return;
            }
        }
        else
        {
            bool back = LoopMode == LoopMode.Yoyo && (loop & 1) == 1;
            ApplyAt(back ? 1f - norm : norm, fire);
            if (Generation != gen) return;
            CompletedLoops = newCompleted;
            if (fire)
            {
                Invoke(OnUpdate);
                if (Generation != gen) return;
                if (forward && newCompleted > oldCompleted)
                {
                    int steps = Loops < 0 ? 1 : newCompleted - oldCompleted;
                    for (int i = 0; i < steps; i++)
                    {
                        Invoke(OnStepComplete);
                        if (Generation != gen) return;
                    }
                }
            }
        }

        if (!atEnd)
        {
            Completed = false;
            return;
        }
        if (Completed) return;
        Completed = true;
        Playing = false;
        if (!fire) return;
        Invoke(OnComplete);
        if (Generation != gen) return;
        if (Owner is null && AutoKill) Kill(fireOnKill: true);
    }

    /// <summary>Jumps to the end with every callback; an endless tween ends with its current loop.</summary>
    internal void CompleteNow()
    {
        if (Killed || Completed) return;
        if (Loops < 0) Loops = CompletedLoops + 1;
        MoveTo(FullDuration, fire: true);
    }

    /// <summary>Back to the start values, paused, ready to play through again.</summary>
    internal void RewindNow()
    {
        if (Killed) return;
        if (Started) ApplyAt(0f, false);
        ResetLoop();
        Elapsed = 0;
        CompletedLoops = 0;
        Completed = false;
        StartFired = false;
        Playing = false;
    }

    internal void RestartNow(bool includeDelay)
    {
        if (Killed) return;
        RewindNow();
        if (!includeDelay && Delay > 0f) Elapsed = Delay;
        Playing = true;
    }

    /// <summary>Seeks to <paramref name="seconds"/> after the delay without firing callbacks.</summary>
    internal void GotoNow(float seconds, bool andPlay)
    {
        if (Killed) return;
        double to = Delay + (double)(float.IsNaN(seconds) ? 0f : Math.Max(0f, seconds));
        if (to > FullDuration) to = FullDuration;
        if (to < Elapsed && Started && PlaysLoopsOut)
        {
            // sequences seek backwards by rewinding and playing forwards silently
            RewindNow();
        }
        MoveTo(to, fire: false);
        if (!Killed) Playing = andPlay && !Completed;
    }

    /// <summary>Ends the tween; its handles go stale at once. Its kill callback runs with <paramref name="fireOnKill"/>.</summary>
    internal void Kill(bool fireOnKill)
    {
        if (Killed) return;
        Killed = true;
        Playing = false;
        Generation++;
        if (fireOnKill) Invoke(OnKill);
        KillChildren();
        Driver?.MarkDirty();
    }
}
