using Engine;

namespace Vardek.Display;

/// <summary>
/// Small numeric helpers of the ball and player code: the goal-mouth test and clamp for shots,
/// comparisons with a tolerance, rounding to a step, signed turning angles, and animation-state
/// choices. Positions in pitch coordinates (x across, y up, z along).
/// </summary>
public static class ActionUtils
{
    /// <summary>Differences within this are equal.</summary>
    private const float Tolerance = 0.000001f;

    private static readonly HashSet<string> s_lessFrameTransitions = new(StringComparer.Ordinal)
    {
        "X_H003", "X_H003_1", "X_H012", "X_H013", "X_H014", "X_H024", "X_H025", "X_H026", "X_H027", "X_H028",
        "X_H029", "X_H030", "X_B005", "X_B009", "T_N006_1", "T_N008", "T_N013", "O_H002",
    };

    /// <summary>The generator of the random choices.</summary>
    internal static System.Random ran = new();

    public static int CmpF(float a, float b)
    {
        float d = a - b;
        if (d > Tolerance)
            return 1;
        if (d < -Tolerance)
            return -1;
        return 0;
    }

    public static int Sign(float f) => CmpF(f, 0f);

    /// <summary>The ball passes above the crossbar.</summary>
    public static bool IsShootHigh(float height) => CmpF(height, Constants.GoalCrossbarHeight) > 0;

    /// <summary>The ball passes outside a post.</summary>
    public static bool IsShootWide(float width) => CmpF(Math.Abs(width), Constants.GoalPostHalfDistance) > 0;

    public static bool IsInGoal(Vector3 target) => !IsShootHigh(target.y) && !IsShootWide(target.x);

    /// <summary>A shot that ends inside the goal mouth is pulled just inside the frame, clear of the woodwork.</summary>
    public static Vector3 AdjustGoalEndPosition(Vector3 endPosition)
    {
        if (!IsInGoal(endPosition))
            return endPosition;
        float side = endPosition.x >= 0f ? 1f : -1f;
        float x = side * Math.Min(Math.Abs(endPosition.x), Constants.GoalPostHalfDistance - Constants.BallRadius);
        float y = Math.Clamp(endPosition.y, Constants.BallRadius, Constants.GoalCrossbarHeight - Constants.BallRadius);
        return new Vector3(x, y, endPosition.z);
    }

    /// <summary>The number rounded to a multiple of <paramref name="precision"/> (halves to even), never below one step.</summary>
    public static float RoundWithMinStep(float number, float precision)
    {
        float r = MathF.Round(number / precision, MidpointRounding.ToEven) * precision;
        return r < precision ? precision : r;
    }

    /// <summary>The angle in degrees from one direction to another, negative when it turns the other way about the vertical axis.</summary>
    public static float CalculateRotationAngle(Vector3 from, Vector3 to)
    {
        float angle = Vector3.Angle(from, to);
        return Vector3.Cross(from, to).y < 0f ? -angle : angle;
    }

    /// <summary>The signed change of heading in degrees from one rotation to another, in (-180, 180].</summary>
    public static float CalculateRotationAngle(Quaternion from, Quaternion to)
    {
        float d = Heading(to) - Heading(from);
        if (d > 180f)
            return d - 360f;
        if (d <= -180f)
            return d + 360f;
        return d;
    }

    /// <summary>The rotation's angle about its axis times the axis's vertical component.</summary>
    private static float Heading(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float w = Math.Clamp(q.w, -1f, 1f);
        float angle = 2f * MathF.Acos(w) * (180f / MathF.PI);
        float s = MathF.Sqrt(1f - w * w);
        return s < 1e-6f ? 0f : angle * (q.y / s);
    }

    public static string? RandomChooseOneFromArray(string[]? array)
    {
        if (array is null || array.Length == 0)
            return null;
        if (array.Length == 1)
            return array[0];
        return array[ran.Next(array.Length)];
    }

    public static float CalculateTransitionPercent(string? name) => 1f;

    public static bool ShouldUseLessFrameToTransition(string? name) => name is not null && s_lessFrameTransitions.Contains(name);
}
