/*
 * Drives the match debug panel through the events of its controls and checks the MatchData record
 * it edits. The constructor builds a hidden panel and fills its control fields by reflection, so
 * no scene is needed. Open then shows it, steps a frame so the view can bind its handlers, and
 * hands it a record; edits made before that frame would reach no handler. Showing the panel pauses
 * the match, so the tests also follow the hub's pause flag. Values are checked on both sides, in
 * the controls' text and in the record.
 */
using System.Reflection;
using Engine;
using Engine.UI;
using Vardek.Display;
using Vardek.Share;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public sealed class MatchDebugViewTests : IDisposable
{
    private readonly BareHub _bare = new(frameTime: 0.1f);
    private readonly MatchDebugView _view;
    private readonly LogCapture _log = new();

    public MatchDebugViewTests()
    {
        var panel = new GameObject("MatchDebugView");
        // Hidden before the view is added, so that showing it in a test is what pauses the match,
        // and its first frame finds the controls in place.
        panel.SetActive(false);
        _view = panel.AddComponent<MatchDebugView>();
        // A control is made for each public field of a component type, so a new one on the view
        // needs no change here. Other public fields are left as they are.
        foreach (FieldInfo f in typeof(MatchDebugView).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!typeof(Component).IsAssignableFrom(f.FieldType))
                continue;
            var child = new GameObject(f.Name);
            child.Transform.SetParent(panel.Transform, false);
            f.SetValue(_view, child.AddComponent(f.FieldType));
        }
        var caption = new GameObject("Caption").AddComponent<Text>();
        // Has to follow the loop, which creates the dropdown. The Caption property reads the
        // selected player's label from this text.
        _view.dropPlayer!.CaptionText = caption;
        // The match must be running, or the pause caused by showing the panel could not be seen.
        MatchManager.StartMatch();
    }

    public void Dispose()
    {
        _log.Dispose();
        // The switch is static and would otherwise stay on for later tests, where the key is
        // expected to do nothing by default.
        MatchDebugKey.KeyEnabled = false;
        _bare.Dispose();
    }

    private static PlayerData Player(int id, int role, string name, long dribble) =>
        new() { id = id, role = role, name = name, abilities = new PlayerAbilitiesData { dribble = dribble } };

    /// <summary>
    /// The home players are listed with roles 3, 1, 2, so a list sorted by role differs from the
    /// stored order. The dribble values differ from player to player and show whose data the panel
    /// displays.
    /// </summary>
    private static MatchData Record() => new()
    {
        matchId = "m-1",
        randSeed = 5,
        tacticsFactor = 2,
        player = new TeamData
        {
            nickname = "Home",
            power = 1000,
            athletes = [Player(1, 3, "C", 30), Player(2, 1, "A", 10), Player(3, 2, "B", 20)],
            strategy = [3, 3, 2, 2],
            teamSkills = new Dictionary<string, int> { ["20001"] = 3, ["20002"] = 1 },
        },
        opponent = new TeamData { nickname = "Away", athletes = [Player(8, 2, "Y", 80), Player(9, 1, "X", 90)] },
    };

    /// <summary>Shows the panel, lets it bind on its first frame and fills it with a record.</summary>
    private MatchData Open()
    {
        _view.GameObject.SetActive(true);
        _bare.Host.Step(0.1f);
        MatchData record = Record();
        _view.UpdateMatchData(record);
        return record;
    }

    /// <summary>
    /// Raises the end-of-edit event only; the field's own text is not changed, so what is checked
    /// afterwards comes from the handler.
    /// </summary>
    private static void Edit(InputField? field, string text) => field!.OnEndEdit.Invoke(text);

    private string Caption => _view.dropPlayer!.CaptionText!.Content;

    /// <summary>
    /// A piece counts only as exactly two parts, id and level: "20002" has one and "1-2-3" has
    /// three, so both are left out while the rest of the text is still read.
    /// </summary>
    public static TheoryData<string, string[]> SkillTexts => new()
    {
        { "20001-3,bad,20002", ["20001-3"] },
        { "20001-3,20002-1", ["20001-3", "20002-1"] },
        { "", [] },
        { "1-2-3,7-1", ["7-1"] },
    };

    [Theory]
    [MemberData(nameof(SkillTexts))]
    public void Skills_texts_read_id_level_pieces_and_skip_the_rest(string text, string[] entries)
    {
        // True is returned even when pieces were skipped, so the result doesn't tell that
        // something was dropped.
        Assert.True(MatchDebugView.ConvertInputToSkills(text, out Dictionary<string, int> skills));
        Assert.Equal(entries, skills.Select(kv => kv.Key + "-" + kv.Value));
        Assert.Equal(string.Join(",", entries), MatchDebugView.SkillsText(skills));
    }

    /// <summary>
    /// The count decides: "4,4,2" has three numbers and "1,2,3,4,5" has five, so both become 2, 2,
    /// 2, 2, and the call still succeeds.
    /// </summary>
    [Theory]
    [InlineData("4,4,2", new[] { 2, 2, 2, 2 })]
    [InlineData("4,4,1,1", new[] { 4, 4, 1, 1 })]
    [InlineData("", new[] { 2, 2, 2, 2 })]
    [InlineData("1,2,3,4,5", new[] { 2, 2, 2, 2 })]
    public void Tactics_texts_need_four_numbers_and_fall_back_to_two_each(string text, int[] expected)
    {
        Assert.True(MatchDebugView.ConvertInputToTactics(text, out List<int> tactics));
        Assert.Equal(expected, tactics);
        // Text made from the parsed list must match the input, but only where four numbers were
        // given. The other rows check that a null list gives an empty text.
        Assert.Equal(text.Split(',').Length == 4 ? text : "", MatchDebugView.TacticsText(text.Split(',').Length == 4 ? tactics : null));
    }

    [Fact]
    public void Showing_the_panel_pauses_the_match_and_fills_the_match_team_and_sorted_players()
    {
        Open();
        Assert.Contains(MatchDebugView.ShownMessage, _log.Texts());
        Assert.True(_bare.Hub.isPause);
        Assert.Equal(("5", "2", "m-1", ""), (_view.inputSeed!.Text, _view.inputTacticsFactor!.Text, _view.inputTitle!.Text, _view.inputDesc!.Text));
        Assert.Equal(("Home", "1000", "3,3,2,2", "20001-3,20002-1"), (_view.inputNickname!.Text, _view.inputPower!.Text, _view.inputTactics!.Text, _view.inputTeamSkills!.Text));
        // The label is the id in brackets and then the name, ordered by role: A has role 1 and id
        // 2, B role 2 and id 3, C role 3 and id 1. The first in that order is selected.
        Assert.Equal(["[2]A", "[3]B", "[1]C"], _view.dropPlayer!.Options.Select(o => o.Text));
        Assert.Equal(("[2]A", "10"), (Caption, _view.inputDribble!.Text));
    }

    [Fact]
    public void Edits_write_the_record_and_a_bad_text_keeps_the_value_and_is_logged()
    {
        MatchData record = Open();
        Edit(_view.inputSeed, "42");
        // More than an int can hold, so the power has to be parsed and stored as a long.
        Edit(_view.inputPower, "9876543210");
        Edit(_view.inputTactics, "4,4,2");
        Edit(_view.inputTeamSkills, "20001-3,bad,20002");
        Edit(_view.inputDribble, "77");
        Edit(_view.inputTitle, "renamed");
        Assert.Equal((42, 9876543210L, "renamed"), (record.randSeed, record.player!.power, record.matchId));
        Assert.Equal([2, 2, 2, 2], record.player.strategy);
        Assert.Equal(new Dictionary<string, int> { ["20001"] = 3 }, record.player.teamSkills);
        Assert.Equal(77, record.player.athletes!.Single(p => p.name == "A").abilities!.dribble);
        Assert.Contains("inputSeed OnInput：42", _log.Texts());

        _log.Clear();
        Edit(_view.inputSeed, "12x");
        // Too large for an int, so the parse fails and the factor stays 0.
        Edit(_view.inputFactor, "99999999999");
        // Four pieces with one that is no number is a failure, unlike the wrong count above: the
        // earlier tactics stay and the fallback is not written.
        Edit(_view.inputTactics, "4,x,1,1");
        // A repeated id makes the whole text fail, unlike a malformed piece, which is just
        // skipped. Player A therefore still has no skills at all.
        Edit(_view.inputSkills, "20001-3,20001-2");
        Assert.Equal((42, 0), (record.randSeed, record.player.factor));
        Assert.Equal([2, 2, 2, 2], record.player.strategy);
        Assert.Null(record.player.athletes!.Single(p => p.name == "A").playerSkill);
        Assert.Equal(8, _log.Texts().Count);                           // each edit: its line and its failure
    }

    [Fact]
    public void Up_and_down_wrap_and_each_side_keeps_its_selected_player_within_its_list()
    {
        Open();
        // Up from index 0 wraps to 2, the last of three, and down from there wraps back to 0.
        _view.buttonUp!.OnClick.Invoke();
        Assert.Equal(("[1]C", "30", 2), (Caption, _view.inputDribble!.Text, _view._playerIndex));
        _view.buttonDown!.OnClick.Invoke();
        Assert.Equal(("[2]A", 0), (Caption, _view._playerIndex));
        _view.buttonUp.OnClick.Invoke();                       // home: the last of three

        _view.toggleAway!.OnValueChanged.Invoke(true);
        Assert.Equal(("[9]X", "90", "Away"), (Caption, _view.inputDribble.Text, _view.inputNickname!.Text));
        _view.buttonDown.OnClick.Invoke();                      // away: the second of two
        _view.toggleHome!.OnValueChanged.Invoke(true);
        Assert.Equal(("[1]C", 2), (Caption, _view._playerIndex));
        _view.toggleAway.OnValueChanged.Invoke(true);
        Assert.Equal(("[8]Y", 1), (Caption, _view._playerIndex));
        _view.toggleAway.OnValueChanged.Invoke(false);          // switching off changes nothing
        Assert.Equal(1, _view._playerIndex);

        // a home index past the away list (three players against two) selects the last away player
        _view.toggleHome.OnValueChanged.Invoke(true);
        // Two away players allow the indexes 0 and 1, so the stored 2 is brought down to 1 when
        // the side is shown.
        _view._playerAwayIndex = 2;
        _view.toggleAway.OnValueChanged.Invoke(true);
        Assert.Equal(("[8]Y", 1), (Caption, _view._playerIndex));
        // A dropdown value outside the list is ignored and the selection stays where it was.
        _view.dropPlayer!.OnValueChanged.Invoke(7);
        Assert.Equal(1, _view._playerIndex);
    }

    [Fact]
    public void The_skill_buttons_copy_skills_to_the_others_and_fill_or_clear_the_team_skills()
    {
        MatchData record = Open();
        // Setting the text without its event keeps it out of the selected player's record, so the
        // button alone is seen to copy, and it reads the text from the field.
        _view.inputSkills!.SetTextWithoutNotify("30001-2");
        _view.buttonAll!.OnClick.Invoke();
        List<PlayerData> players = record.player!.athletes!;
        Assert.Null(players.Single(p => p.name == "A").playerSkill);      // the selected one keeps its own
        Dictionary<string, int> b = players.Single(p => p.name == "B").playerSkill!, c = players.Single(p => p.name == "C").playerSkill!;
        Assert.Equal(new Dictionary<string, int> { ["30001"] = 2 }, b);
        // The players must not share one dictionary, or a later edit of one would change the
        // other.
        Assert.NotSame(b, c);

        _view.buttonTeamSkillsAll!.OnClick.Invoke();
        Assert.Equal(MatchDebugView.AllTeamSkills, _view.inputTeamSkills!.Text);
        // The preset covers the twelve ids 20001 to 20012, each at level 3.
        Assert.Equal(Enumerable.Range(20001, 12).Select(i => i.ToString()), record.player.teamSkills!.Keys);
        Assert.All(record.player.teamSkills.Values, level => Assert.Equal(3, level));
        _view.buttonTeamSkillsClean!.OnClick.Invoke();
        Assert.Equal(("", 0), (_view.inputTeamSkills.Text, record.player.teamSkills.Count));
    }

    [Fact]
    public void A_record_without_teams_shows_the_match_only_and_team_edits_do_nothing()
    {
        _view.GameObject.SetActive(true);
        _bare.Host.Step(0.1f);
        // No record was handed over, so the view makes one itself: seed 0, home 1, a match id but
        // no teams. The actions below pass when they neither throw nor create a team.
        _view.OnCreate();
        Assert.Equal(("0", "", "", 0), (_view.inputSeed!.Text, _view.inputNickname!.Text, _view.inputDribble!.Text, _view.dropPlayer!.Options.Count));
        Assert.False(string.IsNullOrEmpty(_view.inputTitle!.Text));
        Assert.Equal(1, _view._matchData!.home);
        Edit(_view.inputNickname, "nobody");
        Edit(_view.inputDribble, "5");
        _view.buttonUp!.OnClick.Invoke();
        _view.buttonAll!.OnClick.Invoke();
        _view.buttonTeamSkillsAll!.OnClick.Invoke();
        _view.toggleAway!.OnValueChanged.Invoke(true);
        _view.dropPlayer.OnValueChanged.Invoke(0);
        Assert.Null(_view._matchData.player);
    }

    [Fact]
    public void Win_hides_the_panel_with_the_match_still_paused_and_only_close_resumes_it()
    {
        Open();
        // Winning only hides the panel. The pause is lifted by OnClose, so a new way of leaving
        // the panel has to resume the match itself if play should go on.
        _view.OnWin();
        Assert.False(_view.GameObject.ActiveSelf);
        Assert.True(_bare.Hub.isPause);
        _view.GameObject.SetActive(true);
        _view.OnRestart();
        Assert.True(_view.isWaitting);
        _view.OnClose();
        Assert.False(_view.GameObject.ActiveSelf);
        Assert.False(_bare.Hub.isPause);
    }

    [Fact]
    public void The_developer_key_shows_the_panel_only_when_the_setting_turns_it_on()
    {
        var key = new GameObject("DebugKey").AddComponent<MatchDebugKey>();
        key.panel = _view.GameObject;
        // The switch is still off here, and a further frame is stepped to show that the press has
        // no late effect either.
        _bare.Host.PressKey(key.key);
        _bare.Host.Step(0.1f);
        Assert.False(_view.GameObject.ActiveSelf);

        MatchDebugKey.KeyEnabled = true;
        _bare.Host.PressKey(key.key);
        Assert.True(_view.GameObject.ActiveSelf);
        Assert.True(_bare.Hub.isPause);
    }
}
