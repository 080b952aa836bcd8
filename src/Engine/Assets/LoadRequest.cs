namespace Engine.Assets;

/// <summary>
/// A load that works on a worker thread and completes on the main thread. The frame loop calls
/// <see cref="LoadRequests.Update"/> once per frame, which steps every pending request; a task
/// that waits on a request may also call <see cref="Step"/> itself. Completion (and the
/// <see cref="Completed"/> call) only ever happens inside a step.
/// </summary>
public abstract class LoadRequest
{
    private readonly object _gate = new();
    private float _progress;

    protected LoadRequest() => LoadRequests.Add(this);

    public bool IsDone { get; private set; }

    /// <summary>0..1; reaches 1 only when the request is done.</summary>
    public float Progress => IsDone ? 1f : Math.Min(Volatile.Read(ref _progress), 0.99f);

    /// <summary>Clear text of what went wrong; null on success.</summary>
    public string? Error { get; protected set; }

    /// <summary>Called once on completion, inside the step that completes the request.</summary>
    public event Action<LoadRequest>? Completed;

    protected void ReportProgress(float value) => Volatile.Write(ref _progress, value);

    /// <summary>Advances the request; returns true once it is done.</summary>
    public bool Step()
    {
        Action<LoadRequest>? done;
        lock (_gate)
        {
            if (IsDone)
                return true;
            if (!TryComplete())
                return false;
            IsDone = true;
            done = Completed;
        }
        done?.Invoke(this);
        return true;
    }

    /// <summary>Main-thread part: returns true when the work is finished and the result set.</summary>
    protected abstract bool TryComplete();
}

/// <summary>The requests that the frame loop steps.</summary>
public static class LoadRequests
{
    private static readonly List<LoadRequest> s_pending = [];
    private static readonly List<LoadRequest> s_stepping = [];

    internal static void Add(LoadRequest r)
    {
        lock (s_pending)
            s_pending.Add(r);
    }

    /// <summary>Steps every pending request once; done ones leave the list. Main thread.</summary>
    public static void Update()
    {
        lock (s_stepping)
            UpdateLocked();
    }

    private static void UpdateLocked()
    {
        lock (s_pending)
        {
            s_stepping.Clear();
            s_stepping.AddRange(s_pending);
        }
        int count = s_stepping.Count;
        for (int i = 0; i < count; i++)
            s_stepping[i].Step();
        lock (s_pending)
        {
            for (int i = s_pending.Count - 1; i >= 0; i--)
                if (s_pending[i].IsDone)
                    s_pending.RemoveAt(i);
        }
        s_stepping.Clear();
    }
}
