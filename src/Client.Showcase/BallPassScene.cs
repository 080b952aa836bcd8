using Engine;
using Engine.Assets;
using Vardek.Display;

namespace Client.Showcase;

/// <summary>
/// A high pass between two generated players held in their passing and receiving poses: the ball
/// flies its path under the ball executor, the playback clock stepping 1/32 s a frame so every
/// screenshot after the same number of frames shows the same moment. For looking at the ball's
/// paths and for screenshots.
/// </summary>
public static class BallPassScene
{
    private const float FrameTime = 1f / 32f;

    /// <summary>Steps the playback clock a fixed frame and the ball with it, as the match scheduler would.</summary>
    public sealed class BallDriver : Behaviour
    {
        public BallActionExecutor? Ball;

        protected override void Update()
        {
            if (Ball is null)
                return;
            TimeLine clock = TimeLine.GetInstance();
            clock.deltaTime = FrameTime;
            clock.currentTime += FrameTime;
            Ball.UpdateFunction();
        }
    }

    /// <summary>Builds the stage; false (logged) when the player cannot be loaded from the shipped content.</summary>
    public static bool Build()
    {
        if (PlayerPoseScene.OpenPlayer("ball pass", out ObjectTemplate template) is not { } bundle)
            return false;
        PlayerPoseScene.Stage(new Vector3(0f, 2.2f, -11f), new Vector3(0f, 1.2f, 0f), 24f);

        Vector3 from = new(-4.2f, 0.1f, 0.3f), to = new(4.2f, 0.1f, 0.3f);
        PlayerPoseScene.Player(template, "player1", new Vector3(-4.5f, 0f, 0f), Quaternion.Euler(0f, 90f, 0f), "P01", 0.45f);
        PlayerPoseScene.Player(template, "player2", new Vector3(4.5f, 0f, 0f), Quaternion.Euler(0f, -90f, 0f), "GK_Catch", 0.3f);

        var ballObject = new GameObject("Ball");
        ballObject.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere(Constants.BallRadius);
        ballObject.AddComponent<MeshRenderer>().SharedMaterial = new Material("ball", Shader.Find("Standard")!) { Color = new Color(0.97f, 0.97f, 0.95f, 1f) };
        ballObject.Transform.Position = from;
        BallActionExecutor ball = ballObject.AddComponent<BallActionExecutor>();

        TimeLine clock = TimeLine.GetInstance();
        clock.Reset();
        clock.TLStart();
        ball.DoReset();
        ball.AddBallAction(BallAction.Of(new BallAction.BallPass
        {
            startTime = 0f, endTime = 1.5f, startPosition = from, endPosition = to,
            passType = BallAction.BallPass.BallPassType.PassRainbow, passerId = 0, catcherId = 1,
        }), false);
        new GameObject("Ball driver").AddComponent<BallDriver>().Ball = ball;

        bundle.Unload(false);
        return true;
    }
}
