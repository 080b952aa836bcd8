/*
 * Checks the pose an animator gives its bones: key sampling, fades, blend trees, masks, events,
 * rebinding and the refusal of bad assets. A typical test creates a host, adds clips to a rig,
 * installs a controller, selects a state with Play and steps the host. It then measures a bone's
 * angle about one axis. A step of zero seconds is used often, because it applies the pose without
 * moving the time. The two comparers at the end let such results be compared within a tolerance.
 */
using Engine.Assets;
using Engine.Hosting;

namespace Engine.Tests.Animation;

public sealed class AnimationPoseTests
{
    private static readonly Vector3 X = Vector3.right, Y = Vector3.up;

    /// <summary>
    /// The names and thresholds here are relied on by the tests. The blend tree places left,
    /// straight and right clips at -90, 0 and 90, while those clips turn the spine by only -60, 0
    /// and 60 degrees, so parameter and angle cannot be mistaken for each other.
    /// </summary>
    private const string TwoStates = """
        { "parameters": [ { "name": "focus", "type": "float" } ],
          "layers": [ { "name": "Base Layer", "ikPass": true, "states": [
            { "name": "A", "clip": "clips/a.anim" },
            { "name": "B", "clip": "clips/b.anim" },
            { "name": "Swing", "clip": "clips/swing.anim" },
            { "name": "Hold", "clip": "clips/hold.anim" },
            { "name": "Focus", "loop": true, "blendTree": { "parameter": "focus", "motions": [
                { "clip": "clips/left.anim", "threshold": -90 },
                { "clip": "clips/a.anim", "threshold": 0 },
                { "clip": "clips/right.anim", "threshold": 90 } ] } } ] } ] }
        """;

