/*
 * Drives the camera container once per frame from LateUpdate through Step, which runs the highest
 * active mode or else the move queue. Other code enqueues moves or writes the public state
 * directly; a dequeued move copies its values into that state, and the two Lerp methods then glide
 * towards it on each frame. Position, aim and zoom share moveDuration, which is also the time a
 * move holds the rig before the next may start. The container carries position and aim, while roll
 * is put on the camera alone, so AlignCamera can remove it. Points that are not finite are kept
 * out of the transforms.
 */
using Engine;
using Engine.Assets;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// The broadcast camera rig. It moves the camera's parent (the container) and turns it towards the
/// look-at point; the camera rides along as a child. Queued moves each cut to their origin and then
/// glide, by critically damped smoothing, to their destination, look-at point and field of view.
/// Follow, defollow, shake and take-over are modes above the queue; a higher mode freezes the lower
/// ones. Everything runs on real time, so moves keep their pace while the match is slowed or paused;
/// only the roll counts game time.
/// </summary>
public class CameraCtrl : Behaviour
{
    /// <summary>
    /// Besides being the start of the aim, it fixes the axis that Roll turns around.
    /// </summary>
    [NotInTemplate] public Vector3 originLookAtPos;
    [NotInTemplate] public Vector3 destLookAtPos;
    /// <summary>
    /// Start point for follow and defollow, which interpolate from it; a queued move uses it just
    /// for its opening cut.
    /// </summary>
    [NotInTemplate] public Vector3 originPos;
    [NotInTemplate] public Vector3 destPos;
    /// <summary>
    /// The point aimed at now. It lives between frames because the smoothing continues from it.
    /// </summary>
    [NotInTemplate] public Vector3 lookAt;
    /// <summary>
    /// Real time since start-up, stamped when a move leaves the queue and not when it is queued.
    /// </summary>
    [NotInTemplate] public float startTime;
    /// <summary>
    /// Serves as smoothing time of a glide, as least time before the next queued move and as length
    /// of a follow or defollow.
    /// </summary>
    [NotInTemplate] public float moveDuration;
    [NotInTemplate] public float rotationSpeed;
    /// <summary>
    /// Current zoom, kept beside the camera's own value; the glide continues from this one.
    /// </summary>
    [NotInTemplate] public float fov;
    [NotInTemplate] public float destFov;
    /// <summary>
    /// Lets one queued move start early; Step clears it on taking that move.
    /// </summary>
    [NotInTemplate] public bool forceSwitchCamera;
    /// <summary>
    /// Remains true after the destination is reached, so a later change of destPos makes the camera
    /// glide again without a new move.
    /// </summary>
    [NotInTemplate] public bool inPositionMove;
    [NotInTemplate] public bool inLookAtMove;
    [NotInTemplate] public bool isCameraFollowPlayer;
    [NotInTemplate] public bool isCameraDefollowPlayer;
    [NotInTemplate] public bool isCelebrateDefollow;
    [NotInTemplate] public bool isTakenOver;
    [NotInTemplate] public readonly Queue<CameraMoveAction> cameraMoveActionQueue = new();
    /// <summary>
    /// Working state of the smoothing, carried from frame to frame; zero it when a glide is stopped
    /// or restarted, or the old speed leaks into the next one.
    /// </summary>
    [NotInTemplate] public Vector3 positionVelocity;
    [NotInTemplate] public Vector3 lookAtVelocity;
    [NotInTemplate] public float fovVelocity;
    [NotInTemplate] public bool isShake;
    /// <summary>
    /// Pose that each shake frame is offset from, so the jitter does not add up into a drift.
    /// </summary>
    [NotInTemplate] public Vector3 shakeOriginPosition;
    [NotInTemplate] public Quaternion shakeOriginRotation;
    /// <summary>
    /// Taken off the intensity once per frame, not per second.
    /// </summary>
    [NotInTemplate] public float shakeDecrease;
    [NotInTemplate] public float shakeIntensity;
    public Transform? cameraContainerTransform;
    public RenderTexture? renderTexture;
    public Transform? cameraTransform;

