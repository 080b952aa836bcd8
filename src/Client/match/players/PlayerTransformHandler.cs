using System.Collections.Concurrent;
using Engine;

namespace Vardek.Display;

/// <summary>
/// Places one player on the pitch from its movement frames: each frame is taken 0.1 s before its
/// time and the player moves from the previous frame's pose to it over those 0.1 s, on the ground,
/// keeping its height (never below 0). Interpolation runs in normal play only; a normal play-on
/// snaps the player to its resuming action's start frame. A goalkeeper's save lifts the body by the
/// save height toward the first ball touch and brings it back. Main thread only.
/// </summary>
public sealed class PlayerTransformHandler : IBehaviorScheduler
{
    /// <summary>How long before its time a movement frame is taken, and so the span of one interpolation.</summary>
    public const float FrameLead = 0.1f;

    /// <summary>Seconds of the save height offset's fall after the touch (and the longest rise before it).</summary>
    public static readonly float Y_OFFSET_DURATION = 0.2f;

    /// <summary>Height changes smaller than this get no save offset.</summary>
    public const float MinYOffset = 0.1f;

    public readonly int id;
    private Transform? transform;
    private PlayerActionExecutor? actionExecutor;
    private readonly ConcurrentQueue<Frame> movementBuffer;
    public float _lastMatchEventTime;
    public Vector3 fromPosition;
    public Quaternion fromRotation = Quaternion.identity;
    public Vector3 toPosition;
    public Quaternion toRotation = Quaternion.identity;
    public float toTime;
    public bool applyYOffset;
    public float yOffset;
    public float yOffsetStartTime;
    public float yOffsetMidTime;
    public float yOffsetEndTime;
    public float lastApplyYOffsetTime;
    public bool applyOffset;
    public Vector3 offset;
    public float offsetStartTime;
    public float offsetEndTime;
    public float lastOffsetTime;
    public bool doFrameLerp;
    public bool doFrameRotationLerp;
    public bool forceFetch;
    private readonly Queue<Frame> playbackQueue = new();

    public PlayerTransformHandler(int id, Transform? transform, PlayerActionExecutor? actionExecutor)
    {
        this.id = id;
        this.transform = transform;
        this.actionExecutor = actionExecutor;
        movementBuffer = QueueOf(id) ?? throw new ArgumentOutOfRangeException(nameof(id), id, "not an on-field id");
    }

    /// <summary>The movement queue of on-field id 0..21; null for any other id.</summary>
    public static ConcurrentQueue<Frame>? QueueOf(int id)
    {
        if (id >= 0 && id < DataHub.PlayerCount)
            return DataHub.playerMovementQueue[id];
        if (id >= DataHub.PlayerCount && id < 2 * DataHub.PlayerCount)
            return DataHub.opponentMovementQueue[id - DataHub.PlayerCount];
        return null;
    }

    public int PlaybackCount => playbackQueue.Count;

    // ---- per frame ---------------------------------------------------------------------------

    public void UpdateFunction()
    {
        while (TryStartNewMovement())
        {
        }
        if (transform is null)
            return;
        if (applyYOffset)
            ApplyYOffset();
        if (applyOffset)
        {
            ApplyOffset();
            return;
        }
        if (!doFrameLerp)
            return;
        float now = TimeLine.GetInstance().TLTime();
        float t = Math.Clamp(1f - 10f * (toTime - MathF.Min(now, toTime)), 0f, 1f);
        Vector3 p = Vector3.Lerp(fromPosition, toPosition, t);
        p.y = MathF.Max(transform.Position.y, 0f);
        transform.Position = p;
        if (doFrameRotationLerp)
            transform.Rotation = Quaternion.Slerp(fromRotation, toRotation, t);
    }

    public void LateUpdateFunction()
    {
    }

    public void FixedUpdateFunction()
    {
    }

    private bool TryStartNewMovement()
    {
        if (!movementBuffer.TryPeek(out Frame frame))
            return false;
        double reference = TimeLine.GetInstance().TLMatchTime();
        if (reference + FrameLead < frame.time)
            return false;
        // A play-on frame waits for the key frame that resumes play.
        if (frame.isNormalPlayOnStart && frame.time > _lastMatchEventTime + 0.001f)
            return false;
        if (!movementBuffer.TryDequeue(out frame))
            return false;
        OnNewMovement(frame);
        return true;
    }

    private void OnNewMovement(Frame frame)
    {
        fromPosition = toPosition;
        fromRotation = toRotation;
        toPosition = frame.GetPosition();
        toRotation = frame.GetRotation();
        toTime = frame.time;
    }

    // ---- resets and events -------------------------------------------------------------------

    /// <summary>Back to a fresh handler's state: the next match's first movement must not interpolate from this one's last pose.</summary>
    public void ResetFunction()
    {
        InitYOffset();
        applyOffset = false;
        offset = Vector3.zero;
        offsetStartTime = offsetEndTime = lastOffsetTime = 0f;
        doFrameLerp = false;
        doFrameRotationLerp = false;
        forceFetch = false;
        _lastMatchEventTime = 0f;
        fromPosition = toPosition = Vector3.zero;
        fromRotation = toRotation = Quaternion.identity;
        toTime = 0f;
        playbackQueue.Clear();
    }

