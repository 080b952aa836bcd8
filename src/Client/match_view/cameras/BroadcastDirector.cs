/*
 * Turns match events into camera moves around two pieces of state, the spot on the air and a
 * counter that marks the kick-off. OnBallActionStart queues a chase move while the spot is
 * MainSpot and otherwise stops the rig; CheckBroadcastSpotSwitch then brings the view back to
 * MainSpot once the queue is empty and the last move has run its time. SetCameraByMatchEvent
 * clears the rig first, then queues a standing view and starts the matching virtual camera. Rig
 * and virtual cameras are looked up on each use, and steps that need an absent one are skipped.
 * The goals lie at z -55 and 55.
 */
using System.Globalization;
using Engine;
using Vardek.Game;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// The automatic director of the match broadcast, one per match session (<see cref="CameraCtrlUtils"/>
/// is its static face). The playback calls it at ball-segment starts, on
/// every frame of a running segment, when play restarts after a dead ball, around shots, on save
/// rebounds and at match reset; it queues moves on the camera rig, switches the set-piece virtual
/// cameras and keeps track of the kind of view on the air. Durations are planned in match seconds
/// and divided by the match's time scale, because the rig counts real time.
/// </summary>
public class BroadcastDirector
{
    /// <summary>Playback speed factor of the shot view.</summary>
    public const float ShootViewTimeScale = 0.2f;

    /// <summary>Below this time scale the clock is paused or stopped; plans then use scale 1.</summary>
    public const float MinPlanningTimeScale = 0.01f;

    /// <summary>
    /// Match seconds, so at time scale 0.2 a standing move lasts 0.1 / 0.2 = 0.5 s of real time.
    /// </summary>
    private const float StandingMoveTime = 0.1f;

    /// <summary>
    /// Selects the zoom rule in checkCameraMoveWithBallAction: 1 uses one fixed zoom near a goal, 2
    /// zooms by action type near a goal, any other value zooms by action type everywhere.
    /// </summary>
    public int way = 2;
    /// <summary>
    /// Works as a flag: 0 means the next segment start counts as the kick-off and is ignored, 1
    /// means it has passed.
    /// </summary>
    public int ballSegNumFromKickOff;
    /// <summary>
    /// Decides who may move the camera: MainSpot lets segment starts queue chase moves, Special and
    /// Invalid let the per-frame check return to MainSpot.
    /// </summary>
    public BroadcastSpot broadcastSpot = BroadcastSpot.Invalid;

    public float defaultFieldOfView = 65f;
    public float kickoffFieldOfView = 65f;
    public float specialFieldOfView = 50f;
    public float specialFieldOfView2 = 30f;
    /// <summary>
    /// Limit on the camera's x to either side of the pitch's centre line; the look-at point is not
    /// limited.
    /// </summary>
    public float maxXOffset = 37f;
    public float yOffset = 6.7f;
    public float zOffset = 22.5f;
    public Vector3 kickoffPos = new(0f, 6.7f, 22.5f);
    public Vector3 kickoffLookat = Vector3.zero;
    /// <summary>
    /// Aim point at the goal attacked when AttackingUp is true; GoalLineView drops its height for
    /// the ground line but looks at the full point.
    /// </summary>
    public Vector3 gateUp = new(0f, 1.4f, -55f);
    public Vector3 gateDown = new(0f, 1.4f, 55f);
    /// <summary>
    /// The two penalty positions serve as look-at points for corners, chosen by the direction of
    /// attack.
    /// </summary>
    public Vector3 penaltyKickPositionUp = new(0f, 0f, -44f);
    public Vector3 penaltyKickPositionDown = new(0f, 0f, 44f);

    /// <summary>
    /// Keeps the message in PlanningTimeScale to one per director, since a long pause would
    /// otherwise repeat it at each planned move.
    /// </summary>
    private bool s_loggedTimeScaleFloor;

    private CameraCtrl? Rig => CameraCtrl.GetInstance();

    private CameraAutoController? Auto => CameraAutoController.GetInstance();

    /// <summary>
    /// Without a match hub this is false, so planning falls to the branches for the goal at z 55.
    /// </summary>
    private bool AttackingUp => MatchHub.GetInstance()?.IsFromDownToUp() ?? false;

