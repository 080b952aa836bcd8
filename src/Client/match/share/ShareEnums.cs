namespace Vardek.Share;

/// <summary>How a shot ends.</summary>
public enum ShootResult
{
    Goal = 0,
    Catched = 1,
    SaveBounced = 2,
    ShootWide = 3,
}

/// <summary>The state the match enters at a key frame.</summary>
public enum MatchStateType
{
    Invalid = 0,
    PrepareToKickOff = 1,
    NontimedKickOff = 2,
    TimedKickOff = 3,
    NormalPlayOn = 4,
    PenaltyKick = 5,
    CenterDirectFreeKick = 6,
    WingDirectFreeKick = 7,
    IndirectFreeKick = 8,
    Substitution = 9,
    ThrowIn = 10,
    GoalKick = 11,
    CornerKick = 12,
    PenaltyShootOut = 13,
    GameOver = 14,
    PenaltyShootOutKick = 15,
    PrepareSpecial = 16,
}

/// <summary>Why play stopped.</summary>
public enum MatchBreakReason
{
    Invalid = 0,
    Offside = 1,
    Foul = 2,
}

/// <summary>Outcome of one kick of a penalty shoot-out.</summary>
public enum PenaltyShootOutKickState
{
    Idle = 0,
    Goal = 1,
    Miss = 2,
}
