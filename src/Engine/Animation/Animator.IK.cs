namespace Engine;

/// <summary>
/// The IK pass: after the pose is written, per layer that asks for it, the object's behaviours get
/// <see cref="Behaviour.OnAnimatorIK(int)"/> to set goals, then the look-at turns spine, neck and head
/// toward a point and each weighted limb goal bends its two-bone chain to reach it. Goals hold for the
/// pass they were set in; a behaviour that wants them next frame sets them again.
/// </summary>
public sealed partial class Animator
{
    private struct LimbGoal
    {
        public Vector3 Position;
        public float Weight;
        /// <summary>A non-finite position came in this pass: the goal sits out the pass rather than use a stale point.</summary>
        public bool Refused;
    }

    // Smaller distances than these are points on top of each other: nothing sensible to aim along.
    private const float MinReach = 1e-4f;
    private const float MinDirection = 1e-6f;

    [NotCloned] private readonly Transform?[] _human = new Transform?[HumanBoneMap.BoneCount];
    [NotCloned] private bool _humanBound;
    [NotCloned] private Vector3 _headForward = Vector3.forward;
    [NotCloned] private bool _headAxisKnown;
    [NotCloned] private bool _warnedBadGoal;
    private readonly LimbGoal[] _goals = new LimbGoal[4];
    private Vector3 _lookPosition;
    private float _lookWeight, _lookBody, _lookHead = 1f, _lookEyes, _lookClamp = 0.5f;
    private bool _lookRefused;

