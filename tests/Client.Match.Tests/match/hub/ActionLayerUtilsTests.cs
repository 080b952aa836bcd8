/*
 * Feeds actions, effects, buffs, tactics, skills, key frames and ball owner changes into the
 * relays and compares the calls that come out. BareHub stands in for the scene: Shown lists the
 * calls to the managers together with the events sent to the scripts, and BallEffects tells which
 * ball effects were switched. Each test therefore triggers one record and compares two texts,
 * where an empty text means that nothing happened. The animation map and the managers are shared,
 * so the constructor prepares them and Dispose undoes it.
 */
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>The relays from the playback's happenings to the overlays, the stadium, the ball and the scripts.</summary>
[Collection(MatchCollection.Name)]
public sealed class ActionLayerUtilsTests : IDisposable
{
    private readonly BareHub _bare = new();
    private readonly ScriptListener _listener = new();

    public ActionLayerUtilsTests()
    {
        // Gives player 4 the name that the DisplayName calls are expected to carry.
        MatchManager.ReplacePlayer(4, 1, 2, 3, 4, "Ada");
        // Drops the calls caused by the setup, so that Shown starts empty in each test.
        _bare.Calls.Clear();
        // The relays get only a name hash and need this map to find the state's name again. "Run"
        // is left out on purpose of the cases: it is a state that the map does not know.
        AnimationHashMap.SetInstance(AnimationTables.Map("Y01", "Y01_4", "X_B021"));
    }

    public void Dispose()
    {
        AnimationHashMap.SetInstance(null);
        _listener.Dispose();
        _bare.Dispose();
    }

    /// <summary>
    /// A half percent goes to the even number: 0.125 is 12.5 and shows 12, while 0.375 is 37.5 and
    /// shows 38. 0.999 rounds to 100 yet still pops up, because the choice is made on the raw value
    /// and not on the percentage.
    /// </summary>
    [Theory]
    [InlineData(0f, "PlayerManager.DisplayName 4,Ada,false")]
    [InlineData(1f, "PlayerManager.DisplayName 4,Ada,false")]
    [InlineData(0.125f, "PlayerManager.CastProbability 4,12,1")]
    [InlineData(0.375f, "PlayerManager.CastProbability 4,38,1")]
    [InlineData(0.999f, "PlayerManager.CastProbability 4,100,1")]
    public void A_probability_strictly_between_0_and_1_pops_up_in_percent_else_the_name_shows(float p, string shown)
    {
        ActionLayerUtils.OnShootAction(4, p, 0);
        Assert.Equal([shown], _bare.Shown());
    }

    [Theory]
    [InlineData(PlayerAction.ActionType.Move, "Y01_4", 0.5f, "PlayerManager.DisplayName 4,Ada,true", "")]
    [InlineData(PlayerAction.ActionType.Shoot, "Run", 0.5f, "PlayerManager.DisplayName 4,Ada,false", "")]
    [InlineData(PlayerAction.ActionType.Save, "Run", 0.5f, "PlayerManager.DisplayName 4,Ada,false", "EffectBallTrailer1 off")]
    [InlineData(PlayerAction.ActionType.Dribble, "X_B021", 0.5f, "PlayerManager.CastProbability 4,50,4", "Rainbow on")]
    [InlineData(PlayerAction.ActionType.Dribble, "Y01_4", 1f, "PlayerManager.DisplayName 4,Ada,true", "")]
    [InlineData(PlayerAction.ActionType.Pass, "Run", 0.25f, "PlayerManager.CastProbability 4,25,3", "")]
    [InlineData(PlayerAction.ActionType.Intercept, "Run", 0.5f, "", "EffectBallTrailer1 off")]
    [InlineData(PlayerAction.ActionType.PostShoot, "Run", 0.5f, "", "")]
    public void An_action_start_shows_what_its_kind_asks_for(PlayerAction.ActionType type, string stateName, float probability, string shown, string ball)
    {
        var action = new Action { nameHash = DataHub.GetNameHash(stateName) };
        action.playerAction.playerActionType = type;
        // The dribble part gets the probability for every kind and the pass part only for Pass, so
        // the Shoot row still shows the name at 0.5.
        action.playerAction.dribbleAction.successProbability = probability;
        if (type == PlayerAction.ActionType.Pass)
            action.playerAction.passAction.successProbability = probability;

        _bare.Hub.gameEvent.OnPlayerActionStart(4, action);

        Assert.Equal(shown, string.Join("|", _bare.Shown()));
        Assert.Equal(ball, _bare.BallEffects());
    }

    [Fact]
    public void Several_rates_of_an_effect_show_in_their_fixed_order()
    {
        // The save rate of 1 shows the name instead of a percentage, and it does so in its own
        // place between steal and air.
        ActionLayerUtils.OnAthleteEffect(new PlayerEffect { Id = 4, StealRate = 0.45f, SaveRate = 1f, AirRate = 0.5f });
        Assert.Equal(["PlayerManager.CastProbability 4,45,6", "PlayerManager.DisplayName 4,Ada,false", "PlayerManager.CastProbability 4,50,8"], _bare.Shown());
    }