    /// <summary>
    /// Falls back to the centre of the pitch when no ball executor exists.
    /// </summary>
    private Vector3 Ball => BallActionExecutor.GetInstance() is { } ball ? ball.GetBallPosition() : Vector3.zero;

    /// <summary>
    /// Must be the clock the rig stamps into startTime, because CheckBroadcastSpotSwitch subtracts
    /// one from the other.
    /// </summary>
    private float Now => Time.RealtimeSinceStartup;

    /// <summary>
    /// The match's time scale for planning. While the match is paused (1e-6) or its clock stopped (0),
    /// dividing by it would give moves of days or of infinity that block the queue for the rest of the
    /// match; no playing speed is that slow, so such a scale plans as 1.
    /// </summary>
    internal float PlanningTimeScale()
    {
        // NaN fails the comparison and infinity fails IsFinite, so both plan as 1, while the shot
        // view's 0.2 passes and stretches a 0.5 s move to 2.5 s.
        float ts = TimeLine.FrameClock.timeScale;
        if (ts >= MinPlanningTimeScale && float.IsFinite(ts))
            return ts;
        if (!s_loggedTimeScaleFloor)
        {
            s_loggedTimeScaleFloor = true;
            MatchLog.Info("Camera moves planned at time scale " + ts.ToString(CultureInfo.InvariantCulture) + " use time scale 1");
        }
        return 1f;
    }

    // ---- calls of the playback -------------------------------------------------------------

    public virtual void OnBallActionStart(BallSegment segment)
    {
        // The check also uses up the kick-off mark, so it has to run before the other exits; the
        // kick-off view then stays through the first segment.
        if (isKickOffBallAction())
            return;
        // A segment of 0.3 s or less gives the camera no time to follow and would only make it
        // twitch.
        if (ZMath.cmpf(segment.endTime - segment.startTime, 0.3f) <= 0)
            return;
        // Short touches near the sideline, under 5 m and starting beyond x 37, leave the view as
        // it is.
        if (MathF.Abs(segment.start.x) > 37f && Vector3.Distance(segment.start, segment.end) < 5f)
            return;
        // Without the flag a chase move would wait until the running move's duration is over.
        forceSwitchCamera();
        if (broadcastSpot == BroadcastSpot.MainSpot)
            checkCameraMoveWithBallAction(segment);
        else
            resetCameraStates();
    }

    /// <summary>
    /// Returns a set-piece or reset view to the chase view. The guards make it wait for anything
    /// still in progress, so it can be called on every frame.
    /// </summary>
    public virtual void CheckBroadcastSpotSwitch(BallSegment segment)
    {
        if (Rig is not { } rig)
            return;
        // Follow and defollow hold the rig above its queue, so a move queued now would start later
        // from an outdated position.
        if (rig.isCameraFollowPlayer || rig.isCameraDefollowPlayer)
            return;
        // MainSpot needs no return, and the playback spots are left alone until something else
        // changes the spot.
        if (broadcastSpot is BroadcastSpot.MainSpot or BroadcastSpot.PlayBackNormal or BroadcastSpot.PlayBackSpecial
            or BroadcastSpot.PlayBackGoalView)
            return;
        if (rig.GetCameraMoveActionCount() > 0)
            return;
        // The last move must have had its full duration. resetCameraStates restarts startTime but
        // keeps moveDuration, so after a reset with a 0.1 s duration the return waits another 0.1
        // s.
        if (ZMath.cmpf((Now - rig.startTime) / rig.moveDuration, 1f) <= 0)
            return;
        checkBallPosition(segment);
    }

    /// <summary>
    /// The reset comes first so that the queue holds only the new view, which the force flag starts
    /// on the rig's next step, and so that an earlier virtual shot is off air. A type with no case
    /// gets just the reset.
    /// </summary>
    public virtual void SetCameraByMatchEvent(MatchStateType eventType, int ballOwner)
    {
        resetCameraStates();
        // Without a living transform for the owner the virtual shot is skipped, but the rig's move
        // is still queued.
        Transform? owner = MatchHub.GetInstance()?.GetPlayerTransform(ballOwner);
        switch (eventType)
        {
            case MatchStateType.NontimedKickOff:
            case MatchStateType.TimedKickOff:
                setKickOffCamera();
                break;
            case MatchStateType.PenaltyKick:
                setPenaltyKickCamera();
                Auto?.SetPenaltyKick(owner);
                break;
            case MatchStateType.CenterDirectFreeKick:
            case MatchStateType.WingDirectFreeKick:
                setDirectFreeKickCamera();
                Auto?.SetFreeKick(owner);
                break;
            case MatchStateType.IndirectFreeKick:
                setIndirectFreeKickCamera();
                break;
            case MatchStateType.ThrowIn:
                setThrowInCamera();
                Auto?.SetThrowIn(owner);
                break;
            case MatchStateType.GoalKick:
                setGoalKickCamera();
                break;
            case MatchStateType.CornerKick:
                setCornerKickCamera();
                Auto?.SetCornerKick(owner);
                break;
            case MatchStateType.PenaltyShootOutKick:
                // The rig gets no move of its own here; the virtual camera alone provides the
                // view.
                Auto?.SetPenaltyKick(owner);
                break;
        }
    }

