/*
 * Turns queued ball segments into positions on the ball's transform. Callers fill the queue;
 * UpdateFunction takes one segment at a time into currentAct, InitAction picks its worker and path
 * delegate, and the worker turns the playback clock into a progress value that the path places
 * through Place. OnBallActionEnd closes a segment and either reports a shot's end, hands the ball
 * to free flight, or leaves it for the next segment. The flag isUnderEmulatorControl decides which
 * driver runs: UpdateFunction when it is set, the engine's Update when it is not. DoReset sets it
 * and empties the queue, so it has to come before new segments are added. Path parameters such as
 * gravity, spin and curve points are shared fields that stay in force until a setter replaces
 * them.
 */
using System.Collections;
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Vardek.Share;
using BallPassType = Vardek.Display.BallAction.BallPass.BallPassType;

namespace Vardek.Display;

/// <summary>
/// Moves the ball during a match, the one component of its kind on the ball's scene object. Under
/// record control it plays the ball segments built from the ball frames (a dribble keeps the ball
/// on the dribbler's ball bone, a pass follows its path shape, a shot its curve) once per scheduler
/// frame after the players; outside it the free-flight model moves the ball on every rendered frame
/// until play resumes. It also tells the match events of every new segment and owns the ball's
/// trail, tactic trail, skill markers and rainbow. Main thread only; nothing is allocated per frame.
/// </summary>
public class BallActionExecutor : Behaviour, IBehaviorScheduler
{
    /// <summary>
    /// One step of the running segment. It takes no arguments because the worker reads currentAct
    /// and the clock itself, and it also decides when the segment ends.
    /// </summary>
    public delegate void BallActionWorker();

    /// <summary>
    /// Places the ball on one pass path. The percent is progress from 0 to 1, and duration is the
    /// length of the whole pass, not the time elapsed so far.
    /// </summary>
    public delegate void PassFunc(Vector3 origin, Vector3 destination, Vector3 rotateAxis, float percent, float duration);

    /// <summary>Spin angles are in degrees per frame at this rate.</summary>
    public static readonly float IDEAL_FPS = 60f;

    /// <summary>A clock step this short or shorter gives no hand-off velocity (the clock stands).</summary>
    public const float MinHandOffStep = 1e-5f;

    [NotInTemplate] public NewBallActionHandler? newBallActionHandler;
    /// <summary>
    /// Played first in, first out. Segments are structs, so changing one after it was queued has no
    /// effect on the copy held here.
    /// </summary>
    private readonly Queue<BallAction> queue = new();
    /// <summary>
    /// The segment last taken from the queue. It stays readable after the segment ends, until the
    /// next dequeue; a dequeue from an empty queue overwrites it with the default value, whose tag
    /// is Dribble.
    /// </summary>
    [NotInTemplate] public BallAction currentAct;
    [NotInTemplate] public BallSegment currentBallSeg;
    [NotInTemplate] public Transform? dribbler_bone_ball;
    /// <summary>
    /// True while segments drive the ball, false while free flight does. UpdateFunction and Update
    /// test it in opposite senses, so the two never step the ball in the same state.
    /// </summary>
    [NotInTemplate] public bool isUnderEmulatorControl;
    /// <summary>
    /// True from a successful InitAction until the segment ends, which includes the wait for its
    /// start time.
    /// </summary>
    [NotInTemplate] public bool isExecuting;
    /// <summary>
    /// Set once the clock has reached the segment's start and the start event has gone out. It
    /// differs from isExecuting while a dequeued segment is still waiting.
    /// </summary>
    [NotInTemplate] public bool hasActionStarted;
    /// <summary>
    /// Asks the end of the running segment to pass the ball on to free flight. OnBallActionEnd
    /// reads it only for segments other than shots.
    /// </summary>
    [NotInTemplate] public bool isFreeFlyDue;
    /// <summary>
    /// Where the ball stood before the latest played step. Together with the current position and
    /// the clock step it gives the speed at hand-off.
    /// </summary>
    [NotInTemplate] public Vector3 lastPosition;
    private BallActionWorker? applyAction;
    private PassFunc? applyPass;
    [NotInTemplate] public Vector3 rotateAxis;
    [NotInTemplate] public Vector3 bezierStart;
    [NotInTemplate] public Vector3 bezierEnd;
    /// <summary>
    /// Control point of the curved passes. Like bezierStart and bezierEnd it is an offset from the
    /// pass's start and not a scene position, because the path adds the curve to the origin.
    /// </summary>
    [NotInTemplate] public Vector3 bezierPoint;
    [NotInTemplate] public float dribbleHorizontalAcceleration;
    [NotInTemplate] public float rotateAnglePerFrame;
    [NotInTemplate] public float verticalInitialSpeed;
    [NotInTemplate] public float bounceTimeThreshold;
    [NotInTemplate] public float bounceOffsetThreshold;
    [NotInTemplate] public float verticalInitialSpeedBounce;
    /// <summary>
    /// Shared by the projectile and bounce paths; SetVerticalInitialSpeed and SetBounceParams both
    /// write it, so the later call wins.
    /// </summary>
    [NotInTemplate] public float gravity;
    private MatchHub? hub;
    private TimeLine? timeline;
    [NotInTemplate] public BallFreeFlyController? freeFlyCtrl;
    /// <summary>
    /// Pose of the ball when Start ran; ResetFunction puts the ball back to it.
    /// </summary>
    [NotInTemplate] public Vector3 initPosition;
    [NotInTemplate] public Quaternion initRotation = Quaternion.identity;
    [NotInTemplate] public bool isInited;
    private Transform? effect;
    private TrailRenderer? ballEffect;
    private Transform? tacticEffect;
    private Transform? headBallTransform;
    private Transform? footBallTransform;
    private Transform? rainbowTransform;

