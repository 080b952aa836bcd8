/*
 * Checks what the match manager tells the script listener, how long it freezes the clock for each
 * event, which time it shows and how it handles speed and player names. The tests run on a BareHub
 * without the scene fixture and feed key frames and shots in through ActionLayerUtils or
 * MatchManager. A Lua listener writes each event down as one line of text, which is compared with
 * the expected line. It starts unregistered, so a test can check the behaviour without a listener
 * before calling Listen.
 */
using Vardek.Display;
using Vardek.Share;

namespace Client.Tests;

/// <summary>The match manager's events for the scripts: names, arguments, clock freezes, the shown clock and the speeds.</summary>
[Collection(MatchCollection.Name)]
public sealed class MatchManagerTests : IDisposable
{
    private readonly BareHub _bare = new(frameTime: 0.5f);
    private readonly ScriptListener _listener = new(register: false);

    public void Dispose()
    {
        _listener.Dispose();
        _bare.Dispose();
    }

    /// <summary>
    /// The recorded text shows numbers bare, strings in quotes and an array as its length in
    /// brackets, so "[0]" is one argument holding an empty array.
    /// </summary>
    private void Listen() => _listener.State.DoString("MatchManager.RegisterEventListener(match_listener)");

    /// <summary>
    /// The score of 2 to 1 and the short statistics text are easy to recognise in the expected
    /// events, such as "ScoreChange 2 1".
    /// </summary>
    private static MatchKeyFrame KeyFrame(MatchStateType state, MatchStage stage, MatchBreakReason reason = MatchBreakReason.Invalid)
    {
        var frame = new MatchKeyFrame { Time = 1f, MatchEvent = state, MatchStatsJson = "{\"shots\":3}" };
        frame.MatchInfo.Stage = stage;
        frame.MatchInfo.BreakReason = reason;
        frame.MatchInfo.PlayerScore = 2;
        frame.MatchInfo.OpponentScore = 1;
        return frame;
    }

    /// <summary>Seconds the clock stands frozen for after the key frame; 0 when it runs.</summary>
    private static float Frozen()
    {
        TimeLine clock = TimeLine.GetInstance();
        // The pause time counts only while the clock is pausing; otherwise the answer is 0,
        // whatever the field holds.
        return clock.IsPausing() ? clock.pauseTime : 0f;
    }

