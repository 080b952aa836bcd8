/*
 * Shows a match set-up record in input fields and writes accepted edits back into it.
 * UpdateMatchData fills the match fields and picks a side, UpdateTeamData fills that team,
 * SetPlayerDrop sorts and lists its players, and UpdatePlayerData fills the chosen one. Edits
 * return through the listeners added by Bind, which pass the control's name as a tag to OnInput,
 * OnToggle, OnDropDown or OnButton. Both directions share _matchData, _teamData, _playerList and
 * _playerIndex, so a record has to be loaded, as OnCreate does, before edits have anything to
 * change.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.UI;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>
/// A developer's panel of the match scene for looking at and editing a match set-up record, its two
/// teams and their players. Showing it pauses the match; closing it resumes it. It edits only its own
/// copy of the record. The panel binds its inputs, toggles, dropdowns and tagged buttons on its first
/// frame; the layout binds the other buttons to the button operations.
/// </summary>
public class MatchDebugView : Behaviour
{
    public const string ShownMessage = "开启调试面板";

    /// <summary>The skills text of "buttonTeamSkillsAll": team skills 20001 to 20012, each at level 3.</summary>
    public const string AllTeamSkills =
        "20001-3,20002-3,20003-3,20004-3,20005-3,20006-3,20007-3,20008-3,20009-3,20010-3,20011-3,20012-3";

    public InputField? inputFind;
    public Toggle? toggleHome;
    public Toggle? toggleAway;
    public InputField? inputSeed;
    public InputField? inputTacticsFactor;
    public InputField? inputNickname;
    public InputField? inputPower;
    public Dropdown? dropPlayer;
    public Dropdown? dropFormation;
    public InputField? inputFactor;
    public Button? buttonUp;
    public Button? buttonDown;
    public Button? buttonAll;
    public Button? buttonTeamSkillsAll;
    public Button? buttonTeamSkillsClean;
    public InputField? inputDribble;
    public InputField? inputShoot;
    public InputField? inputPass;
    public InputField? inputSteal;
    public InputField? inputIntercept;
    public InputField? inputSave;
    public InputField? inputAnticipation;
    public InputField? inputCommanding;
    public InputField? inputLaunching;
    public InputField? inputComposure;
    public InputField? inputSkills;
    public InputField? inputTitle;
    public InputField? inputDesc;
    public InputField? inputTactics;
    public InputField? inputTeamSkills;

    /// <summary>
    /// Null until UpdateMatchData receives a record; until then the match fields and the side
    /// toggles change no data.
    /// </summary>
    [NotInTemplate] public MatchData? _matchData;
    /// <summary>
    /// The team on show. UpdateMatchData and OnToggle take it out of _matchData by reference, so
    /// writing to it changes the record itself.
    /// </summary>
    [NotInTemplate] public TeamData? _teamData;
    /// <summary>
    /// The selection remembered for the home side while the away side is on show; _playerAwayIndex
    /// is its counterpart.
    /// </summary>
    [NotInTemplate] public int _playerHomeIndex;
    [NotInTemplate] public int _playerAwayIndex;
    [NotInTemplate] public bool isHome = true;
    /// <summary>
    /// A position in _playerList after the sort by role, not a player id. SelectedPlayer checks it
    /// against the list before use.
    /// </summary>
    [NotInTemplate] public int _playerIndex;
    /// <summary>
    /// The same list object as the shown team's athletes, so sorting it or editing its players
    /// reaches the record. Null when no team is shown, empty for a team without players.
    /// </summary>
    [NotInTemplate] public List<PlayerData>? _playerList;
    [NotInTemplate] public bool isWaitting;
    [NotInTemplate] public bool isSpeed;
    [NotInTemplate] public string? firstMatchId;

    private bool m_bound;

    protected override void Start() => Bind();

    protected override void OnEnable()
    {
        EngineConsole.Log(ShownMessage);
        OnEnter();
    }

    private void OnEnter()
    {
        // Clears a waiting state left over from an earlier showing, which OnRestart or
        // OnUploadAndRestart may have set.
        isWaitting = false;
        if (MatchHub.GetInstance() is not null)
            MatchManager.PauseMatch();
    }

    /// <summary>Connects the controls to their handlers, each with its tag; once.</summary>
    internal void Bind()
    {
        // Listeners add up: a second pass would handle each event twice, and one press of buttonUp
        // would then move two players instead of one.
        if (m_bound)
            return;
        m_bound = true;
        // The tag is the field's own name, while the handlers compare it with string literals such
        // as "inputSeed". Renaming a field changes the tag through nameof but not those literals,
        // so both have to be changed together.
        BindInput(inputFind, nameof(inputFind));
        BindToggle(toggleHome, nameof(toggleHome));
        BindToggle(toggleAway, nameof(toggleAway));
        BindInput(inputSeed, nameof(inputSeed));
        BindInput(inputTacticsFactor, nameof(inputTacticsFactor));
        BindInput(inputNickname, nameof(inputNickname));
        BindInput(inputPower, nameof(inputPower));
        BindDrop(dropPlayer, nameof(dropPlayer));
        BindDrop(dropFormation, nameof(dropFormation));
        BindInput(inputFactor, nameof(inputFactor));
        BindButton(buttonUp, nameof(buttonUp));
        BindButton(buttonDown, nameof(buttonDown));
        BindButton(buttonAll, nameof(buttonAll));
        BindButton(buttonTeamSkillsAll, nameof(buttonTeamSkillsAll));
        BindButton(buttonTeamSkillsClean, nameof(buttonTeamSkillsClean));
        BindInput(inputDribble, nameof(inputDribble));
        BindInput(inputShoot, nameof(inputShoot));
        BindInput(inputPass, nameof(inputPass));
        BindInput(inputSteal, nameof(inputSteal));
        BindInput(inputIntercept, nameof(inputIntercept));
        BindInput(inputSave, nameof(inputSave));
        BindInput(inputAnticipation, nameof(inputAnticipation));
        BindInput(inputCommanding, nameof(inputCommanding));
        BindInput(inputLaunching, nameof(inputLaunching));
        BindInput(inputComposure, nameof(inputComposure));
        BindInput(inputSkills, nameof(inputSkills));
        BindInput(inputTitle, nameof(inputTitle));
        BindInput(inputDesc, nameof(inputDesc));
        BindInput(inputTactics, nameof(inputTactics));
        BindInput(inputTeamSkills, nameof(inputTeamSkills));
    }

    /// <summary>
    /// The listener captures the tag, which lets a single OnInput serve all the text fields. A
    /// field the layout leaves out is skipped, so a smaller panel still binds.
    /// </summary>
    private void BindInput(InputField? field, string tag)
    {
        if (IsAlive(field))
            field!.OnEndEdit.AddListener(text => OnInput(tag, text));
    }

    private void BindToggle(Toggle? toggle, string tag)
    {
        if (IsAlive(toggle))
            toggle!.OnValueChanged.AddListener(on => OnToggle(tag, on));
    }

    private void BindDrop(Dropdown? drop, string tag)
    {
        if (IsAlive(drop))
            drop!.OnValueChanged.AddListener(index => OnDropDown(tag, index));
    }

    /// <summary>
    /// A click carries no value, so the captured tag is all that tells OnButton which button was
    /// pressed.
    /// </summary>
    private void BindButton(Button? button, string tag)
    {
        if (IsAlive(button))
            button!.OnClick.AddListener(() => OnButton(tag));
    }

    // ---- button operations -----------------------------------------------------------------

    public void OnCreate()
    {
        // All three positions go back to the start before the record is loaded, because
        // UpdateMatchData passes _playerIndex on to the new player list.
        _playerIndex = 0;
        _playerHomeIndex = 0;
        _playerAwayIndex = 0;
        UpdateMatchData(CreateMatchData());
    }

    /// <summary>
    /// Builds a record with no teams assigned. The match id is the local time written in the
    /// machine's culture, so its form differs between machines; UpdateMatchData shows it in
    /// inputTitle, where it can be edited.
    /// </summary>
    public MatchData CreateMatchData() => new()
    {
        battleType = 0,
        matchType = 0,
        randSeed = 0,
        home = 1,
        isReplay = false,
        matchId = DateTime.Now.ToString(CultureInfo.CurrentCulture),
    };

    public void OnClose()
    {
        // The panel can also be open without a match hub; then there is nothing to resume and it
        // is only hidden.
        if (MatchHub.GetInstance() is not null)
            MatchManager.ResumeMatch();
        Hide();
    }

    public void OnWin() => Hide();

    public void OnFail() => Hide();

    public void OnDraw() => Hide();

    public void OnRestart() => isWaitting = true;

    public void OnUploadAndRestart() => isWaitting = true;

    /// <summary>
    /// An iterator: calling it runs none of the body. Something has to step it as a coroutine, and
    /// the flag is cleared and the panel hidden only after the one-second wait.
    /// </summary>
    public IEnumerator StartMatch()
    {
        yield return Wait.Seconds(1f);
        isWaitting = false;
        Hide();
    }

    public void OnFind()
    {
        _ = inputFind?.Text;
    }

    public void OnUpload()
    {
    }

    public void OnExit()
    {
    }

    public void SetFormationDrop(int formation)
    {
    }

    private void Hide() => GameObject.SetActive(false);

    // ---- filling ---------------------------------------------------------------------------

    public void UpdateMatchData(MatchData? matchData)
    {
        // Stored before the null check, so passing null also unloads the record, and OnToggle then
        // changes nothing.
        _matchData = matchData;
        if (matchData is null)
            return;
        Show(inputSeed, Whole(matchData.randSeed));
        Show(inputTacticsFactor, Whole(matchData.tacticsFactor));
        Show(inputTitle, matchData.matchId ?? "");
        Show(inputDesc, "");
        // Files the current position under the side on show, so that a later switch away and back
        // finds it again.
        if (isHome)
            _playerHomeIndex = _playerIndex;
        else
            _playerAwayIndex = _playerIndex;
        // The record's player team is the home side here and opponent the away side; OnToggle
        // follows the same mapping.
        UpdateTeamData(isHome ? matchData.player : matchData.opponent, _playerIndex);
    }

    public void UpdateTeamData(TeamData? teamData, int index)
    {
        _teamData = teamData;
        if (teamData is null)
        {
            // A record without teams shows only its match fields.
            _playerList = null;
            // Blank texts, not zeros, mark that there is no team, since 0 would look like a real
            // value.
            Show(inputNickname, "");
            Show(inputPower, "");
            Show(inputFactor, "");
            Show(inputTeamSkills, "");
            Show(inputTactics, "");
            if (IsAlive(dropPlayer))
                dropPlayer!.ClearOptions();
            UpdatePlayerData(null);
            return;
        }
        Show(inputNickname, teamData.nickname ?? "");
        Show(inputPower, teamData.power.ToString(CultureInfo.InvariantCulture));
        Show(inputFactor, Whole(teamData.factor));
        // A team whose player list is null gets an empty one stored in the record, so that
        // _playerList and athletes stay the same object.
        SetPlayerDrop(teamData.athletes ??= new List<PlayerData>(), index);
        Show(inputTeamSkills, SkillsText(teamData.teamSkills));
        Show(inputTactics, TacticsText(teamData.strategy));
    }

    /// <summary>
    /// Lists the side's players sorted by role and selects <paramref name="index"/>. An index past the
    /// list (remembered from a longer team) selects the last player; an empty list selects nobody.
    /// </summary>
    public void SetPlayerDrop(List<PlayerData> list, int index)
    {
        // Sorts the team's own list in place, so the record's player order changes too. A null
        // entry counts as role 0, and players with equal roles may come out in any order, as
        // List.Sort is not stable.
        list.Sort(static (a, b) => (a?.role ?? 0).CompareTo(b?.role ?? 0));
        _playerList = list;
        if (IsAlive(dropPlayer))
        {
            dropPlayer!.ClearOptions();
            // Entries are built after the sort and one per player, null ones included. An option's
            // index therefore equals the player's index in _playerList, which OnDropDown relies
            // on.
            var entries = new List<string>(list.Count);
            foreach (PlayerData p in list)
                entries.Add(EntryText(p));
            dropPlayer.AddOptions(entries);
        }
        if (list.Count == 0)
        {
            // The empty list has to leave here: the clamp below would get an upper bound of -1,
            // and Math.Clamp throws when the maximum is below the minimum.
            _playerIndex = 0;
            UpdatePlayerData(null);
            return;
        }
        // With 11 players a remembered index of 14 becomes 10, the last one; an index within 0 to
        // 10 is kept.
        _playerIndex = Math.Clamp(index, 0, list.Count - 1);
        // Selecting the entry raises no change event, so the player's fields have to be filled by
        // the explicit call that follows.
        SelectEntry(_playerIndex);
        UpdatePlayerData(list[_playerIndex]);
    }

    public void UpdatePlayerData(PlayerData? player)
    {
        // Null both when there is no player and when the player has no abilities yet; Ability
        // tells the two apart by looking at the player as well.
        PlayerAbilitiesData? a = player?.abilities;
        Show(inputDribble, Ability(player, a?.dribble));
        Show(inputShoot, Ability(player, a?.shoot));
        Show(inputPass, Ability(player, a?.pass));
        Show(inputSteal, Ability(player, a?.steal));
        Show(inputIntercept, Ability(player, a?.intercept));
        Show(inputSave, Ability(player, a?.save));
        Show(inputAnticipation, Ability(player, a?.anticipation));
        Show(inputCommanding, Ability(player, a?.commanding));
        Show(inputLaunching, Ability(player, a?.launching));
        Show(inputComposure, Ability(player, a?.composure));
        Show(inputSkills, player is null ? "" : SkillsText(player.playerSkill));
    }

    /// <summary>
    /// No player gives a blank field, while a player without a stored value gives "0".
    /// </summary>
    private static string Ability(PlayerData? player, long? value) =>
        player is null ? "" : (value ?? 0L).ToString(CultureInfo.InvariantCulture);

    private void SelectEntry(int index)
    {
        if (!IsAlive(dropPlayer) || _playerList is null || index < 0 || index >= _playerList.Count)
            return;
        // The silent setter keeps OnDropDown from running for a selection made by code. The
        // caption is then written by hand, so it names the player even if the index did not
        // change.
        dropPlayer!.SetValueWithoutNotify(index);
        if (dropPlayer.CaptionText is { } caption)
            caption.Content = EntryText(_playerList[index]);
    }

    /// <summary>
    /// A null player reads "[0]", because joining a null name adds nothing; id 12 with the name
    /// Keeper reads "[12]Keeper".
    /// </summary>
    public static string EntryText(PlayerData? player) =>
        "[" + (player?.id ?? 0).ToString(CultureInfo.InvariantCulture) + "]" + player?.name;

    // ---- editing ---------------------------------------------------------------------------

    public void OnInput(string tag, string? text)
    {
        text ??= "";
        EngineConsole.Log(tag + " OnInput：" + text);
        MatchData? match = _matchData;
        TeamData? team = _teamData;
        // Resolved once from the current list and position; null when nobody is selected, and the
        // player cases below then do nothing.
        PlayerData? player = SelectedPlayer();
        switch (tag)
        {
            case "inputSeed":
                if (match is not null && ParseInt(tag, text, out int seed)) match.randSeed = seed;
                break;
            case "inputTacticsFactor":
                if (match is not null && ParseInt(tag, text, out int tf)) match.tacticsFactor = tf;
                break;
            case "inputTitle":
                if (match is not null) match.matchId = text;
                break;
            case "inputNickname":
                if (team is not null) team.nickname = text;
                break;
            case "inputPower":
                if (team is not null && ParseLong(tag, text, out long power)) team.power = power;
                break;
            case "inputFactor":
                if (team is not null && ParseInt(tag, text, out int factor)) team.factor = factor;
                break;
            case "inputTactics":
                // The team gets a new list only if the text was accepted. "1,3,2,2" is stored as
                // typed, "1,3" stores 2,2,2,2, and "1,x,2,2" leaves the old tactics in place.
                if (team is not null && ConvertInputToTactics(text, out List<int> tactics)) team.strategy = tactics;
                break;
            case "inputTeamSkills":
                // Replaces the whole dictionary instead of merging, so a skill missing from the
                // text is removed and an empty text removes them all. The player's skills below
                // work the same way.
                if (team is not null && ConvertInputToSkills(text, out Dictionary<string, int> teamSkills)) team.teamSkills = teamSkills;
                break;
            case "inputSkills":
                if (player is not null && ConvertInputToSkills(text, out Dictionary<string, int> skills)) player.playerSkill = skills;
                break;
            case "inputDribble":
            case "inputShoot":
            case "inputPass":
            case "inputSteal":
            case "inputIntercept":
            case "inputSave":
            case "inputAnticipation":
            case "inputCommanding":
            case "inputLaunching":
            case "inputComposure":
                // The number is parsed first, so a rejected text does not create an abilities
                // object for a player who has none.
                if (player is not null && ParseLong(tag, text, out long value))
                    SetAbility(player.abilities ??= new PlayerAbilitiesData(), tag, value);
                break;
        }
    }

    private static void SetAbility(PlayerAbilitiesData a, string tag, long value)
    {
        // Mirrors the ability cases of OnInput and the fields filled by UpdatePlayerData. A new
        // ability needs an entry in all three and a binding in Bind; a tag unknown here is
        // silently ignored.
        switch (tag)
        {
            case "inputDribble": a.dribble = value; break;
            case "inputShoot": a.shoot = value; break;
            case "inputPass": a.pass = value; break;
            case "inputSteal": a.steal = value; break;
            case "inputIntercept": a.intercept = value; break;
            case "inputSave": a.save = value; break;
            case "inputAnticipation": a.anticipation = value; break;
            case "inputCommanding": a.commanding = value; break;
            case "inputLaunching": a.launching = value; break;
            case "inputComposure": a.composure = value; break;
        }
    }

    public void OnToggle(string tag, bool isOn)
    {
        EngineConsole.Log(tag + " OnToggle：" + (isOn ? "True" : "False"));
        // Switching sides can report one toggle going off and the other going on. Only the "on"
        // event acts, so the positions are swapped once.
        if (!isOn || _matchData is null)
            return;
        TeamData? shown;
        if (tag == "toggleHome")
        {
            // The position in use belongs to the side being left, so it is saved before the other
            // side's is loaded. For example, with home at 3 and away remembered at 5, switching to
            // away stores 3 in _playerHomeIndex and sets _playerIndex to 5.
            isHome = true;
            _playerAwayIndex = _playerIndex;
            _playerIndex = _playerHomeIndex;
            shown = _matchData.player;
        }
        else if (tag == "toggleAway")
        {
            isHome = false;
            _playerHomeIndex = _playerIndex;
            _playerIndex = _playerAwayIndex;
            shown = _matchData.opponent;
        }
        else
        {
            return;
        }
        // The restored position may lie past the end of the new side's list; SetPlayerDrop clamps
        // it.
        UpdateTeamData(shown, _playerIndex);
    }

    public void OnDropDown(string tag, int index)
    {
        EngineConsole.Log(tag + " OnDropDown：" + index.ToString(CultureInfo.InvariantCulture));
        // Other dropdowns are only logged. The pattern also rejects a null or empty list, which
        // the clamp and the lookup below could not handle.
        if (tag != "dropPlayer" || _playerList is not { Count: > 0 } list)
            return;
        _playerIndex = Math.Clamp(index, 0, list.Count - 1);
        UpdatePlayerData(list[_playerIndex]);
    }

    public void OnButton(string tag)
    {
        switch (tag)
        {
            case "buttonAll":
                // Copies what the skills field shows, not the selected player's stored skills. A
                // malformed text stops here, before any player is changed; an empty one is valid
                // and clears the skills of the others.
                if (_playerList is null || !ConvertInputToSkills(inputSkills?.Text ?? "", out Dictionary<string, int> skills))
                    return;
                PlayerData? selected = SelectedPlayer();
                // The selected player is skipped because the field on screen is theirs and OnInput
                // handles it. The others each get a separate dictionary, so changing one in place
                // cannot affect another player.
                foreach (PlayerData p in _playerList)
                    if (!ReferenceEquals(p, selected))
                        p.playerSkill = new Dictionary<string, int>(skills);
                break;
            case "buttonTeamSkillsAll":
                if (_teamData is null || !ConvertInputToSkills(AllTeamSkills, out Dictionary<string, int> all))
                    return;
                // Show raises no edit event, so OnInput will not store this text; the team's
                // skills are set directly on the next line.
                Show(inputTeamSkills, AllTeamSkills);
                _teamData.teamSkills = new Dictionary<string, int>(all);
                break;
            case "buttonTeamSkillsClean":
                if (_teamData is null)
                    return;
                Show(inputTeamSkills, "");
                _teamData.teamSkills = new Dictionary<string, int>();
                break;
            case "buttonUp":
            case "buttonDown":
                if (_playerList is not { Count: > 0 } list)
                    return;
                int n = list.Count;
                int at = Math.Clamp(_playerIndex, 0, n - 1);
                // Wraps at both ends. With 5 players, up from 0 gives (0 - 1 + 5) % 5 = 4 and down
                // from 4 gives 5 % 5 = 0. Adding n matters because -1 % 5 is -1 in C#, which is no
                // valid index.
                _playerIndex = tag == "buttonUp" ? (at - 1 + n) % n : (at + 1) % n;
                SelectEntry(_playerIndex);
                UpdatePlayerData(list[_playerIndex]);
                break;
        }
    }

    /// <summary>
    /// Gives null instead of throwing when there is no list, the list is empty or the position lies
    /// outside it.
    /// </summary>
    private PlayerData? SelectedPlayer() =>
        _playerList is { Count: > 0 } list && _playerIndex >= 0 && _playerIndex < list.Count ? list[_playerIndex] : null;

    // ---- text forms ------------------------------------------------------------------------

    public static string SkillsText(Dictionary<string, int>? skills)
    {
        // Writes the form that ConvertInputToSkills reads: ids 5 and 6 at levels 2 and 1 become
        // "5-2,6-1". Null and an empty dictionary both give an empty text.
        if (skills is null)
            return "";
        var sb = new StringBuilder();
        foreach (KeyValuePair<string, int> kv in skills)
        {
            if (sb.Length > 0)
                sb.Append(',');
            sb.Append(kv.Key).Append('-').Append(kv.Value.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static string TacticsText(List<int>? tactics)
    {
        if (tactics is null)
            return "";
        var parts = new string[tactics.Count];
        for (int i = 0; i < parts.Length; i++)
            parts[i] = tactics[i].ToString(CultureInfo.InvariantCulture);
        return string.Join(",", parts);
    }

    /// <summary>
    /// Reads "id-level,id-level,...". Pieces without exactly one "-" are skipped; a level that is not a
    /// 32-bit whole number or an id given twice abandons the whole text (false, logged).
    /// </summary>
    public static bool ConvertInputToSkills(string? text, out Dictionary<string, int> skills)
    {
        skills = new Dictionary<string, int>();
        // An empty text is a valid way to say "no skills": the result is true with an empty
        // dictionary, not a failure.
        if (string.IsNullOrEmpty(text))
            return true;
        foreach (string piece in text.Split(','))
        {
            string[] parts = piece.Split('-');
            // Skips empty pieces, such as the one after a trailing comma. A negative level is
            // skipped as well, since "5--1" splits into three parts.
            if (parts.Length != 2)
                continue;
            // In "5-2,6-x" the first piece is already stored when the second fails, so the
            // dictionary is replaced by an empty one and no partial result gets out.
            if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
            {
                EngineConsole.LogError("The skills text '" + text + "' has a level that is not a whole number: '" + parts[1] + "'");
                skills = new Dictionary<string, int>();
                return false;
            }
            // Ids are compared exactly as typed, spaces included, so "5" and " 5" count as two
            // different skills.
            if (!skills.TryAdd(parts[0], level))
            {
                EngineConsole.LogError("The skills text '" + text + "' names skill '" + parts[0] + "' twice");
                skills = new Dictionary<string, int>();
                return false;
            }
        }
        return true;
    }

    /// <summary>Four numbers "a,b,c,d"; any other count (or none) gives 2,2,2,2; a part that is no number abandons the text.</summary>
    public static bool ConvertInputToTactics(string? text, out List<int> tactics)
    {
        string[] parts = string.IsNullOrEmpty(text) ? [] : text.Split(',');
        // The count is checked before the contents, so "1,x" gives the default 2,2,2,2 and true,
        // while "1,x,2,2" goes on to the parser and fails.
        if (parts.Length != 4)
        {
            tactics = [2, 2, 2, 2];
            return true;
        }
        tactics = new List<int>(4);
        foreach (string part in parts)
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            {
                EngineConsole.LogError("The tactics text '" + text + "' has a part that is not a whole number: '" + part + "'");
                tactics = [];
                return false;
            }
            tactics.Add(v);
        }
        return true;
    }

    /// <summary>
    /// TryParse sets value to 0 on failure, so callers must test the result before storing it.
    /// 3000000000 is refused here because it exceeds the 32-bit range, but ParseLong accepts it.
    /// </summary>
    private static bool ParseInt(string tag, string text, out int value)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
            return true;
        EngineConsole.LogError(tag + ": '" + text + "' is not a 32-bit whole number; the value is kept");
        return false;
    }

    private static bool ParseLong(string tag, string text, out long value)
    {
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
            return true;
        EngineConsole.LogError(tag + ": '" + text + "' is not a 64-bit whole number; the value is kept");
        return false;
    }

    /// <summary>
    /// Invariant culture matches the parsers above, so a number shown in a field reads back as the
    /// same value on any machine.
    /// </summary>
    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sets the text without raising an event. Otherwise filling the panel would run OnInput for
    /// each field and write back into the record being shown. A missing field is skipped.
    /// </summary>
    private static void Show(InputField? field, string text)
    {
        if (IsAlive(field))
            field!.SetTextWithoutNotify(text);
    }
}