    // The segment being played is over at its start: its curves would divide by its zero length.
    private bool instantSegment;

    // Delegates made once, so that starting a segment allocates nothing.
    private BallActionWorker? m_doDribble;
    private BallActionWorker? m_doPass;
    private BallActionWorker? m_doShoot;
    private PassFunc[]? m_passPaths;

    // The scenes searched when no ball was there: the head look-at and the ball focus ask every frame,
    // and a ball that comes later either wakes (and registers itself) or arrives with a scene.
    /// <summary>The ball executor of the loaded match scene: the one cached, else the first found; null when there is none.</summary>
    public static BallActionExecutor? GetInstance()
    {
        Vardek.Game.MatchSession session = Vardek.Game.MatchSession.Current;
        if (IsAlive(session.Ball))
            return session.Ball;
        if (EngineRuntime.Current is null)
            return null; // no engine running: no scene to search
        long scenes = LoadedScenes();
        if (session.BallSearched && scenes == session.BallSearchedScenes)
            return null;
        // Recorded before the search, so a search that finds nothing is not repeated while the
        // stamp stays the same. A ball that wakes later is still found, because session.Ball is
        // tested first.
        session.BallSearched = true;
        session.BallSearchedScenes = scenes;
        session.Ball = FindObjectOfType<BallActionExecutor>();
        return session.Ball;
    }

    /// <summary>A value that changes whenever a scene is loaded, unloaded or finishes loading.</summary>
    private static long LoadedScenes()
    {
        long stamp = SceneManager.SceneCount;
        for (int i = 0; i < SceneManager.SceneCount; i++)
        {
            Scene scene = SceneManager.GetSceneAt(i);
            // Folds handle and load state into the stamp, with the load state in the lowest bit.
            // One scene with handle 5 gives 1 * 31 + 10 = 41 while loading and 1 * 31 + 11 = 42
            // once loaded, so finishing a load alone lets GetInstance search again.
            stamp = stamp * 31 + ((long)scene.Handle << 1 | (scene.IsLoaded ? 1L : 0L));
        }
        return stamp;
    }

    /// <summary>The segments waiting to be played, in order.</summary>
    internal IReadOnlyCollection<BallAction> Queued => queue;

    protected override void Awake()
    {
        Vardek.Game.MatchSession session = Vardek.Game.MatchSession.Current;
        // The first live ball keeps the slot; a second one that wakes does not displace it.
        if (!IsAlive(session.Ball))
            session.Ball = this;
        m_doDribble = DoDribble;
        m_doPass = DoPass;
        m_doShoot = DoShoot;
        // The order must match the values of BallPassType, because InitAction uses the enum value
        // as the index: PassBounceOnce is 8 and entry 8 is Pass_AirBall_Bounce_Once. A new pass
        // type needs its entry at the same place.
        m_passPaths =
        [
            Pass_Simulated_Dribble, Pass_AirBall_Drop_Bounce_Once_Small, Pass_Lob, Pass_GroundBall_Straight_Retarded,
            Pass_AirBall_Straight, Pass_AirBall_Rainbow, Pass_AirBall_Rainbow_Middle_Curve_In, Pass_AirBall_Rainbow_Middle_Curve_Out,
            Pass_AirBall_Bounce_Once, Pass_Double_Hands_Throw, Pass_Header,
        ];
        timeline = TimeLine.GetInstance();
        newBallActionHandler = new NewBallActionHandler();
        freeFlyCtrl = new BallFreeFlyController(Transform);
    }

    /// <summary>
    /// Captures the resting pose and looks up the effect children. A child that is not found leaves
    /// its field null, and the effect methods then skip it.
    /// </summary>
    protected override void Start()
    {
        initPosition = Transform.Position;
        initRotation = Transform.Rotation;
        effect = Transform.Find("node_skill");
        ballEffect = Transform.Find("ball")?.GameObject.GetComponent<TrailRenderer>();
        tacticEffect = Transform.Find("EffectBallTrailer1");
        headBallTransform = Transform.Find("node_skill/HeadBall");
        footBallTransform = Transform.Find("node_skill/FootBall");
        rainbowTransform = Transform.Find("Rainbow");
        hub = MatchHub.GetInstance();
        timeline = TimeLine.GetInstance();
        // Set last, so that ResetFunction and the free-flight update cannot run before the resting
        // pose is known. An earlier reset would move the ball to the zero vector.
        isInited = true;
    }

