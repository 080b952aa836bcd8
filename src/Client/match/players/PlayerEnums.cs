namespace Vardek.Display;

/// <summary>Who has taken a player over from its own records; while not <see cref="None"/> its per-frame work is skipped.</summary>
public enum TakeOverBy
{
    None = 0,
    DeadBallTime = 1,
}

/// <summary>Whether a player's state handler stands still (and fetches) or plays an action.</summary>
public enum ExecutionStatus
{
    Stop = 0,
    Running = 1,
}

/// <summary>The life of an upper-body handler's work: none, under way, or waiting (to start, or a frame's grace).</summary>
public enum WorkStatus
{
    Stop = 0,
    OnGoing = 1,
    Suspend = 2,
}

/// <summary>What a base-layer blend tree turns the player toward.</summary>
public enum FocusType
{
    Player = 0,
    Ball = 1,
    StaticPosition = 2,
}
