/*
 * Plays short recorded matches and watches how the "focus" animator parameter follows what player
 * 3 looks at. Play queues the actions and the opening key frame before it starts the match; the
 * tests then step to chosen times and read the parameter and the handler's two drive slots,
 * curState and nextState. A focus action eases the parameter toward an angle, and an action
 * without a usable focus eases it back to zero, after which the handler stops.
 */
using Engine;
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>The focus parameter of the generated "Focus" blend tree, driven toward the focus of each action.</summary>
[Collection(MatchCollection.Name)]
public sealed class PlayerBaseLayerBlendTreeHandlerTests : IDisposable
{
    /// <summary>
    /// A focus code for a player is the id plus one: code 1 is player 0 and code 12 is player 11.
    /// Both are therefore in the match beside the player under test.
    /// </summary>
    private const int Id = 3;
    private const float PlayOn = 0.25f;
    private readonly PlayerMatch _match = new([0, Id, 11]);

    public void Dispose() => _match.Dispose();

    private Animator Anim => _match.Animator(Id);

    private PlayerBaseLayerBlendTreeHandler Drive => _match.Hub.playerUpperBodyExecutors[Id]!.blendTreeHandler!;

    private float Focus => Anim.GetFloat("focus");

    /// <summary>
    /// The action stands at (0, -20), between the two other players on the same line, so one is
    /// straight behind and the other straight ahead.
    /// </summary>
    private Action At(string clip, float start, int focus)
    {
        Action a = _match.ActionOf(clip, start, new Vector2(0f, -20f));
        a.focusType = focus;
        return a;
    }

    /// <summary>
    /// Needs at least one action. The first is marked as the one the play-on resumes with, and it
    /// should start at PlayOn. The other two players stand at z -48 and 48 to serve as focus
    /// targets.
    /// </summary>
    private void Play(params Action[] actions)
    {
        actions[0].isStartOnNormalPlayOn = true;
        foreach (Action a in actions)
            PlayerMatch.Enqueue(Id, a);
        foreach (int other in new[] { 0, 11 })
        {
            Action stand = _match.ActionOf("Y01", PlayOn, new Vector2(0f, other == 0 ? -48f : 48f));
            stand.isStartOnNormalPlayOn = true;
            PlayerMatch.Enqueue(other, stand);
        }
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(PlayOn, MatchStateType.NormalPlayOn));
        _match.Start();
    }

    [Theory]
    [InlineData(1, 90f)]     // the keeper straight behind: 180 clamped to 90
    [InlineData(12, 0f)]     // opponent1 straight ahead
    [InlineData(101, 0f)]    // the ball at the centre spot, ahead
    public void The_parameter_eases_toward_the_clamped_angle_of_the_focus(int code, float angle)
    {
        Play(At("Focus", PlayOn, code));
        _match.Ball.Transform.Position = Vector3.zero;
        _match.StepTo(PlayOn);
        // One frame closes 10/32 of the gap from zero, so a target of 90 gives 28.125 here.
        Assert.Equal(angle * 10f / 32f, Focus, 3);      // one frame at rate 10 per second
        Assert.Equal(Focus, Anim.GetFloat("focus_d")); // the duplicate state blends alike
        _match.StepTo(PlayOn + 0.75f);
        Assert.Equal(angle, Focus, 1);
        Assert.Equal(angle, Drive.curState!.targetParamValue, 3);
    }

    [Fact]
    public void The_same_parameter_keeps_one_drive_and_an_ordinary_action_eases_it_out_to_zero()
    {
        // The first two actions use the same blend tree with different targets, and the third has
        // no focus. The target goes from 0 to 90 at 0.75, then the drive is released at 1.25.
        Play(At("Focus", PlayOn, 12), At("Focus", 0.75f, 1), At("J01", 1.25f, 0));
        _match.StepTo(0.75f - PlayerMatch.FrameTime);
        Assert.Equal(0f, Focus, 3);
        _match.StepTo(0.75f + PlayerMatch.FrameTime);
        Assert.True(Drive.nextState!.IsIdle);                  // one drive, a new focus
        Assert.Equal(90f, Drive.curState!.targetParamValue, 3);

        _match.StepTo(1.25f - PlayerMatch.FrameTime);
        float before = Focus;
        _match.StepTo(1.25f + PlayerMatch.FrameTime);
        Assert.Equal(PlayerBaseLayerBlendTreeHandler.RuntimeBlendTreeState.Status.OnStopping, Drive.curState.status);
        Assert.True(MathF.Abs(Focus) < MathF.Abs(before));
        // The parameter must land on exactly zero once the handler stops, so the check below
        // allows no tolerance.
        Assert.True(_match.Host.StepUntil(() => Drive.workStatus == WorkStatus.Stop, 100, PlayerMatch.FrameTime));
        Assert.Equal(0f, Focus);
    }

    [Fact]
    public void With_the_engine_stopped_the_parameter_stands()
    {
        Play(At("Focus", PlayOn, 1));
        _match.StepTo(PlayOn + 0.125f);
        float held = Focus;
        Time.TimeScale = 0f;
        try
        {
            // Frames still run here, so the parameter holds because scaled time stands still, not
            // because nothing is updated.
            _match.Host.StepFrames(5, PlayerMatch.FrameTime);
            Assert.Equal(held, Focus);
        }
        finally
        {
            // The time scale is static and would carry over into later tests, so it is restored
            // even when the check fails.
            Time.TimeScale = 1f;
        }
    }

    [Theory]
    [InlineData(0)]    // no focus: like an ordinary action
    [InlineData(30)]   // player 29 does not exist
    [InlineData(104)]  // no such code
    public void A_focus_that_cannot_be_followed_eases_an_active_drive_out(int code)
    {
        Play(At("Focus", PlayOn, 1), At("Focus", 0.75f, code));
        _match.StepTo(0.75f);
        Assert.Equal(PlayerBaseLayerBlendTreeHandler.RuntimeBlendTreeState.Status.OnStopping, Drive.curState!.status);
        // Only the missing player is reported as an error. The other two codes must ease out
        // without that message.
        Assert.Equal(code == 30, _match.Errors.Any(e => e.Contains("Focus code 30")));
        Assert.True(_match.Host.StepUntil(() => Drive.workStatus == WorkStatus.Stop, 100, PlayerMatch.FrameTime));
        Assert.Equal(0f, Focus);
    }

    [Fact]
    public void A_start_while_both_drives_are_busy_is_a_warning_not_an_error()
    {
        Play(At("Focus", PlayOn, 1));
        _match.StepTo(0.5f);
        // The focus action already holds curState, so activating nextState by hand leaves no free
        // slot for the start that follows.
        Drive.nextState!.Activate("focus_d"); // a second drive still easing in
        Drive.OnNewActionStart(At("J01", 0.5f, 0));
        Assert.Contains(_match.Warnings, w => w.EndsWith("Neither curState nor nextState is idle!", StringComparison.Ordinal));
        Assert.DoesNotContain(_match.Errors, e => e.Contains("Neither curState", StringComparison.Ordinal));
    }
}
