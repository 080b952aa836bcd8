/*
 * Drives one player's base animation layer from scripted actions and compares the state shown, the
 * touch flags, the shot events and the logged errors at chosen clock times. Each test builds its
 * actions with At or a local Missing, hands them all to Play, which queues them and starts the
 * match, and then moves on with StepTo. Frames last 1/32 s, so times such as 1.25 are hit exactly
 * and "one frame before" is a meaningful check. Changes to the animator's speed are made between
 * steps, since the clock runs on without it.
 */
using Engine;
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>One generated player's base layer driven from its queued actions, frame by frame.</summary>
[Collection(MatchCollection.Name)]
public sealed class PlayerStateHandlerTests : IDisposable
{
    private const int Id = 3;
    private const float PlayOn = 0.25f;
    private readonly PlayerMatch _match = new([Id]);
    private readonly ScriptListener _listener = new();

    public void Dispose()
    {
        _listener.Dispose();
        _match.Dispose();
    }

    private Animator Anim => _match.Animator(Id);

    private PlayerStateHandler State => _match.Player(Id).stateHandler!;

    /// <summary>Play resumes at <see cref="PlayOn"/> with the first action; the rest follow as given.</summary>
    private void Play(params Action[] actions)
    {
        // Only the first action is marked to resume play. It has to start at PlayOn, the time of
        // the key frame queued below, and an empty list would throw here.
        actions[0].isStartOnNormalPlayOn = true;
        foreach (Action a in actions)
            PlayerMatch.Enqueue(Id, a);
        DataHub.MatchEnqueue(PlayerMatch.KeyFrame(PlayOn, MatchStateType.NormalPlayOn));
        _match.Start();
    }

    /// <summary>
    /// During a cross-fade this gives the state being faded to, so a new action shows from its
    /// first frame and not only once the fade is over.
    /// </summary>
    private int ShownState => DisplayExtensition.GetAnimatorStateInfoNextPreferred(Anim, 0).FullPathHash;

    /// <summary>
    /// A null transition keeps the one from the clip table, while 0 is a real value and replaces
    /// it. The position is the same for every action, so only clip, time and type differ.
    /// </summary>
    private Action At(string clip, float start, float? transition = null, PlayerAction.ActionType type = PlayerAction.ActionType.Move)
    {
        Action a = _match.ActionOf(clip, start, new Vector2(0f, -20f), type);
        if (transition is { } t)
            a.transitionDuration = t;
        return a;
    }

    [Fact]
    public void A_run_of_one_state_alternates_with_its_duplicate_and_the_first_action_is_not_faded()
    {
        // All three ask for a 0.3 fade, so the missing fade on the first comes from its being
        // first and not from its duration.
        Play(At("J01", PlayOn, 0.3f), At("J01", 1f, 0.3f), At("J01", 2f, 0.3f));

        _match.StepTo(PlayOn);
        Assert.Equal(AnimationHashMap.Hash("J01"), ShownState);
        Assert.False(Anim.IsInTransition(0));
        Assert.False(Anim.GetBool("duplicate"));

        // The second J01 fades into the duplicate state and the third fades back, with the
        // "duplicate" flag following: false, true, false.
        _match.StepTo(1f);
        Assert.Equal(AnimationHashMap.DupHash("J01"), ShownState);
        Assert.True(Anim.IsInTransition(0));
        Assert.True(Anim.GetBool("duplicate"));

        _match.StepTo(2f);
        Assert.Equal(AnimationHashMap.Hash("J01"), ShownState);
        Assert.False(Anim.GetBool("duplicate"));
        Assert.Empty(_match.Errors);
    }

    public static TheoryData<float, bool> Durations => new()
    {
        { 0f, false }, { 1f, false }, { 0.25f, true }, { float.NaN, false }, { float.PositiveInfinity, false },
    };

    [Theory, MemberData(nameof(Durations))]
    public void A_duration_of_0_or_1_or_one_the_engine_cannot_fade_over_switches_at_once(float duration, bool fades)
    {
        // The third action has an ordinary fade and shows that an unusable duration on the second
        // does not stall the queue.
        Play(At("J01", PlayOn), At("R01", 1f, duration), At("D01", 2f, 0.25f));

        _match.StepTo(1f);
        Assert.Equal(AnimationHashMap.Hash("R01"), ShownState);
        Assert.Equal(fades, Anim.IsInTransition(0));
        _match.StepTo(2f);
        Assert.Equal(AnimationHashMap.Hash("D01"), ShownState); // the player goes on
        Assert.Empty(_match.Errors);
    }

