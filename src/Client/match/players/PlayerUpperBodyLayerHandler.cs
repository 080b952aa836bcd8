using Engine;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// Plays gestures on animator layer 1 over the running action: a state already playing is replayed
/// through its "_d" duplicate, and the layer goes back to "Empty" once the gesture reaches its
/// end point, leaves its state, is replaced, stopped or reset. Main thread only.
/// </summary>
public sealed class PlayerUpperBodyLayerHandler : PlayerUpperBodyBaseHandler
{
    private const int Layer = 1;

    public UpperBodyLayerAction currentAction;
    private int actionHash;
    private int duplicateHash;

    public PlayerUpperBodyLayerHandler(int id, Transform? transform, Animator? anim) : base(id, transform, anim)
    {
    }

    public void AddAction(UpperBodyLayerAction action)
    {
        if (workStatus == WorkStatus.OnGoing)
            EndAction();
        string name = action.actionName ?? "";
        actionHash = Animator.StringToHash(name);
        duplicateHash = Animator.StringToHash(Duplicate(name));
        currentAction = action;
        workStatus = WorkStatus.Suspend;
    }

    /// <summary>Ends a playing gesture; a waiting one still starts on the next update.</summary>
    public void StopUpperBodyAction()
    {
        if (workStatus == WorkStatus.OnGoing)
            EndAction();
    }

    public override void UpdateFunction()
    {
        if (workStatus == WorkStatus.Suspend)
            StartAction();
        else if (workStatus == WorkStatus.OnGoing)
            CheckActionStatus();
    }

    public void OnMatchEvent(MatchKeyFrame key)
    {
        if (key.MatchEvent is MatchStateType.NormalPlayOn or MatchStateType.NontimedKickOff)
            Reset();
    }

    public void Reset()
    {
        if (IsWorking())
            EndAction();
    }

    public void Clear()
    {
        anim = null;
        transform = null;
    }

    private bool HasLayer => anim is not null && anim.Controller is not null && anim.LayerCount > Layer;

    private void StartAction()
    {
        workStatus = WorkStatus.OnGoing;
        if (!HasLayer)
            return;
        AnimatorStateInfo info = DisplayExtensition.GetAnimatorStateInfoNextPreferred(anim!, Layer);
        anim!.Play(IsState(info, actionHash) ? duplicateHash : actionHash, Layer, 0f);
    }

    private void CheckActionStatus()
    {
        if (!HasLayer)
        {
            EndAction();
            return;
        }
        AnimatorStateInfo info = DisplayExtensition.GetAnimatorStateInfoNextPreferred(anim!, Layer);
        if ((IsState(info, actionHash) || IsState(info, duplicateHash)) && info.NormalizedTime < currentAction.transitionPercent)
            return;
        EndAction();
    }

    private static bool IsState(AnimatorStateInfo info, int hash) => hash != 0 && (info.ShortNameHash == hash || info.FullPathHash == hash);

    internal void EndAction()
    {
        if (HasLayer)
            anim!.Play(AnimationClipLoader.UPPER_BODY_LAYER_IDLE, Layer, 0f);
        workStatus = WorkStatus.Stop;
    }
}
