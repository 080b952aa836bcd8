using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace Vardek.Display;

/// <summary>
/// One ball segment, copied by value into and out of the ball executor's queue: a tagged union. The
/// tag <see cref="ballActionType"/> is followed by one storage area that the kind records overlay;
/// only the kind the tag names is meaningful. Every kind starts with start time, end time, start
/// position and end position, so those four are read without regard to the kind.
/// </summary>
[StructLayout(LayoutKind.Explicit)]
public struct BallAction
{
    private const int KindOffset = 4;

    [FieldOffset(0)] public BallActionType ballActionType;
    [FieldOffset(KindOffset)] public BallDribble dribble;
    [FieldOffset(KindOffset)] public BallPass pass;
    [FieldOffset(KindOffset)] public BallShoot shoot;
    [FieldOffset(KindOffset)] public BallFreeFly freeFly;

    public enum BallActionType
    {
        Dribble = 0,
        Prepass = 1,
        Pass = 2,
        Shoot = 3,
    }

    private readonly bool HasSharedFields => (int)ballActionType is >= 0 and <= 3;

    public readonly float GetStartTime() => HasSharedFields ? dribble.startTime : 0f;

    public readonly float GetEndTime() => HasSharedFields ? dribble.endTime : 0f;

    public readonly Vector3 GetStartPosition() => HasSharedFields ? dribble.startPosition : Vector3.zero;

    /// <summary>The end position shared by the kinds; the zero vector for a tag outside them.</summary>
    public readonly Vector3 GetEndPosition() => HasSharedFields ? dribble.endPosition : Vector3.zero;

    public readonly int GetBallHandler() => ballActionType switch
    {
        BallActionType.Dribble or BallActionType.Prepass => dribble.dribbler,
        BallActionType.Pass => pass.passerId,
        BallActionType.Shoot => shoot.shooterId,
        _ => -1,
    };

    public static BallAction Of(BallDribble dribble) => new() { ballActionType = BallActionType.Dribble, dribble = dribble };

    public static BallAction Of(BallPass pass) => new() { ballActionType = BallActionType.Pass, pass = pass };

    public static BallAction Of(BallShoot shoot) => new() { ballActionType = BallActionType.Shoot, shoot = shoot };

    public override readonly string ToString()
    {
        string head = "[ Ball action type: " + ballActionType.ToString();
        return ballActionType switch
        {
            BallActionType.Dribble => head + ", Dribble: " + dribble.ToString() + " ]",
            BallActionType.Pass => head + ", Pass: " + pass.ToString() + " ]",
            BallActionType.Shoot => head + ", Shoot: " + shoot.ToString() + " ]",
            _ => head,
        };
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct BallDribble
    {
        public float startTime;
        public float endTime;
        public Vector3 startPosition;
        public Vector3 endPosition;
        /// <summary>On-field id of the player who carries the ball.</summary>
        public int dribbler;

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
            "[ start time: {0}, end time: {1}, dribbler id: {2}, start position: {3}, end position: {4} ]",
            startTime, endTime, dribbler, startPosition, endPosition);
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct BallPass
    {
        public float startTime;
        public float endTime;
        public Vector3 startPosition;
        public Vector3 endPosition;
        public int passerId;
        public int catcherId;
        public BallPassType passType;
        /// <summary>The receiver shoots from this pass: it arrives slightly early so that the kick meets it.</summary>
        public bool causeShoot;
        public BallCurveType curveType;

        public enum BallPassType
        {
            PassSimulatedDribble = 0,
            UnloadBall = 1,
            Lob = 2,
            PassGroundStraight = 3,
            PassAirStraight = 4,
            PassRainbow = 5,
            PassRainbowInCurve = 6,
            PassRainbowOutCurve = 7,
            PassBounceOnce = 8,
            DoubleHandsThrow = 9,
            HeaderPass = 10,
        }

        public readonly float GetDuration() => endTime - startTime;

        /// <summary>False for the pushes and drops inside a player's own play.</summary>
        public readonly bool IsActualPass() =>
            passType is not (BallPassType.PassSimulatedDribble or BallPassType.UnloadBall or BallPassType.Lob);

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
            "[ start time: {0}, end time: {1}, start position: {2}, end position: {3}, passer id: {4}, catcher id: {5}, pass type: {6} ]",
            startTime, endTime, startPosition, endPosition, passerId, catcherId, passType);
    }
}