    /// <summary>Source of the shake's jitter; tests give it a seed.</summary>
    [NotInTemplate] public System.Random random = new();

    /// <summary>The rig of the loaded scenes: the one cached while alive, else the first active one found; null when there is none.</summary>
    public static CameraCtrl? GetInstance()
    {
        Vardek.Game.MatchSession session = Vardek.Game.MatchSession.Current;
        if (!IsAlive(session.Rig))
            session.Rig = FindObjectOfType<CameraCtrl>();
        return session.Rig;
    }

    protected override void OnDestroy()
    {
        Vardek.Game.MatchSession session = Vardek.Game.MatchSession.Current;
        // Only the stored rig clears the entry, so a late destruction of an older rig cannot drop
        // a newer one.
        if (ReferenceEquals(session.Rig, this))
            session.Rig = null;
    }

    public Transform CameraTransform => IsAlive(cameraTransform) ? cameraTransform! : Transform;

    /// <summary>
    /// Without an assigned container the camera's parent is moved instead; null when the camera has
    /// no parent either.
    /// </summary>
    private Transform? Container => IsAlive(cameraContainerTransform) ? cameraContainerTransform : CameraTransform.Parent;

    private Camera? Cam => CameraTransform.GameObject.GetComponent<Camera>();

    private static float Now => Time.RealtimeSinceStartup;

    // A move's end falls on a frame boundary when its duration is a whole number of frames; the float
    // time since start-up rounds differently the longer the client runs, so without a margin the same
    // move would end a frame earlier or later from one match to the next.
    private const float MoveEndTolerance = 1e-3f;

    // ---- queue -----------------------------------------------------------------------------

    public void EnqueueCameraMoveAction(Vector3 originPos, Vector3 destPos, Vector3 originLookAtPos, Vector3 destLookAtPos,
        float time, float rotationSpeed, float fov) =>
        cameraMoveActionQueue.Enqueue(new CameraMoveAction(originPos, destPos, originLookAtPos, destLookAtPos, time, rotationSpeed, fov));

    /// <summary>
    /// Drops waiting moves only; one already dequeued keeps gliding.
    /// </summary>
    public void ClearCameraMoveAction() => cameraMoveActionQueue.Clear();

    public int GetCameraMoveActionCount() => cameraMoveActionQueue.Count;

    // ---- per frame -------------------------------------------------------------------------

    protected override void LateUpdate() => Step();

    /// <summary>One frame of the rig, by mode priority.</summary>
    internal void Step()
    {
        // The early returns set the priority: take-over, shake, follow, defollow, then the queue.
        // Moves may still be queued under a higher mode and wait there until it ends.
        if (isTakenOver)
            return;
        if (isShake)
        {
            DoShake();
            return;
        }
        if (isCameraFollowPlayer)
        {
            DoCameraFollowPlayer();
            return;
        }
        // This mode clears its own flag, so the queue resumes on the frame after it finishes.
        if (isCameraDefollowPlayer)
        {
            DoCameraDefollowPlayer();
            return;
        }
        if (cameraMoveActionQueue.Count > 0)
        {
            // The flag is tested only with a move waiting, so one set on an empty queue is kept
            // until a move arrives.
            if (forceSwitchCamera)
            {
                forceSwitchCamera = false;
                DequeueCameraMoveAction();
            }
            else if ((Now - startTime) / moveDuration > 1f + MoveEndTolerance || moveDuration < 0f)
            {
                // A 0.5 s move gives way just after 0.5005 s. A duration of 0 divides to infinity
                // once any time has passed, so the next move may start on the following frame; a
                // negative one gives a negative share and needs its own test.
                forceSwitchCamera = false;
                DequeueCameraMoveAction();
            }
        }
        // Position goes before aim so that the container turns from its new place. A move dequeued
        // above takes its first glide step in this same frame.
        if (inPositionMove)
            LerpCameraPosition();
        if (inLookAtMove)
            LerpLookAtPosition();
        Roll();
    }

