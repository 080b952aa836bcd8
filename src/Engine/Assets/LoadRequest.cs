namespace Engine.Assets;

/// <summary>
/// A load that works on a worker thread and completes on the main thread. The frame loop steps
/// every pending request once per frame through <see cref="LoadRequests"/> (registered with
/// <see cref="LoadRequests.Attach"/>); a caller may also call <see cref="Step"/> itself.
/// Completion, with its <see cref="AsyncRequest.Completed"/> call, only happens inside a step.
/// </summary>
public abstract class LoadRequest : AsyncRequest
{
    private readonly object _gate = new();
    private float _workerProgress;
    private bool _finished;

    protected LoadRequest() => LoadRequests.Add(this);

    /// <summary>Progress from the worker thread; shown (below 1) at the next step.</summary>
    protected void ReportProgress(float value) => Volatile.Write(ref _workerProgress, value);

    /// <summary>Advances the request; returns true once it is done. Main thread.</summary>
    public bool Step()
    {
        string? error;
        lock (_gate)
        {
            if (_finished)
                return true;
            SetProgress(Math.Min(Volatile.Read(ref _workerProgress), 0.99f));
            if (!TryComplete(out error))
                return false;
            _finished = true;
        }
        Complete(error);
        return true;
    }

    /// <summary>Main-thread part: true when the work is finished and the result set (or the error given).</summary>
    protected abstract bool TryComplete(out string? error);
}