    /// <summary>
    /// The columns are state, stage, break reason, events after the score change, and seconds of
    /// freeze. The stage decides what an untimed kick-off announces: match start, half time with 3
    /// s of freeze, or overtime with none. An indirect free kick depends on the break reason: foul
    /// and offside each send their event and freeze for 2 s, while an invalid reason does neither.
    /// </summary>
    public static TheoryData<MatchStateType, MatchStage, MatchBreakReason, string, float> KeyFrameEvents => new()
    {
        { MatchStateType.NormalPlayOn, MatchStage.FirstOvertime, MatchBreakReason.Invalid, "", 0f },
        { MatchStateType.PrepareToKickOff, MatchStage.FirstHalf, MatchBreakReason.Invalid, "OnPrepareToKickOff [0]", 0f },
        { MatchStateType.NontimedKickOff, MatchStage.FirstHalf, MatchBreakReason.Invalid, "OnMatchStart [0] | OnNontimedKickOff [0]", 0f },
        { MatchStateType.NontimedKickOff, MatchStage.SecondHalf, MatchBreakReason.Invalid, "onHalfTime \"{\"shots\":3}\" | OnNontimedKickOff [0]", 3f },
        { MatchStateType.NontimedKickOff, MatchStage.FirstOvertime, MatchBreakReason.Invalid, "onOverTime [0] | OnNontimedKickOff [0]", 0f },
        { MatchStateType.NontimedKickOff, MatchStage.SecondOvertime, MatchBreakReason.Invalid, "onHalfTime \"{\"shots\":3}\" | OnNontimedKickOff [0]", 3f },
        { MatchStateType.TimedKickOff, MatchStage.SecondHalf, MatchBreakReason.Invalid, "OnTimedKickOff \"{\"shots\":3}\"", 1f },
        { MatchStateType.ThrowIn, MatchStage.FirstHalf, MatchBreakReason.Invalid, "", 0f },
        { MatchStateType.ThrowIn, MatchStage.FirstOvertime, MatchBreakReason.Invalid, "onOverTime [0]", 0f },
        { MatchStateType.PenaltyKick, MatchStage.FirstHalf, MatchBreakReason.Foul, "OnFoul \"{\"shots\":3}\"", 2f },
        { MatchStateType.WingDirectFreeKick, MatchStage.FirstHalf, MatchBreakReason.Foul, "OnFoul \"{\"shots\":3}\"", 2f },
        { MatchStateType.IndirectFreeKick, MatchStage.FirstHalf, MatchBreakReason.Foul, "OnFoul \"{\"shots\":3}\"", 2f },
        { MatchStateType.IndirectFreeKick, MatchStage.FirstHalf, MatchBreakReason.Offside, "OnOffside [0]", 2f },
        { MatchStateType.IndirectFreeKick, MatchStage.FirstHalf, MatchBreakReason.Invalid, "", 0f },
        { MatchStateType.CornerKick, MatchStage.SecondHalf, MatchBreakReason.Invalid, "OnCornerKick \"{\"shots\":3}\"", 1f },
        { MatchStateType.PenaltyShootOut, MatchStage.PenaltyShootout, MatchBreakReason.Invalid, "OnPenaltyShootOut [0]", 0f },
        { MatchStateType.GoalKick, MatchStage.SecondHalf, MatchBreakReason.Invalid, "", 0f },
    };

    [Theory]
    [MemberData(nameof(KeyFrameEvents))]
    public void A_key_frame_sends_its_events_in_order_and_freezes_the_clock_with_or_without_a_listener(
        MatchStateType state, MatchStage stage, MatchBreakReason reason, string events, float freeze)
    {
        // The silent pass comes first, since Listen registers for the rest of the test. Both
        // passes must give the same freeze, so playback timing doesn't depend on a script being
        // there.
        foreach (bool listening in new[] { false, true })
        {
            // Clears the freeze left by the first pass, which would otherwise be read as the
            // result of the second.
            TimeLine.GetInstance().Reset();
            TimeLine.GetInstance().TLStart();
            if (listening)
                Listen();

            ActionLayerUtils.OnMatchEvent(KeyFrame(state, stage, reason), MatchStateType.NormalPlayOn);

            // The score change leads for each key frame, even one with no event of its own.
            string expected = listening ? ("ScoreChange 2 1" + (events.Length > 0 ? " | " + events : "")) : "";
            Assert.Equal(expected, string.Join(" | ", _listener.Events));
            Assert.Equal(freeze, Frozen());
            Assert.Equal((int)stage, MatchManager.MatchStage);
            Assert.Contains("MatchManager OnMatchEvent:" + state, _bare.Infos);
        }
    }

    [Fact]
    public void Game_over_ends_a_started_match_once()
    {
        Listen();
        MatchManager.StartMatch();
        ActionLayerUtils.OnMatchEvent(KeyFrame(MatchStateType.GameOver, MatchStage.SecondHalf), MatchStateType.NormalPlayOn);
        // The second frame still reports the score, but the match has already ended, so MatchEnd
        // isn't sent again.
        ActionLayerUtils.OnMatchEvent(KeyFrame(MatchStateType.GameOver, MatchStage.SecondHalf), MatchStateType.GameOver);

        Assert.Equal(["ScoreChange 2 1", "MatchEnd", "ScoreChange 2 1"], _listener.Events);
        Assert.False(_bare.Hub.isPlaying);
        Assert.True(MatchManager.IsGameOver);
        Assert.Contains("MatchManager MatchEnd!!! 22222222", _bare.Infos);
    }

