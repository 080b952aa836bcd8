/*
 * Holds one player action as a single value without references: code filling it sets the tag and
 * the record of the same kind, and code reading it looks at the tag before touching a record.
 * Keeping the two in step is up to that code, since reading a record of another kind compiles and
 * gives reinterpreted bytes. Text follows the same path: the outer ToString switches on the tag
 * and hands over to that kind's own ToString, which formats vectors through VectorText. Ground
 * points are stored as two numbers, and the Get...Position methods widen them to 3D with the
 * second number as z.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// What an action does: a tagged union. The tag <see cref="playerActionType"/> is followed by one
/// storage area that the nine kind records overlay, so writing one kind overwrites the bytes the
/// others read. Only the kind the tag names is meaningful. Copied byte for byte with its action.
/// </summary>
[StructLayout(LayoutKind.Explicit)]
public struct PlayerAction
{
    /// <summary>
    /// The tag is an int-based enum filling bytes 0 to 3, so the shared area starts at byte 4; a
    /// wider tag would run into it. The kind records must stay free of strings, arrays and other
    /// references, because the runtime refuses to load a type in which a reference overlaps plain
    /// data.
    /// </summary>
    private const int KindOffset = 4;

    /// <summary>
    /// A zeroed action has tag 0, None. When reusing a value for another kind, assign the whole
    /// record: markingAthlete of Move and goalProbability of PostShoot both sit in bytes 4 to 7, so
    /// an athlete id of 1 would read back as a probability of about 1.4E-45.
    /// </summary>
    [FieldOffset(0)] public ActionType playerActionType;
    [FieldOffset(KindOffset)] public Move moveAction;
    [FieldOffset(KindOffset)] public Dribble dribbleAction;
    [FieldOffset(KindOffset)] public Pass passAction;
    [FieldOffset(KindOffset)] public Shoot shootAction;
    [FieldOffset(KindOffset)] public Catch catchAction;
    [FieldOffset(KindOffset)] public Intercept interceptAction;
    [FieldOffset(KindOffset)] public Steal stealAction;
    [FieldOffset(KindOffset)] public Save saveAction;
    [FieldOffset(KindOffset)] public PostShoot postShootAction;

    /// <summary>
    /// These numbers are the stored tag and do not follow the order of the overlaid fields. A new
    /// kind needs a value here, a field at KindOffset and a case in ToString, which otherwise gives
    /// "None".
    /// </summary>
    public enum ActionType
    {
        None = 0,
        Move = 1,
        Dribble = 2,
        Pass = 3,
        Shoot = 4,
        Intercept = 5,
        Steal = 6,
        Save = 7,
        Catch = 8,
        PostShoot = 9,
    }

    /// <summary>The text of the kind the tag names; "None" for None, Move and any other value.</summary>
    public override readonly string ToString() => playerActionType switch
    {
        ActionType.Dribble => dribbleAction.ToString(),
        ActionType.Pass => passAction.ToString(),
        ActionType.Shoot => shootAction.ToString(),
        ActionType.Intercept => interceptAction.ToString(),
        ActionType.Steal => stealAction.ToString(),
        ActionType.Save => saveAction.ToString(),
        ActionType.Catch => catchAction.ToString(),
        ActionType.PostShoot => postShootAction.ToString(),
        _ => "None",
    };

    [StructLayout(LayoutKind.Sequential)]
    public struct Move
    {
        public int markingAthlete;
    }

    /// <summary>
    /// Two optional parts, each led by its own flag: the steal fields count only with isStolen, the
    /// foul fields only with isFouled.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Dribble
    {
        public bool isStolen;
        public Vector2 stealPosition;
        public int stealAthlete;
        public float stealDuration;
        public bool isFouled;
        public Vector2 foulPosition;
        public int foulAthlete;
        public float foulDuration;
        public float successProbability;

        public override readonly string ToString()
        {
            // The flags are tested separately, so the text can carry neither part, either one or
            // both, the steal first.
            string text = "Dribble";
            if (isStolen)
                text += string.Format(CultureInfo.InvariantCulture,
                    ", isStolen: {0}, stealPosition: {1}, stealAthlete: {2}, stealDuration: {3}",
                    isStolen, VectorText.F1(stealPosition), stealAthlete, stealDuration);
            if (isFouled)
                text += string.Format(CultureInfo.InvariantCulture,
                    ", isFouled: {0}, foulPosition: {1}, foulAthlete: {2}, foulDuration: {3}",
                    isFouled, VectorText.F1(foulPosition), foulAthlete, foulDuration);
            return text;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Pass
    {
        /// <summary>
        /// Stays a two-number vector in the text too, unlike the targets of Shoot and PostShoot,
        /// which are printed in 3D.
        /// </summary>
        public Vector2 targetPosition;
        public int targetAthlete;
        public PassType passType;
        public float duration;
        public Vector2 interceptPosition;
        public int interceptAthlete;
        public float interceptDuration;
        public float successProbability;
        public bool isIntercepted;
        public bool isShowingBallEffect;
        public int passBodyPartType;

        public enum PassType
        {
            Ground = 0,
            Bounce = 1,
            High = 2,
        }

        public override readonly string ToString()
        {
            string text = string.Format(CultureInfo.InvariantCulture,
                "Pass to {0}, Position:{1}, PassType: {2}, Duration: {3}, PassBodyPartType: {4}",
                targetAthlete, VectorText.F1(targetPosition), passType, duration, passBodyPartType);
            // The intercept fields are printed only under this flag; successProbability and
            // isShowingBallEffect are not part of the text.
            if (isIntercepted)
                text += string.Format(CultureInfo.InvariantCulture,
                    ", isIntercepted: {0}, interceptPosition: {1}, interceptAthlete: {2}, interceptDuration: {3}",
                    isIntercepted, VectorText.F1(interceptPosition), interceptAthlete, interceptDuration);
            return text;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Shoot
    {
        public Vector2 targetPosition;
        public float goalProbability;
        public float shootAbility;
        public int shootAnimationType;

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
            "Shoot. Goal probability: {0}, shoot ability: {1}, target position: {2}, shootAnimationType: {3}",
            goalProbability, shootAbility, VectorText.F1(GetTargetPosition()), shootAnimationType);

        /// <summary>
        /// The target has no height of its own, so y is 0: a stored (3, 40) becomes (3, 0, 40).
        /// </summary>
        public readonly Vector3 GetTargetPosition() => new(targetPosition.x, 0f, targetPosition.y);
    }

    /// <summary>
    /// Carries no data, as do Steal and Catch: the tag alone tells everything about these actions.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Intercept
    {
        public override readonly string ToString() => "Intercept";
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Steal
    {
        public override readonly string ToString() => "Steal";
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Catch
    {
        public override readonly string ToString() => "Catch";
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Save
    {
        public Vector2 savePosition;
        /// <summary>
        /// Kept apart because savePosition holds only the ground x and z; GetSavePosition joins
        /// them.
        /// </summary>
        public float savePositionHeight;
        public SaveIKGoal ikGoal;
        public ShootResult shootResult;
        public int shooterAthleteId;
        /// <summary>
        /// The three shot points are full 3D vectors and need no widening, unlike savePosition.
        /// </summary>
        public Vector3 shootStartPosition;
        public Vector3 shootControlPoint;
        public Vector3 shootEndPosition;
        public float goalProbability;

        /// <summary>The limb that reaches for the ball.</summary>
        public enum SaveIKGoal
        {
            None = 0,
            LeftFoot = 1,
            LeftHand = 2,
            RightFoot = 3,
            RightHand = 4,
            BothHands = 5,
        }

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
            "Save, save position: {0}, shoot result: {1}, ik goal: {2}",
            VectorText.F1(GetSavePosition()), shootResult, ikGoal);

        /// <summary>
        /// The height goes in the middle: savePosition (2, 50) with height 1.5 gives (2, 1.5, 50).
        /// </summary>
        public readonly Vector3 GetSavePosition() => new(savePosition.x, savePositionHeight, savePosition.y);
    }

    /// <summary>The outcome of a shot, delivered after the shot itself.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PostShoot
    {
        public float goalProbability;
        public ShootResult shootResult;
        public Vector2 targetPosition;
        public float targetPositionHeight;
        public Vector2 projectedControlPosition;
        public float flyDuration;

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
            "Post Shoot. New goal probability: {0}, shoot result: {1}, target position: {2}, control position: {3}, fly duration: {4}",
            goalProbability, shootResult, VectorText.F4(GetTargetPosition()), VectorText.F1(GetControlPosition()),
            flyDuration);

        /// <summary>
        /// Takes its height from targetPositionHeight, whereas GetControlPosition puts its point on
        /// the ground at y 0.
        /// </summary>
        public readonly Vector3 GetTargetPosition() => new(targetPosition.x, targetPositionHeight, targetPosition.y);

        public readonly Vector3 GetControlPosition() => new(projectedControlPosition.x, 0f, projectedControlPosition.y);
    }
}