    protected override void OnDestroy()
    {
        Vardek.Game.MatchSession session = Vardek.Game.MatchSession.Current;
        // Only the registered ball clears the slot, so destroying a second one leaves the
        // registered one in place.
        if (ReferenceEquals(session.Ball, this))
        {
            session.Ball = null;
            session.BallSearched = false; // another ball of the same scenes may take over
        }
        freeFlyCtrl?.Clear();
    }

    /// <summary>The free ball moves on the engine's frame time, also while the playback clock is suspended.</summary>
    protected override void Update()
    {
        if (isInited && !isUnderEmulatorControl)
            freeFlyCtrl?.UpdateFunction();
    }

    /// <summary>
    /// Looks the hub up again when the cached one has been destroyed. The result can still be null,
    /// which is why callers use a null-conditional call and drop the event in that case.
    /// </summary>
    private MatchHub? Hub => IsAlive(hub) ? hub : hub = MatchHub.GetInstance();

    private TimeLine Clock => timeline ??= TimeLine.GetInstance();

    // ---- scheduler -------------------------------------------------------------------------

    public void UpdateFunction()
    {
        if (!isUnderEmulatorControl)
            return;
        // Runs before the queue is looked at, so a segment that is queued by then can start in
        // this same call.
        newBallActionHandler?.UpdateFunction();
        if (!isExecuting)
        {
            // Tried once per call. A segment that ends in this frame is therefore followed by the
            // next one only in the next call, and a segment that cannot be played also uses up a
            // call.
            InitAction();
            if (!isExecuting)
                return;
        }
        // Must be taken before the worker moves the ball; taken afterwards, the distance of the
        // step would be zero and free flight would start at rest.
        lastPosition = Transform.Position;
        applyAction?.Invoke();
        Hub?.gameEvent.CheckBroadcastSpotSwitch(currentBallSeg);
    }

    public void LateUpdateFunction()
    {
    }

    public void FixedUpdateFunction()
    {
    }

    /// <summary>
    /// Returns the ball to its resting pose for a new match. Unlike DoReset it gives up record
    /// control, so nothing queued is played until DoReset runs, through NormalPlayOn, StartPlayback
    /// or a forced AddBallAction.
    /// </summary>
    public void ResetFunction()
    {
        if (!isInited)
            return;
        isExecuting = false;
        hasActionStarted = false;
        isFreeFlyDue = false;
        queue.Clear();
        // the spin of the last match's ball would otherwise start the next one turned
        Transform.Position = initPosition;
        Transform.Rotation = initRotation;
        lastPosition = initPosition;
        // Type 0 matches neither marker, so both the foot and the head marker go off; a delay of 0
        // applies it at once.
        ActiveEffect(false, 0, 0f);
        isUnderEmulatorControl = false;
        newBallActionHandler?.ResetFunction();
        freeFlyCtrl?.ResetFunction();
    }

    private void InitAction()
    {
        if (!queue.TryDequeue(out currentAct))
            return;
        currentBallSeg = BallSegment.From(currentAct, Hub);
        // Cleared for each segment, since only passes and shots set it. A dribble copies its
        // bone's position and divides by no length.
        instantSegment = false;
        switch (currentAct.ballActionType)
        {
            case BallAction.BallActionType.Dribble:
                dribbler_bone_ball = DribblerBone(currentAct.dribble.dribbler);
                if (dribbler_bone_ball is null)
                {
                    // The segment could never follow its dribbler: it ends at once and the ball stays.
                    MatchLog.Warning("A ball dribble has no ball bone to follow (dribbler " + currentAct.dribble.dribbler +
                                     "); the segment ends at once: " + currentAct.ToString());
                    // Returning before isExecuting is set drops the segment, and the next call
                    // takes the following one.
                    return;
                }
                applyAction = m_doDribble;
                break;
            case BallAction.BallActionType.Pass:
                instantSegment = IsInstant(currentAct);
                ActionLayerUtils.InitBallAction(currentAct);
                applyAction = m_doPass;
                int passType = (int)currentAct.pass.passType;
                // The tag value comes from the segment's data, so it is range-checked before it is
                // used as an index.
                if (passType >= 0 && passType < m_passPaths!.Length)
                    applyPass = m_passPaths[passType];
                break;
            case BallAction.BallActionType.Shoot:
                instantSegment = IsInstant(currentAct);
                ActionLayerUtils.InitBallAction(currentAct);
                applyAction = m_doShoot;
                break;
            // Prepass ends up here along with unknown tags: the segment is consumed, no worker is
            // set and isExecuting stays false.
            default:
                return;
        }
        isExecuting = true;
        hasActionStarted = false;
    }

