using System.Globalization;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Animation;

/// <summary>
/// A small figure for the pose tests: hips, spine, chest, neck and head up the middle, a left arm
/// sideways from the chest (0.3 m upper arm, 0.25 m forearm), a left leg down from the hips and a ball
/// bone; the animator declares the human parts. Clips and controllers are written as their stored JSON.
/// </summary>
internal sealed class AnimationRig
{
    public readonly GameObject Root;
    public readonly Animator Animator;
    public readonly Transform Hips, Spine, Chest, Neck, Head, UpperArm, LowerArm, Hand, UpperLeg, LowerLeg, Foot, Ball;
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);

    public AnimationRig()
    {
        Root = new GameObject("player1");
        Animator = Root.AddComponent<Animator>();
        Hips = Bone("Hips", Root.Transform, new Vector3(0f, 1f, 0f));
        Spine = Bone("Spine", Hips, new Vector3(0f, 0.1f, 0f));
        Chest = Bone("Chest", Spine, new Vector3(0f, 0.2f, 0f));
        Neck = Bone("Neck", Chest, new Vector3(0f, 0.2f, 0f));
        Head = Bone("Head", Neck, new Vector3(0f, 0.1f, 0f));
        UpperArm = Bone("LUpperArm", Chest, new Vector3(-0.2f, 0.15f, 0f));
        LowerArm = Bone("LLowerArm", UpperArm, new Vector3(-0.3f, 0f, 0f));
        Hand = Bone("LHand", LowerArm, new Vector3(-0.25f, 0f, 0f));
        UpperLeg = Bone("LThigh", Hips, new Vector3(-0.1f, 0f, 0f));
        LowerLeg = Bone("LCalf", UpperLeg, new Vector3(0f, -0.45f, 0f));
        Foot = Bone("LFoot", LowerLeg, new Vector3(0f, -0.45f, 0f));
        Ball = Bone("Bone_ball", Root.Transform, new Vector3(0f, 0.11f, 0.3f));
        Animator.Humanoid = new HumanBoneMap
        {
            Hips = "Hips", Spine = "Spine", Chest = "Chest", Neck = "Neck", Head = "Head",
            LeftUpperArm = "LUpperArm", LeftLowerArm = "LLowerArm", LeftHand = "LHand",
            LeftUpperLeg = "LThigh", LeftLowerLeg = "LCalf", LeftFoot = "LFoot",
        };
    }

    private static Transform Bone(string name, Transform parent, Vector3 local)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = local;
        return t;
    }

    /// <summary>A clip asset decoded from its stored form, registered under "clips/{name}.anim" for controllers.</summary>
    public AnimationClip Clip(string name, string json)
    {
        var clip = (AnimationClip)AssetDecoder.Decode($"clips/{name}.anim", Encoding.UTF8.GetBytes(json), typeof(AnimationClip), (_, _) => null);
        _clips[$"clips/{name}.anim"] = clip;
        return clip;
    }

    /// <summary>A clip of one bone turning about an axis through the given (time, degrees) keys.</summary>
    public AnimationClip Turn(string name, string bone, Vector3 axis, float length, bool loop, params (float Time, float Degrees)[] keys)
    {
        var times = new StringBuilder();
        var rotations = new StringBuilder();
        foreach (var (t, d) in keys)
        {
            var q = Quaternion.AngleAxis(d, axis);
            times.Append(times.Length > 0 ? ", " : "").Append(t.ToString(CultureInfo.InvariantCulture));
            rotations.Append(rotations.Length > 0 ? ", " : "").Append(string.Join(", ", new[] { q.x, q.y, q.z, q.w }.Select(f => f.ToString("R", CultureInfo.InvariantCulture))));
        }
        return Clip(name, $$"""
            { "length": {{length.ToString(CultureInfo.InvariantCulture)}}, "loop": {{(loop ? "true" : "false")}},
              "curves": [ { "bone": "{{bone}}", "times": [{{times}}], "rotations": [{{rotations}}] } ] }
            """);
    }

    /// <summary>Sets the animator's controller from its stored form, resolving clips registered here.</summary>
    public AnimatorController Control(string json)
    {
        var c = (AnimatorController)AssetDecoder.Decode("players/test.controller", Encoding.UTF8.GetBytes(json), typeof(AnimatorController),
            (path, _) => _clips.GetValueOrDefault(path));
        Animator.Controller = c;
        return c;
    }

    /// <summary>The signed angle in degrees of a bone's local rotation about an axis (the rotation being about that axis).</summary>
    public static float AngleAbout(Transform bone, Vector3 axis)
    {
        bone.LocalRotation.ToAngleAxis(out float angle, out Vector3 a);
        if (angle > 180f) angle -= 360f;
        return Vector3.Dot(a, axis) < 0f ? -angle : angle;
    }
}
