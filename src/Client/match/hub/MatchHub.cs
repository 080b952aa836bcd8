using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.UI;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// The match scene's owner of the playback: the registry of the 22 players, the behaviour scheduler
/// driven from the engine's per-frame, late and fixed-step calls, the match life cycle for
/// <see cref="MatchManager"/>, and the fan-out of every key frame to the team state, the executors,
/// the ball and the event sink. Main thread only.
/// </summary>
public partial class MatchHub : Behaviour
{
    /// <summary>The scene name of the match and the bundle it ships in.</summary>
    public const string SceneName = "Match";
    public const string SceneBundle = "Scenes/Match";

    private const string WrongIdMessage = "Wrong player id! ";

    [NotInTemplate] public bool isPlaying;
    [NotInTemplate] public bool isPause;
    [NotInTemplate] public bool isSkiping;
    [NotInTemplate] public int matchEventCount;
    public AnimatorController? playerAnimatorController;
    public PlayerManager? playerManager;
    public StadiumManager? stadiumManager;
    public CameraFollow? cameraFollow;
    public Camera? matchCamera;
    public Camera? matchCameraLandscape;
    public Camera? matchCameraAuto;
    public Transform? matchCameraAutoNormalTransform;
    public Camera? uiCamera;
    public RectTransform? uiPlayerRoot;
    public Canvas? uiCanvas;
    public Transform? cameraAutoA;
    public Transform? cameraAutoB;
    public Transform? cameraAutoC;
    public Transform? cameraCard;
    [NotInTemplate] public readonly MatchEvent gameEvent = new();
    [NotInTemplate] public MatchInfo matchInfo;
    [NotInTemplate] public bool isBallOwnerByPlayer;
    private int shooter;
    [NotInTemplate] public Action shootAction;
    public Transform? goal1;
    public Transform? goal2;
    [NotInTemplate] public float flipMatchBreakTime;
    public readonly Transform?[] players = new Transform?[Constants.PlayersOnCourtBothTeam];
    public readonly Animator?[] animators = new Animator?[Constants.PlayersOnCourtBothTeam];
    public readonly PlayerActionExecutor?[] playerActionExecutors = new PlayerActionExecutor?[Constants.PlayersOnCourtBothTeam];
    public readonly PlayerUpperBodyExecutor?[] playerUpperBodyExecutors = new PlayerUpperBodyExecutor?[Constants.PlayersOnCourtBothTeam];
    private BehaviorScheduler? scheduler;
    [NotInTemplate] public ConcurrentQueue<MatchKeyFrame> gameOverFrameQueue = DataHub.gameOverFrameQueue;
    public Camera? lockAtCamera;
    public string? lockAtCameraName;

    // Tasks that act on the playback clock later; a reset or a stop ends them so that nothing of one
    // match reaches the next.
    private readonly List<TaskHandle> m_clockTasks = new();
    private readonly HashSet<HttpTransfer> m_transfers = new();

    /// <summary>The hub of the loaded match scene: the one stored, else the first found in the loaded scenes; null when there is none.</summary>
    public static MatchHub? GetInstance()
    {
        Vardek.Game.MatchSession session = Vardek.Game.MatchSession.Current;
        if (!IsAlive(session.Hub))
            session.Hub = FindObjectOfType<MatchHub>();
        return session.Hub;
    }

    protected override void Awake()
    {
        // The players of the scene register at their own creation and look the hub up then.
        Vardek.Game.MatchSession session = Vardek.Game.MatchSession.Current;
        if (!IsAlive(session.Hub))
            session.Hub = this;
    }

    protected override void Update()
    {
        if (!isPlaying || isPause)
            return;
        if (isSkiping)
        {
            CheckGameOverQueue();
            return;
        }
        GetBehaviorSchedulerInstance().UpdateFunction();
    }

    protected override void LateUpdate() => GetBehaviorSchedulerInstance().LateUpdateFunction();

    protected override void FixedUpdate() => GetBehaviorSchedulerInstance().FixedUpdateFunction();

