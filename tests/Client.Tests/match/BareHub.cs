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
    public readonly List<string> Errors = [];
    public readonly List<string> Infos = [];

    public BareHub(float frameTime = 0.5f)
    {
        Clock = MatchTestState.Reset(frameTime);
        MatchLog.ErrorSink = Errors.Add;
        MatchLog.InfoSink = Infos.Add;
        Hub = new GameObject("MatchHub").AddComponent<MatchHub>();
        Hub.playerManager = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        Hub.stadiumManager = new GameObject("Stadium").AddComponent<StadiumManager>();
        new GameObject("Ball").AddComponent<BallActionExecutor>();
        StandInProbe.Calls = (name, arg) => Calls.Add((name, arg));
    }

    /// <summary>The recorded calls as "Name" or "Name arg" for the calls of the presentation and the ball.</summary>
    public List<string> Shown() => Calls
        .Where(c => c.Name.StartsWith("PlayerManager.") || c.Name.StartsWith("StadiumManager.") || c.Name.StartsWith("BallActionExecutor.Active")
                    || c.Name.StartsWith("BallActionExecutor.Play") || c.Name.StartsWith("Listener."))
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
        StandInProbe.Calls = null;
        MatchManager.ResetState();
        MatchHub.SetInstance(null);
        MatchLog.ErrorSink = null;
        MatchLog.InfoSink = null;
        Host.Dispose();
    }
}