    private static bool IsInstant(BallAction act)
    {
        // Written so that a length equal to the limit, a negative length and a NaN length all
        // count as instant. UpdatePercent applies the same limit the same way, so both agree on
        // which passes have no length.
        if (act.GetEndTime() - act.GetStartTime() > ActionLayerUtils.InstantSegmentDuration)
            return false;
        MatchLog.Warning("A ball " + act.ballActionType.ToString() + " segment has no length; the ball is put at its end at its start: " + act.ToString());
        return true;
    }

    /// <summary>
    /// Null for an id out of range, a missing hub or executor, or a destroyed bone; InitAction
    /// treats all of these alike and skips the dribble.
    /// </summary>
    private Transform? DribblerBone(int dribbler)
    {
        if (!MatchHub.IsValidId(dribbler))
            return null;
        PlayerActionExecutor? exe = Hub?.GetPlayerActionExecutor(dribbler);
        return exe is not null && IsAlive(exe.bone_ball) ? exe.bone_ball : null;
    }

    // ---- workers ---------------------------------------------------------------------------

    private void DoDribble()
    {
        float t = Clock.TLTime();
        if (t < currentAct.dribble.startTime)
            return;
        // Tested on every step because the player can be destroyed in mid-dribble. The segment is
        // closed directly and not through OnBallActionEnd, so there is no hand-off to free flight.
        if (!IsAlive(dribbler_bone_ball))
        {
            MatchLog.Warning("The dribbler's ball bone is gone (dribbler " + currentAct.dribble.dribbler + "); the dribble segment ends");
            isExecuting = false;
            return;
        }
        StartNotification();
        Transform bone = dribbler_bone_ball!;
        Vector3 p = bone.Position;
        // The height is held at the ball's radius or more, so a hand or foot bone that dips lower
        // does not pull the ball into the ground.
        Transform.SetPositionAndRotation(new Vector3(p.x, MathF.Max(Constants.BallRadius, p.y), p.z), bone.Rotation);
        if (t >= currentAct.dribble.endTime)
            OnBallActionEnd();
    }

    private void DoPass()
    {
        // A reference into currentAct, not a copy, so a causeShoot set by SpeedUpCurrentPass
        // counts from the next step.
        ref readonly BallAction.BallPass pass = ref currentAct.pass;
        float percent = UpdatePercent(pass.startTime, pass.endTime, Clock.TLTime(), pass.causeShoot);
        // The exact comparison works because UpdatePercent returns the literal -1 before the
        // start; no computed progress is negative.
        if (percent == -1f)
            return;
        StartNotification();
        if (instantSegment)
            Transform.Position = pass.endPosition;
        else
            applyPass?.Invoke(pass.startPosition, pass.endPosition, rotateAxis, percent, pass.endTime - pass.startTime);
        // UpdatePercent returns exactly 1 once the clock has passed the end, so this test cannot
        // be missed by rounding. The ball has already been placed at the path's end when the end
        // step runs.
        if (percent == 1f)
            OnBallActionEnd();
    }

    private void DoShoot()
    {
        ref readonly BallShoot shoot = ref currentAct.shoot;
        float t = Clock.TLTime();
        if (t < shoot.startTime)
            return;
        // Instant shots go straight to 1, which avoids dividing by a zero length. A shot from 5.0
        // to 6.0 stands at 0.25 when the clock reads 5.25, and a frame that lands after 6.0 is
        // held at 1.
        float percent = instantSegment || t > shoot.endTime ? 1f : (t - shoot.startTime) / (shoot.endTime - shoot.startTime);
        StartNotification();
        if (instantSegment)
            Transform.Position = shoot.endPoint;
        else
            Shoot_Upward_Projectile(shoot, shoot.startTime, percent, shoot.endTime - shoot.startTime);
        if (percent == 1f)
            OnBallActionEnd();
    }

    /// <summary>
    /// Sends the start event once per segment, at the first step at or after its start time and not
    /// when it is dequeued. Even a segment that a long frame skips over entirely gets its start
    /// before its end.
    /// </summary>
    private void StartNotification()
    {
        if (hasActionStarted)
            return;
        OnBallActionStart();
        hasActionStarted = true;
    }

    /// <summary>
    /// Progress of a pass, -1 before it starts. A pass the receiver shoots from covers 98 % of its
    /// path by the shot's lead before its end and the last 2 % in the lead, so that the kick meets it.
    /// </summary>
    public static float UpdatePercent(float startTime, float endTime, float currentTime, bool passCauseShoot)
    {
        if (currentTime < startTime)
            return -1f;
        if (currentTime > endTime || !(endTime - startTime > ActionLayerUtils.InstantSegmentDuration))
            return 1f;
        float lead = MatchEvent.SHOOT_ACTION_START_EVENT_TRIGGER_LEAD;
        // A pass no longer than the lead takes the plain ramp below; here the first stretch would
        // have zero or negative length.
        if (passCauseShoot && endTime - startTime > lead)
        {
            // With an assumed lead of 0.2, a pass from 10 to 11 reads 0.4 / 0.8 * 0.98 = 0.49 at
            // 10.4, and 0.1 / 0.2 * 0.02 + 0.98 = 0.99 at 10.9. Both stretches meet at 0.98 at
            // 10.8, so the ball does not jump there.
            if (currentTime < endTime - lead)
                return (currentTime - startTime) / (endTime - lead - startTime) * 0.98f;
            return (currentTime - endTime + lead) / lead * 0.02f + 0.98f;
        }
        return (currentTime - startTime) / (endTime - startTime);
    }

