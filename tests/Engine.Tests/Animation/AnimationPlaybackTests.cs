/*
 * Drives animators and the legacy animation component through time and reads back the clip and the
 * time they report. Animator tests share a helper that loads a common controller, then call Play
 * before looking at the state. Time moves either through a direct Update on the animator or by
 * stepping the host, which the legacy test uses.
 */
using Engine.Hosting;

namespace Engine.Tests;

/// <summary>Stepping an animator by hand, the clip its layer plays, and the legacy animation component.</summary>
public sealed class AnimationPlaybackTests
{
    private static Animator NewAnimator()
    {
        var animator = new GameObject("player1").AddComponent<Animator>();
        animator.Controller = AnimationAnimatorTests.Decode(AnimationAnimatorTests.PlayerController);
        return animator;
    }

    [Fact]
    public void Update_moves_the_animator_at_once_by_its_speed_and_refuses_no_number()
    {
        using var host = new HeadlessHost();
        var animator = NewAnimator();
        animator.Play("Kick", 0, 0f);
        animator.Speed = 2f;
        animator.Update(0.25f);
        // A quarter second at speed 2 advances 0.5 seconds, which is half of a one-second clip.
        // The host is not stepped, so Update alone must do this.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Update(float.NaN));
        // The refused call must leave the time as it was.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Theory]
    [InlineData("Kick_d", "Kick")]
    [InlineData("Turn", "TurnL")]
    [InlineData("Y01", "Y01")]
    public void The_current_clip_is_the_state_s_clip_or_a_blend_tree_s_first(string state, string clip)
    {
        using var host = new HeadlessHost();
        var animator = NewAnimator();
        animator.Play(state, 0, 0f);
        Assert.Equal(clip, animator.GetCurrentClipName(0));
        // With no clip to name, the answer is null and not an exception, even for an animator
        // without a controller.
        Assert.Null(animator.GetCurrentClipName(1));
        Assert.Null(animator.GetCurrentClipName(5));
        Assert.Null(new GameObject("bare").AddComponent<Animator>()!.GetCurrentClipName(0));
    }

    [Fact]
    public void Legacy_animation_plays_clips_by_name_ends_the_ones_that_do_not_loop_and_refuses_unknown_names()
    {
        using var host = new HeadlessHost();
        var legacy = new GameObject("door").AddComponent<LegacyAnimation>()!;
        legacy.AddClip(new LegacyClip("open", 0.5f));
        legacy.AddClip(new LegacyClip("idle", 1f, Loop: true));

        Assert.True(legacy.Play("open"));
        // Three steps reach 0.3 of the clip's 0.5 seconds; three more reach 0.6, past its end.
        host.StepFrames(3, 0.1f);
        Assert.True(legacy.IsPlayingClip("open"));
        host.StepFrames(3, 0.1f);
        Assert.False(legacy.IsPlaying);

        Assert.True(legacy.Play("idle"));
        // 1.5 seconds pass the one-second loop once, so the reported time must have wrapped back
        // into the clip.
        host.StepFrames(15, 0.1f);
        Assert.True(legacy.IsPlayingClip("idle"));
        Assert.InRange(legacy.Time, 0f, 1f);

        Assert.False(legacy.Play("slam"));
        // A refused name leaves the running clip untouched.
        Assert.True(legacy.IsPlayingClip("idle"));
    }
}
