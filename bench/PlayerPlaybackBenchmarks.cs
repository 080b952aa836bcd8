/*
 * Measures 22 players replaying synthetic records, once as the bare player steps and once as a
 * whole engine frame. Setup creates the hub, ball and players in code, without a scene. Refill
 * then writes 100 s of records into DataHub before each iteration, starts the match and steps past
 * its first records. Both benchmarks advance the same clock by one frame per call, so the records
 * must outlast all calls of an iteration.
 */
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Vardek.Display;
using Vardek.Game;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Bench;

/// <summary>
/// The 22 generated players playing queued records (a new action every second, some with the ball,
/// movement frames every 1/8 s) on the 1/32 s playback clock, headless. Side by side: the players'
/// own per-frame work (action, state, position, save IK and upper-body steps with the clock's tick),
/// and a whole engine frame of the match (that work, the event consumers, the animation phase).
/// Each iteration refills the records and restarts the match, so every measured frame plays.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(2048)]
public class PlayerPlaybackBenchmarks
{
    /// <summary>
    /// One iteration makes 2048 calls of 1/32 s, which is 64 s, after a lead-in of 0.5 s. That
    /// stays below Length, so the records do not run out; raising InvocationCount past about 3180
    /// would break this.
    /// </summary>
    private const float FrameTime = 1f / 32f;
    private const float Length = 100f;
    /// <summary>
    /// Clip names used as keys into the clip table. Each player starts at another place in the
    /// cycle, and P01 is the one queued as a pass.
    /// </summary>
    private static readonly string[] s_cycle = ["J01", "R01", "D01", "Y01", "P01", "J01"];