    /// <summary>
    /// Only states 0 and 1 do anything; another value such as 2 is passed over without a call.
    /// </summary>
    [Theory]
    [InlineData(0, "PlayerManager.AddBuff 4,")]
    [InlineData(1, "PlayerManager.RemoveBuff 4,")]
    [InlineData(2, "")]
    public void A_buff_record_adds_or_removes_by_its_state(int state, string shown)
    {
        ActionLayerUtils.OnAthleteBuff(new PlayerBuff { OnfieldId = 4, State = state });
        Assert.Equal(shown, string.Join("|", _bare.Shown()));
    }

    /// <summary>
    /// With a count of 1 the record goes to the scripts and the stadium, and the style shows on the
    /// other athletes, 3 and 6; the defend display comes with style 1 but not with 3. With a count
    /// of 2, style 2 shows on athlete 9 alone and style 4 shows nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "TeamTactic 9 1 5|StadiumManager.ShowTacticsAtkType south,2|StadiumManager.ShowTacticsDefend south|PlayerManager.ShowTacticsStyle 3,1,3|PlayerManager.ShowTacticsStyle 6,1,3")]
    [InlineData(1, 3, "TeamTactic 9 3 5|StadiumManager.ShowTacticsAtkType south,2|PlayerManager.ShowTacticsStyle 3,3,3|PlayerManager.ShowTacticsStyle 6,3,3")]
    [InlineData(2, 2, "PlayerManager.ShowTacticsStyle 9,2,3")]
    [InlineData(2, 4, "")]
    public void A_tactics_record_sends_and_shows_by_count_and_style(int count, int style, string shown)
    {
        // Puts the trail in a known off state, so an "on" read below can only come from the
        // record. This call itself leaves no entry, as the empty text for the other styles shows.
        _bare.SetBallEffect("EffectBallTrailer1", false);
        ActionLayerUtils.OnTacticsEvent(new TacticsFrame { Count = count, Style = style, AthleteId = 9, Control = 5, Field = "south", Attack = 2, OtherAthletes = [3, 6] });
        Assert.Equal(shown, string.Join("|", _bare.Shown()));
        Assert.Equal(style == 3 ? "EffectBallTrailer1 on" : "", _bare.BallEffects()); // the tactic trail of style 3
    }

    [Theory]
    [InlineData("D07", "node_skill on|node_skill/FootBall on", "node_skill on|node_skill/FootBall on")]
    [InlineData("D03_1", "", "node_skill on|node_skill/HeadBall on")] // the head marker a second later
    [InlineData("A01", "", "")]
    public void A_skill_shows_its_banner_tells_the_scripts_and_marks_the_ball_for_two_skills(string skillId, string ballAtOnce, string ballLater)
    {
        ActionLayerUtils.OnAthleteSkill(new PlayerSkill { OnfieldId = 4, CommonId = 77, Sp = 12, SkillId = skillId });
        Assert.Equal("PlayerManager.CastSkill 4,|PlayerSkill 4 77 12", string.Join("|", _bare.Shown()));
        // Read before any frame is stepped, so it holds only what the call did directly. D07 marks
        // the ball here, while D03_1 appears only after the stepping, since its marker waits for
        // game time.
        Assert.Equal(ballAtOnce, _bare.BallEffects());
        _bare.Host.StepFrames(30, 0.05f); // 1.5 s of game time
        Assert.Equal(ballLater, _bare.BallEffects());
    }

    /// <summary>
    /// Both states switch EffectBallTrailer1 off; the difference lies in the trail, which comes on
    /// for play-on alone.
    /// </summary>
    [Theory]
    [InlineData(MatchStateType.NormalPlayOn, true)]
    [InlineData(MatchStateType.CornerKick, false)]
    public void Only_a_play_on_key_frame_lights_the_ball(MatchStateType state, bool on)
    {
        ActionLayerUtils.OnMatchEvent(new MatchKeyFrame { MatchEvent = state }, MatchStateType.NormalPlayOn);
        Assert.Equal(on ? "EffectBallTrailer1 off|trail on" : "EffectBallTrailer1 off", _bare.BallEffects());
    }

    /// <summary>
    /// The two ids sit on the border between the sides: 10 still counts as the player's, 11 no
    /// longer does. The highlight is shown for both.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void A_new_ball_owner_is_highlighted_and_its_side_kept(int id, bool byPlayer)
    {
        TeamStateManager.GetInstance().OnBallHandlerChange(id);
        Assert.Equal(byPlayer, _bare.Hub.isBallOwnerByPlayer);
        Assert.Equal(["PlayerManager.HighlightBallOwner " + id], _bare.Shown());
    }
}
