/*
 * Forwards static calls about the broadcast camera to the director of the match session that is
 * current at that moment. The class has no fields of its own: each property and method reaches the
 * director through D, passes its arguments on unchanged and hands back what the director returns.
 * The state read and written here therefore belongs to the session, and a caller that keeps using
 * these names after the current session changes talks to the new director. The two constants need
 * no session.
 */
using Engine;
using Vardek.Game;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>The current match session's broadcast director (<see cref="BroadcastDirector"/>), by its static names.</summary>
public static class CameraCtrlUtils
{
    /// <summary>Playback speed factor of the shot view.</summary>
    public const float ShootViewTimeScale = BroadcastDirector.ShootViewTimeScale;

    /// <summary>Below this time scale the clock is paused or stopped; plans then use scale 1.</summary>
    public const float MinPlanningTimeScale = BroadcastDirector.MinPlanningTimeScale;

    /// <summary>
    /// Looked up again on each access, not cached. A stored reference would keep steering the
    /// director of an earlier session once MatchSession.Current changes. It also means that the
    /// members below, unlike the constants, need a current session with a director.
    /// </summary>
    private static BroadcastDirector D => MatchSession.Current.Director;

    /// <summary>
    /// Reads and writes go straight to the director, so a value set here is seen by code that uses
    /// the director directly, and the other way round. Nothing is checked or clamped on the way.
    /// </summary>
    public static int way
    {
        get => D.way;
        set => D.way = value;
    }

    public static int ballSegNumFromKickOff
    {
        get => D.ballSegNumFromKickOff;
        set => D.ballSegNumFromKickOff = value;
    }

    public static BroadcastSpot broadcastSpot
    {
        get => D.broadcastSpot;
        set => D.broadcastSpot = value;
    }

    public static float defaultFieldOfView
    {
        get => D.defaultFieldOfView;
        set => D.defaultFieldOfView = value;
    }

    public static float kickoffFieldOfView
    {
        get => D.kickoffFieldOfView;
        set => D.kickoffFieldOfView = value;
    }

    public static float specialFieldOfView
    {
        get => D.specialFieldOfView;
        set => D.specialFieldOfView = value;
    }

    public static float specialFieldOfView2
    {
        get => D.specialFieldOfView2;
        set => D.specialFieldOfView2 = value;
    }

    public static float maxXOffset
    {
        get => D.maxXOffset;
        set => D.maxXOffset = value;
    }

    public static float yOffset
    {
        get => D.yOffset;
        set => D.yOffset = value;
    }

    public static float zOffset
    {
        get => D.zOffset;
        set => D.zOffset = value;
    }

    /// <summary>
    /// To change one coordinate, read the whole vector, alter it and assign it back, so that the
    /// change passes through this setter to the director. The other vector properties work alike.
    /// </summary>
    public static Vector3 kickoffPos
    {
        get => D.kickoffPos;
        set => D.kickoffPos = value;
    }

    public static Vector3 kickoffLookat
    {
        get => D.kickoffLookat;
        set => D.kickoffLookat = value;
    }

    public static Vector3 gateUp
    {
        get => D.gateUp;
        set => D.gateUp = value;
    }

    public static Vector3 gateDown
    {
        get => D.gateDown;
        set => D.gateDown = value;
    }

    public static Vector3 penaltyKickPositionUp
    {
        get => D.penaltyKickPositionUp;
        set => D.penaltyKickPositionUp = value;
    }

    public static Vector3 penaltyKickPositionDown
    {
        get => D.penaltyKickPositionDown;
        set => D.penaltyKickPositionDown = value;
    }