    private void DequeueCameraMoveAction()
    {
        CameraMoveAction move = cameraMoveActionQueue.Dequeue();
        // This is the cut. A move whose origin equals the current position shows no jump.
        SetContainerPosition(move.originPos);
        // Removes the roll of the previous move, which would otherwise tilt this one.
        AlignCamera();
        lookAt = move.originLookAtPos;
        originLookAtPos = move.originLookAtPos;
        startTime = Now;
        originPos = move.originPos;
        destPos = move.destPos;
        destLookAtPos = move.destLookAtPos;
        moveDuration = move.time;
        rotationSpeed = move.rotationSpeed;
        // Only the target changes: fov and its velocity carry over, so the zoom stays smooth
        // across the cut.
        destFov = move.fov;
        inPositionMove = true;
        inLookAtMove = true;
        // Speed built up towards the old destination would push the new glide off its path.
        positionVelocity = Vector3.zero;
        lookAtVelocity = Vector3.zero;
    }

    private void LerpCameraPosition()
    {
        Transform? container = Container;
        if (container is null)
            return;
        // Unscaled time keeps the glide going while the match is slowed or paused.
        float dt = Time.UnscaledDeltaTime;
        // Moves smoothly towards destPos, slowing on arrival; it starts from the container's real
        // position, so outside changes to that are picked up.
        SetContainerPosition(Vector3.SmoothDamp(container.Position, destPos, ref positionVelocity, moveDuration, float.MaxValue, dt));
        // With the aim standing still the container must be turned again after moving; otherwise
        // LerpLookAtPosition does it later in the frame.
        if (!inLookAtMove)
            TurnContainer(lookAt);
        fov = Mathf.SmoothDamp(fov, destFov, ref fovVelocity, moveDuration, float.MaxValue, dt);
        SetCameraFov(fov);
    }

    private void LerpLookAtPosition()
    {
        // The square root evens out the aim's pace: a 0.25 s move smooths the aim over 0.5 s and a
        // 4 s move over 2 s. Zero or less gives 0, which avoids the root of a negative number.
        float smoothTime = moveDuration > 0f ? MathF.Sqrt(moveDuration) : 0f;
        // The aim point travels at 50 m/s at most, so a distant target does not whip the view
        // round.
        Vector3 next = Vector3.SmoothDamp(lookAt, destLookAtPos, ref lookAtVelocity, smoothTime, 50f, Time.UnscaledDeltaTime);
        // A result that is not finite is not stored, as the next frame would start from it.
        if (IsFinite(next))
            lookAt = next;
        TurnContainer(lookAt);
    }

    private void Roll()
    {
        if (rotationSpeed == 0f)
            return;
        Transform? container = Container;
        if (container is null)
            return;
        // The axis runs from the container to the move's first aim point, not the current one. Too
        // short an axis has no usable direction and the frame's roll is skipped.
        Vector3 axis = originLookAtPos - container.Position;
        if (axis.sqrMagnitude < 1e-12f)
            return;
        // Turns the camera and not the container, so the aim is untouched. Game time makes the
        // roll slow down and stop with the match.
        CameraTransform.RotateAround(container.Position, axis, rotationSpeed * Time.DeltaTime);
    }

    private void DoCameraFollowPlayer()
    {
        float t = Progress();
        // A startTime in the future acts as a delay: nothing moves until it is reached.
        if (t < 0f)
            return;
        if (t <= 1f)
        {
            // Squaring gives a soft start: at half the time the camera has covered a quarter of
            // the way.
            float k = t * t;
            SetContainerPosition(Vector3.Lerp(originPos, destPos, k));
            lookAt = Vector3.Lerp(originLookAtPos, destLookAtPos, k);
        }
        else
        {
            // The mode does not end itself. It places the destination on each frame, so a changed
            // destPos shows at once, and it blocks the queue until the flag is cleared.
            SetContainerPosition(destPos);
            lookAt = destLookAtPos;
        }
        TurnContainer(lookAt);
    }