    /// <summary>
    /// Most values are passed on one by one. An empty list becomes a single empty array, a guide
    /// frame an array of one, and a condition frame one JSON text that also includes fields left at
    /// their defaults.
    /// </summary>
    public static TheoryData<string, object?[], string> Shaping => new()
    {
        { "Deployed", [1, 2, 3], "Deployed 1 2 3" },
        { "PlayerSkill", [5, 100, 3], "PlayerSkill 5 100 3" },
        { "TeamTactic", [7, 1, 0], "TeamTactic 7 1 0" },
        { "TeamSkill", [4, "S1", 2, 1], "TeamSkill 4 \"S1\" 2 1" },
        { "HeroInfo", ["{}"], "HeroInfo \"{}\"" },
        { "OnCardEvent", [2, "card"], "OnCardEvent 2 \"card\"" },
        { "GuideStart", [new GuideFrame { Time = 3f, JsonData = "g" }], "GuideStart [1]" },
        { "OnShoot", [], "OnShoot [0]" }, // one argument, an empty array, as for the key frames without values
        { "OnPass", [], "OnPass [0]" },
        {
            "CondtionEvent",
            [new ConditionFrame { Time = 2f, Conditions = [new ConditionAction { id = 4, roles = "r", result = true }] }],
            "CondtionEvent \"{\"Time\":2,\"Conditions\":[{\"id\":4,\"type\":0,\"mtype\":0,\"subType\":0,\"roles\":\"r\",\"distance\":0,\"targetCount\":0,\"skillId\":null,\"result\":true,\"count\":0}]}\""
        },
    };

    [Theory]
    [MemberData(nameof(Shaping))]
    public void Each_event_is_shaped_by_its_name(string name, object?[] values, string sent)
    {
        // Sent before anyone listens, this event is dropped rather than kept: after Listen, only
        // the second call arrives.
        MatchManager.OnCommonEvent(name, values);
        Assert.Empty(_listener.Events);
        Listen();
        MatchManager.OnCommonEvent(name, values);
        Assert.Equal([sent], _listener.Events);
    }

    [Fact]
    public void A_goal_names_team_scorer_clock_and_id_and_freezes_only_for_a_listener()
    {
        // Opponent slot 0 is id 11, the shooter below, so the goal event must carry team 2 and
        // this name.
        MatchManager.ReplaceOpponent(0, 1, 2, 3, 9, "Kai");
        TimeLine clock = TimeLine.GetInstance();
        clock.TLStart();
        ActionLayerUtils.OnShootBallFlyEnd(new BallShoot { shooterId = 11, shootResult = ShootResult.Goal });
        Assert.Equal(0f, Frozen());

        Listen();
        var playOn = KeyFrame(MatchStateType.NormalPlayOn, MatchStage.FirstHalf);
        // The shown time is the clock less this offset: 30.5 - 0.5 = 30, the third value of the
        // goal event.
        playOn.MatchInfo.DisplayTimeOffset = 0.5f;
        MatchManager.OnNormalPlayOn(playOn, MatchStateType.NontimedKickOff);
        clock.ResetMatchEventTime(30.5f);
        _listener.Events.Clear();
        ActionLayerUtils.OnShootBallFlyEnd(new BallShoot { shooterId = 11, shootResult = ShootResult.Goal });
        // A caught shot sends no event, so the goal stays the only entry.
        ActionLayerUtils.OnShootBallFlyEnd(new BallShoot { shooterId = 2, shootResult = ShootResult.Catched });

        Assert.Equal(["OnGoal 2 \"Kai\" 30 11"], _listener.Events);
        Assert.Equal(0.5f, Frozen());
    }

