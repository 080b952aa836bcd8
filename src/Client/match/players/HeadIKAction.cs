/*
 * Computes where a head should look and how strongly, one frame at a time. Init binds the player,
 * Start sets the opening weight, and Update is then called each frame until it returns false.
 * Inside the time window Update eases the weight and has UpdateTarget pick a point by targetId,
 * written to TargetPosition. The chosen side is kept in lookDirection between frames, so calls on
 * a copy of this struct do not carry over to the stored one.
 */
using System.Globalization;
using Engine;

namespace Vardek.Display;

/// <summary>
/// One timed look-at of a player's head: what to look at, from when and for how long, with a
/// weight that eases toward its target. Targets are tuned so the head turns at most 60 degrees off
/// the facing (120 for a ball behind), with the ball's height kept in a band around the head.
/// </summary>
public struct HeadIKAction
{
    public const int LOOK_AT_NOTHING_ID = -1;
    public const int LOOK_AT_LEFT_SHOULDER_ID = 100;
    public const int LOOK_AT_RIGHT_SHOULDER_ID = 101;
    public const int LOOK_AT_GATE_ID = 200;

    /// <summary>
    /// Angles turn about the up axis, negative to the left and positive to the right, which matches
    /// the sides returned by Side.
    /// </summary>
    public static readonly Quaternion LEFT_ROTATE = Quaternion.AngleAxis(-60f, Vector3.up);
    public static readonly Quaternion RIGHT_ROTATE = Quaternion.AngleAxis(60f, Vector3.up);
    public static readonly Quaternion LEFT_ROTATE_BACK = Quaternion.AngleAxis(-120f, Vector3.up);
    public static readonly Quaternion RIGHT_ROTATE_BACK = Quaternion.AngleAxis(120f, Vector3.up);

    /// <summary>The side a head turns to for a target behind.</summary>
    public enum LookDirection
    {
        Undetermined = 0,
        Left = 1,
        Right = 2,
    }

    public int ikType;
    public float weight;
    public float startWeight;
    public float targetWeight;
    public float bodyWeight;
    public float headWeight;
    public float eyesWeight;
    public float clampWeight;
    public int targetId;
    public float startTime;
    public float duration;
    public float lookSmoother;
    public int id;
    public Transform? transform;
    public Transform? head;
    /// <summary>
    /// Remembered from frame to frame so that a target almost straight behind keeps the side
    /// already chosen.
    /// </summary>
    public LookDirection lookDirection;

    public Vector3 TargetPosition { get; internal set; }

    public bool isRunning { get; private set; }

    public readonly float EndTime => startTime + duration;

    public void Init(int id, Transform? transform, Transform? head)
    {
        isRunning = false;
        this.id = id;
        this.transform = transform;
        this.head = head;
    }

    /// <summary>
    /// Only stores the value; Update copies it into weight on its first frame inside the window.
    /// </summary>
    public void Start(float startWeight) => this.startWeight = startWeight;

    /// <summary>Advances the look by one frame; false once it is over.</summary>
    public bool Update(float currentTime, float deltaTime)
    {
        if (currentTime < startTime)
        {
            weight = 0f;
            return true;
        }
        // The end itself still counts: a look from 10 s lasting 2 s runs at 12 s and is over after
        // it. A step across the whole window ends the look without it ever running.
        if (currentTime > EndTime)
        {
            isRunning = false;
            return false;
        }
        if (!isRunning)
        {
            weight = startWeight;
            isRunning = true;
        }
        // Moves a share of the remaining gap: with smoother 5 and a 0.02 s frame the share is 0.1,
        // so a weight going from 0 to 1 reads 0.1, then 0.19. The clamp keeps a long frame from
        // overshooting the target.
        weight += (targetWeight - weight) * Math.Clamp(lookSmoother * deltaTime, 0f, 1f);
        UpdateTarget();
        return true;
    }

