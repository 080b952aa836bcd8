using Engine;
using Vardek.Share;

namespace Vardek.Display;

/// <summary>The display side's vector, queue and match-state helpers.</summary>
public static class DisplayExtensition
{
    public static float SqrDistanceXZ(Vector3 a, Vector3 b) => GroundMath.SqrDistanceXZ(a, b);

    public static float DistanceXZ(Vector3 a, Vector3 b) => MathF.Sqrt(GroundMath.SqrDistanceXZ(a, b));

    public static Vector3 ToVector3(Vector2 v) => new(v.x, 0f, v.y);

    public static Vector2 ToVector2(Vector3 p) => new(p.x, p.z);

    public static Vector2 ToVector2(Quaternion rotation) => GroundMath.Forward(rotation);

    public static bool EqualTo(Vector3 a, Vector3 b) => GroundMath.SqrDistance(a, b) < 0.01f;

    public static Vector3 GetProjectOnGround(Vector3 p) => new(p.x, 0f, p.z);

    public static string ToFormatString(Vector3 p) => GroundMath.Format(p);

    public static string ToFormatString(Quaternion rotation) => GroundMath.Format(rotation);

    public static bool TryDequeue<T>(Queue<T> queue, out T? item) => GroundMath.TryDequeue(queue, out item);

    public static bool TryPeek<T>(Queue<T> queue, out T? item) => GroundMath.TryPeek(queue, out item);

    /// <summary>The position within the current pass: the fractional part of the state's normalized time (2.25 gives 0.25).</summary>
    public static float CalculateNormalizedTimeInScaleOne(AnimatorStateInfo stateInfo) => GroundMath.NormalizedTimeInScaleOne(stateInfo);

    /// <summary>The state the layer is fading to while in a cross-fade, else the state it plays.</summary>
    public static AnimatorStateInfo GetAnimatorStateInfoNextPreferred(Animator animator, int layer) =>
        GroundMath.StateInfoNextPreferred(animator, layer);

    /// <summary>False for Invalid, PrepareToKickOff, NormalPlayOn and GameOver; true for every other state.</summary>
    public static bool IsDeadBallEvent(MatchStateType state) =>
        state is not (MatchStateType.Invalid or MatchStateType.PrepareToKickOff or MatchStateType.NormalPlayOn
            or MatchStateType.GameOver);
}
