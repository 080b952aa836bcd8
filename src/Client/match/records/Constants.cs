/*
 * Supplies read-only values with no logic or mutable state, so nothing has to be set up before
 * they are read.
 */
namespace Vardek.Display;

/// <summary>Fixed values of the match engine.</summary>
public static class Constants
{
    /// <summary>
    /// Appended to a gesture's state name to replay it while it is already playing: "wave" becomes
    /// "wave_d", which the animator must also contain.
    /// </summary>
    public static readonly string DuplicateStateSuffix = "_d";
    public static readonly string ACDuplicateParameter = "duplicate";
    public static readonly float BallRadius = 0.1f;
    public static readonly float FPS = 30f;
    public static readonly float PitXLength = 74f;
    public static readonly float PitZLength = 110f;
    public static readonly int BallId = 8000;
    public static readonly int PlayersOnCourtBothTeam = 22;
    public static readonly int PlayersOnCourtOneTeam = 11;
    public static readonly float BallDeltaYAboveHead = 0.2f;
    public static readonly float BallDeltaYBelowHead = 0.4f;
    public static readonly float GoalCrossbarHeight = 2.44f;
    public static readonly float GoalPostHalfDistance = 3.8f;
    /// <summary>
    /// First id after the on-field players' 0..21, so it cannot collide with theirs.
    /// </summary>
    public static readonly int RefereeId = 22;
    public static readonly int AssistantRefereeId = 23;
    public static readonly int FourthOfficialId = 24;
    public const float Gravity = 9.8f;
    /// <summary>
    /// Twice Gravity (2 * 9.8), but written out, so changing one leaves the other as it is.
    /// </summary>
    public const float ShootGravity = 19.6f;
    public const int UserPlayerId = 999999999;
}
