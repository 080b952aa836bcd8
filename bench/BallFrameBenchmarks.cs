using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Vardek.Display;
using BallPassType = Vardek.Display.BallAction.BallPass.BallPassType;

namespace Bench;

/// <summary>
/// The ball's work in one scheduler frame under record control: following a dribbler's ball bone, a
/// ground pass, a curved high pass, a shot, and one frame of the free ball. Each call advances the
/// playback clock by a 1/32 s frame; a segment that has ended is queued again, as the ball frames
/// would queue the next one. Side by side so the dearest path shows; none should allocate.
/// </summary>
[MemoryDiagnoser]
public class BallFrameBenchmarks
{
    private const float Frame = 1f / 32f;

    [Params("dribble", "ground pass", "curved pass", "shot", "free ball")]
    public string Mode = "ground pass";

    private HeadlessHost m_host = null!;
    private BallActionExecutor m_ball = null!;
    private TimeLine m_clock = null!;
    private BallAction m_segment;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        new GameObject("MatchHub").AddComponent<MatchHub>();
        var player = new GameObject("player3");
        var bone = new GameObject("Bone_ball");
        bone.Transform.SetParent(player.Transform, false);
        bone.Transform.LocalPosition = new Vector3(0f, 0.11f, 0.3f);
        player.AddComponent<PlayerActionExecutor>();
        m_ball = new GameObject("Ball").AddComponent<BallActionExecutor>();
        m_host.Step();
        m_clock = TimeLine.GetInstance();
        m_clock.TLStart();
        m_clock.deltaTime = Frame;
        m_segment = Mode switch
        {
            "dribble" => BallAction.Of(new BallAction.BallDribble { startTime = 0f, endTime = 2f, dribbler = 2 }),
            "ground pass" => Pass(BallPassType.PassGroundStraight),
            "curved pass" => Pass(BallPassType.PassRainbowInCurve),
            _ => BallAction.Of(new BallShoot
            {
                startTime = 0f, endTime = 2f, startPoint = new Vector3(0f, 0.3f, 30f), endPoint = new Vector3(2f, 1.5f, 55f),
                projectedControlPoint = new Vector3(-4f, 0f, 45f), shootResult = Vardek.Share.ShootResult.Catched,
            }),
        };
        m_ball.DoReset();
        m_ball.AddBallAction(m_segment, false);
        if (Mode == "free ball")
            m_ball.InvokeFreeFly(new Vector3(6f, 8f, 3f), false);
    }

    private static BallAction Pass(BallPassType type) => BallAction.Of(new BallAction.BallPass
    {
        startTime = 0f, endTime = 2f, startPosition = new Vector3(0f, 0.1f, 0f), endPosition = new Vector3(25f, 0.1f, 12f), passType = type, passerId = 2, catcherId = 5,
    });

    [Benchmark]
    public void BallFrame()
    {
        if (Mode == "free ball")
        {
            BallFreeFlyController ctrl = m_ball.freeFlyCtrl!;
            if (ctrl.ball.motion == FreeFlyBall.Motion.Idle)
            {
                m_ball.Transform.Position = new Vector3(0f, 0.1f, 0f);
                m_ball.InvokeFreeFly(new Vector3(6f, 8f, 3f), false);
            }
            ctrl.Step(Frame);
            return;
        }
        float t = m_clock.currentTime + Frame;
        if (t > 2f + Frame)
        {
            t = 0f;
            m_ball.AddBallAction(m_segment, false);
        }
        m_clock.currentTime = t;
        m_ball.UpdateFunction();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();
}
