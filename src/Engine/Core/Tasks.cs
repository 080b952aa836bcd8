using System.Collections;

namespace Engine;

/// <summary>A running or finished task (an iterator stepped by the engine, one step per wait).</summary>
public sealed class TaskHandle
{
    internal TaskHandle(IEnumerator? routine, Behaviour? owner, string? name)
    {
        Routine = routine;
        Owner = owner;
        Name = name;
    }

    /// <summary>The name it was started under (the method name for StartTask("Method")), or null.</summary>
    public string? Name { get; }

    /// <summary>The component that runs it (null for engine tasks).</summary>
    public Behaviour? Owner { get; }

    /// <summary>True once it has finished or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when it ended by a stop (or never started), not by running to its end.</summary>
    public bool IsStopped { get; internal set; }

    internal IEnumerator? Routine;
    internal WaitKind Kind;
    internal double WaitAmount, WaitElapsed;
    internal object? WaitTarget;
    internal int LastStepFrame = -1;
    internal bool Stepping, StopRequested;
    /// <summary>The nested task this one waits on when it yielded an iterator (stopped with it).</summary>
    internal TaskHandle? Child;
    /// <summary>The task that waits on this one and resumes as soon as this one finishes.</summary>
    internal TaskHandle? Continuation;

    internal static TaskHandle NotStarted(Behaviour? owner, string? name) =>
        new(null, owner, name) { IsDone = true, IsStopped = true };
}

internal enum WaitKind : byte { Frame, ScaledSeconds, RealSeconds, EndOfFrame, Task, Request, Until, While }

/// <summary>
/// What a task yields to wait. Yielding null waits one frame; a <see cref="TaskHandle"/> waits for that
/// task; an iterator starts it as a nested task and waits for it; an <see cref="AsyncRequest"/> waits
/// until it is done. Wait objects hold no state and may be kept and yielded again.
/// </summary>
public sealed class Wait
{
    internal readonly WaitKind Kind;
    internal readonly double Amount;
    internal readonly Func<bool>? Condition;

    private Wait(WaitKind kind, double amount = 0, Func<bool>? condition = null)
    {
        Kind = kind;
        Amount = amount;
        Condition = condition;
    }

    /// <summary>Resumes after the rendering of the current frame.</summary>
    public static Wait EndOfFrame { get; } = new(WaitKind.EndOfFrame);

    /// <summary>Resumes on the next frame (the same as yielding null).</summary>
    public static Wait NextFrame { get; } = new(WaitKind.Frame);

    /// <summary>
    /// Resumes once <paramref name="seconds"/> of scaled time have passed: never while the time scale is 0,
    /// slowly under a tiny scale.
    /// </summary>
    public static Wait Seconds(float seconds) => new(WaitKind.ScaledSeconds, Check(seconds));

    /// <summary>Resumes once <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, Check(seconds));

    /// <summary>Resumes on the first frame where <paramref name="condition"/> is true.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resumes on the first frame where <paramref name="condition"/> is false.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0, condition ?? throw new ArgumentNullException(nameof(condition)));

    private static double Check(float seconds) =>
        float.IsNaN(seconds) ? throw new ArgumentOutOfRangeException(nameof(seconds), "wait time is not a number") : Math.Max(0, seconds);
}

