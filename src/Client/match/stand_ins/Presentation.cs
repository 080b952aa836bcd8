using Engine;

namespace Vardek.Display;

// The match presentation (broadcast cameras, player looks and overlays, stadium dressing) as far as
// the playback needs it: every call records through StandInProbe; only the slow motion of the shot
// view is real, because the playback speed depends on it.

/// <summary>The broadcast camera director.</summary>
public static class CameraCtrlUtils
{
    /// <summary>Playback speed factor of the shot view.</summary>
    public const float ShootViewTimeScale = 0.2f;

    public static void ResetCamera() => StandInProbe.Calls?.Invoke("CameraCtrlUtils.ResetCamera", null);

    public static void SetCameraByMatchEvent(Vardek.Share.MatchStateType eventType, int ballOwner) =>
        StandInProbe.Calls?.Invoke("CameraCtrlUtils.SetCameraByMatchEvent", (eventType, ballOwner));

    public static void OnBallActionStart(BallSegment segment) =>
        StandInProbe.Calls?.Invoke("CameraCtrlUtils.OnBallActionStart", segment);

    public static void CheckBroadcastSpotSwitch(BallSegment segment) =>
        StandInProbe.Calls?.Invoke("CameraCtrlUtils.CheckBroadcastSpotSwitch", segment);

    /// <summary>The shot view starts, in slow motion.</summary>
    public static void OnShootViewStart(Vector3 ballPositionOnShoot, Vector3 playerPositionOnShoot)
    {
        StandInProbe.Calls?.Invoke("CameraCtrlUtils.OnShootViewStart", (ballPositionOnShoot, playerPositionOnShoot));
        MatchManager.SlowTimeScale(ShootViewTimeScale);
    }

    /// <summary>The shot's flight starts: back to the chosen speed.</summary>
    public static void OnShootStart(BallShoot shoot)
    {
        StandInProbe.Calls?.Invoke("CameraCtrlUtils.OnShootStart", shoot);
        MatchManager.RevertTimeScalse();
    }

    public static void OnShootViewEnd(Vardek.Share.ShootResult shootResult) =>
        StandInProbe.Calls?.Invoke("CameraCtrlUtils.OnShootViewEnd", shootResult);

    public static void OnSaveBounceFreeFly(Vector3 destLookat) =>
        StandInProbe.Calls?.Invoke("CameraCtrlUtils.OnSaveBounceFreeFly", destLookat);
}

/// <summary>The follow camera of the match scene.</summary>
public class CameraFollow : Behaviour
{
    public void ResetFunction() => StandInProbe.Calls?.Invoke("CameraFollow.ResetFunction", this);
}