    /// <summary>Snaps the player to <paramref name="resetFrame"/>'s pose, which becomes both ends of the interpolation.</summary>
    public void DoReset(Frame resetFrame)
    {
        Vector3 p = resetFrame.GetPosition();
        Quaternion r = resetFrame.GetRotation();
        if (transform is not null)
        {
            transform.Position = p;
            transform.Rotation = r;
        }
        fromPosition = toPosition = p;
        fromRotation = toRotation = r;
        doFrameRotationLerp = true;
        forceFetch = true;
    }

    public void OnMatchEvent(MatchKeyFrame meFrame)
    {
        _lastMatchEventTime = meFrame.Time;
        bool playOn = meFrame.MatchEvent == Vardek.Share.MatchStateType.NormalPlayOn;
        doFrameLerp = playOn;
        doFrameRotationLerp = playOn;
    }

    public void OnNewActionStart(Action action, bool startFromStop)
    {
        if (action.playerAction.playerActionType == PlayerAction.ActionType.Save)
            InitYOffsetOnSave(action);
        doFrameRotationLerp = true;
    }

    public void StartPlayback(List<Frame>? frames)
    {
        if (frames is { Count: > 0 })
        {
            DoReset(frames[0]);
            doFrameLerp = true;
            doFrameRotationLerp = true;
            _lastMatchEventTime = frames[0].time;
        }
        playbackQueue.Clear();
        if (frames is null)
            return;
        foreach (Frame f in frames)
            playbackQueue.Enqueue(f);
    }

    public void StopPlayback() => playbackQueue.Clear();

    public void Clear()
    {
        transform = null;
        actionExecutor = null;
    }

    // ---- save height offset ------------------------------------------------------------------

    private void InitYOffset()
    {
        applyYOffset = false;
        yOffset = 0f;
        yOffsetStartTime = 0f;
        yOffsetMidTime = 0f;
        yOffsetEndTime = 0f;
        lastApplyYOffsetTime = 0f;
        yOffsetStarted = false;
    }

    private void InitYOffsetOnSave(Action action)
    {
        InitYOffset();
        if (!action.isWithBallAction || action.playerAction.saveAction.ikGoal == PlayerAction.Save.SaveIKGoal.None)
            return;
        yOffset = action.playerAction.saveAction.savePositionHeight - action.firstBallOffset.offset.y;
        applyYOffset = MathF.Abs(yOffset) >= MinYOffset && float.IsFinite(yOffset);
        if (!applyYOffset)
            return;
        float now = TimeLine.GetInstance().TLTime();
        yOffsetMidTime = now + action.firstBallOffset.deltaTime;
        yOffsetStartTime = MathF.Max(now, yOffsetMidTime - Y_OFFSET_DURATION);
        yOffsetEndTime = yOffsetMidTime + Y_OFFSET_DURATION;
        if (yOffsetMidTime <= yOffsetStartTime)
        {
            // No time to rise before the touch: rise at once, fall over the usual span after it.
            yOffsetMidTime = yOffsetStartTime;
            yOffsetEndTime = yOffsetStartTime + Y_OFFSET_DURATION;
        }
    }

    /// <summary>
    /// Adds this frame's share of the save offset: a straight rise from the start to the touch, then
    /// the fall over the 0.2 s after it. A touch at or before the start has no rise to spread: the
    /// whole rise is taken at the start, so the height never divides by a zero or negative span.
    /// </summary>
    private void ApplyYOffset()
    {
        float now = TimeLine.GetInstance().TLTime();
        float start = yOffsetStartTime, mid = yOffsetMidTime, end = yOffsetEndTime, last = lastApplyYOffsetTime;
        if (now < start)
            return;
        float rise = mid - start, fall = end - mid;
        float a;
        if (!yOffsetStarted)
        {
            yOffsetStarted = true;
            if (rise > 0f)
            {
                float until = MathF.Min(now, mid);
                a = (until - start) / rise;
                last = until;
            }
            else
            {
                a = 1f;
                last = mid;
            }
        }
        else if (now <= mid)
        {
            a = Share(now - last, rise);
            last = now;
        }
        else if (last < mid)
        {
            a = Share(mid - last, rise);
            last = mid;
        }
        else if (now <= end)
        {
            a = -Share(now - last, fall);
            last = now;
        }
        else
        {
            if (last < end)
            {
                a = -Share(end - last, fall);
                last = end;
            }
            else
            {
                a = 0f;
            }
            applyYOffset = false;
        }
        lastApplyYOffsetTime = last;
        if (transform is null)
            return;
        Vector3 p = transform.Position;
        p.y = MathF.Max(p.y + a * yOffset, 0f);
        transform.Position = p;
    }

    private bool yOffsetStarted;

    // The part of a span that a step covers. A span of no length was taken whole at its start, so a
    // later step of it (the clock standing at the touch) adds nothing.
    private static float Share(float step, float span) => span > 0f ? step / span : 0f;

    // The horizontal save offset: nothing starts it in this playback, so it only runs to its end.
    private void ApplyOffset()
    {
        if (transform is null)
        {
            applyOffset = false;
            return;
        }
        float now = TimeLine.GetInstance().TLTime();
        float span = offsetEndTime - offsetStartTime;
        float until = MathF.Min(now, offsetEndTime);
        float f = span > 0f ? (until - lastOffsetTime) / span : 1f;
        lastOffsetTime = until;
        transform.Position += offset * f;
        if (now >= offsetEndTime)
            applyOffset = false;
    }
}
