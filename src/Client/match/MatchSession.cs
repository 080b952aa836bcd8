using Vardek.Display;

namespace Vardek.Game;

/// <summary>
/// The state of the match road: the producer's queues, the playback clock and its consumers, the
/// scripts' match facade, the broadcast director, the scene's hub, rig and ball as found, and the
/// engine thread. The scripts' static names (<c>DataHub.…</c>, <c>GetInstance()</c>) read and write
/// the current session. The client begins one when it wires the match road; until then a detached
/// session stands in, whose clock is a frame clock of its own, so that nothing it does reaches the
/// engine's time scale.
/// </summary>
public sealed class MatchSession : IDisposable
{
    private static MatchSession s_current = new(new ManualFrameClock(), director: null);

    private readonly MatchSession? m_previous;
    private bool m_disposed;

    private MatchSession(IFrameClock clock, BroadcastDirector? director, MatchSession? previous = null)
    {
        FrameClock = clock;
        m_previous = previous;
        Records = new MatchRecords();
        Director = director ?? new BroadcastDirector();
        Script = new MatchScriptState();
    }

    /// <summary>The session the static names reach.</summary>
    public static MatchSession Current => s_current;

    /// <summary>
    /// Makes a fresh session current and returns it; disposing it stops its engine thread and makes
    /// the session before it current again. <paramref name="director"/> replaces the broadcast
    /// director the playback calls.
    /// </summary>
    public static MatchSession Begin(IFrameClock clock, BroadcastDirector? director = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var session = new MatchSession(clock, director, s_current);
        s_current = session;
        return session;
    }

    /// <summary>The producer's queues and the scripts' slots.</summary>
    public MatchRecords Records { get; }

    /// <summary>The engine clock the playback reads.</summary>
    public IFrameClock FrameClock { get; }

    /// <summary>The engine time scale at normal speed.</summary>
    public float DefaultTimeScale = 1f;

    /// <summary>The playback clock's latest match time, readable whole from any thread.</summary>
    internal volatile float SharedMatchTime;

    // The clock and its consumers are made when first asked for: a fresh clock sets the time scale of
    // the frame clock, which the engine's own clock allows only while the engine runs.
    private TimeLine? m_timeLine;
    private MatchEventConsumer? m_matchEvents;
    private AthleteEventConsumer? m_athleteEvents;
    private TeamEventConsumer? m_teamEvents;
    private TeamStateManager? m_teamState;

    public TimeLine TimeLine => m_timeLine ??= new TimeLine(this);

    public MatchEventConsumer MatchEvents => m_matchEvents ??= new MatchEventConsumer(Records);

    public AthleteEventConsumer AthleteEvents => m_athleteEvents ??= new AthleteEventConsumer(Records);

    public TeamEventConsumer TeamEvents => m_teamEvents ??= new TeamEventConsumer(Records);

    public TeamStateManager TeamState => m_teamState ??= new TeamStateManager();

    /// <summary>The automatic director of the broadcast, which the playback calls.</summary>
    public BroadcastDirector Director { get; }

    /// <summary>The players' animation tables as read so far.</summary>
    public MatchAnimationTables AnimationTables { get; } = new();

    /// <summary>The player look tables as read so far, and where they are read from.</summary>
    public LookTables Looks { get; } = new();

    /// <summary>The scripts' match facade: its listener, names, speed and stage.</summary>
    internal MatchScriptState Script { get; }

    // The scene's pieces as last found; each type looks again once its piece is gone.
    internal MatchHub? Hub;
    internal CameraCtrl? Rig;
    internal CameraAutoController? AutoCamera;
    internal BallActionExecutor? Ball;
    internal long BallSearchedScenes;
    internal bool BallSearched;

    /// <summary>The match engine thread's life.</summary>
    internal readonly EngineThreadState EngineThread = new();

    /// <summary>
    /// Stops the engine thread this session started (waiting a bounded time for it), lets go of the
    /// scripts' listener and makes the previous session current.
    /// </summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        GameController.StopEngineThread(this);
        EngineThread.Join(TimeSpan.FromSeconds(10));
        Script.RemoveListener();
        if (ReferenceEquals(s_current, this) && m_previous is not null)
            s_current = m_previous;
    }
}
