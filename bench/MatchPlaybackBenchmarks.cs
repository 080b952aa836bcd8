/*
 * Measures the cost of one frame of the full match scene, by building bundles from the
 * repository's content, loading the scene from them and replaying one produced match. Setup does
 * the slow work once: it builds, loads, lets the Lua producer fill the DataHub queues and drains
 * them into lists. Before each iteration those lists are queued again and the match is stepped
 * into open play, so PlaybackFrame times the stepping alone. The event listener, the scene
 * provider and the animation tables are registered outside this object, so Cleanup has to take
 * them back.
 */
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using LuaBridge;
using Vardek.Display;
using Vardek.Game;
using Action = Vardek.Display.Action;

namespace Bench;

/// <summary>
/// Frames of the sample match's playback in the match scene on the headless host at 1/60 s, from open
/// play: the scheduler over the players, ball and upper bodies, the animation phase, the director and
/// rig, the overlays and the scripts' listener; nothing is drawn. The records are produced once by
/// the sample producer and queued again before every iteration.
/// </summary>
[MemoryDiagnoser]
public class MatchPlaybackBenchmarks
{
    private const float FrameTime = 1f / 60f;
    /// <summary>
    /// Frames in one benchmark call: 300 at 1/60 s is 5 s of stepping. OperationsPerInvoke takes
    /// the same constant, so results are reported per frame; the two must stay equal.
    /// </summary>
    private const int Frames = 300;

    /// <summary>
    /// A new GUID gives each instance its own folder, so benchmark processes do not meet in each
    /// other's build output.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "match-playback-bench", Guid.NewGuid().ToString("N"));
    private readonly List<AssetBundle> m_bundles = [];
    private readonly BundleSceneProvider m_scenes = new();
    private HeadlessHost m_host = null!;
    private MatchSession m_session = null!;
    private LuaState m_scripts = null!;
    /// <summary>
    /// Slots 0 to PlayerCount - 1 hold the player side and the rest the opponents: with 11 a side,
    /// slot 14 is opponent 3. m_actions has the same layout, and both TakeRecords and QueueRecords
    /// rely on it.
    /// </summary>
    private readonly List<Frame>[] m_movement = new List<Frame>[2 * DataHub.PlayerCount];
    private readonly List<Action>[] m_actions = new List<Action>[2 * DataHub.PlayerCount];
    private readonly List<BallFrame> m_ball = [];
    private readonly List<MatchKeyFrame> m_keys = [];
    private readonly List<PlayerSkill> m_skills = [];
    private readonly List<PlayerBuff> m_buffs = [];
    private readonly List<PlayerEffect> m_effects = [];
    private readonly List<TacticsFrame> m_tactics = [];
    private readonly List<DeployedFrame> m_deployed = [];

