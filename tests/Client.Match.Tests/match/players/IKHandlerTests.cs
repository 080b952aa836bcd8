/*
 * Checks the timing of the save IK window and the interpolation of foot segments. The window tests
 * step a manual clock in frames of 1/32 s, start a save by hand and read the handler's public
 * state at chosen frames. In each frame the clock moves before the handler does, so the handler
 * sees the new time. xUnit builds a new instance for each test case, so the clock is reset and
 * restarted before each one.
 */
using Engine;
using Vardek.Display;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>The save IK window against the playback clock, stepped by hand.</summary>
[Collection(MatchCollection.Name)]
public sealed class IKHandlerTests
{
    /// <summary>
    /// The field initialisers run in this order, so the match state is reset before the clock and
    /// the handler are fetched. A step of 1/32 s is exact in binary floating point, which lets the
    /// tests name frame times such as 1.03125 without rounding drift.
    /// </summary>
    private readonly ManualFrameClock _frames = MatchTestState.Reset(1f / 32f);
    private readonly TimeLine _clock = TimeLine.GetInstance();
    private readonly IKHandler _ik = new(null);

    public IKHandlerTests() => _clock.TLStart();

    /// <summary>
    /// Runs whole frames until the clock reaches the time, less a small tolerance so that a
    /// rounding error does not cost an extra frame. A time between two frames ends on the later
    /// one.
    /// </summary>
    private void StepTo(float time)
    {
        while (_clock.TLTime() < time - 1e-4f)
        {
            _clock.UpdateFunction();
            _ik.UpdateFunction();
        }
    }

    /// <summary>
    /// Both touch times are seconds after the start of the save. The action carries no start time
    /// of its own, so the expected window times are counted from the clock at the call.
    /// </summary>
    private static Action Save(float first, float last, PlayerAction.Save.SaveIKGoal goal = PlayerAction.Save.SaveIKGoal.LeftHand) => new()
    {
        isWithBallAction = true,
        playerAction = new PlayerAction
        {
            playerActionType = PlayerAction.ActionType.Save,
            saveAction = new PlayerAction.Save { ikGoal = goal, savePosition = new Vector2(2f, -50f), savePositionHeight = 1.4f },
        },
        firstBallOffset = new BallOffset { deltaTime = first },
        lastBallOffset = new BallOffset { deltaTime = last },
    };

    [Fact]
    public void A_touch_soon_after_the_start_opens_the_window_at_once_and_turns_down_at_the_touch()
    {
        StepTo(1f);
        // The window would open 0.1 s before the touch, at 0.95, but that is before the save
        // starts, so it opens at 1. It closes 0.1 s after the touch, at 1.15, well ahead of the
        // last touch at 1.5.
        _ik.OnNewSaveActionStart(Save(0.05f, 0.5f));
        _ik.UpdateFunction(); // the frame the save started in
        Assert.Equal((1f, 1.05f, 1.15f), (_ik.ikStartTime, _ik.ikMidTime, _ik.ikEndTime));
        Assert.True(_ik.usingIK && _ik.ikWeightIncreasing);
        StepTo(1.03125f);
        Assert.True(_ik.ikWeightIncreasing);
        // The touch at 1.05 falls between the frames 1.03125 and 1.0625, so this is the first
        // frame in which the weight can be falling.
        StepTo(1.0625f);
        Assert.False(_ik.ikWeightIncreasing);
        Assert.True(_ik.usingIK);
        StepTo(1.15625f);
        Assert.False(_ik.usingIK);
    }

    [Fact]
    public void An_early_last_touch_ends_the_window()
    {
        StepTo(1f);
        // The touch at 1.2 would keep the window open until 1.3, but the last touch at 1.25 cuts
        // it short.
        _ik.OnNewSaveActionStart(Save(0.2f, 0.25f));
        Assert.Equal(1.25f, _ik.ikEndTime);
        StepTo(1.125f);
        Assert.True(_ik.usingIK);
        StepTo(1.25f);
        Assert.False(_ik.usingIK);
    }

    [Fact]
    public void One_long_step_over_the_whole_window_leaves_the_ik_off()
    {
        StepTo(1f);
        _ik.OnNewSaveActionStart(Save(0.2f, 0.5f));
        // The window runs from 1.1 to 1.3, and this step goes from 1 straight to 1.5, so no frame
        // falls inside it.
        _frames.unscaledDeltaTime = 0.5f; // a hitch, or fast-forward
        StepTo(1.5f);
        Assert.False(_ik.usingIK);
        Assert.False(_ik.ikWeightIncreasing);
    }

    public static TheoryData<PlayerAction.Save.SaveIKGoal, AvatarIKGoal[]> Goals => new()
    {
        { PlayerAction.Save.SaveIKGoal.LeftFoot, [AvatarIKGoal.LeftFoot] },
        { PlayerAction.Save.SaveIKGoal.RightHand, [AvatarIKGoal.RightHand] },
        { PlayerAction.Save.SaveIKGoal.BothHands, [AvatarIKGoal.LeftHand, AvatarIKGoal.RightHand] },
        { PlayerAction.Save.SaveIKGoal.None, [] },
    };

    [Theory, MemberData(nameof(Goals))]
    public void The_save_picks_its_limbs_and_point(PlayerAction.Save.SaveIKGoal goal, AvatarIKGoal[] limbs)
    {
        Assert.Empty(_ik.ikGoals);
        _ik.OnNewSaveActionStart(Save(0.3f, 0.5f, goal));
        Assert.Equal(limbs, _ik.ikGoals);
        Assert.Equal(goal != PlayerAction.Save.SaveIKGoal.None, _ik.waitingTriggerIk);
        // The ground point (2, -50) gives x and z, and the save height 1.4 gives y. A save without
        // limbs has its point left unchecked.
        if (limbs.Length > 0)
            Assert.Equal(new Vector3(2f, 1.4f, -50f), _ik.ikPosition);
    }

    /// <summary>
    /// The segment runs from 0.2 to 0.6, so 0.4 is halfway and gives (0.5, 1). Times outside that
    /// range hold the nearer end.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f)]
    [InlineData(0.4f, 0.5f, 1f)]
    [InlineData(0.7f, 1f, 2f)]
    public void A_foot_segment_holds_its_ends_and_runs_straight_between(float nt, float x, float y)
    {
        var segment = new FootIKSegment { startNormalizedTime = 0.2f, startPosition = new Vector2(0f, 0f), endNormalizedTime = 0.6f, endPosition = new Vector2(1f, 2f) };
        Vector2 p = segment.Update(nt);
        Assert.Equal(x, p.x, 5);
        Assert.Equal(y, p.y, 5);
        Assert.Equal("[ start normalized time: 0.2, start position: (0.0000, 0.0000, 0.0000), end normalized time: 0.6, end position: (1.0000, 0.0000, 2.0000) ]", segment.ToString());
    }
}