    protected override void OnDestroy()
    {
        Array.Clear(players);
        Array.Clear(animators);
        Array.Clear(playerActionExecutors);
        Array.Clear(playerUpperBodyExecutors);
        foreach (HttpTransfer transfer in m_transfers)
            transfer.Dispose();
        m_transfers.Clear();
        m_clockTasks.Clear();
        Vardek.Game.MatchSession session = Vardek.Game.MatchSession.Current;
        if (ReferenceEquals(session.Hub, this))
        {
            session.Hub = null;
            // the producer of this hub's match has nobody left to play its records
            Vardek.Game.GameController.Stop();
            TimeLine.GetInstance().StopFastForward();
        }
    }

    // ---- life cycle ------------------------------------------------------------------------

    public void ResetMatch()
    {
        isPlaying = false;
        isPause = false;
        isSkiping = false;
        StopClockTasks();
        gameOverFrameQueue = DataHub.gameOverFrameQueue;
        TimeLine.GetInstance().Reset();
        MatchEventConsumer.GetInstance().Reset();
        TeamStateManager.GetInstance().Reset();
        GetBehaviorSchedulerInstance().Reset();
        if (IsAlive(cameraFollow))
            cameraFollow!.ResetFunction();
        CameraCtrlUtils.ResetCamera();
        if (IsAlive(stadiumManager))
            stadiumManager!.ResetTacticsDefend();
    }

    public void StartMatch()
    {
        ResetMatch();
        if (IsAlive(playerManager))
            playerManager!.ReplaceAll();
        StartTask(MatchStartTask());
    }

    private IEnumerator MatchStartTask()
    {
        isPlaying = true;
        MatchManager.OnMatchStart();
        yield return null;
    }

    public void PauseMatch() => isPause = true;

    public void ResumeMatch() => isPause = false;

    public void StopMatch()
    {
        isPlaying = false;
        isPause = false;
        StopClockTasks();
    }

    public void SkipMatch(bool flag)
    {
        if (flag)
        {
            isSkiping = true;
        }
        else
        {
            isPlaying = false;
            isPause = false;
        }
    }

    /// <summary>The engine's time scale becomes the default scale times <paramref name="speed"/>.</summary>
    public void StartFastForward(float speed) => TimeLine.GetInstance().StartFastForward(speed);

    /// <summary>The time scale returns to the default.</summary>
    public void StopFastForward() => TimeLine.GetInstance().StopFastForward();

    /// <summary>The scheduler over the registered executors, made on first use.</summary>
    public BehaviorScheduler GetBehaviorSchedulerInstance() =>
        scheduler ??= new BehaviorScheduler(playerActionExecutors, playerUpperBodyExecutors);

    /// <summary>In skip mode the playback ends once the producer has queued a game-over frame; the scripts are not told.</summary>
    private void CheckGameOverQueue()
    {
        while (gameOverFrameQueue.TryPeek(out _))
        {
            isPlaying = false;
            isSkiping = false;
            if (gameOverFrameQueue.TryDequeue(out MatchKeyFrame frame))
                ActionLayerUtils.OnSkipGameOver(frame);
        }
    }

    // ---- key-frame fan-out -----------------------------------------------------------------

    /// <summary>
    /// Hands one key frame to everyone who follows the match, in an order that matters: the team
    /// state is reset before the executors report the new goal sides and ball handler, and the
    /// scripts hear of the key frame last, once every executor has been reset to it.
    /// </summary>
    public void HandleMatchEvent(MatchKeyFrame meFrame, MatchStateType previousMatchEventType)
    {
        matchEventCount++;
        if (meFrame.MatchEvent == MatchStateType.NormalPlayOn)
            TimeLine.GetInstance().ResetMatchEventTime(meFrame.Time);
        TeamStateManager.GetInstance().OnMatchEvent(meFrame.MatchEvent);
        for (int i = 0; i < playerActionExecutors.Length; i++)
            if (IsAlive(playerActionExecutors[i]))
                playerActionExecutors[i]!.HandleMatchEvent(meFrame, previousMatchEventType);
        for (int i = 0; i < playerUpperBodyExecutors.Length; i++)
            if (IsAlive(playerUpperBodyExecutors[i]))
                playerUpperBodyExecutors[i]!.OnMatchEvent(meFrame, previousMatchEventType);
        BallActionExecutor? ball = BallActionExecutor.GetInstance();
        if (ball is not null)
            ball.HandleMatchEvent(meFrame, previousMatchEventType);
        gameEvent.OnMatchEvent(meFrame, previousMatchEventType);
    }

