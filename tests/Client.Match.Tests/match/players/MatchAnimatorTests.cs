/*
 * Checks how animator states are named, hashed and timed, using a small controller built in code
 * instead of the generated player. Each test first opens a headless host, then builds the
 * animator, puts it in a state and compares what the helpers report. The display side and the
 * model side each have their own copy of the timing helpers, and the tests hold the two to the
 * same answers.
 */
using Engine;
using Engine.Hosting;
using Vardek.Display;
using Vardek.Game;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public class MatchAnimatorTests
{
    /// <summary>
    /// The state lengths matter to the tests: Y01 lasts 2 s and loops, Pass lasts 1 s. Y01 comes
    /// first in the base layer and is the state a new animator starts in.
    /// </summary>
    private static Animator NewPlayerAnimator()
    {
        var controller = new AnimatorController("player",
        [
            new AnimatorControllerLayer("Base Layer", [new AnimatorState("Y01", 2f, loop: true), new AnimatorState("Pass", 1f), new AnimatorState("Pass_d", 1f)]),
            new AnimatorControllerLayer("UpperBody Layer", [new AnimatorState("Empty"), new AnimatorState("Wave", 0.8f)], weight: 0f),
        ],
        [new AnimatorControllerParameter("duplicate", AnimatorControllerParameterType.Bool)]);
        var animator = new GameObject("player1").AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void The_idle_state_hash_is_the_same_through_every_name()
    {
        using var host = new HeadlessHost();
        var animator = NewPlayerAnimator();
        int hash = Animator.StringToHash("Base Layer.Y01");

        Assert.Equal(hash, AnimatorHash.StringToHash("Base Layer.Y01"));
        // GetNameHash takes the bare state name yet must give the hash of the full path with the
        // layer name, because that is the hash compared with FullPathHash and handed to Play.
        Assert.Equal(hash, DataHub.GetNameHash("Y01"));
        Assert.Equal(hash, animator.GetCurrentAnimatorStateInfo(0).FullPathHash);
        animator.Play(DataHub.GetNameHash("Pass"), 0, 0f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Pass"));
    }

    /// <summary>
    /// Whole passes are dropped and the fraction is kept, so 2.25 gives 0.25 and exactly 1 gives 0.
    /// The tiny negative time is the hard case: adding 1 to it rounds to 1 in a float, which is
    /// outside the allowed range, so the expected result is 0.
    /// </summary>
    [Theory]
    [InlineData(2.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(3.75f, 0.75f)]
    [InlineData(0f, 0f)]
    [InlineData(-1e-9f, 0f)]
    public void Normalized_time_in_scale_one_is_the_position_in_the_current_pass(float normalizedTime, float expected)
    {
        using var host = new HeadlessHost();
        var animator = NewPlayerAnimator();
        animator.Play("Y01", 0, normalizedTime);

        float t = DisplayExtensition.CalculateNormalizedTimeInScaleOne(animator.GetCurrentAnimatorStateInfo(0));

        Assert.Equal(expected, t, 5);
        // The upper bound is the largest float below 1, so a result of exactly 1 fails here even
        // though the comparison above rounds to five places.
        Assert.InRange(t, 0f, 0.99999994f);
        Assert.Equal(t, Vardek.Share.Extensition.CalculateNormalizedTimeInScaleOne(animator.GetCurrentAnimatorStateInfo(0))); // the model side's twin
    }

    [Fact]
    public void The_next_state_is_preferred_only_while_the_layer_is_in_a_cross_fade()
    {
        using var host = new HeadlessHost();
        var animator = NewPlayerAnimator();
        Assert.True(DisplayExtensition.GetAnimatorStateInfoNextPreferred(animator, 0).IsName("Y01"));

        animator.CrossFade(DataHub.GetNameHash("Pass"), 0.1f, 0, 0f); // 0.2 s of the idle
        // This is halfway through the 0.2 s fade. Pass has played 0.1 s of its 1 s, hence the
        // normalized time of 0.1 below.
        host.Step(0.1f);
        var preferred = DisplayExtensition.GetAnimatorStateInfoNextPreferred(animator, 0);
        Assert.True(preferred.IsName("Base Layer.Pass"));
        Assert.True(Vardek.Share.Extensition.GetAnimatorStateInfoNextPreferred(animator, 0).IsName("Base Layer.Pass")); // the model side's twin
        Assert.Equal(0.1f, preferred.NormalizedTime, 4);
        // The fade runs on the base layer alone, so the upper body layer still reports its current
        // state.
        Assert.True(DisplayExtensition.GetAnimatorStateInfoNextPreferred(animator, 1).IsName("Empty"));

        // At 0.25 s in total the fade is over and Pass has become the current state. Its time
        // carries on to 0.25 and does not restart when the fade ends.
        host.Step(0.15f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(0.25f, DisplayExtensition.GetAnimatorStateInfoNextPreferred(animator, 0).NormalizedTime, 4);
        Assert.True(DisplayExtensition.GetAnimatorStateInfoNextPreferred(animator, 0).IsName("Pass"));
    }
}
