using Engine;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// Plays a player's head look-at actions one after another: after each frame's animation it moves
/// the current one on and works out where to look; in the IK pass it applies the look-at. A player
/// without a "Bip001 Head" bone refuses look-at actions (one warning) rather than fail every frame.
/// Main thread only.
/// </summary>
public sealed class PlayerHeadIKHandler : PlayerUpperBodyBaseHandler
{
    public const string HeadBoneName = "Bip001 Head";

    private Queue<HeadIKAction>? queue = new();
    public HeadIKAction ik;
    public readonly Transform? head;
    private bool warnedNoHead;

    public PlayerHeadIKHandler(int id, Transform? transform, Animator? anim) : base(id, transform, anim)
    {
        head = transform?.FindDescendant(HeadBoneName);
    }

    public void AddIKAction(HeadIKAction action)
    {
        if (head is null || queue is null)
        {
            if (!warnedNoHead)
            {
                warnedNoHead = true;
                MatchLog.Warning("[" + MatchHub.GetPlayerNameById(id) + "]No \"" + HeadBoneName + "\" to turn: head look-at actions are refused");
            }
            return;
        }
        action.Init(id, transform, head);
        queue.Enqueue(action);
        if (workStatus != WorkStatus.OnGoing)
        {
            ik = queue.Dequeue();
            workStatus = WorkStatus.OnGoing;
        }
    }

    public void ApplyHeadIK()
    {
        if (workStatus != WorkStatus.OnGoing)
            return;
        TimeLine clock = TimeLine.GetInstance();
        if (ik.Update(clock.TLTime(), clock.TLDeltaTime()))
            return;
        float w = ik.weight;
        if (queue is null || queue.Count == 0)
        {
            workStatus = WorkStatus.Stop;
            return;
        }
        // The look goes on from where the last one was: its weight, and its point for a target that keeps it.
        Vector3 point = ik.TargetPosition;
        ik = queue.Dequeue();
        ik.Start(w);
        ik.TargetPosition = point;
        ik.Update(clock.TLTime(), clock.TLDeltaTime());
    }

    public void OnAnimatorIKFunction()
    {
        if (!ik.isRunning || anim is null)
            return;
        anim.SetLookAtWeight(ik.weight, ik.bodyWeight, ik.headWeight, ik.eyesWeight, ik.clampWeight);
        anim.SetLookAtPosition(ik.TargetPosition);
    }

    public bool HasCurrentIKAction() => workStatus == WorkStatus.OnGoing;

    public HeadIKAction GetCurrentIKAction() => workStatus == WorkStatus.OnGoing ? ik : default;

    public int QueuedCount => queue?.Count ?? 0;

    public void Reset()
    {
        workStatus = WorkStatus.Stop;
        queue?.Clear();
    }

    public void OnMatchEvent(MatchKeyFrame key)
    {
        if (key.MatchEvent is MatchStateType.NormalPlayOn or MatchStateType.NontimedKickOff)
            Reset();
    }

    public void Clear()
    {
        anim = null;
        queue?.Clear();
        queue = null;
    }

    public override void UpdateFunction()
    {
    }

    public override void LateUpdateFunction() => ApplyHeadIK();
}
