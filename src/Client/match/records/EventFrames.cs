using System.Globalization;

namespace Vardek.Display;

// Timed side events of a match. Each carries its match time `Time` and is delivered once the
// playback clock reaches it. Value records are copied into their queues; HeroInfoFrame and
// CardEventFrame are objects, copied as they enter their queues so the producer cannot change a
// queued record afterwards.

/// <summary>A buff added to or removed from a player. State 0 adds, 1 removes, other values are ignored.</summary>
public struct PlayerBuff
{
    public int BuffId;
    public float Time;
    public int AthleteId;
    public int OnfieldId;
    public float Value;
    public int State;
    public string? SkillId;
    public string? MarkedSkillId;
    public int Count;
    public int Sp;
}

/// <summary>Success probabilities shown above a player; a rate above 0 is shown.</summary>
public struct PlayerEffect
{
    public float Time;
    public int Id;
    public float InterceptRate;
    public float StealRate;
    public float InfluenceRate;
    public float SaveRate;
    public float AirRate;

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[ time: {0}, id: {1} ]", Time, Id);
}

public struct PlayerSkill
{
    public float Time;
    public int OnfieldId;
    public string? SkillId;
    public int TargetOnfieldId;
    public int Param1;
    public int Param2;
    public string? Tip;
    public int CommonId;
    public string? Icon;
    public string? Name;
    public int Sp;
    public int Special;
    public int SkillLv;
}

public struct PlayerProbability
{
    public float Time;
    public int OnfieldId;
    public int Probability;
    public int Type;
}

public struct DeployedFrame
{
    public float Time;
    public int Home;
    public int AtkType;
    public int Style;
}

public struct TacticsFrame
{
    public float Time;
    public string? Field;
    public int Attack;
    public int Style;
    public int AthleteId;
    public int Count;
    public int Control;
    public int[]? OtherAthletes;

    /// <summary>A new zeroed array of <paramref name="count"/> entries for <see cref="OtherAthletes"/>.</summary>
    public static int[] CreateAthleteArray(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return new int[count];
    }

    /// <summary>This record with its own copy of <see cref="OtherAthletes"/>.</summary>
    internal readonly TacticsFrame Detached()
    {
        var copy = this;
        copy.OtherAthletes = OtherAthletes is null ? null : (int[])OtherAthletes.Clone();
        return copy;
    }
}

public struct TeamSkillFrame
{
    public float Time;
    public string? SkillId;
    public int Level;
    public int Team;
    public int State;
    public int Coach;
    public int Reserved1;
    public int Reserved2;
    public int Reserved3;
    public int Reserved4;
}

public struct GuideFrame
{
    public float Time;
    public string? JsonData;
}

public class HeroInfoFrame
{
    public float Time;
    public string? JsonData;

    internal HeroInfoFrame Copy() => (HeroInfoFrame)MemberwiseClone();
}

public class CardEventFrame
{
    public float Time;
    public int Stage;
    public string? JsonData;

    internal CardEventFrame Copy() => (CardEventFrame)MemberwiseClone();
}

/// <summary>One condition check of a <see cref="ConditionFrame"/>.</summary>
public struct ConditionAction
{
    public int id;
    public int type;
    public int mtype;
    public int subType;
    public string? roles;
    public int distance;
    public int targetCount;
    public string? skillId;
    public bool result;
    public int count;
}

public struct ConditionFrame
{
    public float Time;
    public List<ConditionAction>? Conditions;

    /// <summary>This record with its own copy of <see cref="Conditions"/>.</summary>
    internal readonly ConditionFrame Detached()
    {
        var copy = this;
        copy.Conditions = Conditions is null ? null : new List<ConditionAction>(Conditions);
        return copy;
    }
}