    public virtual void OnShootViewStart(Vector3 ballPositionOnShoot, Vector3 playerPositionOnShoot)
    {
        // The targets are written straight into the rig, not queued, so a glide already under way
        // bends towards them with its current duration and velocity. A move dequeued later
        // overwrites them.
        if (Rig is { } rig)
        {
            GoalLineView(ballPositionOnShoot, out Vector3 pos, out Vector3 look);
            rig.destPos = pos;
            rig.destLookAtPos = look;
            rig.destFov = specialFieldOfView2;
        }
        if (MatchHub.GetInstance() is not null)
            MatchManager.SlowTimeScale(ShootViewTimeScale);
    }

    public virtual void OnShootStart(BallShoot shoot)
    {
        if (MatchHub.GetInstance() is not null)
            MatchManager.RevertTimeScalse();
    }

    public virtual void OnShootViewEnd(ShootResult shootResult)
    {
        if (Rig is not { } rig)
            return;
        // Read once so that the whole plan uses a single scale, whichever branch runs.
        float ts = PlanningTimeScale();
        if (shootResult == ShootResult.Goal)
        {
            // Origin and destination are equal, so the camera holds its place and only the zoom
            // returns to the default, over 0.5 match seconds.
            Vector3 p = rig.GetCameraContainerPosition();
            rig.EnqueueCameraMoveAction(p, p, rig.lookAt, rig.lookAt, 0.5f / ts, 0f, defaultFieldOfView);
        }
        else if (shootResult == ShootResult.Catched && AttackingUp)
        {
            // Special lets CheckBroadcastSpotSwitch go back to the chase view after this move;
            // MainSpot would keep it waiting for the next segment start.
            broadcastSpot = BroadcastSpot.Special;
            // Stands 22.5 m behind the goal line at z 55, level with the ball, and looks down the
            // pitch to the far goal.
            var p = new Vector3(Ball.x, yOffset, 77.5f);
            rig.EnqueueCameraMoveAction(p, p, gateUp, gateUp, StandingMoveTime / ts, 0f, defaultFieldOfView);
        }
    }

    public virtual void OnSaveBounceFreeFly(Vector3 destLookat)
    {
        if (Rig is not { } rig)
            return;
        // Camera and look-at point end at the same x while keeping height and depth, so the view
        // slides sideways and finishes square to the goal line. No force flag is set here, so a
        // running move normally finishes first.
        Vector3 p = rig.GetCameraContainerPosition();
        Vector3 l = rig.lookAt;
        rig.EnqueueCameraMoveAction(p, new Vector3(destLookat.x, p.y, p.z), l, new Vector3(destLookat.x, l.y, l.z),
            0.5f / PlanningTimeScale(), 0f, defaultFieldOfView);
    }

    public virtual void ResetCamera()
    {
        // The zero makes the next match's first segment count as its kick-off, and Invalid leaves
        // the per-frame check free to take over.
        ballSegNumFromKickOff = 0;
        broadcastSpot = BroadcastSpot.Invalid;
        Rig?.ResetFunction(kickoffPos, kickoffLookat, kickoffFieldOfView);
        Auto?.ResetSpecial();
    }

    // ---- empty hooks -----------------------------------------------------------------------

    public void SetPlayBackCameraByMatchEvent(MatchStateType eventType, int ballOwner)
    {
    }

    public void SetNormalPlayBackBroadcast()
    {
    }

    public void setPenaltyShootOutKickCamera()
    {
    }

    public void OnManualOperateViewStart(Vector3 manualPlayerPosition, Action action)
    {
    }