    private void OnBallActionStart() => Hub?.gameEvent.OnBallActionStart(currentBallSeg);

    /// <summary>
    /// A shot passes its last two positions on to the shot handling. Other kinds start free flight
    /// only when isFreeFlyDue is set; otherwise the ball rests where it is until the next segment
    /// moves it.
    /// </summary>
    private void OnBallActionEnd()
    {
        isExecuting = false;
        if (currentAct.ballActionType == BallAction.BallActionType.Shoot)
            ActionLayerUtils.OnShootBallEnds(currentAct.shoot, Transform.Position, lastPosition);
        else if (isFreeFlyDue)
        {
            // The speed is the last step's distance over the clock step: 0.5 units moved in a step
            // of 0.02 s gives 25 units per second.
            float step = Clock.TLDeltaTime();
            // A key frame while the clock stands has no step to measure the ball's speed over.
            Vector3 velocity = step > MinHandOffStep ? (Transform.Position - lastPosition) / step : Vector3.zero;
            InvokeFreeFly(velocity, false);
            isFreeFlyDue = false;
        }
    }

    // ---- key frames ------------------------------------------------------------------------

    public void HandleMatchEvent(MatchKeyFrame meFrame, MatchStateType previousMatchEventType)
    {
        newBallActionHandler?.OnMatchEvent(meFrame);
        if (meFrame.MatchEvent == MatchStateType.NormalPlayOn)
        {
            // Free flight is stopped before DoReset takes control back, so the free-flight model
            // lets go of the ball before segments move it.
            StopFreeFly();
            DoReset();
            return;
        }
        if (isExecuting)
        {
            // Set before the end step, which reads it: a dribble or pass cut short here flies on
            // at its current speed instead of stopping dead.
            isFreeFlyDue = true;
            OnBallActionEnd();
        }
        // Also needed when no segment was running, since InvokeFreeFly is then not reached. Queued
        // segments stay in the queue but are not played.
        isUnderEmulatorControl = false;
    }

    // ---- queue and control -----------------------------------------------------------------

    public void AddBallAction(BallAction newAct, bool forceStart)
    {
        // A forced start drops the running and waiting segments and takes record control. Without
        // it the segment goes to the back of the queue and plays only while record control is on.
        if (forceStart)
            DoReset();
        queue.Enqueue(newAct);
    }

    /// <summary>The running segment is dropped without its end step; the shot follows the segments already queued.</summary>
    public void Shoot(BallShoot ballShoot)
    {
        isExecuting = false;
        AddBallAction(BallAction.Of(ballShoot), false);
    }

    /// <summary>
    /// Runs the shot's end handling without closing the segment, since isExecuting is not changed.
    /// It does nothing once currentAct has been replaced by another kind or by an empty dequeue.
    /// </summary>
    public void EndShootAction()
    {
        if (currentAct.ballActionType == BallAction.BallActionType.Shoot)
            ActionLayerUtils.OnShootBallEnds(currentAct.shoot, Transform.Position, lastPosition);
    }

    /// <summary>
    /// Ends a dribble before its end time so that the next queued segment can begin at the next
    /// update. Passes and shots are left to run.
    /// </summary>
    public void StopCurrentDribbleOnLastTouchBall()
    {
        if (isExecuting && currentAct.ballActionType == BallAction.BallActionType.Dribble)
            OnBallActionEnd();
    }

    public void InvokeFreeFly(Vector3 velocity, bool isGoal)
    {
        // NaN or infinity would spread into every later position of the ball, so such a velocity
        // is replaced by zero.
        if (!float.IsFinite(velocity.x) || !float.IsFinite(velocity.y) || !float.IsFinite(velocity.z))
        {
            MatchLog.Warning("The free ball was handed a velocity that is not a number (" + velocity.ToString() + "); it starts at rest");
            velocity = Vector3.zero;
        }
        // Control is given up here so that Update starts to drive the controller; while it is
        // held, Update skips it.
        isUnderEmulatorControl = false;
        freeFlyCtrl?.StartFreeFly(velocity, isGoal);
    }

    public void OnFreeFlyCollision(float horizontalSpeed, Vector3 direction, float vertical) =>
        freeFlyCtrl?.OnFreeFlyCollision(horizontalSpeed, direction, vertical);

