using Vardek.Game;
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>
/// A headless match of generated players: the match road reset, a host whose frame is 1/32 s (so
/// clock times are exact), the hub with the generated player controller, a ball, and players
/// instantiated from the generated template under their match names with both executors. Records
/// go into <see cref="DataHub"/>; the tables the players read are the generated ones.
/// </summary>
internal sealed class PlayerMatch : IDisposable
{
    public const float FrameTime = 1f / 32f;

    public readonly HeadlessHost Host = new();
    public readonly ManualFrameClock Clock;
    public readonly MatchHub Hub;
    public readonly BallActionExecutor Ball;
    public readonly AnimationHashMap Tables;
    public readonly AnimationClipLoader Clips;
    public readonly AnimatorController Controller;
    public readonly List<(string Name, object? Arg)> Calls = [];
    private readonly ObjectTemplate _template;
    private readonly LogCapture _log;

    public List<string> Errors => _log.Errors;
    public List<string> Warnings => _log.Warnings;

    public PlayerMatch(IEnumerable<int>? ids = null)
    {
        Clock = MatchTestState.Reset(FrameTime);
        _log = new LogCapture();
        Host.FrameTime = FrameTime;
        ComponentTypes.RegisterAssembly(typeof(MatchHub).Assembly);
        var content = new Client.Tests.match.players.PlayerContentTests.Generated();
        Clips = new AnimationClipLoader(content.Load<AnimationClipConfig>(PlayerRig.ClipTablePath));
        Tables = new AnimationHashMap(Clips, new BlendTreeLoader(content.Load<BlendTreeConfig>(PlayerRig.BlendTreeTablePath)));
        AnimationHashMap.SetInstance(Tables);
        _template = content.Load<ObjectTemplate>("players/player.prefab");
        Controller = content.Load<AnimatorController>("players/player.controller");
        Hub = new GameObject("MatchHub").AddComponent<MatchHub>();
        Hub.playerAnimatorController = Controller;
        Hub.playerManager = new GameObject("PlayerManager").AddComponent<RecordingPlayerManager>();
        Ball = new GameObject("Ball").AddComponent<BallActionExecutor>();
        foreach (int id in ids ?? Enumerable.Range(0, 22))
            AddPlayer(MatchHub.GetPlayerNameById(id)!, StartPosition(id));
        Host.Step(FrameTime); // handlers are built on the first frame
        RecordingDirector.Current!.Calls = (name, arg) => Calls.Add((name, arg));
    }

    /// <summary>A formation: the player side in the south half facing north, the opponents mirrored.</summary>
    public static Vector3 StartPosition(int id)
    {
        int n = id % 11;
        float x = n == 0 ? 0f : ((n - 1) % 4 - 1.5f) * 14f;
        float z = n == 0 ? 48f : 40f - (n - 1) / 4 * 14f;
        return id < 11 ? new Vector3(x, 0f, -z) : new Vector3(-x, 0f, z);
    }

    public GameObject AddPlayer(string name, Vector3 position)
    {
        GameObject go = _template.Instantiate();
        go.Name = name;
        go.Transform.Position = position;
        go.AddComponent<PlayerActionExecutor>();
        go.AddComponent<PlayerUpperBodyExecutor>();
        return go;
    }

    public PlayerActionExecutor Player(int id) => Hub.playerActionExecutors[id]!;

    public Animator Animator(int id) => Hub.animators[id]!;

    /// <summary>Steps until the playback clock reaches <paramref name="time"/> (exact in 1/32 s steps).</summary>
    public void StepTo(float time)
    {
        Assert.True(Host.StepUntil(() => TimeLine.GetInstance().TLTime() >= time - 1e-4f, 20_000, FrameTime),
            "the clock did not reach " + time);
    }

    /// <summary>An action of a clip of the generated tables, with its touches and cross-fade from the clip.</summary>
    public Action ActionOf(string clip, float start, Vector2 position, PlayerAction.ActionType type = PlayerAction.ActionType.Move, Vector2? facing = null)
    {
        int hash = AnimationHashMap.Hash(clip);
        Clips.baseLayerClips.TryGetValue(hash, out AnimationClipAttribute attribute);
        var action = new Action
        {
            nameTag = clip,
            nameHash = hash,
            transitionDuration = attribute.transitionDuration,
            actionStartFrame = new Frame { time = start, position = position, rotation = facing ?? new Vector2(0f, 1f) },
            playerAction = new PlayerAction { playerActionType = type },
            isWithBallAction = attribute.isWithBallClip,
        };
        if (attribute.isWithBallClip)
        {
            action.firstBallOffset = new BallOffset { normalizedTime = attribute.firstTouchBallNormalizedTime, deltaTime = attribute.firstTouchBallNormalizedTime * attribute.totalTime, offset = new Vector3(0f, 0.11f, 0.3f) };
            action.lastBallOffset = new BallOffset { normalizedTime = attribute.lastTouchBallNormalizedTime, deltaTime = attribute.lastTouchBallNormalizedTime * attribute.totalTime, offset = new Vector3(0f, 0.11f, 0.3f) };
        }
        return action;
    }

    public static void Enqueue(int id, Action action)
    {
        if (id < 11)
            DataHub.PlayerEnqueue(id, action);
        else
            DataHub.OpponentEnqueue(id - 11, action);
    }

    public static void Move(int id, float time, Vector2 position, Vector2 facing = default, bool playOnStart = false)
    {
        var frame = new Frame { time = time, position = position, rotation = facing, isNormalPlayOnStart = playOnStart };
        if (id < 11)
            DataHub.PlayerMovementEnqueue(id, frame);
        else
            DataHub.OpponentMovementEnqueue(id - 11, frame);
    }

    public static MatchKeyFrame KeyFrame(float time, MatchStateType state) => new() { Time = time, MatchEvent = state };

    /// <summary>Starts the match with enough buffered and waits for the clock to run.</summary>
    public void Start(float latestTime = 60f)
    {
        DataHub.latestTime = latestTime;
        DataHub.isRunning = false;
        Hub.StartMatch();
        Assert.True(Host.StepUntil(() => TimeLine.GetInstance().ts == TimeState.Running, 100, FrameTime));
    }

    public void Dispose()
    {
        MatchSession.Current.Hub = null;
        AnimationHashMap.SetInstance(null);
        _log.Dispose();
        Host.Dispose();
    }
}
