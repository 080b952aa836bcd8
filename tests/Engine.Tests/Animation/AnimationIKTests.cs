/*
 * Checks how an animator bends limbs and turns the head towards goals given during its IK passes.
 * Standing builds a host, a rig held in its rest pose and a Goals behaviour, and the test then
 * writes the wanted targets and weights into that behaviour's fields. Stepping the host makes the
 * animator call OnAnimatorIK, which hands the goals on, and the bones are read afterwards. Fields
 * must therefore be set before the step whose pose is checked. The caller owns the returned host
 * and disposes it.
 */
using Engine.Hosting;

namespace Engine.Tests.Animation;

public sealed class AnimationIKTests
{
    /// <summary>Sets the goals it is given in every IK pass and counts the passes by layer.</summary>
    private sealed class Goals : Behaviour
    {
        /// <summary>
        /// Layer indices in call order, so the list shows both how often the passes ran and how the
        /// layers interleave.
        /// </summary>
        public readonly List<int> Passes = [];
        /// <summary>
        /// Null means that the pass sets nothing for that goal, which differs from setting it with
        /// weight zero.
        /// </summary>
        public Vector3? Hand, Foot, Look;
        public float HandWeight = 1f, FootWeight = 1f, LookWeight = 1f;

        protected internal override void OnAnimatorIK(int layerIndex)
        {
            Passes.Add(layerIndex);
            var animator = GetComponent<Animator>()!;
            if (Hand is { } h)
            {
                animator.SetIKPosition(AvatarIKGoal.LeftHand, h);
                animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, HandWeight);
            }
            if (Foot is { } f)
            {
                animator.SetIKPosition(AvatarIKGoal.LeftFoot, f);
                animator.SetIKPositionWeight(AvatarIKGoal.LeftFoot, FootWeight);
            }
            if (Look is { } l)
            {
                animator.SetLookAtWeight(LookWeight, 0.3f, 1f, 0f, 0f);
                animator.SetLookAtPosition(l);
            }
        }
    }

    /// <summary>The rig standing in its rest pose every frame (the idle keys every bone at rest), IK on the base layer.</summary>
    private static (HeadlessHost, AnimationRig, Goals) Standing(bool twoIKLayers = false)
    {
        var host = AnimationPoseTests.NewHost();
        var rig = new AnimationRig();
        // A single identity key per bone makes the clip write the rest rotation again each frame.
        // Without these curves a bone could keep what the last IK pass gave it, and comparisons
        // with the rest pose would depend on earlier frames.
        rig.Clip("rest", """
            { "length": 1, "loop": true, "curves": [
              { "bone": "Spine", "times": [0], "rotations": [0,0,0,1] }, { "bone": "Chest", "times": [0], "rotations": [0,0,0,1] },
              { "bone": "Neck", "times": [0], "rotations": [0,0,0,1] }, { "bone": "Head", "times": [0], "rotations": [0,0,0,1] },
              { "bone": "LUpperArm", "times": [0], "rotations": [0,0,0,1] }, { "bone": "LLowerArm", "times": [0], "rotations": [0,0,0,1] },
              { "bone": "LThigh", "times": [0], "rotations": [0,0,0,1] }, { "bone": "LCalf", "times": [0], "rotations": [0,0,0,1] } ] }
            """);
        // The doubled dollar sign leaves single braces as plain JSON, and only the double-braced
        // expression is filled in. The base layer has its IK pass on in both variants.
        rig.Control($$"""
            { "layers": [
              { "name": "Base Layer", "ikPass": true, "states": [ { "name": "Y01", "clip": "clips/rest.anim" } ] },
              { "name": "UpperBody Layer", "ikPass": {{(twoIKLayers ? "true" : "false")}}, "states": [ { "name": "Empty" } ] } ] }
            """);
        return (host, rig, rig.Root.AddComponent<Goals>());
    }

    private static void AssertFinite(params Transform[] bones)
    {
        foreach (var b in bones)
        {
            var q = b.Rotation;
            Assert.True(float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w), b.Name + " has a rotation that is not a number");
        }
    }

    [Fact]
    public void A_hand_goal_is_met_at_full_weight_and_half_way_at_half_weight()
    {
        var (host, rig, goals) = Standing();
        using var _ = host;
        // Taken before any step, so it is the hand's place without IK and serves as the start of
        // the half-way check below.
        Vector3 rest = rig.Hand.Position;
        var goal = new Vector3(-0.4f, 1.2f, 0.2f);
        goals.Hand = goal;
        host.Step(1f / 30f);
        Assert.True((rig.Hand.Position - goal).magnitude < 0.001f, $"hand at {rig.Hand.Position}, goal {goal}");
        Assert.Equal(0.3f, (rig.LowerArm.Position - rig.UpperArm.Position).magnitude, 4); // bones keep their lengths
        Assert.Equal(0.25f, (rig.Hand.Position - rig.LowerArm.Position).magnitude, 4);

        goals.HandWeight = 0.5f;
        host.Step(1f / 30f);
        // The weight blends the hand's position in a straight line between the animated place and
        // the goal: 0.5 puts it at the midpoint.
        Vector3 half = Vector3.Lerp(rest, goal, 0.5f);
        Assert.True((rig.Hand.Position - half).magnitude < 0.001f, $"hand at {rig.Hand.Position}, half way {half}");

        goals.Hand = null; // goals last one pass
        host.Step(1f / 30f);
        Assert.True((rig.Hand.Position - rest).magnitude < 1e-4f);
    }

    [Fact]
    public void A_goal_out_of_reach_gets_a_straight_limb_aimed_at_it()
    {
        var (host, rig, goals) = Standing();
        using var _ = host;
        var goal = new Vector3(-2f, 1.45f, 1.2f);
        goals.Hand = goal;
        goals.Foot = new Vector3(3f, -4f, 2f);
        host.Step(1f / 30f);
        // Read after the step, because the expected points are measured from where the limb's root
        // stands in the solved pose.
        Vector3 shoulder = rig.UpperArm.Position;
        Vector3 toGoal = (goal - shoulder).normalized;
        // The arm's full reach is 0.3 + 0.25 = 0.55, so a straight arm ends there on the line to
        // the goal, with the elbow at 0.3 on the same line. The leg's reach is 0.9 in the same
        // way.
        Assert.True((rig.Hand.Position - (shoulder + toGoal * 0.55f)).magnitude < 0.001f, $"hand at {rig.Hand.Position}");
        Assert.True((rig.LowerArm.Position - (shoulder + toGoal * 0.3f)).magnitude < 0.001f, $"elbow at {rig.LowerArm.Position}");
        Vector3 hip = rig.UpperLeg.Position;
        Assert.True((rig.Foot.Position - (hip + (goals.Foot.Value - hip).normalized * 0.9f)).magnitude < 0.001f, $"foot at {rig.Foot.Position}");
    }

    public static TheoryData<string> DegenerateGoals => new() { "shoulder", "nan", "infinite weight" };

    [Theory, MemberData(nameof(DegenerateGoals))]
    public void A_degenerate_goal_changes_nothing_and_gives_no_nan(string kind)
    {
        var (host, rig, goals) = Standing();
        using var _ = host;
        using var log = new LogCapture();
        Vector3 rest = rig.Hand.Position;
        // A goal on the shoulder is finite but gives no direction to aim along. The last arm is an
        // ordinary reachable goal, spoiled only by the weight set below.
        goals.Hand = kind switch
        {
            "shoulder" => rig.UpperArm.Position,
            "nan" => new Vector3(float.NaN, 1f, 0f),
            _ => new Vector3(-0.4f, 1.2f, 0.2f),
        };
        if (kind == "infinite weight") goals.HandWeight = float.PositiveInfinity;
        host.StepFrames(3);
        AssertFinite(rig.UpperArm, rig.LowerArm, rig.Hand);
        Assert.True((rig.Hand.Position - rest).magnitude < 1e-4f, $"hand moved to {rig.Hand.Position}");
        // Three frames run with the bad value, yet one message is expected, so the complaint must
        // not repeat per frame. The shoulder goal is made of finite numbers and logs nothing.
        Assert.Equal(kind == "shoulder" ? 0 : 1, log.Texts().Count(l => l.Contains("not a finite number")));
    }

    [Fact]
    public void The_look_at_turns_the_head_to_the_target_and_ignores_a_target_at_the_head()
    {
        var (host, rig, goals) = Standing();
        using var _ = host;
        Assert.Equal(Vector3.forward, rig.Head.Forward, new NearVector(1e-4f));
        var target = rig.Head.Position + new Vector3(3f, 0.5f, 1f);
        goals.Look = target;
        host.Step(1f / 30f);
        // The direction is worked out again after the step, since the turning spine can carry the
        // head to a new position.
        Vector3 toTarget = (target - rig.Head.Position).normalized;
        Assert.True(Vector3.Angle(rig.Head.Forward, toTarget) < 1f, $"head faces {rig.Head.Forward}, target lies along {toTarget}");
        // Either axis may show the turn: a pure yaw leaves Up unchanged, and a pure pitch or yaw
        // moves Forward.
        Assert.True(Vector3.Angle(rig.Spine.Up, Vector3.up) > 0.5f || Vector3.Angle(rig.Spine.Forward, Vector3.forward) > 0.5f, "the spine takes its share");

        goals.LookWeight = 0.5f;
        host.Step(1f / 30f);
        float half = Vector3.Angle(rig.Head.Forward, Vector3.forward);
        // The target offset (3, 0.5, 1) lies about 72 degrees off forward, so half weight must
        // land between 10 and about 62 degrees: clearly turned, but clearly short of the target.
        Assert.InRange(half, 10f, Vector3.Angle(toTarget, Vector3.forward) - 10f);

        goals.LookWeight = 1f;
        // The target now coincides with the head, so the direction has zero length. Only finite
        // rotations are demanded, not a particular pose.
        goals.Look = rig.Head.Position;
        host.Step(1f / 30f);
        AssertFinite(rig.Spine, rig.Chest, rig.Neck, rig.Head);
    }

    [Theory]
    [InlineData(false, new[] { 0, 0, 0 })]
    [InlineData(true, new[] { 0, 1, 0, 1, 0, 1 })]
    public void OnAnimatorIK_runs_once_a_frame_per_IK_layer_and_on_zero_steps(bool twoIKLayers, int[] expected)
    {
        var (host, _, goals) = Standing(twoIKLayers);
        using var _ = host;
        host.Step(1f / 30f);
        host.Runtime.TimeScale = 0f;
        host.StepFrames(2);
        Assert.Equal(expected, goals.Passes);
    }
}