    public void OnFreeFlyBounceOnGround(float horizontalSpeed, Vector3 direction, float vertical) =>
        freeFlyCtrl?.OnFreeFlyBounceOnGround(horizontalSpeed, direction, vertical);

    public void StopFreeFly() => freeFlyCtrl?.StopFreeFly();

    /// <summary>
    /// Takes record control with an empty queue and no running segment. The ball keeps its present
    /// position and rotation.
    /// </summary>
    public void DoReset()
    {
        isUnderEmulatorControl = true;
        isExecuting = false;
        hasActionStarted = false;
        isFreeFlyDue = false;
        queue.Clear();
    }

    /// <summary>
    /// Leaves the running segment and the queue as they are; the engine's Update then drives the
    /// free-flight controller.
    /// </summary>
    public void StopWorking() => isUnderEmulatorControl = false;

    public void OnDeadBallScene()
    {
        isUnderEmulatorControl = false;
        StopFreeFly();
    }

    /// <summary>
    /// The next played step takes this position as its lastPosition, so the jump does not count as
    /// speed in that step.
    /// </summary>
    public void ResetBallPosition(Vector3 ballPos) => Transform.Position = ballPos;

    public Vector3 GetBallPosition() => Transform.Position;

    public Transform GetBallTransform() => Transform;

    public Vector3 GetBallForward() => Transform.Forward;

    /// <summary>
    /// Works only on the pass now in currentAct, not on queued ones. The end time stays the same
    /// but the pace changes: with an assumed lead of 0.2, a pass from 10 to 11 moves from 0.4 to
    /// 0.49 of its path at 10.4.
    /// </summary>
    public void SpeedUpCurrentPass(int catcherId)
    {
        if (currentAct.ballActionType == BallAction.BallActionType.Pass && currentAct.pass.catcherId == catcherId)
            currentAct.pass.causeShoot = true;
    }

    public void StartPlayback(List<BallAction> ballActions)
    {
        // Both calls must come before the loop, because DoReset empties the queue. An empty list
        // leaves the ball standing under record control.
        StopFreeFly();
        DoReset();
        foreach (BallAction action in ballActions)
            queue.Enqueue(action);
    }

    /// <summary>
    /// Drops the segments without an end step and keeps record control, so the ball stays where it
    /// is and does not go over to free flight.
    /// </summary>
    public void StopPlayback()
    {
        isExecuting = false;
        queue.Clear();
    }

    // ---- flight parameters -----------------------------------------------------------------

    public void SetDribbleHoriziontalAccleration(float acceleration) => dribbleHorizontalAcceleration = acceleration;

    public void SetVerticalInitialSpeed(float verticalInitialSpeed, float gravity)
    {
        this.verticalInitialSpeed = verticalInitialSpeed;
        this.gravity = gravity;
    }

    public void SetBezierPoint(Vector3 bezierPoint, Vector3 bezierEnd)
    {
        this.bezierPoint = bezierPoint;
        this.bezierEnd = bezierEnd;
    }

    /// <summary>
    /// Sets the whole bounce at once. It also replaces the speed and gravity given to
    /// SetVerticalInitialSpeed, which the other projectile paths read.
    /// </summary>
    public void SetBounceParams(float bounceTimeThreshold, float bounceOffsetThreshold, float verticalInitialSpeed,
        float verticalInitialSpeedBounce, float gravity)
    {
        this.bounceTimeThreshold = bounceTimeThreshold;
        this.bounceOffsetThreshold = bounceOffsetThreshold;
        this.verticalInitialSpeed = verticalInitialSpeed;
        this.verticalInitialSpeedBounce = verticalInitialSpeedBounce;
        this.gravity = gravity;
    }

    public void SetRotationAxisAndAngle(Vector3 rotateAxis, float rotateAnglePerFrame)
    {
        this.rotateAxis = rotateAxis;
        this.rotateAnglePerFrame = rotateAnglePerFrame;
    }

    // ---- paths -----------------------------------------------------------------------------

    private void Place(float x, float y, float z, Vector3 axis, float spinFactor)
    {
        Transform.Position = new Vector3(x, y, z);
        // Scales the spin to the clock step so that it does not depend on the frame rate: 6
        // degrees per frame over a step of 1/30 s gives 6 * 60 / 30 = 12 degrees, or 6 degrees
        // with a spin factor of 0.5.
        float angle = rotateAnglePerFrame * Clock.TLDeltaTime() * IDEAL_FPS * spinFactor;
        // A standing clock gives angle 0 and leaves the rotation alone. A zero axis has no
        // direction to turn about, so it means no spin.
        if (angle != 0f && axis.sqrMagnitude > 0f)
            Transform.Rotation = Quaternion.AngleAxis(angle, axis) * Transform.Rotation;
    }