    /// <summary>A host that takes long steps whole.</summary>
    internal static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        // The longest step taken in these tests is one second, so a limit of five keeps it from
        // being cut short and the expected times stay simple sums.
        host.Runtime.MaximumDeltaTime = 5f;
        return host;
    }

    /// <summary>
    /// Clips come first and the controller last, because a controller that names a clip not yet
    /// loaded is refused. A single key gives a constant pose; swing and hold share their keys and
    /// differ only in looping, so they show wrapping against holding.
    /// </summary>
    private static AnimationRig RigWithStates()
    {
        var rig = new AnimationRig();
        rig.Turn("a", "Spine", Y, 1f, true, (0f, 0f));
        rig.Turn("b", "Spine", Y, 1f, true, (0f, 90f));
        rig.Turn("swing", "LUpperArm", X, 1f, true, (0f, 0f), (0.5f, 40f), (1f, 80f));
        rig.Turn("hold", "LUpperArm", X, 1f, false, (0f, 0f), (0.5f, 40f), (1f, 80f));
        rig.Turn("left", "Spine", Y, 1f, true, (0f, -60f));
        rig.Turn("right", "Spine", Y, 1f, true, (0f, 60f));
        rig.Control(TwoStates);
        return rig;
    }

    /// <summary>
    /// Columns are state, normalized time and expected degrees. At 1.25 the looping clip is sampled
    /// at 0.25, half way from 0 to 40 degrees, giving 20; the other clip stays on its last key, 80.
    /// A time before the start holds the first key.
    /// </summary>
    public static TheoryData<string, float, float> SampledAngles => new()
    {
        { "Swing", 0f, 0f },      // at a key
        { "Swing", 0.5f, 40f },   // at a key
        { "Swing", 0.25f, 20f },  // between keys
        { "Swing", 0.75f, 60f },
        { "Swing", 1.25f, 20f },  // a loop wraps
        { "Hold", 1.25f, 80f },   // a clip that does not loop holds its end
        { "Hold", -0.5f, 0f },
    };

    [Theory, MemberData(nameof(SampledAngles))]
    public void A_state_shows_its_clip_at_its_time_even_on_a_zero_step(string state, float normalizedTime, float degrees)
    {
        using var host = NewHost();
        var rig = RigWithStates();
        rig.Animator.Play(state, 0, normalizedTime);
        host.Step(0f);
        Assert.Equal(degrees, AnimationRig.AngleAbout(rig.UpperArm, X), 2);
        // The reported time is not wrapped: 1.25 stays 1.25 even though the pose was sampled at
        // 0.25.
        Assert.Equal(normalizedTime, rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void A_cross_fade_blends_the_two_states_by_its_progress()
    {
        using var host = NewHost();
        var rig = RigWithStates();
        rig.Animator.Play("A", 0, 0f);
        host.Step(0f);
        rig.Animator.CrossFadeInFixedTime("B", 1f, 0);
        // The fade has begun but made no progress, so the pose must still be wholly the first
        // state's, with no jump.
        host.Step(0f);
        Assert.Equal(0f, AnimationRig.AngleAbout(rig.Spine, Y), 2);
        // Half of the one-second fade gives half of 90 degrees. The next step brings the total to
        // 1.1 seconds, past the end, so only the second state remains.
        host.Step(0.5f);
        Assert.True(rig.Animator.IsInTransition(0));
        Assert.Equal(45f, AnimationRig.AngleAbout(rig.Spine, Y), 1);
        host.Step(0.6f);
        Assert.False(rig.Animator.IsInTransition(0));
        Assert.Equal(90f, AnimationRig.AngleAbout(rig.Spine, Y), 2);
    }

    [Theory]
    [InlineData(-90f, -60f)]
    [InlineData(-45f, -30f)]
    [InlineData(0f, 0f)]
    [InlineData(90f, 60f)]
    [InlineData(180f, 60f)]
    public void A_blend_tree_weighs_its_motions_by_the_parameter(float focus, float degrees)
    {
        using var host = NewHost();
        var rig = RigWithStates();
        rig.Animator.Play("Focus", 0, 0f);
        rig.Animator.SetFloat("focus", focus);
        host.Step(1f / 30f);
        Assert.Equal(degrees, AnimationRig.AngleAbout(rig.Spine, Y), 1);
    }

    [Fact]
    public void A_masked_layer_moves_its_bones_only_and_by_its_weight()
    {
        using var host = NewHost();
        var rig = new AnimationRig();
        rig.Turn("idle", "LThigh", X, 1f, true, (0f, 10f));
        // 0.38268343 and 0.9238795 are the sine and cosine of 22.5 degrees, so each key is a 45
        // degree turn about X. The clip also keys the thigh, which the layer's mask leaves out.
        rig.Clip("wave", """
            { "length": 1, "loop": true, "curves": [
              { "bone": "LUpperArm", "times": [0], "rotations": [0.38268343, 0, 0, 0.9238795] },
              { "bone": "LThigh", "times": [0], "rotations": [0.38268343, 0, 0, 0.9238795] } ] }
            """);
        rig.Control("""
            { "layers": [
              { "name": "Base Layer", "states": [ { "name": "Y01", "clip": "clips/idle.anim" } ] },
              { "name": "UpperBody Layer", "weight": 1, "mask": [ "LUpperArm", "LLowerArm", "LHand" ], "states": [
                { "name": "Empty" }, { "name": "Wave", "clip": "clips/wave.anim" } ] } ] }
            """);
        // The upper layer starts in a state without a clip and must not disturb the base pose,
        // although its weight is 1.
        host.Step(0f);
        Assert.Equal((0f, 10f), (AnimationRig.AngleAbout(rig.UpperArm, X), AnimationRig.AngleAbout(rig.UpperLeg, X)), new Near(0.01f));

        rig.Animator.Play("Wave", 1, 0f);
        host.Step(0f);
        // The arm takes the 45 degrees, while the thigh keeps the base layer's 10 because the mask
        // blocks the same turn there.
        Assert.Equal((45f, 10f), (AnimationRig.AngleAbout(rig.UpperArm, X), AnimationRig.AngleAbout(rig.UpperLeg, X)), new Near(0.01f));

        // Half weight blends the base layer's 0 degrees with 45, giving 22.5.
        rig.Animator.SetLayerWeight(1, 0.5f);
        host.Step(0f);
        Assert.Equal(22.5f, AnimationRig.AngleAbout(rig.UpperArm, X), 1);
    }

    [Fact]
    public void Speed_zero_holds_the_time_but_a_state_change_still_shows()
    {
        using var host = NewHost();
        var rig = RigWithStates();
        rig.Animator.Play("Swing", 0, 0.25f);
        rig.Animator.Speed = 0f;
        host.StepFrames(5);
        // Compared without a tolerance, since a held time must not drift at all.
        Assert.Equal(0.25f, rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(20f, AnimationRig.AngleAbout(rig.UpperArm, X), 2);

        rig.Animator.Speed = 1f;
        // The second half stops time through the host's scale instead of the animator's speed.
        // Play must still show the new state's pose, here the last key at 80 degrees.
        host.Runtime.TimeScale = 0f;
        rig.Animator.Play("Hold", 0, 1f);
        host.StepFrames(2);
        Assert.Equal(80f, AnimationRig.AngleAbout(rig.UpperArm, X), 2);
        Assert.Equal(1f, rig.Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void A_moving_bone_follows_its_position_keys()
    {
        using var host = NewHost();
        var rig = new AnimationRig();
        rig.Clip("dribble", """
            { "length": 1, "loop": true, "curves": [
              { "bone": "Bone_ball", "times": [0, 0.5, 1], "rotations": [0,0,0,1, 0,0,0,1, 0,0,0,1],
                "positions": [0, 0.11, 0.3,  0, 0.11, 0.7,  0, 0.11, 0.3] } ] }
            """);
        rig.Control("""{ "layers": [ { "name": "Base Layer", "states": [ { "name": "Dribble", "clip": "clips/dribble.anim" } ] } ] }""");
        // Moving the root shows that position keys are local: the ball's world X becomes 5
        // although its keys hold 0.
        rig.Root.Transform.Position = new Vector3(5f, 0f, 0f);
        // A quarter second is midway between the keys at 0 and 0.5, so the height component blends
        // 0.3 and 0.7 to 0.5. The next step lands on the second key.
        host.Step(0.25f);
        Assert.Equal(new Vector3(5f, 0.11f, 0.5f), rig.Ball.Position, new NearVector(1e-4f));
        host.Step(0.25f);
        Assert.Equal(new Vector3(5f, 0.11f, 0.7f), rig.Ball.Position, new NearVector(1e-4f));
    }

    /// <summary>
    /// Clip events reach these methods by the function name in the JSON, with the event's int or
    /// string as the argument. Renaming a method breaks the link without a compile error.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = [];
        public void OnStep(int foot) => Calls.Add("step " + foot);
        public void OnKick() => Calls.Add("kick");
        public void OnSay(string text) => Calls.Add(text);
    }

    [Fact]
    public void Events_fire_once_per_pass_as_the_time_passes_them_across_a_loop_too()
    {
        using var host = NewHost();
        var rig = new AnimationRig();
        var receiver = rig.Root.AddComponent<Receiver>();
        rig.Clip("run", """
            { "length": 1, "loop": true, "curves": [],
              "events": [ { "time": 0.0, "function": "OnStep", "int": 1 }, { "time": 0.5, "function": "OnStep", "int": 2 },
                          { "time": 0.9, "function": "OnSay", "string": "late" } ] }
            """);
        rig.Clip("kick", """{ "length": 1, "events": [ { "time": 1.0, "function": "OnKick" }, { "time": 0.2, "function": "Nobody" } ] }""");
        rig.Control("""
            { "layers": [ { "name": "Base Layer", "states": [
                { "name": "Run", "clip": "clips/run.anim" }, { "name": "Kick", "clip": "clips/kick.anim" } ] } ] }
            """);
        using var log = new LogCapture();
        // 0.125 is exact in binary, so eight steps sum to exactly 1.0 and the boundary case is not
        // blurred by rounding. A step covers its start time but not its end.
        host.StepFrames(8, 0.125f); // 0 .. 1.0: both steps and the late call; the next pass's step at 1.0 waits for [1.0, 1.125)
        Assert.Equal(["step 1", "step 2", "late"], receiver.Calls);
        host.StepFrames(5, 0.125f); // 1.0 .. 1.625: the next pass's two steps
        Assert.Equal(["step 1", "step 2", "late", "step 1", "step 2"], receiver.Calls);
        host.Step(1.0f);            // 1.625 .. 2.625 in one step across the loop
        // The step passes 0.9, 1.0 and 1.5 counted from its own pass, so the late call comes
        // before the next pass's two steps: time order, not the order in the JSON.
        Assert.Equal(["late", "step 1", "step 2"], receiver.Calls[5..]);

        receiver.Calls.Clear();
        rig.Animator.Play("Kick", 0, 0f);
        // The event sits exactly at the clip's length, where a window that leaves out its end
        // would miss it, and the time runs on to 1.5. It must still fire, and only once.
        host.StepFrames(15, 0.1f);  // past the end of a clip that holds: its end event once
        Assert.Equal(["kick"], receiver.Calls);
        // An event whose function nobody implements is logged once and does not stop the other
        // event.
        Assert.Single(log.Texts(), l => l.Contains("'Nobody'") && l.Contains("no receiver"));
    }

    [Fact]
    public void Bones_a_new_controller_does_not_key_return_to_the_rest_pose_of_the_first_binding()
    {
        using var host = NewHost();
        var rig = RigWithStates();
        rig.Animator.Play("B", 0, 0f);
        host.Step(0f);
        // The spine is deliberately left turned, so a rest pose captured at a later binding would
        // wrongly record 90 degrees.
        Assert.Equal(90f, AnimationRig.AngleAbout(rig.Spine, Y), 2);
        // This controller has no clip that keys the spine, so nothing but the remembered rest pose
        // can bring it back.
        rig.Control("""{ "layers": [ { "name": "Base Layer", "states": [ { "name": "Swing", "clip": "clips/swing.anim" } ] } ] }""");
        host.Step(0f);
        rig.Control(TwoStates); // set again, as a reset does: the spine's rest is not the 90 degrees it showed
        rig.Animator.Play("Swing", 0, 0f);
        host.Step(0f);
        Assert.Equal(0f, AnimationRig.AngleAbout(rig.Spine, Y), 2);
    }

    [Fact]
    public void A_clone_binds_its_own_bones()
    {
        using var host = NewHost();
        var rig = RigWithStates();
        rig.Animator.Play("B", 0, 0f);
        host.Step(0f);
        // Cloned while the spine shows 90 degrees. Only the source is then switched to the other
        // state, so the copy's spine would follow to 0 if the two shared bones.
        var copy = EngineObject.Instantiate(rig.Root);
        rig.Animator.Play("A", 0, 0f);
        host.Step(0f);
        var copySpine = copy.Transform.FindDescendant("Spine")!;
        Assert.Equal(0f, AnimationRig.AngleAbout(rig.Spine, Y), 2);
        Assert.Equal(90f, AnimationRig.AngleAbout(copySpine, Y), 2);
    }

    /// <summary>
    /// Each row pairs a faulty clip with text its error must contain. Equal key times are refused
    /// like falling ones, so times must strictly ascend. A rotation takes four numbers, so two
    /// times need eight. NaN is not valid JSON, and for that row only the file name is expected in
    /// the message.
    /// </summary>
    public static TheoryData<string, string> BadClips => new()
    {
        { """{ "length": 1, "curves": [ { "bone": "Spine", "times": [0, 0.5, 0.4], "rotations": [0,0,0,1, 0,0,0,1, 0,0,0,1] } ] }""", "curve 'Spine': key times must ascend" },
        { """{ "length": 1, "curves": [ { "bone": "Spine", "times": [0, 0.5, 0.5], "rotations": [0,0,0,1, 0,0,0,1, 0,0,0,1] } ] }""", "curve 'Spine': key times must ascend" },
        { """{ "length": 1, "curves": [ { "bone": "Arm", "times": [0, NaN], "rotations": [0,0,0,1, 0,0,0,1] } ] }""", "clips/bad.anim" },
        { """{ "length": 1, "curves": [ { "bone": "Arm", "times": [0], "rotations": [0,0,0,0] } ] }""", "curve 'Arm': key 0 has no usable rotation" },
        { """{ "length": 1, "curves": [ { "bone": "Arm", "times": [0, 1], "rotations": [0,0,0,1] } ] }""", "curve 'Arm': 2 times need 8 rotation numbers" },
        { """{ "length": 0, "curves": [] }""", "length" },
        { """{ "length": 1, "events": [ { "time": 2, "function": "Late" } ] }""", "after the clip's end" },
    };

    [Theory, MemberData(nameof(BadClips))]
    public void A_bad_clip_is_refused_naming_the_file_and_the_curve(string json, string expected)
    {
        var e = Assert.Throws<AssetLoadException>(() =>
            AssetDecoder.Decode("clips/bad.anim", System.Text.Encoding.UTF8.GetBytes(json), typeof(AnimationClip), (_, _) => null));
        Assert.Contains("clips/bad.anim", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_controller_naming_a_missing_clip_is_a_load_error()
    {
        using var host = NewHost();
        var rig = new AnimationRig();
        // No clip is added to the rig beforehand. The message must name both the controller and
        // the missing clip, so the broken reference can be traced from either side.
        var e = Assert.Throws<AssetLoadException>(() => rig.Control("""{ "layers": [ { "name": "Base Layer", "states": [ { "name": "Run", "clip": "clips/run.anim" } ] } ] }"""));
        Assert.Contains("players/test.controller", e.Message);
        Assert.Contains("clip 'clips/run.anim' is not loaded", e.Message);
    }

    [Fact]
    public void A_clip_sampler_poses_bones_outside_an_animator()
    {
        using var host = NewHost();
        var rig = new AnimationRig();
        var swing = rig.Turn("swing", "LUpperArm", X, 1f, true, (0f, 0f), (1f, 80f));
        var sampler = new ClipSampler(swing, rig.Root.Transform);
        // The pose is written at once, with no controller and no host step. Half way between 0 and
        // 80 degrees gives 40.
        sampler.Sample(0.5f);
        Assert.Equal(40f, AnimationRig.AngleAbout(rig.UpperArm, X), 2);
        // Sampling exactly at the end of this looping clip shows the last key, 80 degrees, and
        // does not wrap to the first.
        swing.SampleAnimation(rig.Root, 1f);
        Assert.Equal(80f, AnimationRig.AngleAbout(rig.UpperArm, X), 2);
    }

    [Fact]
    public void The_descendant_search_finds_a_bone_at_any_depth_by_its_exact_name()
    {
        using var host = NewHost();
        var rig = new AnimationRig();
        Assert.Same(rig.Head, rig.Root.Transform.FindDescendant("Head"));
        Assert.Same(rig.Hand, rig.Hips.FindDescendant("LHand"));
        // Matching is case-sensitive, and the next check shows that the search leaves out the
        // transform it starts from.
        Assert.Null(rig.Root.Transform.FindDescendant("head"));
        Assert.Null(rig.Head.FindDescendant("Head"));
        Assert.Null(rig.Root.Transform.FindDescendant(""));
    }

    [Fact]
    public void Steady_frames_of_a_posed_animator_allocate_nothing()
    {
        using var host = NewHost();
        var rig = RigWithStates();
        rig.Animator.Play("Focus", 0, 0f);
        // Warm-up frames let first-use allocations happen before the count starts. The fade is
        // also started before the reading, so only the cost of the frames is measured, with two
        // states blending.
        host.StepFrames(10);
        rig.Animator.CrossFade("Swing", 0.5f, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(20);
        // The counter covers the current thread only, so allocations made on other threads would
        // not show here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

internal sealed class Near(float tolerance) : IEqualityComparer<(float, float)>
{
    public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
    /// <summary>
    /// Values within the tolerance count as equal, and equal values must share a hash code. A
    /// constant is the simple way to keep that rule; a hash of the numbers would break it.
    /// </summary>
    public int GetHashCode((float, float) obj) => 0;
}

/// <summary>
/// The tolerance bounds the length of the difference, not each component. A vector containing NaN
/// equals nothing, because the comparison is then false, so a broken position fails the test. The
/// constant hash follows the same rule as above.
/// </summary>
internal sealed class NearVector(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => (a - b).magnitude <= tolerance;
    public int GetHashCode(Vector3 obj) => 0;
}
