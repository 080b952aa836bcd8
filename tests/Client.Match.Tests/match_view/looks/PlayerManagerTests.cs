/*
 * Exercises PlayerManager, which routes match events to 22 player models by id and holds the skill
 * effect table and templates. Ids 0 to 10 are the home players and 11 to 21 the opponents, so
 * opponent index 4 is player 15. Calls go mostly through the fixture's manager, and the results
 * are read from the addressed model, its overlay or the collected errors.
 */
using Engine;
using Engine.Assets;
using Vardek.Display;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public sealed class PlayerManagerTests : IDisposable
{
    private readonly LookFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_ball_owner_highlight_moves_to_the_new_owner()
    {
        _f.Manager.HighlightBallOwner(3);
        _f.Manager.HighlightBallOwner(13);
        // A repeated call for the same owner must leave the marker on, not toggle it; id 13 is
        // opponents[2].
        _f.Manager.HighlightBallOwner(13);
        Assert.True(LookFixture.Active(_f.Manager.opponents[2]!, "FX/Choose"));
        Assert.False(LookFixture.Active(_f.Manager.players[3]!, "FX/Choose"));
    }

    /// <summary>
    /// 10 and 11 are the ids on either side of the border between the teams.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void A_skill_is_told_its_side(int id, bool home)
    {
        _f.Manager.CastSkill(id, new PlayerSkill { Special = 1, Icon = "x" });
        Transform sp = _f.Player(id).uiPlayerDisplay!.spTransform!;
        Assert.Equal(home, sp.Find("PlayerSpSkill/floor_my")!.GameObject.ActiveSelf);
        Assert.Equal(!home, sp.Find("PlayerSpSkill/floor_enemy")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Match_point_states_hide_the_overlays_and_other_states_clear_the_circles()
    {
        _f.Player(4).DisplayCircle(true);
        _f.Manager.SetMatchPoint(2);
        Assert.False(_f.OverlayRoot.ActiveSelf);
        // State 0 shows the overlays again and also switches off the circle turned on above.
        _f.Manager.SetMatchPoint(0);
        Assert.True(_f.OverlayRoot.ActiveSelf);
        Assert.False(LookFixture.Active(_f.Player(4), "FX/position"));
    }

    /// <summary>
    /// The nearest ids outside 0..21; each of the three calls must log once, and the ball owner
    /// stays unset.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(22)]
    public void Ids_outside_the_pitch_are_logged_and_change_nothing(int id)
    {
        _f.Manager.HighlightBallOwner(id);
        _f.Manager.ShowTacticsStyle(id, 1, 3f);
        _f.Manager.ReplacePlayer(id, 1, 1, 1, 1, "x");
        Assert.Equal(3, _f.Errors.Count(e => e.StartsWith("Wrong player")));
        Assert.Null(_f.Manager.lastBallOwner);
    }

    [Fact]
    public void A_goalkeeper_is_dressed_and_named_and_an_unknown_look_still_gets_kit_number_and_name()
    {
        // The keeper's kit is drawn at random, so the seed fixes it and the check asks only for
        // the referee folder.
        ModelConfig.rnd = new Random(3);
        _f.Assets.Texts["Patch/data/ModelData"] = """{ "1": { "name": "Keeper", "bodyTextureID": "A", "height": 190 } }""";
        _f.Manager.ReplacePlayer(0, 1, 26, 5, 1, "Ada");
        PlayerReplacer keeper = _f.Player(0);
        Material kit = keeper.Node("body")!.GameObject.GetComponent<SkinnedMeshRenderer>()!.Material!;
        Assert.Contains("/referee/", kit.GetTexture("_Diffuse")!.Name);
        Assert.EndsWith("Number_1", kit.GetTexture("_Number1")!.Name);
        Assert.Equal(("Ada", false), (keeper.uiPlayerDisplay!.txtName!.Content, keeper.uiPlayerDisplay.txtName.GameObject.ActiveSelf));

        // Look 777 has no row and the table has no default row, so the look fails and is logged;
        // kit, number and name must still be applied. Club 404 gives the fallback kit, and 23 ends
        // in digit 3.
        _f.Manager.ReplaceOpponent(4, 777, 3, 404, 23, "Bo");
        PlayerReplacer opponent = _f.Player(15);
        Assert.Contains(_f.Errors, e => e.Contains("777"));
        Material away = opponent.Node("body")!.GameObject.GetComponent<SkinnedMeshRenderer>()!.Material!;
        Assert.EndsWith("0000c_w/0000c_w", away.GetTexture("_Diffuse")!.Name);
        Assert.EndsWith("Number_3", away.GetTexture("_Number2")!.Name);
        Assert.Equal("Bo", opponent.uiPlayerDisplay!.txtName!.Content);
        Assert.True(LookFixture.Active(opponent, "FX/position/position_red"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{ broken")]
    [InlineData("[]")]
    public void A_skill_effect_text_that_is_not_a_table_leaves_an_empty_table(string? text)
    {
        // A valid table goes in first, so a stale S1 would be found if bad text left the old table
        // in place.
        _f.Manager.InitEffectData("""{ "S1": { "start": "BuffStart" } }""");
        _f.Manager.InitEffectData(text);
        Assert.NotNull(PlayerManager.effectDataMap);
        Assert.Null(_f.Manager.GetPlayerEffectData("S1"));
        Assert.Equal(!string.IsNullOrEmpty(text), _f.Errors.Any(e => e.Contains("Skill effect table")));
    }

    [Fact]
    public void Effect_templates_are_found_by_name_and_the_first_of_two_names_wins()
    {
        var duplicate = new GameObject("BuffStart");
        var manager = new GameObject("Other").AddComponent<PlayerManager>();
        // The original comes before its namesake and an empty entry follows, so the name lookup
        // has to keep the first, report the second and skip null.
        manager.effectTemples = [_f.Manager.effectTemples[0], duplicate, null];
        Assert.Same(_f.Manager.effectTemples[0], manager.GetEffectGameObject("BuffStart"));
        Assert.Contains(_f.Errors, e => e.Contains("BuffStart") && e.Contains("twice"));
        Assert.Null(manager.CreateEffectGameObject("Nope"));
        GameObject made = manager.CreateEffectGameObject("BuffStart")!;
        Assert.Equal(("BuffStart", true), (made.Name, made.ActiveSelf));
        manager.DestoryEffectGameObject(null);
    }
}
