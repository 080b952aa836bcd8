/*
 * Runs iterator routines as tasks spread over frames, and defines the requests they can wait for.
 * Start runs a routine to its first yield at once; Step advances it, and Arm turns the yielded
 * value into a wait stored on the handle. StepFrame polls those waits through Ready and steps the
 * tasks whose wait is over, while StepEndOfFrame serves end-of-frame waits from a separate queue.
 * Finish marks a task done, updates its owner's count, stops its nested child and may resume the
 * task waiting for it.
 */
using System.Collections;

namespace Engine;

internal enum WaitKind : byte { Frame, ScaledSeconds, RealSeconds, EndOfFrame, Task, Request, Until, While }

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
        // Later calls are ignored, so the first outcome and its error stand.
        if (IsDone) return;
        Error = error;
        Progress = 1f;
        IsDone = true;
        // The state is set before the handlers run, so they see a finished request, and a handler
        // that subscribes again is called at once instead of being stored.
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
    /// <summary>
    /// Kept in start order. Finished tasks stay in the list until Compact removes them, so readers
    /// must check IsDone.
    /// </summary>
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
        // Counted before the first step, because that step may already finish the task and Finish
        // takes the count down again.
        if (owner is not null) owner.RunningTasks++;
        Step(t);
        return t;
    }

    /// <summary>
    /// LastStepFrame keeps StepFrame from resuming the task twice in one frame. While Stepping is
    /// set, Stop only leaves a request, which is honoured here once MoveNext has returned.
    /// </summary>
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
            // A routine that throws is treated as ended, not stopped, so a parent waiting for it
            // goes on.
            more = false;
        }
        t.Stepping = false;
        // Finishing a parent also finishes its nested child, even in the middle of the child's own
        // step, so the task may be done by now.
        if (t.IsDone) return;
        if (!more || t.StopRequested)
        {
            // Counts as stopped only if the routine had more to run; one that reached its end
            // during a stop request has completed normally.
            Finish(t, stopped: more);
            return;
        }
        Arm(t, t.Routine!.Current);
    }

    /// <summary>
    /// Null and values of unknown type wait one frame, so "yield return 5" acts like "yield return
    /// null".
    /// </summary>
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
                // The nested routine runs to its first yield right here, under the same owner. If
                // it ends at once, WaitOn makes the parent wait one frame.
                var child = Start(nested, t.Owner, null);
                if (t.IsDone) return; // the nested task stopped its parent
                // Only a nested routine becomes the child that stops with its parent; a yielded
                // TaskHandle keeps running when its waiter is stopped.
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
        // The first waiter is resumed directly by Finish; further waiters on the same task notice
        // its end when Ready polls them.
        h.Continuation ??= t;
    }

    private void Finish(TaskHandle t, bool stopped)
    {
        if (t.IsDone) return;
        // Set before anything else, so that calls coming back to this task through the child or
        // the continuation return at once.
        t.IsDone = true;
        t.IsStopped = stopped;
        if (t.Owner is { } owner) owner.RunningTasks--;
        if (t.Child is { IsDone: false } child) Finish(child, true);
        t.Child = null;
        t.WaitTarget = null;
        // After a stop the waiter is not stepped here; its next poll in StepFrame finds the target
        // done.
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
        // The count is taken up front: tasks started during the walk have had their first step in
        // Start and are first polled in the next one.
        int n = _tasks.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tasks[i];
            if (t.IsDone || t.LastStepFrame == frame || t.Kind == WaitKind.EndOfFrame) continue;
            if (Ready(t)) Step(t);
        }
        Compact();
    }

    /// <summary>
    /// Polling has side effects: timed waits add the frame's delta on each call, so a task must be
    /// polled once per frame. A wait of 0.05 s at 0.02 s per frame ends on the third poll, at 0.06.
    /// </summary>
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
                    // A condition that throws would fail on each poll, so its task is stopped.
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
        // The lists were just swapped, so a task that yields end-of-frame again lands in the other
        // list and waits for the next call. With a single list this loop would keep meeting it.
        for (int i = 0; i < _endOfFrameWalk.Count; i++)
        {
            var t = _endOfFrameWalk[i];
            // An entry may be stale: its task may have been stopped since it was queued.
            if (!t.IsDone && t.Kind == WaitKind.EndOfFrame) Step(t);
        }
        _endOfFrameWalk.Clear();
    }

    /// <summary>
    /// Moves live tasks forward in place, which preserves their start order.
    /// </summary>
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
        // Finish lowers RunningTasks, so the walk ends early once the owner's last task is
        // finished.
        for (int i = 0; i < _tasks.Count && owner.RunningTasks > 0; i++)
        {
            var t = _tasks[i];
            if (t.Owner == owner) Stop(t);
        }
    }

    /// <summary>
    /// Stops each live task of that name. Nested routines are started without a name and end
    /// through their parent instead.
    /// </summary>
    public void StopNamed(Behaviour owner, string name)
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t.Owner == owner && !t.IsDone && t.Name == name) Stop(t);
        }
    }

    /// <summary>
    /// Matches the very iterator object passed to Start; a second iterator from the same method is
    /// a different routine.
    /// </summary>
    public void StopRoutine(Behaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t.Owner == owner && !t.IsDone && ReferenceEquals(t.Routine, routine)) Stop(t);
        }
    }

    /// <summary>
    /// A task that is stepping now is only asked to stop, so Compact keeps it until its step
    /// returns.
    /// </summary>
    public void StopEverything()
    {
        for (int i = 0; i < _tasks.Count; i++) Stop(_tasks[i]);
        Compact();
    }
}
