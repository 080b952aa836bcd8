namespace Engine;

/// <summary>
/// Which bone of a rig plays which human part, by bone name: the rig declares it on its animator, and
/// the IK pass reaches the spine, neck, head and limbs through it. A name left empty has no bone.
/// </summary>
public sealed class HumanBoneMap
{
    public string? Hips { get; set; }
    public string? Spine { get; set; }
    public string? Chest { get; set; }
    public string? Neck { get; set; }
    public string? Head { get; set; }
    public string? LeftUpperArm { get; set; }
    public string? LeftLowerArm { get; set; }
    public string? LeftHand { get; set; }
    public string? RightUpperArm { get; set; }
    public string? RightLowerArm { get; set; }
    public string? RightHand { get; set; }
    public string? LeftUpperLeg { get; set; }
    public string? LeftLowerLeg { get; set; }
    public string? LeftFoot { get; set; }
    public string? RightUpperLeg { get; set; }
    public string? RightLowerLeg { get; set; }
    public string? RightFoot { get; set; }

    public const int BoneCount = (int)HumanBodyBones.RightFoot + 1;

    /// <summary>The bone name for a human part; null when the rig has none.</summary>
    public string? NameOf(HumanBodyBones bone) => bone switch
    {
        HumanBodyBones.Hips => Hips,
        HumanBodyBones.Spine => Spine,
        HumanBodyBones.Chest => Chest,
        HumanBodyBones.Neck => Neck,
        HumanBodyBones.Head => Head,
        HumanBodyBones.LeftUpperArm => LeftUpperArm,
        HumanBodyBones.LeftLowerArm => LeftLowerArm,
        HumanBodyBones.LeftHand => LeftHand,
        HumanBodyBones.RightUpperArm => RightUpperArm,
        HumanBodyBones.RightLowerArm => RightLowerArm,
        HumanBodyBones.RightHand => RightHand,
        HumanBodyBones.LeftUpperLeg => LeftUpperLeg,
        HumanBodyBones.LeftLowerLeg => LeftLowerLeg,
        HumanBodyBones.LeftFoot => LeftFoot,
        HumanBodyBones.RightUpperLeg => RightUpperLeg,
        HumanBodyBones.RightLowerLeg => RightLowerLeg,
        HumanBodyBones.RightFoot => RightFoot,
        _ => null,
    };
}