    /// <summary>
    /// The slowing comes from dribbleHorizontalAcceleration, which has to be set before the pass
    /// plays; the duration is not used.
    /// </summary>
    private void Pass_Simulated_Dribble(Vector3 o, Vector3 d, Vector3 axis, float p, float duration) => Place(
        BallEaseType.easeUniformlyRetardedMotionForDribble(o.x, d.x, p, dribbleHorizontalAcceleration),
        BallEaseType.linear(o.y, d.y, p),
        BallEaseType.easeUniformlyRetardedMotionForDribble(o.z, d.z, p, dribbleHorizontalAcceleration), axis, 1f);

    private void Pass_AirBall_Drop_Bounce_Once_Small(Vector3 o, Vector3 d, Vector3 axis, float p, float duration) => Place(
        BallEaseType.easeWindDragMove(o.x, d.x, p, duration, BallEaseType.WIND_DRAG_COEFFICIENT),
        BallEaseType.easeDropBounceOnce_Small(o.y, d.y, p),
        BallEaseType.easeWindDragMove(o.z, d.z, p, duration, BallEaseType.WIND_DRAG_COEFFICIENT), axis, 1f);

    private void Pass_Lob(Vector3 o, Vector3 d, Vector3 axis, float p, float duration) => Place(
        BallEaseType.easeWindDragMove(o.x, d.x, p, duration, BallEaseType.WIND_DRAG_COEFFICIENT),
        BallEaseType.easeYCurve_Drop(o.y, d.y, p),
        BallEaseType.easeWindDragMove(o.z, d.z, p, duration, BallEaseType.WIND_DRAG_COEFFICIENT), axis, 1f);

    /// <summary>
    /// The height comes from the easing plus the ball's radius, not from the heights of the two end
    /// points. The spin factor rises with progress, from 0.5 at the start through 0.75 halfway to 1
    /// at the end.
    /// </summary>
    private void Pass_GroundBall_Straight_Retarded(Vector3 o, Vector3 d, Vector3 axis, float p, float duration) => Place(
        BallEaseType.easeVariablyRetardedMotion(o.x, d.x, p, duration),
        BallEaseType.easeUniformlyHeight(p, duration, Vector3.Distance(o, d)) + Constants.BallRadius,
        BallEaseType.easeVariablyRetardedMotion(o.z, d.z, p, duration), axis, 0.5f * p + 0.5f);

    private void Pass_AirBall_Straight(Vector3 o, Vector3 d, Vector3 axis, float p, float duration) => Place(
        BallEaseType.linear(o.x, d.x, p), BallEaseType.easeOutQuart(o.y, d.y, p), BallEaseType.linear(o.z, d.z, p), axis, 1f);

    /// <summary>
    /// The destination height is no input here: where the ball comes down follows from
    /// verticalInitialSpeed, gravity and duration, so these must be set to suit the pass.
    /// </summary>
    private float Projectile(float startY, float p, float duration) =>
        BallEaseType.easeVariablyRetardedVerticalUpwardProjectile(startY, verticalInitialSpeed, p, duration, gravity);

    private void Pass_AirBall_Rainbow(Vector3 o, Vector3 d, Vector3 axis, float p, float duration) => Place(
        BallEaseType.easeWindDragMove(o.x, d.x, p, duration, BallEaseType.WIND_DRAG_COEFFICIENT),
        Projectile(o.y, p, duration),
        BallEaseType.easeWindDragMove(o.z, d.z, p, duration, BallEaseType.WIND_DRAG_COEFFICIENT), axis, 1f);

    private void Pass_AirBall_Rainbow_Middle_Curve_In(Vector3 o, Vector3 d, Vector3 axis, float p, float duration)
    {
        // The curve yields offsets from the origin, and its height is dropped in favour of the
        // projectile. The destination argument is not read, so the pass ends at the origin plus
        // bezierEnd.
        Vector3 c = BallEaseType.easeBezierCurve(bezierStart, bezierPoint, bezierEnd, p);
        Place(o.x + c.x, Projectile(o.y, p, duration), o.z + c.z, axis, 1f);
    }

    /// <summary>
    /// The same formula serves both bends; which side the ball swings to is decided by bezierPoint.
    /// </summary>
    private void Pass_AirBall_Rainbow_Middle_Curve_Out(Vector3 o, Vector3 d, Vector3 axis, float p, float duration) =>
        Pass_AirBall_Rainbow_Middle_Curve_In(o, d, axis, p, duration);

    /// <summary>
    /// Horizontal pace and height are given the same bounceTimeThreshold, so both change over at
    /// the same moment of the pass.
    /// </summary>
    private void Pass_AirBall_Bounce_Once(Vector3 o, Vector3 d, Vector3 axis, float p, float duration) => Place(
        BallEaseType.easeWindDragMoveBounceOnce(o.x, d.x, p, duration, bounceTimeThreshold, bounceOffsetThreshold),
        BallEaseType.easeVariablyRetardedVerticalUpwardProjectileBounceOnce(o.y, d.y, p, duration, bounceTimeThreshold,
            verticalInitialSpeed, verticalInitialSpeedBounce, gravity),
        BallEaseType.easeWindDragMoveBounceOnce(o.z, d.z, p, duration, bounceTimeThreshold, bounceOffsetThreshold), axis, 1f);

