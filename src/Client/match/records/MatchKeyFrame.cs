using System.Globalization;
using System.Text;
using Engine;
using Vardek.Share;

namespace Vardek.Display;

public enum MatchStage
{
    None = 0,
    FirstHalf = 1,
    SecondHalf = 2,
    FirstOvertime = 3,
    SecondOvertime = 4,
    PenaltyShootout = 5,
    GameOver = 6,
}

/// <summary>The match information carried by a key frame.</summary>
public struct MatchInfo
{
    public const int AthleteCount = 22;
    public const int PenaltyShootOutScoreCount = 10;

    public MatchBreakReason BreakReason;
    public Vector2 BallPosition;
    /// <summary>Seconds subtracted from the playback time to give the displayed match clock.</summary>
    public float DisplayTimeOffset;
    public float StoppageTime;
    public int PlayerScore;
    public int OpponentScore;
    public int PlayerShootOutScore;
    public int OpponentShootOutScore;
    public MatchStage Stage;
    public bool IsPlayerOnNorth;
    public bool IsGoal;
    public int GoalAthleteId;
    public int FoulAthlete;
    public bool IsDeployed;
    public int PenaltyShootOutRound;
    /// <summary>Athlete id of each on-field id 0..21.</summary>
    public int[]? ToAthleteId;
    public int[]? PenaltyShootOutScore;
    public string? matchId;

    /// <summary>Sets <see cref="BreakReason"/> from a member name (letter case counts); an unknown name changes nothing and throws.</summary>
    public void SetBreakReason(string? name) => BreakReason = Extensition.ToEnum<MatchBreakReason>(name);

    public void SetMatchStage(int value) => Stage = (MatchStage)value;

    public static int[] CreateAthleteArray() => new int[AthleteCount];

    public static int[] CreatePenaltyShootOutScoreArray() => new int[PenaltyShootOutScoreCount];

    /// <summary>This record with its own copies of the two arrays.</summary>
    internal readonly MatchInfo Detached()
    {
        var copy = this;
        copy.ToAthleteId = (int[]?)ToAthleteId?.Clone();
        copy.PenaltyShootOutScore = (int[]?)PenaltyShootOutScore?.Clone();
        return copy;
    }

    /// <summary>The text form; needs at least 22 athlete entries and 10 shoot-out entries.</summary>
    public override readonly string ToString()
    {
        string athletes = IndexedEntries(ToAthleteId, AthleteCount, nameof(ToAthleteId));
        string shootOut = IndexedEntries(PenaltyShootOutScore, PenaltyShootOutScoreCount, nameof(PenaltyShootOutScore));
        return string.Format(CultureInfo.InvariantCulture,
            "Score: {0}:{1}, BallPosition: {2}, ToAthleteId:{3}, DisplayTimeOffset: {4}, StoppageTime: {5}, IsPlayerOnNorth: {6}, IsGoal: {7}, GoalAthleteId: {8}, FoulAthleteId: {9}, IsDeployed: {10}, PenaltyShootOutRound: {11}, PenaltyShootOutScore: {12}",
            PlayerScore, OpponentScore, VectorText.F1(BallPosition), athletes, DisplayTimeOffset, StoppageTime,
            IsPlayerOnNorth, IsGoal, GoalAthleteId, FoulAthlete, IsDeployed, PenaltyShootOutRound, shootOut);
    }

    private static string IndexedEntries(int[]? values, int count, string field)
    {
        if (values is null || values.Length < count)
            throw new InvalidOperationException(
                $"MatchInfo.{field} needs {count} entries but has {(values is null ? "none" : values.Length.ToString(CultureInfo.InvariantCulture))}");
        var text = new StringBuilder(count * 6);
        for (int i = 0; i < count; i++)
            text.Append(CultureInfo.InvariantCulture, $"[{i}:{values[i]}]");
        return text.ToString();
    }
}

/// <summary>One change of the match state.</summary>
public struct MatchKeyFrame
{
    public float Time;
    public MatchStateType MatchEvent;
    public MatchInfo MatchInfo;
    /// <summary>Match statistics as JSON text, carried for the scripts.</summary>
    public string? MatchStatsJson;

    /// <summary>Sets <see cref="MatchEvent"/> from a member name (letter case counts); an unknown name changes nothing and throws.</summary>
    public void SetMatchStateType(string? name) => MatchEvent = Extensition.ToEnum<MatchStateType>(name);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Time: {0}, MatchEvent: {1}, MatchInfo: {2} , StatsJson:[{3}]",
            Time, MatchEvent, MatchInfo.ToString(), MatchStatsJson);

    /// <summary>False for NormalPlayOn, PrepareToKickOff and GameOver; true for every other value, Invalid included.</summary>
    public readonly bool IsDeadBallEvent() =>
        MatchEvent is not (MatchStateType.NormalPlayOn or MatchStateType.PrepareToKickOff or MatchStateType.GameOver);

    internal readonly MatchKeyFrame Detached()
    {
        var copy = this;
        copy.MatchInfo = MatchInfo.Detached();
        return copy;
    }
}
