using System.Runtime.CompilerServices;

namespace Engine.Tweening;

/// <summary>
/// Advances the top-level tweens of one runtime once per frame, after the Update calls and the task
/// step. Tweens made during a frame, before this phase, start in it without moving; from the next
/// frame they move by the frame time, scaled or unscaled as each one says. A tween whose target
/// object has been destroyed is killed without calling anything. Killed tweens go back to their pools.
/// </summary>
internal sealed class TweenDriver : IFrameSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, TweenDriver> s_drivers = new();

    private readonly EngineRuntime _runtime;
    private readonly List<TweenCore?> _active = new(64);
    private bool _dirty;

    private TweenDriver(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.AddSystem(FramePhase.AfterUpdate, this);
    }

    internal static TweenDriver For(EngineRuntime runtime) =>
        s_drivers.GetValue(runtime, static rt => new TweenDriver(rt));

    internal static TweenDriver? Existing(EngineRuntime? runtime) =>
        runtime is not null && s_drivers.TryGetValue(runtime, out var d) ? d : null;

    internal int Count
    {
        get
        {
            int n = 0;
            foreach (var c in _active)
                if (c is { Killed: false }) n++;
            return n;
        }
    }

    internal void Add(TweenCore core)
    {
        core.Driver = this;
        core.InDriver = true;
        core.CreatedFrame = _runtime.FrameCount;
        _active.Add(core);
    }

    /// <summary>Takes a tween out of the frame walk (it joined a sequence).</summary>
    internal void Detach(TweenCore core)
    {
        if (!core.InDriver) return;
        int at = _active.IndexOf(core);
        if (at >= 0) _active[at] = null;
        core.InDriver = false;
        _dirty = true;
    }

    internal void MarkDirty() => _dirty = true;

    public void Run(FramePhase phase)
    {
        float scaled = _runtime.DeltaTime, unscaled = _runtime.UnscaledDeltaTime;
        int frame = _runtime.FrameCount;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var core = _active[i];
            if (core is null || core.Killed) continue;
            if (core.Target is EngineObject target && target.IsDestroyed)
            {
                core.Kill(fireOnKill: false);
                continue;
            }
            if (!core.Playing) continue;
            float delta = core.CreatedFrame == frame ? 0f : core.Unscaled ? unscaled : scaled;
            core.Advance(delta);
        }
        if (_dirty) Compact();
    }

    private void Compact()
    {
        _dirty = false;
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var core = _active[read];
            if (core is null) continue;
            if (core.Killed)
            {
                core.InDriver = false;
                core.Recycle();
                continue;
            }
            _active[write++] = core;
        }
        if (write < _active.Count) _active.RemoveRange(write, _active.Count - write);
    }

    /// <summary>Kills the live top-level tweens that match; returns how many.</summary>
    internal int KillWhere(object? target, object? id, bool all, bool complete)
    {
        int killed = 0;
        // callbacks may add tweens while this runs; those are left alone
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var core = _active[i];
            if (core is null || core.Killed || !Matches(core, target, id, all)) continue;
            if (complete) core.CompleteNow();
            if (!core.Killed) core.Kill(fireOnKill: true);
            killed++;
        }
        return killed;
    }

    /// <summary>Counts the live top-level tweens that match (playing only, with <paramref name="playingOnly"/>).</summary>
    internal int CountWhere(object? target, object? id, bool playingOnly)
    {
        int count = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var core = _active[i];
            if (core is null || core.Killed || !Matches(core, target, id, false)) continue;
            if (playingOnly && (!core.Playing || core.Completed)) continue;
            count++;
        }
        return count;
    }

    private static bool Matches(TweenCore core, object? target, object? id, bool all)
    {
        if (all) return true;
        if (target is not null) return ReferenceEquals(core.Target, target);
        return id is not null && core.Id is not null && core.Id.Equals(id);
    }
}