    public void OnManualOperateViewPass(BallSegment segment)
    {
    }

    public void OnManualOperateViewDribble(BallSegment segment, bool isNextActionDribble)
    {
    }

    public void OnManualOperateViewPrepass(BallSegment segment)
    {
    }

    public void OnFingerRotate(Vector2 fingerMoveDeltaPosition)
    {
    }

    // ---- tuning ----------------------------------------------------------------------------

    public void SetWay(int w) => way = w;
    public void SetDefaultFieldOfView(float value) => defaultFieldOfView = value;
    public float GetDefaultFieldOfView() => defaultFieldOfView;
    public void SetKickoffFieldOfView(float value) => kickoffFieldOfView = value;
    public float GetKickoffFieldOfView() => kickoffFieldOfView;
    public void SetSpecialFieldOfView(float value) => specialFieldOfView = value;
    public float GetSpecialFieldOfView() => specialFieldOfView;
    public void SetMaxXOffset(float value) => maxXOffset = value;
    public float GetMaxXOffset() => maxXOffset;
    public void SetZOffset(float value) => zOffset = value;
    public float GetZOffset() => zOffset;

    public void ResetConfig()
    {
        defaultFieldOfView = 65f;
        kickoffFieldOfView = 65f;
        specialFieldOfView = 50f;
        maxXOffset = 30f;
        zOffset = 22.5f;
    }

    /// <summary>
    /// Moves no camera; it only makes the next OnBallActionStart count as the kick-off, which
    /// leaves the view unchanged.
    /// </summary>
    public void setLookAtSpectatorCamera() => ballSegNumFromKickOff = 0;

    public Vector3 getCameraDestLookAtPosition(BallSegment segment) => segment.end;

    /// <summary>
    /// With the initial offsets, a ball at (45, 0, -10) gives a camera at (37, 6.7, 12.5): x is
    /// clamped, height is fixed and z is shifted towards the viewer's side.
    /// </summary>
    public Vector3 getCameraDestPosition(Vector3 p) => new(Mathf.Clamp(p.x, -maxXOffset, maxXOffset), yOffset, p.z + zOffset);

    public Vector3 getCameraDestPosition(BallSegment segment) => getCameraDestPosition(segment.end);

    /// <summary>
    /// Stands beyond one point and looks at the other. Attacking up with pos0 at z 0 and pos1 at z
    /// -20 the camera aims for z 65; attacking down with pos1 at z 20 it aims for 85. Both targets
    /// lie on the positive z side. Like OnShootViewStart, it bends a running glide and queues
    /// nothing.
    /// </summary>
    public void SetFarCamera(Vector3 pos0, Vector3 pos1)
    {
        if (Rig is not { } rig)
            return;
        if (AttackingUp)
        {
            rig.destPos = Beyond(pos0, pos1, defaultFieldOfView);
            rig.destLookAtPos = pos1;
        }
        else
        {
            rig.destPos = Beyond(pos1, pos0, defaultFieldOfView);
            rig.destLookAtPos = pos0;
        }
        rig.destFov = defaultFieldOfView;
    }

    // ---- planning --------------------------------------------------------------------------

    private bool isKickOffBallAction()
    {
        // True once after each zeroing: the first call raises the counter to 1, and later calls
        // return here.
        if (ballSegNumFromKickOff > 0)
            return false;
        ballSegNumFromKickOff++;
        return true;
    }

    private void forceSwitchCamera()
    {
        // The rig clears the flag when it takes a move, so with an empty queue it stays set for
        // the next one queued.
        if (Rig is { } rig)
            rig.forceSwitchCamera = true;
    }

    private bool isBroadcast(BroadcastSpot bs) => broadcastSpot == bs;

    private void setBroadcast(BroadcastSpot bs) => broadcastSpot = bs;

    private void checkCameraMoveWithBallAction(BallSegment segment)
    {
        if (Rig is not { } rig)
            return;
        // Nearness to a goal is judged by the segment's start, while the camera's destination
        // comes from its end.
        bool inBox = is24MetersInBox(segment);
        float fov = way switch
        {
            1 => inBox ? specialFieldOfView : defaultFieldOfView,
            2 => inBox ? getBallActionTypeFov(segment) : defaultFieldOfView,
            _ => getBallActionTypeFov(segment),
        };
        float duration = getBallActionTypeMoveDuration(segment);
        // Starting from the present position and look-at point turns the rig's opening cut into an
        // invisible one, so the move reads as a continuous glide.
        rig.EnqueueCameraMoveAction(rig.GetCameraContainerPosition(), getCameraDestPosition(segment), rig.lookAt, segment.end,
            duration, 0f, fov);
    }

