using Engine;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// The sink through which the playback tells the rest of the system what happens on the pitch: the
/// broadcast camera director on one side, the event relays (overlays and the scripts' listener) on
/// the other. Keeps in the hub the latest match information and whether the ball belongs to the
/// player team, which the camera director reads. Main thread only.
/// </summary>
public sealed class MatchEvent
{
    /// <summary>The ball action handler raises <see cref="OnAboutToShoot"/> this close to a shot's key time.</summary>
    public static readonly float ABOUT_TO_SHOOT_EVENT_TRIGGER_LEAD = 0.3f;

    /// <summary>The ball action handler raises <see cref="OnShootActionStart"/> this close to a shot's key time.</summary>
    public static readonly float SHOOT_ACTION_START_EVENT_TRIGGER_LEAD = 0.1f;

    /// <summary>The hub raises <see cref="OnShootBallFlyEnd"/> this long after a shot's flight ends.</summary>
    public static readonly float SHOOT_END_EVENT_DELAY = 0.2f;

    public void OnMatchEvent(MatchKeyFrame frame, MatchStateType previousMatchEventType)
    {
        if (MatchHub.GetInstance() is { } hub)
            hub.matchInfo = frame.MatchInfo;
        ActionLayerUtils.OnMatchEvent(frame, previousMatchEventType);
    }

    /// <summary>Play resumes: the camera director picks the camera for the state play resumes from.</summary>
    public void OnNormalPlayOnStarts(int ballOwner, MatchStateType previousMatchEventType) =>
        CameraCtrlUtils.SetCameraByMatchEvent(previousMatchEventType, ballOwner);

    public void OnBallOwnerUpdate(int onfieldId)
    {
        if (MatchHub.GetInstance() is { } hub)
            hub.isBallOwnerByPlayer = onfieldId <= 10;
        ActionLayerUtils.OnPlayerNameChangeMsg(onfieldId);
    }

    public void OnPlayerActionStart(int id, Action action)
    {
        int athleteId = MatchHub.GetInstance()?.GetAthleteId(id) ?? -1;
        PlayerAction.ActionType type = action.playerAction.playerActionType;
        float successProbability = type switch
        {
            PlayerAction.ActionType.Dribble => action.playerAction.dribbleAction.successProbability,
            PlayerAction.ActionType.Pass => action.playerAction.passAction.successProbability,
            _ => 0f,
        };
        AnimationHashMap names = AnimationHashMap.GetInstance();
        string? actionName = names.IfExist(action.nameHash) ? names.GetNameByHash(action.nameHash) : null;
        ActionLayerUtils.OnPlayerActionStart(id, athleteId, (int)type, successProbability, action, actionName);
    }

    public void OnBallActionStart(BallSegment segment) => CameraCtrlUtils.OnBallActionStart(segment);

    public void CheckBroadcastSpotSwitch(BallSegment segment) => CameraCtrlUtils.CheckBroadcastSpotSwitch(segment);

    /// <summary>The shot view starts, in slow motion.</summary>
    public void OnAboutToShoot(int shooter, Vector3 ballPositionOnShoot, Vector3 playerPositionOnShoot) =>
        CameraCtrlUtils.OnShootViewStart(ballPositionOnShoot, playerPositionOnShoot);

    public void OnShootActionStart(int shooter, Action shoot)
    {
        if (MatchHub.GetInstance() is { } hub)
            hub.shootAction = shoot;
        PlayerAction.Shoot record = shoot.playerAction.shootAction;
        ActionLayerUtils.OnShootAction(shooter, record.goalProbability, record.shootAnimationType);
    }

    /// <summary>The shot's flight starts: normal speed again.</summary>
    public void OnShootStart(BallShoot shoot) => CameraCtrlUtils.OnShootStart(shoot);

    /// <summary>The shot is over, whatever its result.</summary>
    public void OnShootBallFlyEnd(BallShoot ballShoot, PlayerAction.PostShoot postShoot)
    {
        TeamStateManager.GetInstance().inShooting = false;
        ActionLayerUtils.OnShootBallFlyEnd(ballShoot);
        CameraCtrlUtils.OnShootViewEnd(ballShoot.shootResult);
    }

    public void OnPostShoot(BallShoot shoot, PlayerAction.PostShoot postShoot) => ActionLayerUtils.OnPostShoot(postShoot);

    public void OnManualOperateActionStart(int id, Action manualOperate)
    {
    }

    public void OnCameraFingerRotate(Vector2 fingerMoveDeltaPosition)
    {
    }

    public void OnTouchShootComplete(ShootPath shootPath)
    {
        MatchLog.Info("DataProvider continue on TouchShootComplete");
        DataHub.Continue();
    }

    public void OnTouchShootTimeout(ShootPath shootPath)
    {
        MatchLog.Info("DataProvider continue on TouchShootTimeout");
        DataHub.Continue();
    }
}