    internal static float PlanningTimeScale() => D.PlanningTimeScale();
    /// <summary>
    /// The event calls from here on only relay; they run synchronously, so the director has handled
    /// the event when the call returns.
    /// </summary>
    public static void OnBallActionStart(BallSegment segment) => D.OnBallActionStart(segment);
    public static void CheckBroadcastSpotSwitch(BallSegment segment) => D.CheckBroadcastSpotSwitch(segment);
    public static void SetCameraByMatchEvent(MatchStateType eventType, int ballOwner) => D.SetCameraByMatchEvent(eventType, ballOwner);
    public static void OnShootViewStart(Vector3 ballPositionOnShoot, Vector3 playerPositionOnShoot) => D.OnShootViewStart(ballPositionOnShoot, playerPositionOnShoot);
    public static void OnShootStart(BallShoot shoot) => D.OnShootStart(shoot);
    public static void OnShootViewEnd(ShootResult shootResult) => D.OnShootViewEnd(shootResult);
    public static void OnSaveBounceFreeFly(Vector3 destLookat) => D.OnSaveBounceFreeFly(destLookat);
    public static void ResetCamera() => D.ResetCamera();
    public static void SetPlayBackCameraByMatchEvent(MatchStateType eventType, int ballOwner) => D.SetPlayBackCameraByMatchEvent(eventType, ballOwner);
    public static void SetNormalPlayBackBroadcast() => D.SetNormalPlayBackBroadcast();
    public static void setPenaltyShootOutKickCamera() => D.setPenaltyShootOutKickCamera();
    /// <summary>
    /// The callback is handed over uninvoked; whether and when it runs is decided by the director.
    /// </summary>
    public static void OnManualOperateViewStart(Vector3 manualPlayerPosition, Action action) => D.OnManualOperateViewStart(manualPlayerPosition, action);
    public static void OnManualOperateViewPass(BallSegment segment) => D.OnManualOperateViewPass(segment);
    public static void OnManualOperateViewDribble(BallSegment segment, bool isNextActionDribble) => D.OnManualOperateViewDribble(segment, isNextActionDribble);
    public static void OnManualOperateViewPrepass(BallSegment segment) => D.OnManualOperateViewPrepass(segment);
    public static void OnFingerRotate(Vector2 fingerMoveDeltaPosition) => D.OnFingerRotate(fingerMoveDeltaPosition);
    /// <summary>
    /// Goes through the director's method, whereas the way property assigns its member directly.
    /// Keep the two routes apart when changing a caller, since the director decides what each one
    /// does.
    /// </summary>
    public static void SetWay(int w) => D.SetWay(w);
    public static void SetDefaultFieldOfView(float value) => D.SetDefaultFieldOfView(value);
    public static float GetDefaultFieldOfView() => D.GetDefaultFieldOfView();
    public static void SetKickoffFieldOfView(float value) => D.SetKickoffFieldOfView(value);
    public static float GetKickoffFieldOfView() => D.GetKickoffFieldOfView();
    public static void SetSpecialFieldOfView(float value) => D.SetSpecialFieldOfView(value);
    public static float GetSpecialFieldOfView() => D.GetSpecialFieldOfView();
    public static void SetMaxXOffset(float value) => D.SetMaxXOffset(value);
    public static float GetMaxXOffset() => D.GetMaxXOffset();
    public static void SetZOffset(float value) => D.SetZOffset(value);
    public static float GetZOffset() => D.GetZOffset();
    public static void ResetConfig() => D.ResetConfig();
    public static void setLookAtSpectatorCamera() => D.setLookAtSpectatorCamera();
    public static Vector3 getCameraDestLookAtPosition(BallSegment segment) => D.getCameraDestLookAtPosition(segment);
    /// <summary>
    /// The argument's compile-time type picks between this overload and the BallSegment one, and
    /// each is tied to the director's overload of the same type.
    /// </summary>
    public static Vector3 getCameraDestPosition(Vector3 p) => D.getCameraDestPosition(p);
    public static Vector3 getCameraDestPosition(BallSegment segment) => D.getCameraDestPosition(segment);
    public static void SetFarCamera(Vector3 pos0, Vector3 pos1) => D.SetFarCamera(pos0, pos1);
    /// <summary>
    /// Gives two results through out parameters, both assigned by the director before the call
    /// returns; their previous contents are not read.
    /// </summary>
    internal static void GoalLineView(Vector3 ball, out Vector3 position, out Vector3 look) => D.GoalLineView(ball, out position, out look);
}
