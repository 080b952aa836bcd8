/*
 * Plays a time-sorted list of child tweens and callbacks against one clock. MoveTo in the base
 * class handles delay and loops and passes a progress to ApplyAt, which turns it into a timeline
 * time and moves the children to their local times. _lastTime, the time last applied, decides
 * whether a pass runs forwards or backwards. ResetLoop rearms the items for another loop, and
 * Recycle hands back the children before the sequence itself.
 */
namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. Its children are driven by it alone: their own time settings
/// (unscaled time, pause) do not apply, and they are killed with it. Callbacks on the timeline run
/// when it passes their time going forwards.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    private struct Item
    {
        public TweenCore? Child;
        public Action? Callback;
        public float Time;
        public bool Fired;
    }

    private readonly List<Item> _items = new(8);
    private float _lastTime;
    private float _lastStart; // start time of the last tween placed (for joins)

    internal static SequenceCore Rent()
    {
        var s = CorePool<SequenceCore>.Rent();
        s.ApplyDefaults(0f, true);
        return s;
    }

    protected override bool PlaysLoopsOut => true;

    /// <summary>
    /// Started survives a rewind, so the contents stay frozen once the sequence has first started.
    /// </summary>
    internal bool CanChange => !Started && !Killed;

    /// <summary>
    /// Setting Owner makes the child's Tween handle refuse control calls. Delay and loops count
    /// towards the end: a child placed at 1 with delay 0.5 and two loops of 2 seconds ends at 5.5.
    /// </summary>
    internal void Insert(float time, TweenCore child)
    {
        child.Owner = this;
        child.Playing = true;
        child.Driver?.MarkDirty();
        _lastStart = time;
        AddItem(new Item { Child = child, Time = time });
        float end = time + (float)child.FullDuration;
        if (end > Duration) Duration = end;
    }

    internal void InsertCallback(float time, Action callback)
    {
        AddItem(new Item { Callback = callback, Time = time });
        if (time > Duration) Duration = time;
    }

    internal float LastStart => _lastStart;

    internal void AddInterval(float seconds) => Duration += seconds;

    internal void Prepend(float seconds)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Time += seconds;
            _items[i] = item;
        }
        _lastStart += seconds;
        Duration += seconds;
    }

    /// <summary>
    /// True when core is this sequence or one enclosing it; the walk goes up through Owner and
    /// ignores the items.
    /// </summary>
    internal bool Contains(TweenCore core)
    {
        for (var s = this; s is not null; s = s.Owner)
            if (ReferenceEquals(s, core)) return true;
        return false;
    }

    /// <summary>
    /// Keeps times ascending and equal times in insertion order: 1 added to 0, 1, 2 lands at index
    /// 2.
    /// </summary>
    private void AddItem(Item item)
    {
        int at = _items.Count;
        while (at > 0 && _items[at - 1].Time > item.Time) at--;
        _items.Insert(at, item);
    }

    protected override void CaptureStart() { }

    protected override void ApplyAt(float p, bool fire)
    {
        float t = Math.Clamp(EaseValue(p), 0f, 1f) * Duration;
        int gen = Generation;
        if (t >= _lastTime)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Child is { } child)
                {
                    if (t < item.Time && !child.Started) continue;
                    child.MoveTo(Math.Max(0.0, t - item.Time), fire);
                }
                else if (!item.Fired && t >= item.Time)
                {
                    // Marked on silent passes too, so a callback skipped by a seek does not run
                    // late.
                    item.Fired = true;
                    _items[i] = item;
                    if (fire) Invoke(item.Callback);
                }
                // Kill raises Generation, so a callback that ended the sequence stops the pass
                // here.
                if (Generation != gen) return;
            }
        }
        else
        {
            // Latest first, so where children share a property the earliest one's start value is
            // written last and stays.
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (item.Child is { } child)
                {
                    if (child.Started) child.MoveTo(Math.Max(0.0, t - item.Time), false);
                }
                else if (item.Fired && t < item.Time)
                {
                    item.Fired = false;
                    _items[i] = item;
                }
            }
        }
        _lastTime = t;
    }

    protected override void ResetLoop()
    {
        // Must come before Elapsed is zeroed, or a started child's MoveTo(0) would see no change
        // and return without restoring its start value.
        if (_lastTime > 0f) ApplyAt(0f, false);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Child is { } child)
            {
                child.Elapsed = 0;
                child.StartFired = false;
                child.Completed = false;
                child.CompletedLoops = 0;
            }
            item.Fired = false;
            _items[i] = item;
        }
        _lastTime = 0f;
    }

    internal override void KillChildren()
    {
        for (int i = 0; i < _items.Count; i++)
            _items[i].Child?.Kill(fireOnKill: true);
    }

    /// <summary>
    /// ResetBase leaves Generation alone, so old handles stay stale after the core is reused.
    /// </summary>
    internal override void Recycle()
    {
        for (int i = 0; i < _items.Count; i++)
            _items[i].Child?.Recycle();
        _items.Clear();
        _lastTime = 0f;
        _lastStart = 0f;
        ResetBase();
        CorePool<SequenceCore>.Return(this);
    }
}
