using Engine;
using Vardek.Display;
using Vardek.Game;
using Vardek.Share;

namespace Client.Tests;

/// <summary>
/// The broadcast director of a test's match session: it directs as the client's does and tells each
/// call of the playback to <see cref="Calls"/> first, as "CameraCtrlUtils.{call}" with the call's
/// record. The test's recording player manager, stadium and script listener tell theirs there too
/// (<see cref="Record"/>), so every presentation call falls into one order.
/// </summary>
internal sealed class RecordingDirector : BroadcastDirector
{
    public Action<string, object?>? Calls;

    /// <summary>The director of the current session, when it is a recording one.</summary>
    public static RecordingDirector? Current => MatchSession.Current.Director as RecordingDirector;

    /// <summary>Tells a call to the current session's recording director, if there is one.</summary>
    public static void Record(string name, object? arg) => Current?.Calls?.Invoke(name, arg);

    public override void OnBallActionStart(BallSegment segment)
    {
        Calls?.Invoke("CameraCtrlUtils.OnBallActionStart", segment);
        base.OnBallActionStart(segment);
    }

    public override void CheckBroadcastSpotSwitch(BallSegment segment)
    {
        Calls?.Invoke("CameraCtrlUtils.CheckBroadcastSpotSwitch", segment);
        base.CheckBroadcastSpotSwitch(segment);
    }

    public override void SetCameraByMatchEvent(MatchStateType eventType, int ballOwner)
    {
        Calls?.Invoke("CameraCtrlUtils.SetCameraByMatchEvent", (eventType, ballOwner));
        base.SetCameraByMatchEvent(eventType, ballOwner);
    }

    public override void OnShootViewStart(Vector3 ballPositionOnShoot, Vector3 playerPositionOnShoot)
    {
        Calls?.Invoke("CameraCtrlUtils.OnShootViewStart", (ballPositionOnShoot, playerPositionOnShoot));
        base.OnShootViewStart(ballPositionOnShoot, playerPositionOnShoot);
    }

    public override void OnShootStart(BallShoot shoot)
    {
        Calls?.Invoke("CameraCtrlUtils.OnShootStart", shoot);
        base.OnShootStart(shoot);
    }

    public override void OnShootViewEnd(ShootResult shootResult)
    {
        Calls?.Invoke("CameraCtrlUtils.OnShootViewEnd", shootResult);
        base.OnShootViewEnd(shootResult);
    }

    public override void OnSaveBounceFreeFly(Vector3 destLookat)
    {
        Calls?.Invoke("CameraCtrlUtils.OnSaveBounceFreeFly", destLookat);
        base.OnSaveBounceFreeFly(destLookat);
    }

    public override void ResetCamera()
    {
        Calls?.Invoke("CameraCtrlUtils.ResetCamera", null);
        base.ResetCamera();
    }
}