    /// <summary>
    /// The clock less the offset is held within the stage's limits. Stage 2 runs from 72 to 144, so
    /// 50 shows 72, 150 shows 144, and 90 with an offset of 10 shows 80. Stage 1 stops at 72, while
    /// stage 3 lets 150 through.
    /// </summary>
    [Theory]
    [InlineData(2, 0f, 50f, 72f)]
    [InlineData(2, 0f, 100f, 100f)]
    [InlineData(2, 0f, 150f, 144f)]
    [InlineData(2, 10f, 90f, 80f)]
    [InlineData(1, 0f, 80f, 72f)]
    [InlineData(3, 0f, 150f, 150f)]
    public void The_shown_clock_stays_within_the_stage_of_the_latest_play_on(int stage, float offset, float clockTime, float shown)
    {
        Listen();
        var playOn = KeyFrame(MatchStateType.NormalPlayOn, (MatchStage)stage);
        playOn.MatchInfo.DisplayTimeOffset = offset;
        MatchManager.OnNormalPlayOn(playOn, MatchStateType.NontimedKickOff);
        TimeLine.GetInstance().ResetMatchEventTime(clockTime);
        _listener.Events.Clear();

        MatchManager.UpdateTimer(0f);

        // The invariant culture keeps the expected number the same whatever the machine's regional
        // settings.
        Assert.Equal(["UpdateTimer " + shown.ToString(System.Globalization.CultureInfo.InvariantCulture)], _listener.Events);
    }

    [Theory]
    [InlineData(0, 0, "")]
    [InlineData(2, 2, "UpdateTimer 144")]
    [InlineData(3, 3, "UpdateTimer 192")]
    public void The_clock_is_silent_before_play_and_fixed_after_game_over(int stage, int gameOverStage, string sent)
    {
        Listen();
        TimeLine.GetInstance().ResetMatchEventTime(20f);
        MatchManager.UpdateTimer(0f);
        Assert.Empty(_listener.Events); // no play-on yet: the clock shows 0 and is not sent
        if (stage == 0)
            return;
        // The clock still stands at 20, but after game over the shown time is the end of the
        // stage: 144 for stage 2 and 192 for stage 3.
        MatchManager.OnNormalPlayOn(KeyFrame(MatchStateType.NormalPlayOn, (MatchStage)stage), MatchStateType.NontimedKickOff);
        MatchManager.StartMatch();
        ActionLayerUtils.OnMatchEvent(KeyFrame(MatchStateType.GameOver, (MatchStage)gameOverStage), MatchStateType.NormalPlayOn);
        _listener.Events.Clear();
        MatchManager.UpdateTimer(0f);
        Assert.Equal([sent], _listener.Events);
    }

    [Fact]
    public void The_shot_view_slows_the_chosen_speed_and_the_flight_restores_it()
    {
        MatchManager.SetSpeed(2f);
        _bare.Hub.gameEvent.OnAboutToShoot(3, default, default);
        // 0.4 is a fifth of the chosen speed of 2, so the slow-down scales that speed rather than
        // replacing it. The flight then brings back 2, not 1.
        Assert.Equal(0.4f, _bare.Clock.timeScale, 5);
        _bare.Hub.gameEvent.OnShootStart(default);
        Assert.Equal(2f, _bare.Clock.timeScale);

        MatchManager.SetSpeed(1f);
        MatchManager.SlowTimeScale(0.2f);
        MatchManager.RevertTimeScalse();
        // Normal speed comes back as 1, which doesn't count as sped up.
        Assert.Equal((1f, false), (_bare.Clock.timeScale, MatchManager.IsSpeed()));
    }

