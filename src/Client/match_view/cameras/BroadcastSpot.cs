namespace Vardek.Display;

/// <summary>The kind of view on the air.</summary>
public enum BroadcastSpot
{
    Invalid = 0,
    MainSpot = 1,
    LeftSideSpot = 2,
    RightSideSpot = 3,
    BaseLineSpot = 4,
    Special = 5,
    PlayBackNormal = 6,
    PlayBackSpecial = 7,
    PlayBackGoalView = 8,
}
