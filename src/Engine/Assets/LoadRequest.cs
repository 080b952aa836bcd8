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

/// <summary>The requests that the frame loop steps.</summary>
public sealed class LoadRequests : IFrameSystem
{
    private static readonly List<LoadRequest> s_pending = [];
    private static readonly List<LoadRequest> s_stepping = [];

    private LoadRequests() { }

    /// <summary>Steps the pending requests at the start of every frame of <paramref name="runtime"/>.</summary>
    public static void Attach(EngineRuntime runtime) => runtime.AddSystem(FramePhase.FrameStart, new LoadRequests());

    public void Run(FramePhase phase) => Update();

    internal static void Add(LoadRequest r)
    {
        lock (s_pending)
            s_pending.Add(r);
    }

    /// <summary>Steps every pending request once; done ones leave the list. Main thread.</summary>
    public static void Update()
    {
        lock (s_stepping)
        {
            lock (s_pending)
            {
                if (s_pending.Count == 0)
                    return;
                s_stepping.AddRange(s_pending);
            }
            int count = s_stepping.Count;
            for (int i = 0; i < count; i++)
                s_stepping[i].Step();
            s_stepping.Clear();
            lock (s_pending)
                for (int i = s_pending.Count - 1; i >= 0; i--)
                    if (s_pending[i].IsDone)
                        s_pending.RemoveAt(i);
        }
    }
}
