using Vardek.Game;
using Engine;
using Engine.Hosting;
using Vardek.Display;

namespace Client.Tests;

/// <summary>
/// The broadcast cameras without the match scene: a bare hub with its ball, the rig (a container with
/// the output camera as its child), the set-piece controller with its nine virtual cameras, two target
/// groups and the ordinary-view object, and a few players. Real time is the host's stepped clock; the
/// match's time scale is the manual frame clock.
/// </summary>
internal sealed class CameraStage : IDisposable
{
    public readonly BareHub Bare;
    public readonly CameraCtrl Rig;
    public readonly Transform Container;
    public readonly Camera Cam;
    public readonly CameraAutoController Auto;
    public readonly GameObject Normal;
    public readonly Transform Ball;

    public CameraStage()
    {
        Bare = new BareHub();
        var container = new GameObject("CameraRig");
        Container = container.Transform;
        Rig = container.AddComponent<CameraCtrl>();
        var cam = new GameObject("MatchCameraAuto");
        cam.Transform.SetParent(Container, false);
        Cam = cam.AddComponent<Camera>();
        Rig.cameraContainerTransform = Container;
        Rig.cameraTransform = cam.Transform;
        Rig.random = new System.Random(7);
        Normal = new GameObject("Normal");
        Normal.Transform.SetParent(cam.Transform, false);

        Auto = new GameObject("CameraAuto").AddComponent<CameraAutoController>();
        for (int i = 0; i < 4; i++)
            Auto.cornerKick[i] = Virtual("CornerKick" + i);
        for (int i = 0; i < 2; i++)
        {
            Auto.penaltyKick[i] = Virtual("PenaltyKick" + i);
            Auto.freeKick[i] = Virtual("FreeKick" + i);
            var group = new GameObject("TargetGroup" + i);
            group.SetActive(false);
            Auto.targetGroup[i] = group;
        }
        Auto.throwIn = Virtual("ThrowIn");
        Auto.normalTransform = Normal;
        Ball = BallActionExecutor.GetInstance()!.Transform;
        for (int id = 0; id < 22; id++)
            Hub.players[id] = new GameObject(id <= 10 ? "player" + (id + 1) : "opponent" + (id - 10)).Transform;
    }

    public MatchHub Hub => Bare.Hub;

    public HeadlessHost Host => Bare.Host;

    /// <summary>The match's time scale as the director reads it.</summary>
    public float MatchTimeScale
    {
        set => Bare.Clock.timeScale = value;
    }

    /// <summary>The side with the ball attacks the goal at z = −55.</summary>
    public bool AttackingUp
    {
        set => Hub.isBallOwnerByPlayer = value == Hub.matchInfo.IsPlayerOnNorth;
    }

    public static float Now => Time.RealtimeSinceStartup;

    private VirtualCamera Virtual(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.Transform.SetParent(Auto.Transform, false);
        var vc = go.AddComponent<VirtualCamera>();
        vc.FollowOffset = new Vector3(0f, 3f, -6f);
        return vc;
    }

    public CameraMoveAction[] Queued() => Rig.cameraMoveActionQueue.ToArray();

    public void Dispose()
    {
        MatchSession.Current.Rig = null;
        MatchSession.Current.AutoCamera = null;
        Bare.Dispose();
    }
}
