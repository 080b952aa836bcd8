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

/// <summary>The player looks and overlays of the match scene.</summary>
public class PlayerManager : Behaviour
{
    public void ReplacePlayer(int field, int commonId, int role, int cloth, int number, string? name) =>
        StandInProbe.Calls?.Invoke("PlayerManager.ReplacePlayer", (field, commonId, role, cloth, number, name));

    public void ReplaceOpponent(int field, int commonId, int role, int cloth, int number, string? name) =>
        StandInProbe.Calls?.Invoke("PlayerManager.ReplaceOpponent", (field, commonId, role, cloth, number, name));

    public void ReplaceAll() => StandInProbe.Calls?.Invoke("PlayerManager.ReplaceAll", null);

    public void HighlightBallOwner(int onfieldId) => StandInProbe.Calls?.Invoke("PlayerManager.HighlightBallOwner", onfieldId);

    public void CastSkill(int onfieldId, PlayerSkill result) =>
        StandInProbe.Calls?.Invoke("PlayerManager.CastSkill", (onfieldId, result));

    public void CastProbability(int onfieldId, int probability, int type) =>
        StandInProbe.Calls?.Invoke("PlayerManager.CastProbability", (onfieldId, probability, type));

    public void AddBuff(int onfieldId, PlayerBuff result) => StandInProbe.Calls?.Invoke("PlayerManager.AddBuff", (onfieldId, result));

    public void RemoveBuff(int onfieldId, PlayerBuff result) =>
        StandInProbe.Calls?.Invoke("PlayerManager.RemoveBuff", (onfieldId, result));

    public void ShowTacticsStyle(int onfieldId, int style, float delaySeconds) =>
        StandInProbe.Calls?.Invoke("PlayerManager.ShowTacticsStyle", (onfieldId, style, delaySeconds));

    public void DisplayName(int onfieldId, string? name, bool islong) =>
        StandInProbe.Calls?.Invoke("PlayerManager.DisplayName", (onfieldId, name, islong));

    public void ShadowEffect(int onfieldId, bool active) =>
        StandInProbe.Calls?.Invoke("PlayerManager.ShadowEffect", (onfieldId, active));

    public void InitEffectData(string? rawJson) => StandInProbe.Calls?.Invoke("PlayerManager.InitEffectData", rawJson);

    public void SetMatchPoint(int state) => StandInProbe.Calls?.Invoke("PlayerManager.SetMatchPoint", state);
}

/// <summary>The stadium dressing of the match scene.</summary>
public class StadiumManager : Behaviour
{
    public void ShowTacticsAtkType(string? field, int atkType) =>
        StandInProbe.Calls?.Invoke("StadiumManager.ShowTacticsAtkType", (field, atkType));

    public void ShowTacticsDefend(string? field) => StandInProbe.Calls?.Invoke("StadiumManager.ShowTacticsDefend", field);

    public void ResetTacticsDefend() => StandInProbe.Calls?.Invoke("StadiumManager.ResetTacticsDefend", null);

    public void SetMatchPoint(int state) => StandInProbe.Calls?.Invoke("StadiumManager.SetMatchPoint", state);
}