    private HeadlessHost m_host = null!;
    private MatchSession m_session = null!;
    private MatchHub m_hub = null!;
    private AnimationClipLoader m_clips = null!;
    private TimeLine m_clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost { FrameTime = FrameTime };
        m_session = MatchSession.Begin(new ManualFrameClock { unscaledDeltaTime = FrameTime });
        ComponentTypes.RegisterAssembly(typeof(Animator).Assembly);
        ComponentTypes.RegisterAssembly(typeof(MatchHub).Assembly);
        var content = new GeneratedPlayer();
        m_clips = new AnimationClipLoader(content.Load<AnimationClipConfig>(PlayerRig.ClipTablePath));
        AnimationHashMap.SetInstance(new AnimationHashMap(m_clips, new BlendTreeLoader(content.Load<BlendTreeConfig>(PlayerRig.BlendTreeTablePath))));
        m_clock = TimeLine.GetInstance();
        m_hub = new GameObject("MatchHub").AddComponent<MatchHub>();
        m_hub.playerAnimatorController = content.Load<AnimatorController>("players/player.controller")!;
        new GameObject("Ball").AddComponent<BallActionExecutor>();
        var template = content.Load<ObjectTemplate>("players/player.prefab")!;
        for (int id = 0; id < 22; id++)
        {
            var player = template.Instantiate();
            // The names come from the hub's own id mapping, so ids 0 to 21 here match the ids used
            // for queueing in Refill.
            player.Name = MatchHub.GetPlayerNameById(id)!;
            player.AddComponent<PlayerActionExecutor>();
            player.AddComponent<PlayerUpperBodyExecutor>();
        }
        // One step takes the new components through their first frame before any match is started.
        m_host.Step();
    }

    [IterationSetup]
    public void Refill()
    {
        // Leftover records of the last iteration are dropped first, or they would mix with the new
        // ones, whose times start again at 0.25 s.
        DataHub.Reset();
        DataHub.isRunning = false;
        for (int id = 0; id < 22; id++)
        {
            // Each side stands in a row of 11, 6 units apart from -30 to 30, with the sides at -20
            // and 20. Player 14 gives 14 % 11 - 5 = -2 and so stands at (-12, 20).
            Vector2 home = new((id % 11 - 5) * 6f, id < 11 ? -20f : 20f);
            int k = 0;
            // Actions start at 0.25, 1.25 and so on up to 99.25 s, which makes 100 per player.
            for (float t = 0.25f; t < Length; t += 1f, k++)
            {
                // For example, player 3 at k = 4 gets index 7 % 6 = 1, which is R01.
                string clip = s_cycle[(k + id) % s_cycle.Length];
                int hash = AnimationHashMap.Hash(clip);
                m_clips.baseLayerClips.TryGetValue(hash, out AnimationClipAttribute a);
                var action = new Action
                {
                    nameHash = hash,
                    transitionDuration = a.transitionDuration,
                    actionStartFrame = new Frame { time = t, position = home, rotation = new Vector2(0f, 1f) },
                    playerAction = new PlayerAction { playerActionType = clip == "P01" ? PlayerAction.ActionType.Pass : PlayerAction.ActionType.Move },
                    isWithBallAction = a.isWithBallClip,
                    isStartOnNormalPlayOn = k == 0,
                    firstBallOffset = new BallOffset { normalizedTime = a.firstTouchBallNormalizedTime, deltaTime = a.firstTouchBallNormalizedTime * a.totalTime },
                    lastBallOffset = new BallOffset { normalizedTime = a.lastTouchBallNormalizedTime, deltaTime = a.lastTouchBallNormalizedTime * a.totalTime },
                };
                // Ids 11 to 21 are the opponents, whose queues count from 0, so id 14 goes to
                // opponent 3.
                if (id < 11) DataHub.PlayerEnqueue(id, action); else DataHub.OpponentEnqueue(id - 11, action);
            }
            // The steps of 1/8 s are exact in binary, so t == 0.25f holds for the first frame and
            // no other.
            for (float t = 0.25f; t < Length; t += 0.125f)
            {
                // Players walk a circle of radius 1 around their home, and the rotation is the
                // derivative of that path, so they face the way they move.
                var frame = new Frame { time = t, position = home + new Vector2(MathF.Sin(t), MathF.Cos(t)), rotation = new Vector2(MathF.Cos(t), -MathF.Sin(t)), isNormalPlayOnStart = t == 0.25f };
                if (id < 11) DataHub.PlayerMovementEnqueue(id, frame); else DataHub.OpponentMovementEnqueue(id - 11, frame);
            }
        }
        // Play opens at 0.25 s, the same moment as the first action and movement frame of each
        // player.
        DataHub.MatchEnqueue(new MatchKeyFrame { Time = 0.25f, MatchEvent = MatchStateType.NormalPlayOn });
        DataHub.latestTime = Length;
        m_hub.StartMatch();
        // 16 steps of 1/32 s make 0.5 s, which carries the match past the opening at 0.25 s before
        // anything is measured.
        for (int i = 0; i < 16; i++)
            m_host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AnimationHashMap.SetInstance(null);
        m_host.Dispose();
        m_session.Dispose();
    }

    /// <summary>The clock's tick and the 22 players' action and upper-body steps of one frame.</summary>
    [Benchmark(Baseline = true)]
    public void PlayersWork()
    {
        // No engine step runs here, so the clock is ticked by hand, and first, so that the players
        // work with the new time. The late steps follow after all action and upper-body updates,
        // in a pass of their own.
        m_clock.UpdateFunction();
        PlayerActionExecutor?[] players = m_hub.playerActionExecutors;
        PlayerUpperBodyExecutor?[] upper = m_hub.playerUpperBodyExecutors;
        for (int i = 0; i < players.Length; i++)
            players[i]!.UpdateFunction();
        for (int i = 0; i < upper.Length; i++)
            upper[i]!.UpdateFunction();
        for (int i = 0; i < upper.Length; i++)
            upper[i]!.LateUpdateFunction();
    }

    /// <summary>A whole headless engine frame of the match, animation included.</summary>
    [Benchmark]
    public void EngineFrame() => m_host.Step();
}