    private void DoCameraDefollowPlayer()
    {
        float t = Progress();
        if (t < 0f)
            return;
        if (t <= 1f)
        {
            SetContainerPosition(Vector3.Lerp(originPos, destPos, t));
            // In a celebration the aim runs at double pace: at a quarter of the time it is
            // halfway, at half the time it has arrived.
            lookAt = Vector3.Lerp(originLookAtPos, destLookAtPos, isCelebrateDefollow ? 2f * t : t);
            TurnContainer(lookAt);
        }
        // Both blocks run at exactly 1, the value Progress gives for a zero duration, so the
        // destination is placed before the mode ends.
        if (t >= 1f)
            isCameraDefollowPlayer = false;
    }

    /// <summary>
    /// Elapsed share of the current follow or defollow. A duration of 0 or less has no time to spread
    /// over: it counts as already over, so the destination is placed at once and a defollow ends.
    /// </summary>
    private float Progress()
    {
        // Written as a negation so that a NaN duration is also caught here.
        if (!(moveDuration > 0f))
            return 1f;
        float t = (Now - startTime) / moveDuration;
        return float.IsNaN(t) ? 1f : t;
    }

    private void DoShake()
    {
        // Once the intensity is used up the container stays still, but isShake remains set and
        // keeps the lower modes frozen until EndShakeCamera or a reset.
        if (!(shakeIntensity > 0f))
            return;
        Transform? container = Container;
        if (container is null)
            return;
        // Offset from the stored pose by at most the current intensity, 0.3 m on the first frame.
        container.Position = shakeOriginPosition + InsideUnitSphere() * shakeIntensity;
        var q = new Quaternion(
            shakeOriginRotation.x + 0.2f * Jitter(shakeIntensity),
            shakeOriginRotation.y + 0.2f * Jitter(shakeIntensity),
            shakeOriginRotation.z + 0.2f * Jitter(shakeIntensity),
            shakeOriginRotation.w + 0.2f * Jitter(shakeIntensity));
        // Adding jitter to the four components leaves a quaternion that is no longer of unit
        // length, so it is scaled back before use as a rotation.
        container.Rotation = Quaternion.Normalize(q);
        // From 0.3 in steps of 0.005 the shake fades over about 60 frames, roughly 1 s at 60
        // frames per second.
        shakeIntensity -= shakeDecrease;
    }

    /// <summary>
    /// Maps a number in [0, 1) to [-range, range).
    /// </summary>
    private float Jitter(float range) => (float)(random.NextDouble() * 2.0 - 1.0) * range;

    private Vector3 InsideUnitSphere()
    {
        // Draws points in a cube and rejects those outside the sphere, which spreads them evenly
        // through it. The sphere fills about 52% of the cube, so two tries are usual.
        while (true)
        {
            var p = new Vector3(Jitter(1f), Jitter(1f), Jitter(1f));
            if (p.sqrMagnitude <= 1f)
                return p;
        }
    }

    // ---- modes -----------------------------------------------------------------------------

    public void StartShakeCamera()
    {
        // The pose has to be recorded before isShake is set, because DoShake overwrites the
        // container from it on each frame.
        if (Container is { } container)
        {
            shakeOriginPosition = container.Position;
            shakeOriginRotation = container.Rotation;
        }
        shakeDecrease = 0.005f;
        shakeIntensity = 0.3f;
        isShake = true;
    }

    public void EndShakeCamera() => isShake = false;

    public void SetIsTakenOver(bool takenOver)
    {
        isTakenOver = takenOver;
        // Releasing the rig restores nothing: the view stays as the taker left it until a new move
        // or mode acts.
        if (!takenOver)
            return;
        inPositionMove = false;
        inLookAtMove = false;
        isCameraFollowPlayer = false;
        isCameraDefollowPlayer = false;
        startTime = Now;
        positionVelocity = Vector3.zero;
        lookAtVelocity = Vector3.zero;
        rotationSpeed = 0f;
        if (IsAlive(cameraContainerTransform))
            cameraContainerTransform!.Rotation = Quaternion.identity;
        cameraMoveActionQueue.Clear();
        // The first move queued after the take-over starts on the next free step, without waiting
        // out an old duration.
        forceSwitchCamera = true;
    }