    [Fact]
    public void A_reset_forgets_the_match_but_keeps_the_chosen_speed_for_the_resume()
    {
        MatchManager.SetSpeed(2f);
        MatchManager.ReplacePlayer(3, 1, 2, 3, 4, "Lin");
        MatchManager.OnNormalPlayOn(KeyFrame(MatchStateType.NormalPlayOn, MatchStage.SecondHalf), MatchStateType.NontimedKickOff);
        MatchManager.StartMatch();

        MatchManager.ResetMatch();
        // Right after the reset the speed reads as normal, although the chosen value of 2 is still
        // held. The pause and resume below bring it out again.
        Assert.Equal((false, false, 0, 0, ""), (MatchManager.IsSpeed(), MatchManager.IsPlaying, MatchManager.MatchStage, MatchManager.NormalOnMatchStage, MatchManager.GetPlayerName(3)));
        Assert.Equal(1f, _bare.Clock.timeScale);

        MatchManager.PauseMatch();
        MatchManager.ResumeMatch();
        Assert.Equal(2f, _bare.Clock.timeScale);
    }

    /// <summary>
    /// Valid slots are 0 to 10, so the cases lie just outside both ends. The calls go through Lua,
    /// because the mistake has to reach the script as an error it can read.
    /// </summary>
    [Theory]
    [InlineData("ReplacePlayer", -1)]
    [InlineData("ReplacePlayer", 11)]
    [InlineData("ReplaceOpponent", 11)]
    public void A_slot_outside_the_team_is_a_script_error_that_changes_nothing(string operation, int field)
    {
        var error = Assert.Throws<LuaBridge.LuaScriptException>(() =>
            _listener.State.DoString("MatchManager." + operation + "(" + field + ", 1, 2, 3, 4, 'Ada')"));

        Assert.Contains("side index", error.Message);
        // The slot is checked before the player manager is called, so a refused call leaves no
        // half-made replacement.
        Assert.DoesNotContain(_bare.Calls, c => c.Name.StartsWith("PlayerManager.Replace"));
        // Runs one id past each end of the 22 players; ids outside the teams also answer with an
        // empty name.
        for (int id = -1; id < 23; id++)
            Assert.Equal("", MatchManager.GetPlayerName(id));
    }

    [Fact]
    public void Names_are_kept_per_slot_and_a_later_call_replaces_them()
    {
        // Slot 10 is id 10 for the players but 11 + 10 = 21 for the opponents, so "Bo" must
        // survive while "Cy" replaces "Ada".
        _listener.State.DoString("MatchManager.ReplacePlayer(10, 1, 26, 3, 1, 'Ada') MatchManager.ReplaceOpponent(10, 1, 2, 3, 4, 'Bo') MatchManager.ReplacePlayer(10, 1, 2, 3, 4, 'Cy')");
        Assert.Equal(("Cy", "Bo", ""), (MatchManager.GetPlayerName(10), MatchManager.GetPlayerName(21), MatchManager.GetPlayerName(0)));
        Assert.Equal((1, 2), (MatchManager.GetPlayerTeam(10), MatchManager.GetPlayerTeam(11)));
        // All three calls reach the player manager, including the one whose name is replaced
        // later.
        Assert.Equal(3, _bare.Calls.Count(c => c.Name.StartsWith("PlayerManager.Replace")));
    }

    [Fact]
    public void A_listener_that_raises_loses_that_event_and_the_rest_goes_on()
    {
        // Raises only for the score change and hands other events to the recording listener, so
        // the corner kick shows whether sending went on after the error.
        _listener.State.DoString("""
            MatchManager.RegisterEventListener(function(name, ...)
              if name == 'ScoreChange' then error('listener broke') end
              match_listener(name, ...)
            end)
            """);

        ActionLayerUtils.OnMatchEvent(KeyFrame(MatchStateType.CornerKick, MatchStage.FirstHalf), MatchStateType.NormalPlayOn);

        Assert.Equal(["OnCornerKick \"{\"shots\":3}\""], _listener.Events);
        Assert.Contains(_bare.Errors, e => e.Contains("\"ScoreChange\"") && e.Contains("listener broke"));
        // The corner kick's 1 s freeze still applies, so a broken script doesn't change the match
        // timing.
        Assert.Equal(1f, Frozen());
    }
}