    /// <summary>Stops every registered player animator (the clock suspends).</summary>
    public void FreezeAll() => SetAnimatorSpeed(0f);

    /// <summary>Restarts every registered player animator (the clock resumes).</summary>
    public void UnFreezeAll() => SetAnimatorSpeed(1f);

    private void SetAnimatorSpeed(float speed)
    {
        for (int i = 0; i < animators.Length; i++)
            if (IsAlive(animators[i]))
                animators[i]!.Speed = speed;
    }

    // ---- tasks on the playback clock -------------------------------------------------------

    /// <summary>A shot's flight started: its end is reported once the playback clock has passed the flight's end plus the delay.</summary>
    public void OnShootBallFlyStart(BallShoot ballShoot, PlayerAction.PostShoot postShoot)
    {
        float startTime = ballShoot.endTime + MatchEvent.SHOOT_END_EVENT_DELAY;
        AddClockTask(StartTask(ShootEndTask(startTime, ballShoot, postShoot)));
    }

    // The clock's raw time runs on through a freeze and falls back when the freeze ends, so the
    // task waits on the match time, which stands still while the clock is frozen or suspended.
    private IEnumerator ShootEndTask(float startTime, BallShoot ballShoot, PlayerAction.PostShoot postShoot)
    {
        TimeLine timeLine = TimeLine.GetInstance();
        while (timeLine.TLMatchTime() < startTime)
            yield return null;
        gameEvent.OnShootBallFlyEnd(ballShoot, postShoot);
    }

    /// <summary>Notes the clock's match time, then unfreezes the clock once after <paramref name="t"/> scaled seconds.</summary>
    public void SetSkipSignal(float t)
    {
        flipMatchBreakTime = TimeLine.GetInstance().TLMatchTime();
        AddClockTask(StartTask(SkipSignalTask(t)));
    }

    private static IEnumerator SkipSignalTask(float t)
    {
        yield return Wait.Seconds(Math.Max(0f, t));
        TimeLine.GetInstance().TLUnfreeze();
    }

    public float GetFlipMatchBreakTime() => flipMatchBreakTime;

    private void AddClockTask(TaskHandle task)
    {
        m_clockTasks.RemoveAll(static t => t.IsDone);
        if (!task.IsDone)
            m_clockTasks.Add(task);
    }

    private void StopClockTasks()
    {
        foreach (TaskHandle task in m_clockTasks)
            StopTask(task);
        m_clockTasks.Clear();
    }

    // ---- HTTP ------------------------------------------------------------------------------

    /// <summary>A GET of <paramref name="url"/>; the callback gets (true, body) or (false, why it failed).</summary>
    public void Get(string? url, System.Action<bool, string>? callback) => Request(HttpTransfer.Get(url ?? ""), callback);

    /// <summary>A POST of <paramref name="jsonData"/> as JSON (no body when it is empty); the callback as for <see cref="Get"/>.</summary>
    public void Post(string? url, string? jsonData, System.Action<bool, string>? callback)
    {
        byte[] body = string.IsNullOrEmpty(jsonData) ? [] : Encoding.UTF8.GetBytes(jsonData);
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json;charset=utf-8" };
        Request(HttpTransfer.Post(url ?? "", body, headers), callback);
    }

    private void Request(HttpTransfer transfer, System.Action<bool, string>? callback)
    {
        m_transfers.Add(transfer);
        StartTask(RequestTask(transfer, callback));
    }