    private void changeBroadcastSpot(Vector3 unused, BallSegment segment)
    {
        forceSwitchCamera();
        checkCameraMoveWithBallAction(segment);
    }

    private void checkBallPosition(BallSegment segment)
    {
        if (isBroadcast(BroadcastSpot.MainSpot))
            return;
        // The move is queued before the spot changes to MainSpot; from then on OnBallActionStart
        // does the chasing and the per-frame check returns early.
        changeBroadcastSpot(Ball, segment);
        setBroadcast(BroadcastSpot.MainSpot);
    }

    /// <summary>Ends every mode and move of the rig and the set-piece shot; the container stays where it is.</summary>
    private void resetCameraStates()
    {
        if (Rig is { } rig)
        {
            // With both flags off the rig stops where it is, even if its old destination was not
            // reached.
            rig.inPositionMove = false;
            rig.inLookAtMove = false;
            rig.isCameraFollowPlayer = false;
            rig.isCameraDefollowPlayer = false;
            rig.startTime = Now;
            rig.positionVelocity = Vector3.zero;
            rig.lookAtVelocity = Vector3.zero;
            rig.rotationSpeed = 0f;
            // Takes off any roll left on the camera by giving it the container's orientation
            // again.
            rig.AlignCamera();
            rig.ClearCameraMoveAction();
            rig.isShake = false;
            // The next queued move starts at once instead of waiting for the old duration, which
            // now counts from the new startTime.
            rig.forceSwitchCamera = true;
        }
        Auto?.ResetSpecial();
    }

    private bool is24MetersInBox(BallSegment segment)
    {
        // The absolute value covers both ends: a start at z -40 or 40 is inside, 30 is short of
        // the zone and 60 lies past the goal line. The x position plays no part.
        float z = MathF.Abs(segment.start.z);
        return ZMath.cmpf(z, 31f) >= 0 && ZMath.cmpf(z, 55f) <= 0;
    }

    /// <summary>
    /// Attacking up, a 30 m pass gets 65 + 20 = 85 degrees so that both ends fit in view, a 20 m
    /// pass 65. Actions other than dribble and pass zoom in to specialFieldOfView.
    /// </summary>
    private float getBallActionTypeFov(BallSegment segment) => segment.ballActionType switch
    {
        BallAction.BallActionType.Dribble or BallAction.BallActionType.Pass =>
            AttackingUp && Vector3.Distance(segment.start, segment.end) > 25f ? defaultFieldOfView + 20f : defaultFieldOfView,
        _ => specialFieldOfView,
    };

    /// <summary>
    /// The result is in real seconds. A 2 s pass gives 0.5 at scale 1 and 0.25 at scale 2, but
    /// stays 0.5 at scale 0.5, since below 1 a pass is not stretched; a 2 s dribble at scale 0.5
    /// takes 2.
    /// </summary>
    private float getBallActionTypeMoveDuration(BallSegment segment)
    {
        float d = segment.endTime - segment.startTime;
        float ts = PlanningTimeScale();
        return segment.ballActionType switch
        {
            BallAction.BallActionType.Dribble => 0.5f * d / ts,
            BallAction.BallActionType.Prepass => d / ts,
            BallAction.BallActionType.Pass => ts >= 1f ? 0.25f * d / ts : 0.25f * d,
            _ => 0.5f * d / ts,
        };
    }

    // ---- set-piece views -------------------------------------------------------------------

    /// <summary>A standing move: a cut to the view, only the field of view glides.</summary>
    private void StandingMove(Vector3 position, Vector3 look, float fov)
    {
        // The zoom starts from the rig's current field of view, so it glides even though the
        // position cuts.
        Rig?.EnqueueCameraMoveAction(position, position, look, look, StandingMoveTime / PlanningTimeScale(), 0f, fov);
    }

    private void setKickOffCamera()
    {
        // Makes the first segment after the whistle count as the kick-off, so that the camera
        // holds this view through it.
        ballSegNumFromKickOff = 0;
        broadcastSpot = BroadcastSpot.MainSpot;
        StandingMove(kickoffPos, kickoffLookat, kickoffFieldOfView);
    }

