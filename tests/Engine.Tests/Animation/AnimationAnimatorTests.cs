/*
 * Tests the Animator by decoding small JSON controllers, stepping a headless host by fixed time
 * steps and comparing layer, state and parameter values with figures worked out by hand. Decode
 * and NewAnimator build the subject, nearly always from PlayerController, whose state lengths and
 * speeds the expected numbers rest on. Tests with an animator create the HeadlessHost first,
 * because its steps are what move the animator's time. Refused calls are checked either through
 * captured log lines or through exceptions, depending on the kind of mistake.
 */
using System.Text;
using Engine.Assets;
using Engine.Hosting;

namespace Engine.Tests;

public sealed class AnimationAnimatorTests
{
    /// <summary>A player-like controller: looping idle, a fast run, a kick and its duplicate, a blend tree; an upper-body layer at weight 0.</summary>
    internal const string PlayerController = """
        {
          "parameters": [
            { "name": "duplicate", "type": "bool" },
            { "name": "angle", "type": "float", "default": 0 },
            { "name": "count", "type": "int", "default": 3 },
            { "name": "jump", "type": "trigger" }
          ],
          "layers": [
            { "name": "Base Layer", "defaultState": "Y01", "states": [
                { "name": "Run", "clip": "Run", "length": 0.5, "speed": 2, "loop": true },
                { "name": "Y01", "clip": "Y01", "length": 2, "loop": true },
                { "name": "Kick", "clip": "Kick", "length": 1 },
                { "name": "Kick_d", "clip": "Kick", "length": 1 },
                { "name": "Turn", "blendTree": { "parameter": "angle", "motions": [
                    { "clip": "TurnL", "threshold": -90, "length": 1 },
                    { "clip": "Idle", "threshold": 0, "length": 2 },
                    { "clip": "TurnR", "threshold": 90, "length": 3 } ] } }
            ] },
            { "name": "UpperBody Layer", "weight": 0, "defaultState": "Empty", "states": [
                { "name": "Empty" },
                { "name": "Wave", "length": 0.8 }
            ] }
          ]
        }
        """;

    /// <summary>
    /// The callback stands in for loading clips, so no clip files are needed: each path gets a
    /// fresh clip with the same arguments. The lengths the tests see, such as 2 for Y01, therefore
    /// come from the JSON and not from the clips.
    /// </summary>
    internal static AnimatorController Decode(string json) =>
        (AnimatorController)AssetDecoder.Decode("players/player.controller", Encoding.UTF8.GetBytes(json), typeof(AnimatorController),
            (path, _) => new AnimationClip(path, 1f, false, []));

    /// <summary>
    /// Call it while a HeadlessHost is alive. Assigning the controller is enough to put each layer
    /// into its default state.
    /// </summary>
    private static Animator NewAnimator(string json = PlayerController)
    {
        var animator = new GameObject("player1").AddComponent<Animator>();
        animator.Controller = Decode(json);
        return animator;
    }

