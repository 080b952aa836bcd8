/*
 * Models what a match starts from and what it reports as trees of plain objects. MatchData leads
 * to two TeamData and on to their players, key players and tactics; ReportData leads to the
 * statistics and the result. Members that are objects, lists or strings stay null until filled, so
 * check each level on the way down. Renaming a public field changes the JSON member it maps to.
 */
namespace Vardek.Share;

// Plain records of a match's set-up and result. Every record starts empty; the JSON reader and
// writer map their public fields to members of the same names.

public class MatchData
{
    public string? matchId;
    public int battleType;
    public int weather;
    public int matchType;
    public int randSeed;
    public int home;
    public bool isReplay;
    public TeamData? player;
    public TeamData? opponent;
    public int playerScore;
    public int opponentScore;
    public bool penalty;
    public bool extraTime;
    public int tacticsFactor;
    public int tacticsAi;
    public int guideId;
    public int skipType;
    public int settleType;
}

public class TeamData
{
    public long power;
    public int role;
    public string? nickname;
    public int formation;
    public string? field;
    public int cloth;
    public List<PlayerData>? athletes;
    public KeyPlayersData? keys;
    public TacticsData? tactic;
    public List<int>? strategy;
    public Dictionary<string, int>? teamSkills;
    public Dictionary<string, int>? coachSkills;
    public int factor;
    public string? userSkin;
    public int coach;
}

public class PlayerData
{
    public int id;
    /// <summary>
    /// Distinct from id: MatchInfo.ToAthleteId is indexed by on-field id, 0 to 21, and yields
    /// athlete ids.
    /// </summary>
    public int onfieldId;
    public int number;
    public int role;
    public string? name;
    public PlayerAbilitiesData? abilities;
    public List<int>? adeptRole;
    public Dictionary<string, int>? playerSkill;
    public int position;
    public string? userSkin;
}

/// <summary>
/// The values are 64-bit, like TeamData.power; passing them through an int would limit them to
/// 2,147,483,647.
/// </summary>
public class PlayerAbilitiesData
{
    public long dribble;
    public long shoot;
    public long launching;
    public long composure;
    public long pass;
    public long steal;
    public long save;
    public long anticipation;
    public long intercept;
    public long commanding;
    public long skillCastRate;
}

public class KeyPlayersData
{
    public int captain;
    public int leftCorner;
    public int rightCorner;
    public int penalty;
    public int freeKickShoot;
    public int freeKickPass;
    public int kickoff;
    public int kickoffPass;
    public int leftThrowIn;
    public int rightThrowIn;
}

public class TacticsData
{
    public int attack;
    public int mindset;
    public int passing;
    public SideTacticData? fw;
    public SideTacticData? df;
    public SideTacticData? mf;
}

public class SideTacticData
{
    public int left;
    public int right;
}

public class GuideData
{
    public int id;
    public int seed;
    public List<float>? steps;
    public TacticsData? playerTactics;
    public TacticsData? opponentTactics;
    public TacticsData? targetTactics;
}

public class ConditionData
{
    /// <summary>
    /// Text here but a number in ConditionStatusData, so the two ids cannot be compared without
    /// converting one.
    /// </summary>
    public string? id;
    public List<ConditionStatusData>? conditionStatusDataList;
}

public class ConditionStatusData
{
    public int id;
    public int status;
}

public class SpecialData
{
    public int type;
    public int startTime;
    public int field;
    public int ballX;
    public int ballY;
    public int playerScore;
    public int opponentScore;

    /// <summary>
    /// Copies field by field, which gives an independent record because the fields are all ints. A
    /// field added to the class must be added here too, or the clone keeps its default; a list or
    /// object would also need its own copy.
    /// </summary>
    public SpecialData Clone() => new()
    {
        type = type,
        startTime = startTime,
        field = field,
        ballX = ballX,
        ballY = ballY,
        playerScore = playerScore,
        opponentScore = opponentScore,
    };
}

public class ReportData
{
    public string? matchId;
    public StatisticsData? statistics;
    public MatchResultData? result;
}

public class StatisticsData
{
    public List<int>? atk;
    public List<int>? def;
    /// <summary>
    /// Rows are bare int arrays: the type fixes neither their length nor what each position means,
    /// so check the length before indexing.
    /// </summary>
    public List<int[]>? goal;
    public List<int[]>? assist;
    public List<int[]>? steal;
    public List<int[]>? atkAthletes;
    public List<int[]>? defAthletes;
}

public class MatchResultData
{
    public int atkScore;
    public int defScore;
    public int atkPenaltyScore;
    public int defPenaltyScore;
    public ConditionData? condition;
}

public class MatchResultPlayerData
{
    public int type;
    public int time;
    public int id;
}

public class OperationData
{
    public TacticsData? playerTactics;
    public TacticsData? opponentTactics;
}

public class UploadData
{
    public string? matchId;
    /// <summary>
    /// A string member, so JSON carries it as quoted text and not as a nested object.
    /// </summary>
    public string? matchStr;
    public string? desc;
}

public class DownloadData
{
    /// <summary>
    /// Starts false, so a record whose JSON lacks this member reads as unsuccessful.
    /// </summary>
    public bool success;
    public string? matchStr;
}
