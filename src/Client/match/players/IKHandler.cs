using Engine;

namespace Vardek.Display;

/// <summary>
/// A goalkeeper's save IK: around the first ball touch of a save the chosen hands or feet reach for
/// the save point, the weight easing in before the touch and out after it; applied in the
/// animator's IK pass. Every window time a frame steps over is handled in that frame, in order, so
/// a long step (fast-forward, a hitch) cannot leave the IK on. Main thread only.
/// </summary>
public sealed class IKHandler : IBehaviorScheduler
{
    public static readonly float IK_WEIGHT_INCREASE_SMOOTHER = 5f;
    public static readonly float IK_WEIGHT_DECREASE_SMOOTHER = 20f;
    public static readonly float IK_DURATION = 0.1f;

    /// <summary>A falling weight at or below this switches the IK off.</summary>
    public const float WeightOff = 0.001f;

    private static readonly AvatarIKGoal[] s_leftFoot = [AvatarIKGoal.LeftFoot];
    private static readonly AvatarIKGoal[] s_leftHand = [AvatarIKGoal.LeftHand];
    private static readonly AvatarIKGoal[] s_rightFoot = [AvatarIKGoal.RightFoot];
    private static readonly AvatarIKGoal[] s_rightHand = [AvatarIKGoal.RightHand];
    private static readonly AvatarIKGoal[] s_bothHands = [AvatarIKGoal.LeftHand, AvatarIKGoal.RightHand];

    private readonly Animator? anim;
    public bool waitingTriggerIk;
    public float ikStartTime;
    public float ikMidTime;
    public float ikEndTime;
    public bool usingIK;
    public bool ikWeightIncreasing;
    public float ikWeight;
    public Vector3 ikPosition;
    public AvatarIKGoal[] ikGoals = [];

    public IKHandler(Animator? anim)
    {
        this.anim = anim;
    }

    /// <summary>Back to no save window: a window of the last match must not open on the next one's clock.</summary>
    public void ResetFunction()
    {
        waitingTriggerIk = false;
        usingIK = false;
        ikWeightIncreasing = false;
        ikWeight = 0f;
        ikStartTime = 0f;
        ikMidTime = 0f;
        ikEndTime = 0f;
    }

    public void OnNewSaveActionStart(Action action)
    {
        if (action.playerAction.playerActionType != PlayerAction.ActionType.Save || !action.isWithBallAction)
            return;
        PlayerAction.Save save = action.playerAction.saveAction;
        if (save.ikGoal == PlayerAction.Save.SaveIKGoal.None)
            return;
        waitingTriggerIk = true;
        float now = TimeLine.GetInstance().TLTime();
        ikMidTime = now + action.firstBallOffset.deltaTime;
        ikStartTime = MathF.Max(now, ikMidTime - IK_DURATION);
        ikEndTime = MathF.Min(now + action.lastBallOffset.deltaTime, ikMidTime + IK_DURATION);
        ikPosition = save.GetSavePosition();
        ikGoals = save.ikGoal switch
        {
            PlayerAction.Save.SaveIKGoal.LeftFoot => s_leftFoot,
            PlayerAction.Save.SaveIKGoal.LeftHand => s_leftHand,
            PlayerAction.Save.SaveIKGoal.RightFoot => s_rightFoot,
            PlayerAction.Save.SaveIKGoal.RightHand => s_rightHand,
            PlayerAction.Save.SaveIKGoal.BothHands => s_bothHands,
            _ => ikGoals,
        };
    }

    /// <summary>Switches the IK on at the window's start, turns the weight down at the touch and off at the end.</summary>
    public void UpdateFunction()
    {
        if (!waitingTriggerIk)
            return;
        TimeLine clock = TimeLine.GetInstance();
        float t = clock.TLTime();
        float before = t - clock.TLDeltaTime();
        if (t >= ikStartTime && ikStartTime > before)
            EnableIK();
        if (t >= ikMidTime && before < ikMidTime)
            DisableIK();
        if (t >= ikEndTime && before < ikEndTime)
            usingIK = false;
    }

    public void LateUpdateFunction()
    {
    }

    public void FixedUpdateFunction()
    {
    }

    public void OnAnimatorIK()
    {
        if (!usingIK || anim is null)
            return;
        foreach (AvatarIKGoal goal in ikGoals)
        {
            anim.SetIKPositionWeight(goal, ikWeight);
            anim.SetIKPosition(goal, ikPosition);
        }
        float dt = Time.DeltaTime;
        if (ikWeightIncreasing)
        {
            ikWeight = Lerp(ikWeight, 1f, dt * IK_WEIGHT_INCREASE_SMOOTHER);
        }
        else
        {
            ikWeight = Lerp(ikWeight, 0f, dt * IK_WEIGHT_DECREASE_SMOOTHER);
            if (ikWeight <= WeightOff)
                usingIK = false;
        }
    }

    public void EnableIK()
    {
        usingIK = true;
        ikWeightIncreasing = true;
        ikWeight = 0f;
    }

    public void DisableIK() => ikWeightIncreasing = false;

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