    [GlobalSetup]
    public void Setup()
    {
        string repo = RepositoryRoot();
        string content = Path.Combine(m_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        foreach (string name in new[] { "Match.scene", "bundle.json" })
            File.Copy(Path.Combine(repo, "content", "Scenes", name), Path.Combine(content, "Scenes", name));
        // the scene's own content: its meshes and materials, effects and dressing, the players, their
        // overlay template and the shaders of the looks and the match-point field
        foreach (string[] folder in (string[][])[["Match"], ["Players"], ["Prefabs", "Match"], ["Patch", "shaders"]])
            FileUtils.CopyDirectory(Path.Combine([repo, "content", .. folder]), Path.Combine([content, .. folder]));
        // The output folder lies beside the content copy, not inside it, so built bundles never
        // become input of the build.
        string shipped = Path.Combine(m_root, "out");
        ContentBuild.Run(new BuildOptions { ContentDir = content, OutDir = shipped, Mode = "DEV" });

        m_host = new HeadlessHost();
        m_session = MatchSession.Begin(new ManualFrameClock { unscaledDeltaTime = FrameTime });
        ComponentTypes.RegisterAssembly(typeof(Animator).Assembly);
        ComponentTypes.RegisterAssembly(typeof(MatchHub).Assembly);
        // the players' animation tables, as the scene's players read them at their first frame
        var player = new GeneratedPlayer();
        AnimationHashMap.SetInstance(new AnimationHashMap(
            new AnimationClipLoader(player.Load<AnimationClipConfig>(PlayerRig.ClipTablePath)),
            new BlendTreeLoader(player.Load<BlendTreeConfig>(PlayerRig.BlendTreeTablePath))));
        // every bundle of the build but the manifest bundle
        foreach (string bundle in Directory.EnumerateFiles(shipped, "*.bundle", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            m_bundles.Add(AssetBundle.LoadFromFile(bundle)!);
        SceneManager.AddContentProvider(m_scenes);
        SceneManager.LoadScene(MatchHub.SceneName, LoadSceneMode.Additive);
        // Everything after this drives the match through the hub, so a scene that failed to load
        // stops the run here with a clear message.
        if (MatchHub.GetInstance() is null)
            throw new InvalidOperationException("the match scene brought no hub");

        m_scripts = new LuaState();
        LuaBinder.Bind(m_scripts);
        DelegateFactory.Register();
        m_scripts.AddSearchPath(Path.Combine(repo, "content", "lua", "?.lua"));
        // The reset comes first so that the queues hold nothing but the producer's records.
        // TakeRecords has to run before the check at the end, which already replays from the lists
        // it fills.
        DataHub.Reset();
        m_scripts.DoString("require('Logic.Match.MatchProducer').Produce(20250)");
        TakeRecords();
        m_scripts.DoString("MatchManager.RegisterEventListener(require('Logic.Match.MatchFlow').OnMatchEvent)");
        CheckThePlaybackRuns();
    }

    // A scene that lost its players or a clock that never starts would measure an empty frame. The
    // frames of one measured stretch that allocate are listed with the match events they carried.
    private void CheckThePlaybackRuns()
    {
        // The check starts through the iteration's own setup, so it looks at the same stretch that
        // is measured: 240 frames of lead-in, then the 300 frames of one call.
        QueueAndPlayToOpenPlay();
        Transform ball = GameObject.Find("Ball")!.Transform;
        Transform striker = GameObject.Find("player10")!.Transform;
        Vector3 ballAt = ball.Position, strikerAt = striker.Position;
        float from = TimeLine.GetInstance().TLTime();
        var heard = new List<string>(64);
        MatchEventTap.Observer = heard.Add;
        for (int i = 0; i < Frames; i++)
        {
            // The list is cleared before the counter is read and has room for 64 entries, so
            // collecting up to 64 events in a frame does not itself count as allocation. The
            // counter covers the current thread alone.
            heard.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            m_host.StepFrames(1, FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) Console.WriteLine($"// frame {i}: {bytes} B, heard {string.Join(" ", heard)}");
        }
        // The tap is static, so it is released here; otherwise the measured frames would keep
        // adding to the list.
        MatchEventTap.Observer = null;
        float played = TimeLine.GetInstance().TLTime() - from;
        // The 300 frames offer 5 s and 1 s of match time is enough, so a clock that pauses for a
        // while passes and one that stands still fails. The ball and player10 must also have
        // moved, and the player's animator must have a controller.
        if (MatchHub.GetInstance() is not { isPlaying: true } || played < 1f || ball.Position == ballAt || striker.Position == strikerAt
            || striker.GetComponentInChildren<Animator>() is not { Controller: not null })
            throw new InvalidOperationException($"the sample match does not play in the bench: {played:0.00} s played, ball at {ball.Position}");
        Console.WriteLine($"// playback check: {played:0.00} s of match in {Frames} frames, ball {ballAt} -> {ball.Position}");
    }

    /// <summary>
    /// With an iteration setup and no invocation count given, BenchmarkDotNet makes one call per
    /// iteration, so each PlaybackFrame call starts at the same point: 240 frames, or 4 s, after
    /// StartMatch. The records are queued before the start so that the match begins with the full
    /// set.
    /// </summary>
    [IterationSetup]
    public void QueueAndPlayToOpenPlay()
    {
        MatchManager.ResetMatch();
        QueueRecords();
        MatchManager.StartMatch();
        // past the kick-off into the passing move
        m_host.StepFrames(240, FrameTime);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PlaybackFrame() => m_host.StepFrames(Frames, FrameTime);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The listener is a function living in m_scripts, so it is removed before that state is
        // disposed.
        MatchManager.RemoveEventListener();
        SceneManager.RemoveContentProvider(m_scenes);
        foreach (AssetBundle bundle in m_bundles)
            bundle.Unload(true);
        m_host.Dispose();
        m_scripts.Dispose();
        m_session.Dispose();
        AnimationHashMap.SetInstance(null);
        // If a file is still in use the delete throws an IOException; the folder is then left
        // behind rather than failing a finished run.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Dequeuing empties the hub, so this runs once. A second call would replace the movement and
    /// action lists with new ones, while the ball, key frame and other lists would only be appended
    /// to.
    /// </summary>
    private void TakeRecords()
    {
        for (int i = 0; i < 2 * DataHub.PlayerCount; i++)
        {
            m_movement[i] = [];
            m_actions[i] = [];
            var moves = i < DataHub.PlayerCount ? DataHub.playerMovementQueue[i] : DataHub.opponentMovementQueue[i - DataHub.PlayerCount];
            var acts = i < DataHub.PlayerCount ? DataHub.playerActionQueue[i] : DataHub.opponentActionQueue[i - DataHub.PlayerCount];
            while (moves.TryDequeue(out Frame f)) m_movement[i].Add(f);
            while (acts.TryDequeue(out Action a)) m_actions[i].Add(a);
        }
        while (DataHub.ballFrameQueue.TryDequeue(out BallFrame? b)) m_ball.Add(b);
        while (DataHub.matchKeyFrameQueue.TryDequeue(out MatchKeyFrame k)) m_keys.Add(k);
        while (DataHub.athleteSkillQueue.TryDequeue(out PlayerSkill s)) m_skills.Add(s);
        while (DataHub.athleteBuffQueue.TryDequeue(out PlayerBuff s)) m_buffs.Add(s);
        while (DataHub.athleteEffectQueue.TryDequeue(out PlayerEffect s)) m_effects.Add(s);
        while (DataHub.tacticsEventQueue.TryDequeue(out TacticsFrame s)) m_tactics.Add(s);
        while (DataHub.deployedEventQueue.TryDequeue(out DeployedFrame s)) m_deployed.Add(s);
    }

    /// <summary>
    /// Reads the lists without changing them, so each iteration gets the same records in the order
    /// they were produced.
    /// </summary>
    private void QueueRecords()
    {
        for (int i = 0; i < DataHub.PlayerCount; i++)
        {
            foreach (Frame f in m_movement[i]) DataHub.PlayerMovementEnqueue(i, f);
            // The enqueue methods take an index within one side, so opponent i comes from slot i +
            // PlayerCount.
            foreach (Frame f in m_movement[i + DataHub.PlayerCount]) DataHub.OpponentMovementEnqueue(i, f);
            foreach (Action a in m_actions[i]) DataHub.PlayerEnqueue(i, a);
            foreach (Action a in m_actions[i + DataHub.PlayerCount]) DataHub.OpponentEnqueue(i, a);
        }
        foreach (BallFrame b in m_ball) DataHub.BallFrameEnqueue(b);
        foreach (MatchKeyFrame k in m_keys) DataHub.MatchEnqueue(k);
        foreach (PlayerSkill s in m_skills) DataHub.AthleteSkillEnqueue(s);
        foreach (PlayerBuff s in m_buffs) DataHub.AthleteBuffEnqueue(s);
        foreach (PlayerEffect s in m_effects) DataHub.AthleteEffectEnqueue(s);
        foreach (TacticsFrame s in m_tactics) DataHub.TacticsEventEnqueue(s);
        foreach (DeployedFrame s in m_deployed) DataHub.DeployedEventEnqueue(s.Time, s.Home, s.AtkType, s.Style);
        // A latest time of 1000 s lies far beyond the 9 s (240 + 300 frames) that one iteration
        // steps through. It is set after the last record is queued.
        DataHub.SetLatestTime(1000f);
        DataHub.Stop();
    }

    private static string RepositoryRoot()
    {
        // Climbs one folder at a time, since the depth of the benchmark's output folder is not
        // fixed: /r/bench/bin, /r/bench, then /r. GetDirectoryName returns null above the root,
        // which ends the loop and leads to the exception.
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "content", "Scenes", "Match.scene")))
                return dir;
        throw new FileNotFoundException("content/Scenes/Match.scene not found above " + AppContext.BaseDirectory);
    }
}