    /// <summary>The bone that plays a human part, through <see cref="Humanoid"/>; null when the rig has none.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        if (!_humanBound) BindHuman();
        var t = (uint)bone < (uint)_human.Length ? _human[(int)bone] : null;
        return t is { IsDestroyed: false } ? t : null;
    }

    /// <summary>How much a limb reaches for its goal, 0..1 (clamped); a non-finite weight is ignored with a warning.</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float value)
    {
        if (!float.IsFinite(value)) { WarnBadGoal("weight", goal.ToString()); return; }
        _goals[GoalIndex(goal)].Weight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where a limb reaches to, in world space; a non-finite position is ignored with a warning.</summary>
    public void SetIKPosition(AvatarIKGoal goal, Vector3 goalPosition)
    {
        int i = GoalIndex(goal);
        if (!IsFinite(goalPosition))
        {
            _goals[i].Refused = true;
            WarnBadGoal("position", goal.ToString());
            return;
        }
        _goals[i].Position = goalPosition;
    }

    public float GetIKPositionWeight(AvatarIKGoal goal) => _goals[GoalIndex(goal)].Weight;

    public Vector3 GetIKPosition(AvatarIKGoal goal) => _goals[GoalIndex(goal)].Position;

    /// <summary>
    /// How much the look-at turns toward its point: overall, the spine's share, the head's share, the eyes'
    /// share (the rigs have no eye bones) and the clamp (0 turns freely, 1 not at all, 0.5 up to 90 degrees);
    /// all clamped to 0..1, non-finite values ignored with a warning.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        if (!(float.IsFinite(weight) && float.IsFinite(bodyWeight) && float.IsFinite(headWeight) && float.IsFinite(eyesWeight) && float.IsFinite(clampWeight)))
        {
            WarnBadGoal("weight", "look-at");
            return;
        }
        _lookWeight = Math.Clamp(weight, 0f, 1f);
        _lookBody = Math.Clamp(bodyWeight, 0f, 1f);
        _lookHead = Math.Clamp(headWeight, 0f, 1f);
        _lookEyes = Math.Clamp(eyesWeight, 0f, 1f);
        _lookClamp = Math.Clamp(clampWeight, 0f, 1f);
    }

    /// <summary>The point the look-at turns toward, in world space; a non-finite point is ignored with a warning.</summary>
    public void SetLookAtPosition(Vector3 lookAtPosition)
    {
        if (!IsFinite(lookAtPosition))
        {
            _lookRefused = true;
            WarnBadGoal("position", "look-at");
            return;
        }
        _lookPosition = lookAtPosition;
    }

    private static int GoalIndex(AvatarIKGoal goal) =>
        (uint)goal <= (uint)AvatarIKGoal.RightHand ? (int)goal : throw new ArgumentOutOfRangeException(nameof(goal), goal, "not an IK goal");

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    private void WarnBadGoal(string what, string goal)
    {
        if (_warnedBadGoal) return;
        _warnedBadGoal = true;
        EngineLog.Warning($"IK {what} for {goal} on animator '{Name}' ignored: it is not a finite number (further ones are ignored silently)", this);
    }

    private void BindHuman()
    {
        _humanBound = true;
        Array.Clear(_human);
        if (_humanoid is not { } map) return;
        var root = Transform;
        for (int i = 0; i < _human.Length; i++)
            if (map.NameOf((HumanBodyBones)i) is { Length: > 0 } name)
                _human[i] = root.FindDescendant(name);
        // The head's own axis that points where the figure faces, taken once, while the rig stands in its rest pose.
        if (!_headAxisKnown && _human[(int)HumanBodyBones.Head] is { } head)
        {
            _headForward = (Quaternion.Inverse(head.Rotation) * root.Forward).normalized;
            _headAxisKnown = true;
        }
    }

    private void RunIKPass()
    {
        var c = _controller!;
        for (int i = 0; i < _layers.Length; i++)
        {
            if (!c.Layer(i).IKPass) continue;
            var components = GameObject.Components;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is not Behaviour { IsActiveAndEnabled: true } b || !b.TypeInfo.HasAnimatorIK) continue;
                try { b.OnAnimatorIK(i); }
                catch (Exception e) { EngineLog.Exception(e, b); }
            }
            if (!ReferenceEquals(_controller, c) || IsDestroyed) return;
            SolveIK();
        }
    }

    /// <summary>Applies the goals set in this pass and clears them.</summary>
    private void SolveIK()
    {
        if (!_humanBound) BindHuman();
        if (_lookWeight > 0f && !_lookRefused) SolveLookAt();
        var forward = Transform.Forward;
        SolveLimb(AvatarIKGoal.LeftHand, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand, -forward);
        SolveLimb(AvatarIKGoal.RightHand, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand, -forward);
        SolveLimb(AvatarIKGoal.LeftFoot, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, forward);
        SolveLimb(AvatarIKGoal.RightFoot, HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, forward);
        for (int i = 0; i < _goals.Length; i++)
        {
            _goals[i].Weight = 0f;
            _goals[i].Refused = false;
        }
        _lookWeight = 0f;
        _lookRefused = false;
    }

    private void SolveLimb(AvatarIKGoal goal, HumanBodyBones upper, HumanBodyBones lower, HumanBodyBones end, Vector3 bendHint)
    {
        ref LimbGoal g = ref _goals[(int)goal];
        if (g.Weight <= 0f || g.Refused) return;
        if (GetBoneTransform(upper) is { } u && GetBoneTransform(lower) is { } l && GetBoneTransform(end) is { } e)
            SolveTwoBone(u, l, e, g.Position, g.Weight, bendHint);
    }

    /// <summary>
    /// Bends a chain of two bones (upper, lower, end) so that the end reaches the point <paramref name="weight"/>
    /// of the way from where it is to <paramref name="goal"/>: the chain keeps its bend plane (or bends toward
    /// <paramref name="bendHint"/> when straight), a point out of reach gets a straight chain aimed at it, and a
    /// point on top of the chain's root, or a chain of zero-length bones, changes nothing.
    /// </summary>
    internal static void SolveTwoBone(Transform upper, Transform lower, Transform end, Vector3 goal, float weight, Vector3 bendHint)
    {
        Vector3 a = upper.Position, b = lower.Position, c = end.Position;
        float lenAB = (b - a).magnitude, lenBC = (c - b).magnitude;
        if (lenAB < MinReach || lenBC < MinReach) return;
        Vector3 target = Vector3.LerpUnclamped(c, goal, weight);
        Vector3 toTarget = target - a;
        float dist = toTarget.magnitude;
        if (dist < MinReach) return;
        Vector3 dir = toTarget / dist;
        dist = Math.Clamp(dist, Math.Abs(lenAB - lenBC) + MinReach, lenAB + lenBC);

        // The side the middle joint sits on, across the line from the root to the target.
        Vector3 side = Vector3.ProjectOnPlane(b - a, dir);
        if (side.sqrMagnitude < MinDirection) side = Vector3.ProjectOnPlane(bendHint, dir);
        if (side.sqrMagnitude < MinDirection) side = Vector3.ProjectOnPlane(Vector3.up, dir);
        if (side.sqrMagnitude < MinDirection) side = Vector3.ProjectOnPlane(Vector3.right, dir);
        side = side.normalized;

        float cos = Math.Clamp((lenAB * lenAB + dist * dist - lenBC * lenBC) / (2f * lenAB * dist), -1f, 1f);
        float sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
        Vector3 joint = a + dir * (lenAB * cos) + side * (lenAB * sin);

        upper.Rotation = Quaternion.FromToRotation(b - a, joint - a) * upper.Rotation;
        Vector3 bNow = lower.Position, cNow = end.Position;
        Vector3 reach = a + dir * dist;
        lower.Rotation = Quaternion.FromToRotation(cNow - bNow, reach - bNow) * lower.Rotation;
    }

    /// <summary>Turns spine, chest, neck and head in turn, each by its share, so that the head faces the look-at point.</summary>
    private void SolveLookAt()
    {
        var head = GetBoneTransform(HumanBodyBones.Head);
        if (head is null) return;
        Vector3 fromHead = _lookPosition - head.Position;
        if (fromHead.sqrMagnitude < MinReach * MinReach) return;
        Vector3 facing = (head.Rotation * _headForward).normalized;
        // The clamp limits the turn away from where the head faces now.
        float maxAngle = (1f - _lookClamp) * 180f;
        Vector3 aim = fromHead.normalized;
        float angle = Vector3.Angle(facing, aim);
        if (angle > maxAngle)
        {
            Vector3 axis = Vector3.Cross(facing, aim);
            if (axis.sqrMagnitude < MinDirection) axis = Transform.Up;
            aim = Quaternion.AngleAxis(maxAngle, axis.normalized) * facing;
        }
        Turn(HumanBodyBones.Spine, _lookBody * 0.5f, head, aim);
        Turn(HumanBodyBones.Chest, _lookBody * 0.5f, head, aim);
        Turn(HumanBodyBones.Neck, _lookHead * 0.5f, head, aim);
        Turn(HumanBodyBones.Head, _lookHead, head, aim);
    }

    private void Turn(HumanBodyBones part, float share, Transform head, Vector3 aim)
    {
        float amount = share * _lookWeight;
        if (amount <= 0f || GetBoneTransform(part) is not { } bone) return;
        Vector3 facing = head.Rotation * _headForward;
        if (facing.sqrMagnitude < MinDirection) return;
        var full = Quaternion.FromToRotation(facing, aim);
        bone.Rotation = Quaternion.SlerpUnclamped(Quaternion.identity, full, amount) * bone.Rotation;
    }
}
