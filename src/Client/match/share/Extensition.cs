using System.Globalization;
using Engine;

namespace Vardek.Share;

/// <summary>Vector, queue and collection helpers of the match model.</summary>
public static class Extensition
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

    /// <summary>Takes the head; false and the default value when the queue is empty.</summary>
    public static bool TryDequeue<T>(Queue<T> queue, out T? item) => GroundMath.TryDequeue(queue, out item);

    /// <summary>Looks at the head; false and the default value when the queue is empty.</summary>
    public static bool TryPeek<T>(Queue<T> queue, out T? item) => GroundMath.TryPeek(queue, out item);

    /// <summary>Identity comparison; false when the array or the element is absent.</summary>
    public static bool isArrayInclude(object?[]? array, object? element)
    {
        if (array is null || element is null)
            return false;
        foreach (object? e in array)
        {
            if (ReferenceEquals(e, element))
                return true;
        }
        return false;
    }

    public static bool isArrayInclude(int[]? array, int element) => array is not null && Array.IndexOf(array, element) >= 0;

    public static T Last<T>(List<T> list) => list[^1];

    /// <summary>The element at <c>ZMath.randomInt(count, 0)</c>; the default value for an absent or empty list.</summary>
    public static T? RandomSelect<T>(List<T>? list) =>
        list is null || list.Count == 0 ? default : list[ZMath.randomInt(list.Count, 0)];

    public static T? RandomSelect<T>(T[]? array) =>
        array is null || array.Length == 0 ? default : array[ZMath.randomInt(array.Length, 0)];

    /// <summary>The position within the current pass: the fractional part of the state's normalized time (2.25 gives 0.25).</summary>
    public static float CalculateNormalizedTimeInScaleOne(AnimatorStateInfo stateInfo) => GroundMath.NormalizedTimeInScaleOne(stateInfo);

    /// <summary>The state the layer is fading to while in a cross-fade, else the state it plays.</summary>
    public static AnimatorStateInfo GetAnimatorStateInfoNextPreferred(Animator animator, int layer) =>
        GroundMath.StateInfoNextPreferred(animator, layer);

    /// <summary>The member of that exact name (letter case counts); anything else throws and is reported to the caller.</summary>
    public static T ToEnum<T>(string? name) where T : struct, Enum
    {
        if (name is null || !Enum.IsDefined(typeof(T), name))
            throw new ArgumentException(
                string.Format(CultureInfo.InvariantCulture, "\"{0}\" is not a member of {1}", name, typeof(T).Name),
                nameof(name));
        return Enum.Parse<T>(name);
    }
}

/// <summary>The shared bodies of <see cref="Extensition"/> and the display twin.</summary>
internal static class GroundMath
{
    public static float SqrDistanceXZ(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dz = a.z - b.z;
        return dx * dx + dz * dz;
    }

    public static float SqrDistance(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return dx * dx + dy * dy + dz * dz;
    }

    public static float NormalizedTimeInScaleOne(AnimatorStateInfo stateInfo)
    {
        float t = stateInfo.NormalizedTime;
        float f = t - MathF.Floor(t);
        return f < 1f ? f : 0f; // a tiny negative time rounds up to 1
    }

    public static AnimatorStateInfo StateInfoNextPreferred(Animator animator, int layer) =>
        animator.IsInTransition(layer) ? animator.GetNextAnimatorStateInfo(layer) : animator.GetCurrentAnimatorStateInfo(layer);

    public static Vector2 Forward(Quaternion rotation)
    {
        Vector3 f = rotation * new Vector3(0f, 0f, 1f);
        return new Vector2(f.x, f.z);
    }

    public static string Format(Vector3 p) =>
        string.Format(CultureInfo.InvariantCulture, "({0:f4}, {1:f4}, {2:f4})", p.x, p.y, p.z);

    public static string Format(Quaternion q) =>
        string.Format(CultureInfo.InvariantCulture, "({0:f2}, {1:f2}, {2:f2}, {3:f2})", q.w, q.x, q.y, q.z);

    public static bool TryDequeue<T>(Queue<T> queue, out T? item)
    {
        if (queue.Count == 0)
        {
            item = default;
            return false;
        }
        item = queue.Dequeue();
        return true;
    }

    public static bool TryPeek<T>(Queue<T> queue, out T? item)
    {
        if (queue.Count == 0)
        {
            item = default;
            return false;
        }
        item = queue.Peek();
        return true;
    }
}