    private void setPenaltyKickCamera()
    {
        // MainSpot keeps the per-frame check from pulling the view away while the taker waits; the
        // next segment start ends it.
        broadcastSpot = BroadcastSpot.MainSpot;
        GoalLineView(Ball, out Vector3 pos, out Vector3 look);
        StandingMove(pos, look, specialFieldOfView2);
    }

    private void setDirectFreeKickCamera() => setPenaltyKickCamera();

    private void setIndirectFreeKickCamera()
    {
        // When attacking down, the spot and the camera's place stay as the reset left them.
        if (!AttackingUp)
            return;
        broadcastSpot = BroadcastSpot.Special;
        StandingMove(getCameraDestPosition(Ball), gateUp, specialFieldOfView);
    }

    private void setThrowInCamera()
    {
        broadcastSpot = BroadcastSpot.Special;
        // The camera turns to the ball from where it already stands; without a rig the zero is
        // harmless, as StandingMove then queues nothing.
        Vector3 p = Rig?.GetCameraContainerPosition() ?? Vector3.zero;
        StandingMove(p, Ball, specialFieldOfView);
    }

    private void setGoalKickCamera()
    {
        broadcastSpot = BroadcastSpot.Special;
        Vector3 ball = Ball;
        if (AttackingUp)
        {
            StandingMove(new Vector3(ball.x, yOffset, 77.5f), gateUp, specialFieldOfView);
        }
        else
        {
            // Only x follows the ball, so the camera keeps its height and depth and does not jump
            // to the other end.
            Vector3 c = Rig?.GetCameraContainerPosition() ?? Vector3.zero;
            StandingMove(new Vector3(ball.x, c.y, c.z), ball, defaultFieldOfView);
        }
    }

    private void setCornerKickCamera()
    {
        broadcastSpot = BroadcastSpot.Special;
        bool up = AttackingUp;
        // The sign of the ball's x picks the corner side, with x 0 going to the negative one. The
        // camera sits just past the goal line under attack and looks back at the penalty position.
        var p = new Vector3(Ball.x > 0f ? 50.6f : -50.6f, yOffset, up ? -56.29f : 60f);
        StandingMove(p, up ? penaltyKickPositionUp : penaltyKickPositionDown, defaultFieldOfView);
    }

    /// <summary>
    /// The view along the line through the ball and the goal under attack, 30 m out, at camera height.
    /// A ball on the goal point gives no line: the camera then stands at the ball (the zero vector is
    /// not normalised into a NaN).
    /// </summary>
    internal void GoalLineView(Vector3 ball, out Vector3 position, out Vector3 look)
    {
        var b = new Vector3(ball.x, 0f, ball.z);
        // This field is also the zoom of the penalty and shot views, so changing it alters their
        // distance and angle together.
        float distance = specialFieldOfView2;
        if (AttackingUp)
        {
            var g = new Vector3(gateUp.x, 0f, gateUp.z);
            // Attacking up, the camera stands behind the ball: a ball at z -33 lies 22 m from the
            // goal at -55, and 30 m further back gives z -3.
            Vector3 p = b + Vector3.Normalize(b - g) * distance;
            position = new Vector3(p.x, yOffset, p.z);
            look = gateUp;
        }
        else
        {
            var g = new Vector3(gateDown.x, 0f, gateDown.z);
            // Attacking down, it stands behind the goal and faces the ball: a ball at z 33 puts
            // the camera at 55 + 30 = 85.
            Vector3 p = g + Vector3.Normalize(g - b) * distance;
            position = new Vector3(p.x, yOffset, p.z);
            look = ball;
        }
    }

    /// <summary>A point <paramref name="distance"/> metres beyond <paramref name="from"/> on the ground line away from <paramref name="towards"/>, at camera height.</summary>
    private Vector3 Beyond(Vector3 from, Vector3 towards, float distance)
    {
        // Heights are dropped first, so a ball in the air cannot shorten the ground distance.
        var a = new Vector3(from.x, 0f, from.z);
        var b = new Vector3(towards.x, 0f, towards.z);
        Vector3 p = a + Vector3.Normalize(a - b) * distance;
        return new Vector3(p.x, yOffset, p.z);
    }
}
