using Engine;

namespace Vardek.Share;

/// <summary>
/// 2-D math and random numbers of the match model. A 2-vector is a ground point or direction whose
/// y stands for the pitch's z axis. Float comparisons use a tolerance of <see cref="Epsilon"/>.
/// </summary>
public static class ZMath
{
    public const float Epsilon = 0.001f;

    /// <summary>The reproducible generator of the match model (seed 0 from the start).</summary>
    public static Random random0 = new(0);

    /// <summary>The platform generator, seeded from the clock; not reproducible.</summary>
    public static System.Random random1 = new();

    public static void setSeed(int seed) => random0 = new Random(seed);

    public static long getSeed() => random0.getSeed();

    /// <summary>min + trunc(v x (max - min)) for one draw v of <see cref="random0"/>; note max comes first.</summary>
    public static int randomInt(int max, int min) => min + (int)(random0.rnd() * unchecked(max - min));

    public static int urandom(int max, int min) => random1.Next(min, max);

    /// <summary>A value with two decimals between two whole numbers.</summary>
    public static float random(int min, int max) => randomInt(max * 100, min * 100) / 100f;

    public static float randomInRange(float min, float max) => randomInt((int)(max * 100), (int)(min * 100)) / 100f;

    /// <summary>True when a draw lies below <paramref name="p"/> by at least <see cref="Epsilon"/>.</summary>
    public static bool tossCoin(float p) => cmpf(randomInt(100, 0) / 100f, p) < 0;

    public static int cmpf(float a, float b)
    {
        if (MathF.Abs(a - b) < Epsilon)
            return 0;
        return a > b ? 1 : -1;
    }

    public static int cmpf(int a, int b) => a == b ? 0 : a > b ? 1 : -1;

    public static int sign(float v) => cmpf(v, 0f);

    public static Vector2 turnLeft(Vector2 a) => new(-a.y, a.x);

    public static Vector2 turnRight(Vector2 a) => new(a.y, -a.x);

    public static Vector2 rotate(Vector2 a, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(a.x * c - a.y * s, a.y * c + a.x * s);
    }

    public static Vector2 vrotate(Vector2 a, Vector2 b) => new(a.x * b.x + a.y * b.y, a.y * b.x - a.x * b.y);

    public static Vector2 vyrotate(Vector2 a, Vector2 b) => new(a.x * b.y + a.y * b.x, a.y * b.y - a.x * b.x);

    public static float sqrmagnitude(Vector2 a) => a.x * a.x + a.y * a.y;

    public static float magnitude(Vector2 a) => MathF.Sqrt(sqrmagnitude(a));

    public static float sqrdist(Vector2 a, Vector2 b) => sqrmagnitude(sub(a, b));

    public static float dist(Vector2 a, Vector2 b) => magnitude(sub(a, b));

    public static Vector2 norm(Vector2 a)
    {
        float length = magnitude(a);
        return length > 1e-5f ? new Vector2(a.x / length, a.y / length) : new Vector2(0f, 0f);
    }

    public static float dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    public static float cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    public static float dot3(Vector2 o, Vector2 a, Vector2 b) => dot(sub(a, o), sub(b, o));

    public static float cross3(Vector2 o, Vector2 a, Vector2 b) => cross(sub(a, o), sub(b, o));

    /// <summary>Unsigned angle in radians; a zero vector counts as perpendicular.</summary>
    public static float angle(Vector2 a, Vector2 b) => MathF.Acos(Math.Clamp(dot(norm(a), norm(b)), -1f, 1f));

    public static float sangle(Vector2 a, Vector2 b)
    {
        float result = angle(a, b);
        return cross(a, b) < 0f ? -result : result;
    }

    /// <summary>Nearest integer; an exact half goes to the even neighbour.</summary>
    public static float round(float a) => MathF.Round(a, MidpointRounding.ToEven);

    public static float roundWithMinStep(float a, float step)
    {
        float r = round(a / step) * step;
        return r < step ? step : r;
    }

    public static Range range(float a, float b) => a <= b ? new Range(a, b) : new Range(b, a);

    public static Vector2 clamp(Vector2 v, float length)
    {
        float m = magnitude(v);
        return m > length ? mul(v, length / m) : v;
    }

    public static Vector2 mul(Vector2 v, float k) => new(v.x * k, v.y * k);

    public static Vector2 div(Vector2 v, float k) => new(v.x / k, v.y / k);

    public static Vector2 add(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    public static Vector2 sub(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    /// <summary>The element with the largest f; among values within <see cref="Epsilon"/> the first wins.</summary>
    public static T? max<T>(List<T> list, Func<T, float> f)
    {
        T? best = default;
        float bestValue = -3.4028235e38f;
        foreach (T e in list)
        {
            float value = f(e);
            if (cmpf(value, bestValue) > 0)
            {
                best = e;
                bestValue = value;
            }
        }
        return best;
    }

    /// <summary>The first min(n, count) elements of the list sorted by f, largest first.</summary>
    public static List<T> maxn<T>(List<T> list, int n, Func<T, float> f) => SortedHead(list, n, f, descending: true);

    /// <summary>The first min(n, count) elements of the list sorted by f, smallest first.</summary>
    public static List<T> minn<T>(List<T> list, int n, Func<T, float> f) => SortedHead(list, n, f, descending: false);

    private static List<T> SortedHead<T>(List<T> list, int n, Func<T, float> f, bool descending)
    {
        var keys = new float[list.Count];
        var items = list.ToArray();
        for (int i = 0; i < items.Length; i++)
            keys[i] = f(items[i]);
        Comparer<float> comparer = descending
            ? Comparer<float>.Create((a, b) => cmpf(b, a))
            : Comparer<float>.Create((a, b) => cmpf(a, b));
        Array.Sort(keys, items, comparer);
        int count = Math.Clamp(n, 0, items.Length);
        var result = new List<T>(count);
        for (int i = 0; i < count; i++)
            result.Add(items[i]);
        return result;
    }
}