    /// <summary>
    /// Back to the start of a match: the last match's queued moves, follow and shake modes and roll are
    /// dropped, then the view is placed at once. A take-over belongs to whoever took the rig and stays.
    /// </summary>
    public void ResetFunction(Vector3 originPos, Vector3 originLookAtPos, float fov)
    {
        cameraMoveActionQueue.Clear();
        isShake = false;
        shakeIntensity = 0f;
        isCameraFollowPlayer = false;
        isCameraDefollowPlayer = false;
        isCelebrateDefollow = false;
        forceSwitchCamera = false;
        rotationSpeed = 0f;
        // With duration and start time at 0 the first queued move need not wait, which is why the
        // force flag can be off.
        moveDuration = 0f;
        startTime = 0f;
        // Destinations equal the start view, so if a glide flag is switched on later the camera
        // has nowhere else to drift.
        this.originPos = destPos = originPos;
        destLookAtPos = originLookAtPos;
        destFov = fov;
        ResetCamera(originPos, originLookAtPos, fov);
    }

    /// <summary>Places the view at once: no glide, the queue and the modes untouched.</summary>
    public void ResetCamera(Vector3 originPos, Vector3 originLookAtPos, float fov)
    {
        // Position must come before the turn, since the aim is computed from where the container
        // stands. The camera is aligned in between and then rides along as a child.
        SetContainerPosition(originPos);
        AlignCamera();
        TurnContainer(originLookAtPos);
        SetCameraFov(fov);
        lookAt = originLookAtPos;
        this.originLookAtPos = originLookAtPos;
        this.fov = fov;
        // Left on, these flags would make the next Step glide away towards the old destination.
        inPositionMove = false;
        inLookAtMove = false;
        positionVelocity = Vector3.zero;
        lookAtVelocity = Vector3.zero;
        fovVelocity = 0f;
    }

    public void StartPlayback(Vector3 initialBallPosition, int ballOwner, MatchStateType startMatchStateType)
    {
        switch (startMatchStateType)
        {
            case MatchStateType.PenaltyKick:
            case MatchStateType.CenterDirectFreeKick:
            case MatchStateType.WingDirectFreeKick:
            case MatchStateType.IndirectFreeKick:
            case MatchStateType.GoalKick:
            case MatchStateType.CornerKick:
            case MatchStateType.PenaltyShootOutKick:
                MatchHub.IsValidId(ballOwner);
                return;
            default:
                // Open play puts the aim on the ball at once, and the next steps glide it from
                // there towards destLookAtPos. The set pieces above leave the view alone.
                lookAt = initialBallPosition;
                inLookAtMove = true;
                return;
        }
    }

    /// <summary>Sets the camera back to the container's orientation (no rotation of its own).</summary>
    internal void AlignCamera()
    {
        Transform cam = CameraTransform;
        // Skipped when the camera is itself the container. Otherwise both get the same world
        // rotation, so the camera follows the container's later turns exactly.
        if (Container is { } container && !ReferenceEquals(cam, container))
            cam.Rotation = container.Rotation;
    }

    // ---- camera queries and direct settings ------------------------------------------------

    public void ActiveRenderTexture(bool active)
    {
        if (Cam is not { } cam)
            return;
        if (active)
        {
            // A target already in place is kept; switching off removes whatever target is set.
            if (cam.TargetTexture is null)
                cam.TargetTexture = renderTexture;
        }
        else if (cam.TargetTexture is not null)
        {
            cam.TargetTexture = null;
        }
    }

    public Vector2 WorldToViewportPoint(Vector3 position)
    {
        // Uses the scene's main camera, which need not be the rig's own, and drops the depth of
        // the result.
        if (Camera.Main is not { } main)
            return Vector2.zero;
        Vector3 v = main.WorldToViewportPoint(position);
        return new Vector2(v.x, v.y);
    }

    public float GetCameraAspect() => Cam?.Aspect ?? 1f;

    public float GetCameraFov() => Cam?.FieldOfView ?? 0f;

    public void SetCameraFov(float fieldOfView)
    {
        // Does not touch the stored fov, so during a glide the next frame writes its own value
        // over this one.
        if (Cam is { } cam)
            cam.FieldOfView = fieldOfView;
    }

    public void SetCamearDestFov(float fieldOfView) => destFov = fieldOfView;