    [Fact]
    public void No_action_plays_the_idle_state_at_once_and_an_equal_start_is_consumed_unplayed()
    {
        var none = At("J01", 1f, 0.25f);
        // Only the hash is cleared. The tag still reads "J01" and the transition is still 0.25,
        // yet idle must appear without a fade.
        none.nameHash = 0;
        Play(At("J01", PlayOn), none, At("R01", 1f), At("D01", 2f));
        var played = new List<string?>();
        _match.Host.BeforeFrame += _ =>
        {
            string? tag = State.CurrentAction.nameTag;
            // The tag alone can't tell this action from the first, so a zero hash is recorded as
            // "none". Before PlayOn a zero hash is not counted, as no action has been taken yet.
            if (State.CurrentAction.nameHash == 0 && TimeLine.GetInstance().TLTime() > PlayOn)
                tag = "none";
            if (played.Count == 0 || played[^1] != tag)
                played.Add(tag);
        };

        _match.StepTo(1f);
        Assert.Equal(AnimationHashMap.Hash("Y01"), ShownState);
        Assert.False(Anim.IsInTransition(0));
        // The samples are taken before each frame, so D01, due at 2, is seen only on a later one;
        // stopping at 2 would miss it.
        _match.StepTo(2.1f);

        // R01 shares its start time of 1 with the empty action and must not appear at all.
        Assert.Equal(["J01", "none", "D01"], played.Where(p => p is not null));
    }

    [Fact]
    public void A_shot_touches_by_its_normalized_times_but_its_last_touch_comes_from_the_clock()
    {
        Action shot = At("S01", 1f, type: PlayerAction.ActionType.Shoot);
        // Puts the last touch at 1 + 0.5 = 1.5 on the clock.
        shot.lastBallOffset.deltaTime = 0.5f;
        Play(At("J01", PlayOn), shot, At("J01", 3f));

        _match.StepTo(1f);
        Anim.Speed = 0f; // the animation stands still: no normalized time reaches a touch
        _match.StepTo(1.5f - PlayerMatch.FrameTime);
        Assert.False(State.hasPassedLTB);
        _match.StepTo(1.5f);
        Assert.True(State.hasPassedLTB);
        // With the animation halted the last touch passes before the first, so code that reads
        // these flags can't assume their order.
        Assert.False(State.hasPassedFTB);
        Assert.DoesNotContain("OnShoot [0]", _listener.Events);

        Anim.Speed = 1f;
        // Leaves the animation time to reach the first touch, but stops before the next action at
        // 3 replaces the shot.
        _match.StepTo(2.5f);
        Assert.Single(_listener.Events, "OnShoot [0]");
    }

    [Fact]
    public void An_action_whose_state_is_missing_shows_idle_and_runs_on_the_clock_logged_once()
    {
        // Keeps the Shoot type but points to a state that doesn't exist. Started at 1, its touches
        // fall at 1.25 and 1.5; started at 2, at 2.25 and 2.5.
        Action Missing(float start)
        {
            Action a = At("S01", start, type: PlayerAction.ActionType.Shoot);
            a.nameHash = AnimationHashMap.Hash("NoSuchShot");
            a.firstBallOffset.deltaTime = 0.25f;
            a.lastBallOffset.deltaTime = 0.5f;
            return a;
        }
        Play(At("J01", PlayOn), Missing(1f), Missing(2f), At("R01", 3f));

        _match.StepTo(1f);
        Assert.Equal(AnimationHashMap.Hash("Y01"), ShownState);
        _match.StepTo(1.25f - PlayerMatch.FrameTime);
        Assert.DoesNotContain("OnShoot [0]", _listener.Events);
        _match.StepTo(1.25f);
        Assert.Single(_listener.Events, "OnShoot [0]"); // the first touch at start + its delta
        _match.StepTo(1.5f);
        Assert.True(State.hasPassedLTB);
        _match.StepTo(3f);
        Assert.Equal(AnimationHashMap.Hash("R01"), ShownState); // the next action at its start time
        // One event for each missing shot, while the error below is logged once for the hash they
        // share.
        Assert.Equal(2, _listener.Events.Count(e => e == "OnShoot [0]"));
        Assert.Single(_match.Errors, e => e == "Name Hash [" + AnimationHashMap.Hash("NoSuchShot") + "] doesn't exist!");
    }

    [Fact]
    public void A_state_missing_from_the_tables_is_logged_once_also_for_a_player_with_nothing_to_show()
    {
        // With no controller on the hub or the animator there is no state to play, so the error
        // has to come from looking up the hash.
        _match.Hub.playerAnimatorController = null;
        Anim.Controller = null;
        Action Missing(float start)
        {
            Action a = At("Y01", start);
            a.nameHash = AnimationHashMap.Hash("NoSuchRun");
            return a;
        }
        Play(At("J01", PlayOn), Missing(1f), Missing(2f));
        // Past both starts, at 1 and 2, so a second error would have been logged by now.
        _match.StepTo(2.5f);
        Assert.Single(_match.Errors, e => e == "Name Hash [" + AnimationHashMap.Hash("NoSuchRun") + "] doesn't exist!");
    }
}