/// <summary>
/// An operation that completes over frames (asset loads, scene loads, web requests). Tasks can yield it.
/// Derived types call <see cref="SetProgress"/> and <see cref="Complete"/> on the main thread.
/// </summary>
public abstract class AsyncRequest
{
    private Action<AsyncRequest>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>Why the request failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised once when the request is done; a handler added after that runs at once.</summary>
    public event Action<AsyncRequest> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    protected void SetProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);

    /// <summary>Marks the request done (failed when <paramref name="error"/> is set) and raises <see cref="Completed"/>.</summary>
    protected void Complete(string? error = null)
    {
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        try { handlers(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}

/// <summary>Steps the tasks of one runtime.</summary>
internal sealed class TaskScheduler
{
    private readonly EngineRuntime _rt;
    private readonly List<TaskHandle> _tasks = new(64);
    private List<TaskHandle> _endOfFrame = new(16);
    private List<TaskHandle> _endOfFrameWalk = new(16);

    public TaskScheduler(EngineRuntime runtime) => _rt = runtime;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tasks) if (!t.IsDone) n++;
            return n;
        }
    }

    public TaskHandle Start(IEnumerator routine, Behaviour? owner, string? name)
    {
        var t = new TaskHandle(routine, owner, name);
        _tasks.Add(t);
        if (owner is not null) owner.RunningTasks++;
        Step(t);
        return t;
    }

    private void Step(TaskHandle t)
    {
        if (t.IsDone) return;
        t.LastStepFrame = _rt.FrameCount;
        t.Stepping = true;
        bool more;
        try { more = t.Routine!.MoveNext(); }
        catch (Exception e)
        {
            EngineLog.Exception(e, t.Owner);
            more = false;
        }
        t.Stepping = false;
        if (t.IsDone) return;
        if (!more || t.StopRequested)
        {
            Finish(t, stopped: more);
            return;
        }
        Arm(t, t.Routine!.Current);
    }

    private void Arm(TaskHandle t, object? yielded)
    {
        t.WaitElapsed = 0;
        t.WaitTarget = null;
        t.Child = null;
        switch (yielded)
        {
            case null:
                t.Kind = WaitKind.Frame;
                break;
            case Wait w:
                t.Kind = w.Kind;
                t.WaitAmount = w.Amount;
                t.WaitTarget = w.Condition;
                if (w.Kind == WaitKind.EndOfFrame) _endOfFrame.Add(t);
                break;
            case TaskHandle h:
                WaitOn(t, h);
                break;
            case IEnumerator nested:
                var child = Start(nested, t.Owner, null);
                if (t.IsDone) return; // the nested task stopped its parent
                if (!child.IsDone) t.Child = child;
                WaitOn(t, child);
                break;
            case AsyncRequest r:
                t.Kind = r.IsDone ? WaitKind.Frame : WaitKind.Request;
                t.WaitTarget = r;
                break;
            default:
                t.Kind = WaitKind.Frame;
                break;
        }
    }

    private static void WaitOn(TaskHandle t, TaskHandle h)
    {
        if (h.IsDone)
        {
            t.Kind = WaitKind.Frame;
            return;
        }
        t.Kind = WaitKind.Task;
        t.WaitTarget = h;
        h.Continuation ??= t;
    }

    private void Finish(TaskHandle t, bool stopped)
    {
        if (t.IsDone) return;
        t.IsDone = true;
        t.IsStopped = stopped;
        if (t.Owner is { } owner) owner.RunningTasks--;
        if (t.Child is { IsDone: false } child) Finish(child, true);
        t.Child = null;
        t.WaitTarget = null;
        var next = t.Continuation;
        t.Continuation = null;
        // A nested task that runs to its end hands over to its parent at once, in the same frame.
        if (!stopped && next is { IsDone: false, Stepping: false, Kind: WaitKind.Task } && next.WaitTarget == t)
            Step(next);
    }

    /// <summary>The task step of the frame: every task whose wait is over resumes.</summary>
    public void StepFrame()
    {
        int frame = _rt.FrameCount;
        int n = _tasks.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tasks[i];
            if (t.IsDone || t.LastStepFrame == frame || t.Kind == WaitKind.EndOfFrame) continue;
            if (Ready(t)) Step(t);
        }
        Compact();
    }

    private bool Ready(TaskHandle t)
    {
        switch (t.Kind)
        {
            case WaitKind.Frame: return true;
            case WaitKind.ScaledSeconds:
                t.WaitElapsed += _rt.ScaledFrameDelta;
                return t.WaitElapsed >= t.WaitAmount;
            case WaitKind.RealSeconds:
                t.WaitElapsed += _rt.RealFrameDelta;
                return t.WaitElapsed >= t.WaitAmount;
            case WaitKind.Task: return ((TaskHandle)t.WaitTarget!).IsDone;
            case WaitKind.Request: return ((AsyncRequest)t.WaitTarget!).IsDone;
            case WaitKind.Until:
            case WaitKind.While:
                bool value;
                try { value = ((Func<bool>)t.WaitTarget!)(); }
                catch (Exception e)
                {
                    EngineLog.Exception(e, t.Owner);
                    Finish(t, true);
                    return false;
                }
                return t.Kind == WaitKind.Until ? value : !value;
            default: return false;
        }
    }

    /// <summary>The end-of-frame step: tasks that waited for the end of this frame resume.</summary>
    public void StepEndOfFrame()
    {
        (_endOfFrame, _endOfFrameWalk) = (_endOfFrameWalk, _endOfFrame);
        for (int i = 0; i < _endOfFrameWalk.Count; i++)
        {
            var t = _endOfFrameWalk[i];
            if (!t.IsDone && t.Kind == WaitKind.EndOfFrame) Step(t);
        }
        _endOfFrameWalk.Clear();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tasks.Count; r++)
        {
            var t = _tasks[r];
            if (!t.IsDone) _tasks[w++] = t;
        }
        if (w < _tasks.Count) _tasks.RemoveRange(w, _tasks.Count - w);
    }

    public void Stop(TaskHandle t)
    {
        if (t.IsDone) return;
        if (t.Stepping) t.StopRequested = true;
        else Finish(t, true);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _tasks.Count && owner.RunningTasks > 0; i++)
        {
            var t = _tasks[i];
            if (t.Owner == owner) Stop(t);
        }
    }

    public void StopNamed(Behaviour owner, string name)
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t.Owner == owner && !t.IsDone && t.Name == name) Stop(t);
        }
    }

    public void StopRoutine(Behaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t.Owner == owner && !t.IsDone && ReferenceEquals(t.Routine, routine)) Stop(t);
        }
    }

    public void StopEverything()
    {
        for (int i = 0; i < _tasks.Count; i++) Stop(_tasks[i]);
        Compact();
    }
}