    /// <summary>
    /// Reads the assigned container only, without falling back to the camera's parent, and gives
    /// zero when there is none.
    /// </summary>
    public Vector3 GetCameraContainerPosition() =>
        IsAlive(cameraContainerTransform) ? cameraContainerTransform!.Position : Vector3.zero;

    public void SetCameraContainerPosition(Vector3 position)
    {
        if (IsAlive(cameraContainerTransform) && IsFinite(position))
            cameraContainerTransform!.Position = position;
    }

    public void SetCameraContainerLookAt(Vector3 position)
    {
        // Leaves lookAt unchanged, so a running move turns the container back on its next frame.
        if (IsAlive(cameraContainerTransform) && IsFinite(position))
            cameraContainerTransform!.LookAt(position);
    }

    /// <summary>
    /// Turns the camera away from its container until AlignCamera runs, as it does at the start of
    /// the next queued move.
    /// </summary>
    public void SetCameraRotation(Quaternion rotation) => CameraTransform.Rotation = rotation;

    public bool GetForceSwitchCamera() => forceSwitchCamera;
    public void SetForceSwitchCamera(bool value) => forceSwitchCamera = value;
    public float GetStartTime() => startTime;
    public void SetStartTime(float value) => startTime = value;
    public float GetMoveDuration() => moveDuration;
    /// <summary>
    /// Acts on the running move at once, changing its smoothing as well as the moment the next one
    /// may start.
    /// </summary>
    public void SetMoveDuration(float value) => moveDuration = value;
    public float GetRotationSpeed() => rotationSpeed;
    public void SetRotationSpeed(float value) => rotationSpeed = value;
    public bool GetInPositionMove() => inPositionMove;
    public void SetInPositionMove(bool value) => inPositionMove = value;
    public bool GetInLookAtMove() => inLookAtMove;
    public void SetInLookAtMove(bool value) => inLookAtMove = value;
    public bool GetIsCameraFollowPlayer() => isCameraFollowPlayer;
    /// <summary>
    /// Set origin, destination, start time and duration first, because the next Step interpolates
    /// from whatever they hold.
    /// </summary>
    public void SetIsCameraFollowPlayer(bool value) => isCameraFollowPlayer = value;
    public bool GetIsCameraDefollowPlayer() => isCameraDefollowPlayer;
    public void SetIsCameraDefollowPlayer(bool value) => isCameraDefollowPlayer = value;
    public bool GetIsCelebrateDefollow() => isCelebrateDefollow;
    public void SetIsCelebrateDefollow(bool value) => isCelebrateDefollow = value;
    public bool GetIsTakenOver() => isTakenOver;
    public Vector3 GetLookAt() => lookAt;
    public void SetLookAt(Vector3 value) => lookAt = value;
    public Vector3 GetDestPos() => destPos;
    public void SetDestPos(Vector3 value) => destPos = value;
    public Vector3 GetOriginLookAtPos() => originLookAtPos;
    public void SetOriginLookAtPos(Vector3 value) => originLookAtPos = value;
    public Vector3 GetDestLookAtPos() => destLookAtPos;
    public void SetDestLookAtPos(Vector3 value) => destLookAtPos = value;
    public Vector3 GetOriginPos() => originPos;
    public void SetOriginPos(Vector3 value) => originPos = value;
    public Vector3 GetPositionVelocity() => positionVelocity;
    public void SetPositionVelocity(Vector3 value) => positionVelocity = value;
    public Vector3 GetLookAtVelocity() => lookAtVelocity;
    public void SetLookAtVelocity(Vector3 value) => lookAtVelocity = value;

    // ---- container placement ---------------------------------------------------------------

    private void SetContainerPosition(Vector3 position)
    {
        // A NaN written here would stay, since the next glide step reads the container's position
        // back as its start.
        if (Container is { } container && IsFinite(position))
            container.Position = position;
    }

    // A look-at at the container's own position keeps the orientation (the transform ignores a zero direction).
    private void TurnContainer(Vector3 target)
    {
        if (Container is { } container && IsFinite(target))
            container.LookAt(target);
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
