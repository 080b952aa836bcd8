using Engine;
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>Players placed from their movement frames and lifted by a save, on the 1/32 s clock.</summary>
[Collection(MatchCollection.Name)]
public sealed class PlayerTransformHandlerTests : IDisposable
{
    private const float PlayOn = 0.25f;
    private readonly PlayerMatch _match = new([0, 3]);

    public void Dispose() => _match.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, "expected " + expected + ", was " + actual);

    private Transform Body(int id) => _match.Hub.players[id]!;

    private void Resume(int id, Vector2 at, float time = PlayOn)
    {
        Action first = _match.ActionOf("J01", time, at);
        first.isStartOnNormalPlayOn = true;
        PlayerMatch.Enqueue(id, first);
        PlayerMatch.Move(id, time, at, playOnStart: true);
    }

    [Fact]
    public void Frames_are_taken_a_tenth_early_and_reached_at_their_time_on_the_ground()
    {
        Resume(3, new Vector2(0f, -20f));
        PlayerMatch.Move(3, 1.0f, new Vector2(1f, -20f));
        PlayerMatch.Move(3, 1.1f, new Vector2(2f, -20f));
        PlayerMatch.Move(3, 1.2f, new Vector2(3f, -20f));
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(PlayOn, MatchStateType.NormalPlayOn));
        _match.Start();

        _match.StepTo(PlayOn);
        Near(new Vector3(0f, 0f, -20f), Body(3).Position); // snapped to the resuming action
        _match.StepTo(0.9375f);
        Assert.Equal(0.375f, Body(3).Position.x, 4);              // t = 1 - 10 x (1.0 - 0.9375)
        _match.StepTo(1f);
        Assert.Equal(1f, Body(3).Position.x, 4);
        Body(3).Position = new Vector3(1f, -0.5f, -20f);           // below the ground: lifted to 0
        _match.StepTo(1.125f);                                     // 1.1 and 1.2 both due: 1.1 is from, 1.2 to
        Near(new Vector3(2.25f, 0f, -20f), Body(3).Position);
        Body(3).Position = new Vector3(2.25f, 0.3f, -20f);        // a height is kept
        _match.StepTo(1.2f);
        Near(new Vector3(3f, 0.3f, -20f), Body(3).Position);
    }

    [Fact]
    public void After_a_dead_ball_frames_are_consumed_without_moving_and_a_play_on_frame_waits_for_its_key_frame()
    {
        Resume(3, new Vector2(0f, -20f));
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(PlayOn, MatchStateType.NormalPlayOn));
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(1f, MatchStateType.ThrowIn));
        PlayerMatch.Move(3, 1.5f, new Vector2(4f, -20f));
        PlayerMatch.Move(3, 2f, new Vector2(5f, -20f));
        Resume(3, new Vector2(8f, -12f), time: 3f);               // resumes at 3.0, marked to wait for it
        PlayerMatch.Move(3, 3.1f, new Vector2(9f, -12f));
        _match.Start();

        _match.StepTo(2.5f);
        Near(new Vector3(0f, 0f, -20f), Body(3).Position); // both frames taken, the player not moved
        Assert.Equal(2, PlayerTransformHandler.QueueOf(3)!.Count);

        _match.StepTo(2.96875f);                                   // the play-on frame is due but no key frame yet
        Assert.Equal(2, PlayerTransformHandler.QueueOf(3)!.Count);  // and it holds back the frame behind it
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(3f, MatchStateType.NormalPlayOn));
        _match.StepTo(3f);
        Near(new Vector3(8f, 0f, -12f), Body(3).Position);  // snapped to the resuming action's start
        _match.StepTo(3.1f);
        Near(new Vector3(9f, 0f, -12f), Body(3).Position);
    }

    [Fact]
    public void While_the_clock_is_paused_no_frame_beyond_a_tenth_after_the_pause_is_taken()
    {
        Resume(3, new Vector2(0f, -20f));
        for (float t = 1f; t <= 1.5f; t += 0.0625f)
            PlayerMatch.Move(3, t, new Vector2(t, -20f));
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(PlayOn, MatchStateType.NormalPlayOn));
        _match.Start();
        _match.StepTo(1f);
        TimeLine.GetInstance().TLFreeze(); // paused at 1.0, not in playback

        _match.Host.StepFrames(16, PlayerMatch.FrameTime);
        Assert.True(PlayerTransformHandler.QueueOf(3)!.TryPeek(out Frame next));
        Assert.Equal(1.125f, next.time, 4);                  // frames up to 1.1 taken, none after
        TimeLine.GetInstance().TLUnfreeze();
        _match.StepTo(1.5f);
        Assert.True(PlayerTransformHandler.QueueOf(3)!.IsEmpty);
    }

    /// <summary>The keeper (id 0) resumes play and saves at <paramref name="start"/>, first touching the ball <paramref name="delta"/> after it.</summary>
    private void PlaySave(float start, float height, float ballY, float delta)
    {
        Resume(0, new Vector2(0f, -48f));
        Action save = _match.ActionOf("GK_SaveH", start, new Vector2(0f, -48f), PlayerAction.ActionType.Save);
        save.playerAction.saveAction = new PlayerAction.Save { savePositionHeight = height, ikGoal = PlayerAction.Save.SaveIKGoal.BothHands, savePosition = new Vector2(1f, -48f) };
        save.firstBallOffset = new BallOffset { offset = new Vector3(0f, ballY, 0.5f), deltaTime = delta, normalizedTime = 0.4f };
        save.lastBallOffset = new BallOffset { offset = new Vector3(0f, ballY, 0.5f), deltaTime = 0.6f, normalizedTime = 0.5f };
        PlayerMatch.Enqueue(0, save);
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(PlayOn, MatchStateType.NormalPlayOn));
        _match.Start();
    }

    public static TheoryData<float, float, float, float> Saves => new()
    {
        // save height, ball offset height, touch delta, expected rise
        { 1.2f, 0.5f, 0.5f, 0.7f },
        { 0.55f, 0.5f, 0.5f, 0f },   // under 0.1: none
        { 1.2f, 0.5f, 0f, 0.7f },    // no time to rise: at once, then the fall
        { 1.2f, 0.5f, -0.3f, 0.7f }, // a touch before the start: the same
    };

    [Theory, MemberData(nameof(Saves))]
    public void A_save_lifts_the_keeper_to_its_height_at_the_touch_and_back_within_a_fifth_after(float height, float ballY, float delta, float rise)
    {
        const float start = 2f;
        PlaySave(start, height, ballY, delta);

        float touch = start + MathF.Max(delta, 0f);
        float highest = 0f, atTouch = float.NaN;
        while (TimeLine.GetInstance().TLTime() < touch + 0.4f)
        {
            _match.Host.Step(PlayerMatch.FrameTime);
            float t = TimeLine.GetInstance().TLTime(), y = Body(0).Position.y;
            Assert.True(float.IsFinite(y));
            highest = MathF.Max(highest, y);
            if (delta > 0f && MathF.Abs(t - touch) < 1e-4f)
                atTouch = y;
            if (t < start + MathF.Max(delta - 0.2f, 0f) - 1e-4f || t > touch + 0.2f + PlayerMatch.FrameTime)
                Assert.Equal(0f, y, 4); // on the ground outside the window
        }
        Assert.Equal(rise, highest, 4);
        if (delta > 0f && rise > 0f)
            Assert.Equal(rise, atTouch, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.3f)]
    public void A_save_with_no_time_to_rise_keeps_a_finite_height_while_the_clock_stands_at_its_start(float delta)
    {
        const float start = 2f;
        PlaySave(start, 1.2f, 0.5f, delta);
        _match.StepTo(start);

        _match.Clock.unscaledDeltaTime = 0f; // the clock stands at the touch, the frames go on
        for (int i = 0; i < 8; i++)
        {
            _match.Host.Step(PlayerMatch.FrameTime);
            Assert.Equal(0.7f, Body(0).Position.y, 4);
        }
        _match.Clock.unscaledDeltaTime = PlayerMatch.FrameTime;
        _match.StepTo(start + 0.3f);
        Assert.Equal(0f, Body(0).Position.y, 4);
    }
}