    private IEnumerator RequestTask(HttpTransfer transfer, System.Action<bool, string>? callback)
    {
        while (!transfer.IsDone)
            yield return null;
        m_transfers.Remove(transfer);
        transfer.Dispose();
        if (callback is null)
            yield break;
        bool ok = transfer.Error.Length == 0;
        string text = ok ? Encoding.UTF8.GetString(transfer.Bytes) : transfer.Error;
        try
        {
            callback(ok, text);
        }
        catch (Exception e)
        {
            MatchLog.Error("MatchHub request to " + transfer.Url + ": the callback failed: " + e.Message);
        }
    }

    // ---- player registry -------------------------------------------------------------------

    public void RegisterPlayer(int id, Transform? transform, Animator? animator, PlayerActionExecutor? exe)
    {
        if (!IsValidId(id))
        {
            MatchLog.Error(WrongIdMessage + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        players[id] = transform;
        animators[id] = animator;
        playerActionExecutors[id] = exe;
    }

    public void RegisterPlayerUpperBodyExecutor(int id, PlayerUpperBodyExecutor? aiExe)
    {
        if (!IsValidId(id))
        {
            MatchLog.Error(WrongIdMessage + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        playerUpperBodyExecutors[id] = aiExe;
    }

    /// <summary>
    /// The on-field id of a player object of the match scene, from its name; -1 (logged) when the
    /// name is not one of the 22 player names, which would otherwise take another player's slot.
    /// </summary>
    internal static int RegisteredIdOf(GameObject go)
    {
        int id = OnfieldIdOf(go);
        if (id < 0)
            MatchLog.Error("The match scene object \"" + go.Name + "\" is not named after a player (\"player1\" to \"player11\", \"opponent1\" to \"opponent11\"); it takes no part in the match");
        return id;
    }

    // ---- ids and names ---------------------------------------------------------------------

    public static bool IsValidId(int id) => id >= 0 && id < Constants.PlayersOnCourtBothTeam;

    public static bool IsPlayer(int id) => id >= 0 && id < Constants.PlayersOnCourtOneTeam;

    public static bool IsOpponent(int id) => id >= Constants.PlayersOnCourtOneTeam && id < Constants.PlayersOnCourtBothTeam;

    public static bool IsGoalKeeper(int id) => id == 0 || id == Constants.PlayersOnCourtOneTeam;

    public static int GetOpponentGoalKeeper(int thePlayer) => thePlayer < Constants.PlayersOnCourtOneTeam ? Constants.PlayersOnCourtOneTeam : 0;

    public static string? GetPlayerNameById(int id)
    {
        if (IsPlayer(id))
            return "player" + (id + 1).ToString(CultureInfo.InvariantCulture);
        if (IsOpponent(id))
            return "opponent" + (id - 10).ToString(CultureInfo.InvariantCulture);
        if (id == Constants.BallId)
            return "Ball";
        if (id == Constants.RefereeId)
            return "Referee1";
        if (id == Constants.AssistantRefereeId)
            return "Referee2";
        if (id == Constants.FourthOfficialId)
            return "Referee4";
        return null;
    }

    /// <summary>The inverse of <see cref="GetPlayerNameById"/>; any other name, or a prefix without a decimal number, gives 0.</summary>
    public static int GetPlayerIdByName(string? name)
    {
        if (name is null)
            return 0;
        if (name.StartsWith("player", StringComparison.Ordinal))
            return Number(name, "player".Length) is { } n ? n - 1 : 0;
        if (name.StartsWith("opponent", StringComparison.Ordinal))
            return Number(name, "opponent".Length) is { } m ? m + 10 : 0;
        return name switch
        {
            "Ball" => Constants.BallId,
            "Referee1" => Constants.RefereeId,
            "Referee2" => Constants.AssistantRefereeId,
            "Referee4" => Constants.FourthOfficialId,
            _ => 0,
        };
    }

    private static int? Number(string name, int start) =>
        int.TryParse(name.AsSpan(start), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>The athlete id of an on-field id in the latest match information; -1 when there is none.</summary>
    public int GetAthleteId(int index)
    {
        int[]? ids = matchInfo.ToAthleteId;
        return ids is not null && index >= 0 && index < ids.Length ? ids[index] : -1;
    }
}
