using System.Collections.Concurrent;

namespace Vardek.Display;

/// <summary>
/// Stands in front of one player's action queue in <see cref="DataHub"/>: decides which queued
/// action may start next, looks ahead without consuming, finds the resuming action of a normal
/// play-on, and holds back the actions that may only start at play-on and a shot's post-shoot
/// record. Its own local queue (a playback refill, the catch-ball look-ahead) is always consulted
/// first. Main thread only; it must be the only reader of the shared queue while its player plays.
/// </summary>
public sealed class ActionBuffer
{
    /// <summary>Start times closer than this are the same moment.</summary>
    public const float StartTimeTolerance = 0.01f;

    private readonly Queue<Action> buffer = new();
    private readonly ConcurrentQueue<Action> queue;

    public ActionBuffer(ConcurrentQueue<Action> queue)
    {
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
    }

    /// <summary>The shared queue of on-field id 0..21; null for any other id (there is none).</summary>
    public static ConcurrentQueue<Action>? QueueOf(int id)
    {
        if (id >= 0 && id < DataHub.PlayerCount)
            return DataHub.playerActionQueue[id];
        if (id >= DataHub.PlayerCount && id < 2 * DataHub.PlayerCount)
            return DataHub.opponentActionQueue[id - DataHub.PlayerCount];
        return null;
    }

    /// <summary>Actions in the local queue.</summary>
    public int LocalCount => buffer.Count;

    public bool TryGetNextAction(out Action action, bool forceFetch)
    {
        if (buffer.Count > 0)
        {
            if (!forceFetch && buffer.Peek().isStartOnNormalPlayOn)
            {
                action = default;
                return false;
            }
            action = buffer.Dequeue();
            return true;
        }
        if (!forceFetch)
        {
            queue.TryPeek(out Action head);
            if (head.isStartOnNormalPlayOn || IsPostShoot(head))
            {
                action = default;
                return false;
            }
        }
        if (queue.TryDequeue(out action))
            return true;
        action = default;
        return false;
    }

    /// <summary>The next action without consuming it; the output holds the head even when the answer is false.</summary>
    public bool TryPeekNextAction(out Action action)
    {
        if (buffer.Count > 0)
        {
            action = buffer.Peek();
            return !action.isStartOnNormalPlayOn;
        }
        bool exists = queue.TryPeek(out action);
        if (!exists)
            action = default;
        return exists && !action.isStartOnNormalPlayOn && !IsPostShoot(action);
    }

    /// <summary>The head of the local queue, else of the shared one, ignoring every hold-back.</summary>
    public bool ForcePeek(out Action action)
    {
        if (buffer.Count > 0)
        {
            action = buffer.Peek();
            return true;
        }
        if (queue.TryPeek(out action))
            return true;
        action = default;
        return false;
    }

    /// <summary>0 within the tolerance (strictly below it), else the sign of <paramref name="d"/>.</summary>
    public static int CompareFloat(float d)
    {
        if (MathF.Abs(d) < StartTimeTolerance)
            return 0;
        return d < 0f ? -1 : 1;
    }

    /// <summary>
    /// Drops every action that starts more than the tolerance before <paramref name="startTime"/> and
    /// answers the one that starts at it, left at the head for the next forced fetch.
    /// </summary>
    public bool TryPeekActionByStartTime(float startTime, out Action action)
    {
        while (buffer.Count > 0)
        {
            Action head = buffer.Peek();
            switch (CompareFloat(head.actionStartFrame.time - startTime))
            {
                case -1:
                    buffer.Dequeue();
                    continue;
                case 0:
                    action = head;
                    return true;
                default:
                    action = default;
                    return false;
            }
        }
        while (queue.TryPeek(out Action head))
        {
            switch (CompareFloat(head.actionStartFrame.time - startTime))
            {
                case -1:
                    queue.TryDequeue(out _);
                    continue;
                case 0:
                    if (queue.TryPeek(out action))
                        return true;
                    action = default;
                    return false;
                default:
                    action = default;
                    return false;
            }
        }
        action = default;
        return false;
    }

    /// <summary>
    /// The next with-ball action of the shared queue, left at its head; the actions in front of it
    /// move, in order, behind what the local queue already holds.
    /// </summary>
    public bool TryPeekNextCatchBallAction(out Action action)
    {
        while (queue.TryPeek(out Action head))
        {
            if (head.isWithBallAction)
            {
                action = head;
                return true;
            }
            if (queue.TryDequeue(out Action moved))
                buffer.Enqueue(moved);
        }
        action = default;
        return false;
    }

    /// <summary>Takes a post-shoot record from the head of the shared queue; the local queue is not consulted.</summary>
    public bool TryGetPostShootFromQueueByForce(out Action action)
    {
        if (queue.TryPeek(out Action head) && IsPostShoot(head) && queue.TryDequeue(out action))
            return true;
        action = default;
        return false;
    }

    public void StartPlayback(List<Action>? actions)
    {
        buffer.Clear();
        if (actions is null)
            return;
        foreach (Action a in actions)
            buffer.Enqueue(a);
    }

    public void StopPlayback() => buffer.Clear();

    private static bool IsPostShoot(in Action action) =>
        action.playerAction.playerActionType == PlayerAction.ActionType.PostShoot;
}
