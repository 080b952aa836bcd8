using Vardek.Game;
using Engine;
using Engine.Hosting;
using Vardek.Display;

namespace Client.Tests;

/// <summary>
/// A hub without the match scene: the match road reset, a headless host, the hub with a player
/// manager and a stadium manager, a ball executor, and every stand-in call recorded.
/// </summary>
internal sealed class BareHub : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly ManualFrameClock Clock;
    public readonly MatchHub Hub;
    public readonly List<(string Name, object? Arg)> Calls = [];
    private readonly LogCapture _log;

    public List<string> Errors => _log.Errors;
    public List<string> Infos => _log.Infos;

    public BareHub(float frameTime = 0.5f)
    {
        Clock = MatchTestState.Reset(frameTime);
        // no animation assets here: the players get the tables of missing assets, without the errors
        // that reading them would log in every fresh session
        var clips = new AnimationClipLoader(null, _ => { });
        var trees = new BlendTreeLoader(null, _ => { });
        AnimationClipLoader.SetInstance(clips);
        BlendTreeLoader.SetInstance(trees);
        AnimationHashMap.SetInstance(new AnimationHashMap(clips, trees, _ => { }));
        _log = new LogCapture();
        Hub = new GameObject("MatchHub").AddComponent<MatchHub>();
        Hub.playerManager = new GameObject("PlayerManager").AddComponent<RecordingPlayerManager>();
        Hub.stadiumManager = new GameObject("Stadium").AddComponent<RecordingStadiumManager>();
        Ball = BallWithEffects();
        Host.Step(); // the ball finds its effects on its first frame
        m_ballBaseline = BallEffectStates();
        RecordingDirector.Current!.Calls = (name, arg) => Calls.Add((name, arg));
    }

    public readonly BallActionExecutor Ball;
    private string[] m_ballBaseline;

    // The ball's effect children as the match scene has them; the tactic trail starts shown, the others hidden.
    private static readonly (string Path, bool On)[] s_ballEffects =
    [
        ("node_skill", false), ("node_skill/HeadBall", false), ("node_skill/FootBall", false),
        ("EffectBallTrailer1", true), ("Rainbow", false),
    ];

    private static BallActionExecutor BallWithEffects()
    {
        var ball = new GameObject("Ball");
        foreach ((string path, bool on) in s_ballEffects)
        {
            int slash = path.LastIndexOf('/');
            Transform parent = slash < 0 ? ball.Transform : ball.Transform.Find(path[..slash])!;
            var child = new GameObject(path[(slash + 1)..]);
            child.Transform.SetParent(parent, false);
            child.SetActive(on);
        }
        var trail = new GameObject("ball");
        trail.Transform.SetParent(ball.Transform, false);
        trail.AddComponent<TrailRenderer>().Enabled = false;
        return ball.AddComponent<BallActionExecutor>();
    }

    private string[] BallEffectStates()
    {
        var states = s_ballEffects.Select(e => e.Path + (Ball.Transform.Find(e.Path)!.GameObject.ActiveSelf ? " on" : " off")).ToList();
        states.Add("trail" + (Ball.Transform.Find("ball")!.GameObject.GetComponent<TrailRenderer>()!.Enabled ? " on" : " off"));
        return states.ToArray();
    }

    /// <summary>The ball's effects that differ from how they started (or from the last <see cref="SetBallEffect"/>), as "child on/off".</summary>
    public string BallEffects() => string.Join("|", BallEffectStates().Where((s, i) => s != m_ballBaseline[i]));

    public void SetBallEffect(string path, bool on)
    {
        Ball.Transform.Find(path)!.GameObject.SetActive(on);
        m_ballBaseline = BallEffectStates();
    }

    /// <summary>The recorded calls as "Name" or "Name arg" for the calls of the presentation and the ball.</summary>
    public List<string> Shown() => Calls
        .Where(c => c.Name.StartsWith("PlayerManager.") || c.Name.StartsWith("StadiumManager.") || c.Name.StartsWith("Listener."))
        .Select(c => c.Name.StartsWith("Listener.") ? (string)c.Arg! : c.Name + " " + Text(c.Arg)).ToList();

    private static string Text(object? arg) => arg switch
    {
        null => "",
        System.Runtime.CompilerServices.ITuple t => string.Join(",", Enumerable.Range(0, t.Length).Select(i => Text(t[i]))),
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        PlayerSkill or PlayerBuff => "",
        _ => arg.ToString() ?? "",
    };

    public void Dispose()
    {
        MatchSession.Current.Hub = null;
        _log.Dispose();
        Host.Dispose();
    }
}