    private void Pass_Double_Hands_Throw(Vector3 o, Vector3 d, Vector3 axis, float p, float duration) => Place(
        BallEaseType.linear(o.x, d.x, p), Projectile(o.y, p, duration), BallEaseType.linear(o.z, d.z, p), axis, 1f);

    private void Pass_Header(Vector3 o, Vector3 d, Vector3 axis, float p, float duration) => Place(
        BallEaseType.easeWindDragMove(o.x, d.x, p, duration, BallEaseType.WIND_DRAG_COEFFICIENT),
        Projectile(o.y, p, duration),
        BallEaseType.easeWindDragMove(o.z, d.z, p, duration, BallEaseType.WIND_DRAG_COEFFICIENT), axis, 1f);

    /// <summary>The shot: a quadratic curve at the pace of the drag law, with the dragged vertical projectile; it keeps the last pass's spin.</summary>
    public void Shoot_Upward_Projectile(BallShoot shoot, float time, float percent, float duration) => Place(
        BallEaseType.easeBezierCurveWithWindDrag(shoot.startPoint.x, shoot.projectedControlPoint.x, shoot.endPoint.x, percent, duration),
        Projectile(shoot.startPoint.y, percent, duration),
        BallEaseType.easeBezierCurveWithWindDrag(shoot.startPoint.z, shoot.projectedControlPoint.z, shoot.endPoint.z, percent, duration),
        rotateAxis, 1f);

    /// <summary>
    /// Takes elapsed time where the pass paths take a percentage, and leaves the rotation alone. It
    /// differs from Free_Fly_Hit only along z, which is slowed here and accelerated there.
    /// </summary>
    public void Free_Fly_Save(Vector3 startPosition, Vector3 initialSpeed, Vector3 acceleration, float time) =>
        Transform.Position = new Vector3(
            BallEaseType.easeUniformlyAccelerationLinearMotion(startPosition.x, initialSpeed.x, acceleration.x, time),
            BallEaseType.easeFixedVerticalUpwardProjectile(startPosition.y, Constants.BallRadius, initialSpeed.y, time),
            BallEaseType.easeUniformlyRetardedMotion(startPosition.z, initialSpeed.z, acceleration.z, time));

    public void Free_Fly_Hit(Vector3 startPosition, Vector3 initialSpeed, Vector3 acceleration, float time) =>
        Transform.Position = new Vector3(
            BallEaseType.easeUniformlyAccelerationLinearMotion(startPosition.x, initialSpeed.x, acceleration.x, time),
            BallEaseType.easeFixedVerticalUpwardProjectile(startPosition.y, Constants.BallRadius, initialSpeed.y, time),
            BallEaseType.easeUniformlyAccelerationLinearMotion(startPosition.z, initialSpeed.z, acceleration.z, time));

    // ---- effects ---------------------------------------------------------------------------

    /// <summary>Skill markers: foot for type 1, head for type 2; after <paramref name="duration"/> seconds of game time when above 0.</summary>
    public void ActiveEffect(bool active, int type, float duration)
    {
        if (effect is null)
            return;
        // A delayed change keeps the values it was called with, and a later call does not cancel
        // it.
        if (duration > 0f)
            DelayToInvokeDo(() => ApplyEffect(active, type), duration);
        else
            ApplyEffect(active, type);
    }

    private void ApplyEffect(bool active, int type)
    {
        // Tested again because the ball may have been destroyed while a delayed call was waiting.
        if (!IsAlive(effect))
            return;
        effect!.GameObject.SetActive(active);
        footBallTransform?.GameObject.SetActive(type == 1);
        headBallTransform?.GameObject.SetActive(type == 2);
    }

    public void ActiveTacticEffect(bool active)
    {
        if (IsAlive(tacticEffect))
            tacticEffect!.GameObject.SetActive(active);
    }

    public void ActiveBallEffect(bool active)
    {
        // Only the trail component is switched; the child object that carries it stays active.
        if (IsAlive(ballEffect))
            ballEffect!.Enabled = active;
    }

    /// <summary>The rainbow shows for 2 s of game time.</summary>
    public void PlayRainbowEffect(bool active)
    {
        if (!IsAlive(rainbowTransform))
            return;
        rainbowTransform!.GameObject.SetActive(active);
        if (active)
            DelayToInvokeDo(() =>
            {
                if (IsAlive(rainbowTransform))
                    rainbowTransform!.GameObject.SetActive(false);
            }, 2f);
    }

    public void DelayToInvokeDo(System.Action action, float delaySeconds) => StartTask(DelayTask(action, delaySeconds));

    /// <summary>
    /// The action runs once after the wait, when the scene may have changed, so it has to check for
    /// itself that the objects it touches still exist.
    /// </summary>
    private static IEnumerator DelayTask(System.Action action, float delaySeconds)
    {
        yield return Wait.Seconds(delaySeconds);
        action();
    }
}
