namespace Engine.Assets;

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