    /// <summary>
    /// An id that matches no branch, or a missing transform, leaves TargetPosition as it was. A
    /// player who is not there is replaced by the world origin.
    /// </summary>
    private void UpdateTarget()
    {
        if (transform is null)
            return;
        if (targetId == Constants.BallId)
        {
            TargetPosition = GetBallPosition();
        }
        else if (targetId == LOOK_AT_GATE_ID)
        {
            TargetPosition = TuneTargetPosition(TeamStateManager.GetInstance().GetOppositeGoalGate(id));
        }
        else if (MatchHub.IsValidId(targetId))
        {
            TargetPosition = TuneTargetPosition(MatchHub.GetInstance() is { } hub && EngineObject.IsAlive(hub.players[targetId])
                ? hub.players[targetId]!.Position
                : Vector3.zero);
        }
        else if (targetId == LOOK_AT_LEFT_SHOULDER_ID || targetId == LOOK_AT_RIGHT_SHOULDER_ID)
        {
            Vector3 p = transform.Position + (targetId == LOOK_AT_LEFT_SHOULDER_ID ? LEFT_ROTATE : RIGHT_ROTATE) * transform.Forward;
            TargetPosition = new Vector3(p.x, HeadHeight() + Constants.BallDeltaYAboveHead, p.z);
        }
    }

    private readonly float HeadHeight() => head is not null ? head.Position.y : transform!.Position.y;

    /// <summary>The ball as a look-at point: one metre toward it, or over the shoulder when it is behind.</summary>
    public Vector3 GetBallPosition()
    {
        Vector3 ball = BallActionExecutor.GetInstance() is { } exe ? exe.Transform.Position : Vector3.zero;
        Vector3 player = transform!.Position;
        Vector3 forward = transform.Forward;
        Vector3 dir = Flat(ball - player);
        float dot = Vector3.Dot(forward, dir);
        float headY = HeadHeight();
        if (dot < 0f)
        {
            if (lookDirection == LookDirection.Undetermined)
                lookDirection = Side(forward, dir);
            // The side is chosen afresh unless the ball is within about 11 degrees of straight
            // behind. There a tiny movement would swap left and right and make the head flip, so
            // the earlier side stays.
            if (dot > -0.98f)
                lookDirection = Side(forward, dir);
            Vector3 p = player + (lookDirection == LookDirection.Right ? RIGHT_ROTATE_BACK : LEFT_ROTATE_BACK) * forward;
            return new Vector3(p.x, Math.Clamp(ball.y, headY - 0.5f * Constants.BallDeltaYBelowHead, headY + Constants.BallDeltaYAboveHead), p.z);
        }
        Vector3 q = player + dir;
        return new Vector3(q.x, Math.Clamp(ball.y, headY - Constants.BallDeltaYBelowHead, headY + Constants.BallDeltaYAboveHead), q.z);
    }

    /// <summary>A point as a look-at point at head height: one metre toward it, or 60 degrees to its side when it lies further off.</summary>
    public Vector3 TuneTargetPosition(Vector3 target)
    {
        Vector3 player = transform!.Position;
        Vector3 forward = transform.Forward;
        Vector3 dir = Flat(target - player);
        float dot = Vector3.Dot(forward, dir);
        Vector3 p;
        // 0.5 is the cosine of 60 degrees. A target 30 degrees off gives about 0.87 and is looked
        // at directly; one 90 degrees to the right gives 0 and is replaced by the point 60 degrees
        // to the right.
        if (dot < 0.5f)
        {
            if (lookDirection == LookDirection.Undetermined)
                lookDirection = Side(forward, dir);
            if (dot > -0.98f)
                lookDirection = Side(forward, dir);
            p = player + (lookDirection == LookDirection.Left ? LEFT_ROTATE : RIGHT_ROTATE) * forward;
        }
        else
        {
            p = player + dir;
        }
        return new Vector3(p.x, HeadHeight(), p.z);
    }

    /// <summary>
    /// Returns the horizontal unit direction, or zero when the points are practically above each
    /// other, which avoids dividing by zero.
    /// </summary>
    private static Vector3 Flat(Vector3 v)
    {
        v.y = 0f;
        float m = v.magnitude;
        return m > 1e-6f ? v / m : Vector3.zero;
    }

    /// <summary>
    /// Facing +z with the target toward +x gives a cross product y of 1, so Right. Zero, as for a
    /// target exactly ahead or behind, counts as Left.
    /// </summary>
    private static LookDirection Side(Vector3 forward, Vector3 dir) =>
        Vector3.Cross(forward, dir).y > 0f ? LookDirection.Right : LookDirection.Left;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "ik type: {0}, start weight: {1}, target weight: {2}, body weight: {3}, head weight: {4}, eyes weight: {5}, clamp weight: {6}, target id: {7}, start time: {8}, duration: {9}, look smoother: {10}",
        ikType, startWeight, targetWeight, bodyWeight, headWeight, eyesWeight, clampWeight, targetId, startTime, duration, lookSmoother);
}