    [Fact]
    public void A_decoded_controller_starts_every_layer_in_its_default_state()
    {
        using var host = new HeadlessHost();
        var animator = NewAnimator();

        Assert.Equal(typeof(AnimatorController), AssetDecoder.DefaultType("a/b.controller"));
        Assert.Equal(2, animator.LayerCount);
        Assert.Equal((1f, 0f), (animator.GetLayerWeight(0), animator.GetLayerWeight(1)));
        Assert.Equal(1, animator.GetLayerIndex("UpperBody Layer"));
        var baseInfo = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("Base Layer.Y01"), baseInfo.FullPathHash);
        Assert.Equal(Animator.StringToHash("Y01"), baseInfo.ShortNameHash);
        // A state answers to its short name and to its path with the layer name in front; a null
        // name matches nothing.
        Assert.True(baseInfo.IsName("Y01") && baseInfo.IsName("Base Layer.Y01") && !baseInfo.IsName("Run") && !baseInfo.IsName(null));
        // Y01 gives no speed in the JSON, so 1 is the default; the length of 2 and the loop flag
        // are its own.
        Assert.Equal((0f, 2f, 1f, true), (baseInfo.NormalizedTime, baseInfo.Length, baseInfo.Speed, baseInfo.Loop));
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("UpperBody Layer.Empty"));
        // Empty has neither a clip nor a length, and its length falls back to 1.
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(1).Length);
        Assert.False(animator.IsInTransition(0));
        // With no fade running there is no next state, which shows as a hash of 0.
        Assert.Equal(0, animator.GetNextAnimatorStateInfo(0).FullPathHash);
        Assert.True(animator.HasState(1, Animator.StringToHash("UpperBody Layer.Wave")));
        Assert.True(animator.HasState(1, Animator.StringToHash("Wave")));
        // The layer argument restricts the search: Wave exists, but only in layer 1.
        Assert.False(animator.HasState(0, Animator.StringToHash("Wave")));
        // The controller has layers 0 and 1, so 2 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(2));

        animator.SetLayerWeight(1, 1.5f);
        // The weight of 1.5 is clamped to 1.
        Assert.Equal(1f, animator.GetLayerWeight(1));
    }

    /// <summary>
    /// Layer -1 searches the layers for the state. Negative infinity means no start time was given,
    /// and the state then begins at 0. A time above 1 is kept whole: 2.5 is not reduced to 0.5.
    /// </summary>
    [Theory]
    [InlineData("Kick", -1, 0.5f, 0, "Base Layer.Kick", 0.5f)]
    [InlineData("Base Layer.Kick", 0, float.NegativeInfinity, 0, "Base Layer.Kick", 0f)]
    [InlineData("Wave", -1, 0.25f, 1, "UpperBody Layer.Wave", 0.25f)]
    [InlineData("UpperBody Layer.Wave", 1, 2.5f, 1, "UpperBody Layer.Wave", 2.5f)]
    public void Play_switches_the_layer_that_holds_the_state(string state, int layer, float time, int expectedLayer, string expectedPath, float expectedTime)
    {
        using var host = new HeadlessHost();
        var animator = NewAnimator();
        // Run exists only in the base layer, so both 0 and -1 start the fade there. In the Kick
        // rows Play must cut that fade short, which the last assertion checks.
        animator.CrossFade("Run", 0.5f, expectedLayer == 0 ? 0 : -1);

        animator.Play(Animator.StringToHash(state), layer, time);

        var info = animator.GetCurrentAnimatorStateInfo(expectedLayer);
        Assert.Equal(Animator.StringToHash(expectedPath), info.FullPathHash);
        Assert.Equal(expectedTime, info.NormalizedTime);
        Assert.False(animator.IsInTransition(expectedLayer));
    }

    [Fact]
    public void Play_keeps_the_time_of_a_running_state_and_refuses_unknown_states()
    {
        using var host = new HeadlessHost();
        var animator = NewAnimator();
        // Five frames of 0.1 s are 0.5 s, a quarter of the 2 s state, hence 0.25 below.
        host.StepFrames(5, 0.1f);
        animator.Play("Y01"); // already playing: keeps going
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
        // An explicit time restarts even the state that is already playing.
        animator.Play("Y01", 0, 0f);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        using (var log = new LogCapture())
        {
            // Wave belongs to layer 1, so asking for it in layer 0 fails although the name exists.
            // Both refused calls log one line each and leave the current state alone.
            animator.Play("Wave", 0);
            animator.CrossFade(12345, 0.1f);
            var lines = log.Texts();
            Assert.Equal(2, lines.Count);
            Assert.Contains("no state 'Wave' in layer 'Base Layer'", lines[0]);
            Assert.Contains("no state hash 12345 in any layer", lines[1]);
        }
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Y01"));
        Assert.False(animator.IsInTransition(0));
        // Unlike an unknown state, a time that is not a number throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Play("Kick", 0, float.NaN));
    }

    /// <summary>
    /// The expected value is played time * time scale * animator speed * state speed / state
    /// length, with 1 s played. Run gives 1 * 2 / 0.5 = 4. Turn at angle 45 lies halfway between
    /// the motions at 0 and 90, so its length is 2.5 s and the result 1 / 2.5 = 0.4. At -200 the
    /// lowest motion applies alone, with 1 s.
    /// </summary>
    [Theory]
    [InlineData("Y01", 1f, 1f, 0f, 0.5f)]      // 2 s state, 1 s played
    [InlineData("Y01", 0.5f, 1f, 0f, 0.25f)]   // time scale halves it
    [InlineData("Y01", 1f, 2f, 0f, 1f)]        // animator speed doubles it
    [InlineData("Y01", 0f, 1f, 0f, 0f)]        // stopped clock
    [InlineData("Run", 1f, 1f, 0f, 4f)]        // 0.5 s at state speed 2: four passes
    [InlineData("Run", 0.5f, -1f, 0f, -2f)]    // backwards
    [InlineData("Turn", 1f, 1f, 45f, 0.4f)]    // blend tree halfway from 2 s to 3 s: 2.5 s
    [InlineData("Turn", 1f, 1f, -200f, 1f)]    // beyond the lowest threshold: 1 s
    public void Normalized_time_advances_by_scaled_time_speed_and_length(string state, float timeScale, float speed, float angle, float expected)
    {
        using var host = new HeadlessHost();
        var animator = NewAnimator();
        // The explicit 0 makes all rows start from the same point, including those for Y01, which
        // is already playing.
        animator.Play(state, 0, 0f);
        animator.Speed = speed;
        animator.SetFloat("angle", angle);
        host.Runtime.TimeScale = timeScale;

        host.StepFrames(10, 0.1f);

        // Compared to 4 decimals because ten steps of 0.1f add up with rounding error.
        Assert.Equal(expected, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Disabled_animators_hold_their_time()
    {
        using var host = new HeadlessHost();
        var animator = NewAnimator();
        animator.Enabled = false;
        host.StepFrames(5, 0.1f);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        animator.Enabled = true;
        // The time passed while disabled is not made up: only these five frames count, 0.5 s of 2
        // s.
        host.StepFrames(5, 0.1f);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void A_cross_fade_shows_the_next_state_until_its_duration_has_passed()
    {
        using var host = new HeadlessHost();
        var animator = NewAnimator();

        // CrossFade takes its duration as a share of the current state's length, not in seconds.
        animator.CrossFade(Animator.StringToHash("Base Layer.Kick"), 0.25f, 0, 0f); // a quarter of the 2 s idle: 0.5 s
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Y01"));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Kick"));
        Assert.False(animator.IsInTransition(1));

        // After 0.4 s of the 0.5 s fade both states have advanced, each by its own length: idle
        // 0.4 / 2 = 0.2, kick 0.4 / 1 = 0.4.
        host.StepFrames(4, 0.1f);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(0.2f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.4f, animator.GetNextAnimatorStateInfo(0).NormalizedTime, 4);

        // At 0.6 s the fade is over. The kick becomes the current state and keeps the time it
        // gathered while fading in, so it stands at 0.6 and not at 0.
        host.StepFrames(2, 0.1f);
        Assert.False(animator.IsInTransition(0));
        var now = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(now.IsName("Kick"));
        Assert.Equal(0.6f, now.NormalizedTime, 4);
        Assert.Equal(0, animator.GetNextAnimatorStateInfo(0).FullPathHash);
    }

    [Fact]
    public void Fixed_time_fades_and_fades_during_fades()
    {
        using var host = new HeadlessHost();
        var animator = NewAnimator();

        // Here both the duration and the offset are in seconds, so the normalized start is 0.2 /
        // 0.8 = 0.25.
        animator.CrossFadeInFixedTime("Wave", 0.3f, 1, 0.2f); // starts 0.2 s into the 0.8 s wave
        Assert.Equal(0.25f, animator.GetNextAnimatorStateInfo(1).NormalizedTime);
        host.StepFrames(2, 0.1f);
        Assert.True(animator.IsInTransition(1));
        // The third step brings the total to 0.3 s, the full duration, and the fade ends on that
        // frame.
        host.Step(0.1f);
        Assert.False(animator.IsInTransition(1));
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Wave"));

        animator.CrossFade("Y01", 0.5f); // already playing: nothing
        Assert.False(animator.IsInTransition(0));
        // Half of the 2 s idle makes this a 1 s fade, so it is still running when the next calls
        // arrive.
        animator.CrossFade("Kick", 0.5f);
        host.Step(0.1f);
        // Had this begun a new fade, the kick's time would have gone back to 0 instead of staying
        // at 0.1.
        animator.CrossFade("Kick", 0.1f); // already fading there: nothing
        Assert.Equal(0.1f, animator.GetNextAnimatorStateInfo(0).NormalizedTime, 4);
        // Interrupting a fade promotes its target: the kick becomes current at its 0.1, and the
        // idle drops out. Kick_d plays the same clip but is a separate state, so it is a valid
        // target.
        animator.CrossFade("Kick_d", 0.5f); // starts from the kick, 0.5 of its 1 s
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Kick"));
        Assert.Equal(0.1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Kick_d"));
        // The new fade lasts 0.5 s, so it still runs after 0.4 s and has ended after 0.6 s.
        host.StepFrames(4, 0.1f);
        Assert.True(animator.IsInTransition(0));
        host.StepFrames(2, 0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Kick_d"));

        animator.CrossFade("Run", 0f, 0, 0.5f); // no duration: at once
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Parameters_keep_their_kind_and_refuse_the_wrong_one()
    {
        using var host = new HeadlessHost();
        var animator = NewAnimator();
        // Only count has a default other than zero in the JSON; the bool and the trigger start
        // false.
        Assert.Equal((false, 0f, 3, false), (animator.GetBool("duplicate"), animator.GetFloat("angle"), animator.GetInteger("count"), animator.GetTrigger("jump")));

        animator.SetBool(Animator.StringToHash("duplicate"), true);
        animator.SetFloat("angle", -30.5f);
        animator.SetInteger("count", 7);
        animator.SetTrigger("jump");
        // Names and hashes address the same parameter, and GetBool can read a trigger.
        Assert.Equal((true, -30.5f, 7, true), (animator.GetBool("duplicate"), animator.GetFloat(Animator.StringToHash("angle")), animator.GetInteger("count"), animator.GetBool("jump")));
        animator.ResetTrigger("jump");
        Assert.False(animator.GetTrigger("jump"));

        using (var log = new LogCapture())
        {
            // A wrong kind or an unknown name logs a line and changes nothing; count is still 7
            // further down.
            animator.SetFloat("count", 1f);
            animator.SetBool("speed", true);
            var lines = log.Texts();
            Assert.Equal(2, lines.Count);
            Assert.Contains("parameter 'count' is Int, not Float", lines[0]);
            Assert.Contains("no parameter 'speed'", lines[1]);
        }
        Assert.Equal(7, animator.GetInteger("count"));

        animator.Controller = Decode(PlayerController); // another controller: defaults again
        Assert.Equal(3, animator.GetInteger("count"));
        animator.Controller = null;
        Assert.Equal(0, animator.LayerCount);
        // Without a controller, asking for layer 0 returns an empty state with hash 0, whereas an
        // index beyond the layers of a set controller throws.
        Assert.Equal(0, animator.GetCurrentAnimatorStateInfo(0).FullPathHash);
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void A_clone_carries_the_controller_and_the_time_and_plays_on_its_own()
    {
        using var host = new HeadlessHost();
        var animator = NewAnimator();
        // A quarter of the 2 s idle gives a 0.5 s fade, so it is still running when the clone is
        // made.
        animator.CrossFade("Kick", 0.25f);
        host.Step(0.1f);

        var clone = EngineObject.Instantiate(animator.GameObject).GetComponent<Animator>()!;
        Assert.Same(animator.Controller, clone.Controller);
        Assert.True(clone.IsInTransition(0));
        // Ends the fade on the clone only. If the two shared playback state, the original's next
        // state would no longer be the kick.
        clone.Play("Run", 0, 0f);
        host.Step(0.1f);
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Kick"));
        Assert.Equal(0.2f, animator.GetNextAnimatorStateInfo(0).NormalizedTime, 4);
        // Run covers 0.1 s * speed 2 / 0.5 s = 0.4 in this step, while the original's kick goes
        // from 0.1 to 0.2.
        Assert.Equal(0.4f, clone.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// Each row holds one mistake and the part of the message that must point to it. The last row
    /// is JSON that breaks off before its closing brackets; there only the asset path is expected.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [] }""", "has no layers")]
    [InlineData("""{ "layers": [ { "name": "Base Layer", "states": [] } ] }""", "layer 'Base Layer' has no states")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "A" }, { "name": "A" } ] } ] }""", "state 'A' appears twice")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "A", "lenght": 2 } ] } ] }""", "unknown member \"lenght\"")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "A", "length": 0 } ] } ] }""", "length must be a positive number")]
    [InlineData("""{ "layers": [ { "name": "L", "defaultState": "B", "states": [ { "name": "A" } ] } ] }""", "default state 'B'")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "int" } ], "layers": [ { "name": "L", "states": [ { "name": "A", "blendTree": { "parameter": "p", "motions": [ { "threshold": 0 } ] } } ] } ] }""", "blends on 'p', which is not a float parameter")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "float" } ], "layers": [ { "name": "L", "states": [ { "name": "A", "blendTree": { "parameter": "p", "motions": [ { "threshold": 1 }, { "threshold": 0 } ] } } ] } ] }""", "thresholds must ascend")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "vector" } ], "layers": [] }""", "none of float, int, bool, trigger")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "bool" }, { "name": "p", "type": "int" } ], "layers": [ { "name": "L", "states": [ { "name": "A" } ] } ] }""", "parameter 'p' appears twice")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "A", "loop": 1 } ] } ] }""", "loop of state 'L.A' must be true or false")]
    [InlineData("""{ "layers": [ { "name": "L", "states": [ { "name": "A" } ] }""", "players/player.controller")]
    public void Bad_controllers_are_refused_with_what_is_wrong(string json, string expected)
    {
        var e = Assert.Throws<AssetLoadException>(() => Decode(json));
        // The path has to appear in each message, so that a reader knows which asset to mend.
        Assert.Contains("players/player.controller", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_full_path_hash_joins_prefix_and_name()
    {
        // 0xCBF43926 is the standard CRC-32 check value for "123456789". It exceeds int.MaxValue,
        // so the cast needs unchecked and yields a negative number.
        Assert.Equal(unchecked((int)0xCBF43926), Animator.StringToHash("123456789"));
        // The prefix carries its own dot; the overload hashes the two pieces as if they were one
        // string, without adding a separator.
        Assert.Equal(Animator.StringToHash("Base Layer.Y01"), Animator.StringToHash("Base Layer.", "Y01"));
        // A null prefix counts as empty, and empty input hashes to 0, the same value that marks
        // the absence of a state.
        Assert.Equal(0, Animator.StringToHash(null, ""));
        // Checks that the joined form also agrees for a long name of 400 non-ASCII characters.
        string longName = new('射', 400);
        Assert.Equal(Animator.StringToHash("UpperBody Layer." + longName), Animator.StringToHash("UpperBody Layer.", longName));
    }

    [Fact]
    public void Animators_allocate_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        var animators = new List<Animator>();
        // The animators and hashes are created before measuring, as setting them up allocates.
        for (int i = 0; i < 22; i++) animators.Add(NewAnimator());
        int kick = Animator.StringToHash("Base Layer.Kick"), kickDup = Animator.StringToHash("Base Layer.Kick_d");
        // One frame of typical use for each animator: read the state, set parameters, perhaps
        // start a fade, then step the host once. Looping over a List directly uses a struct
        // enumerator, so the loop itself adds nothing to the count.
        void Frame(int n)
        {
            foreach (var a in animators)
            {
                var info = a.GetCurrentAnimatorStateInfo(0);
                a.SetFloat("angle", n % 90);
                bool dup = a.GetBool("duplicate");
                // Starts a fade only when none is running and the state is past its middle. The
                // flag flips each frame, so the target switches between two states that share a
                // clip.
                if (!a.IsInTransition(0) && info.NormalizedTime > 0.5f) a.CrossFade(dup ? kick : kickDup, 0.1f, 0, 0f);
                a.SetBool("duplicate", !dup);
                _ = info.IsName("Kick");
            }
            host.Step(0.05f);
        }
        // Warm-up of 60 * 0.05 = 3 s. The idle passes its middle after 1 s, so first fades, and
        // whatever is allocated on first use, happen before the count starts.
        for (int n = 0; n < 60; n++) Frame(n);

        // The counter covers the current thread alone, the one that calls Frame, and the total
        // over 200 frames must be exactly 0 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 200; n++) Frame(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
