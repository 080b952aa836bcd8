namespace Engine;

/// <summary>The limb ends the IK pass can pull toward a position.</summary>
public enum AvatarIKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}
