/*
 * Supplies scalar helpers for clamping, interpolation, angles in degrees, damped motion and
 * power-of-two sizes, plus a 2D gradient noise. The interpolating and moving angle methods add the
 * short-way difference to the starting angle, so their results may lie outside 0 to 360.
 * SmoothDamp's ref velocity is the one thing a motion carries from step to step. PerlinNoise
 * rescales what PerlinNoiseImpl.Noise reads out of a permutation table that is built once, when
 * the type is initialized, and only read afterwards.
 */
namespace Engine;

/// <summary>
/// Single-precision maths helpers with the engine's conventions: angles in degrees for the
/// angle helpers, clamped interpolation unless the name says otherwise, rounding half to even.
/// </summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>The smallest positive float (denormal), as desktop engines define it.</summary>
    public const float Epsilon = float.Epsilon;

    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Tan(float f) => MathF.Tan(f);
    public static float Asin(float f) => MathF.Asin(f);
    public static float Acos(float f) => MathF.Acos(f);
    public static float Atan(float f) => MathF.Atan(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Sqrt(float f) => MathF.Sqrt(f);
    public static float Abs(float f) => MathF.Abs(f);
    /// <summary>
    /// Math.Abs throws OverflowException for int.MinValue, whose positive counterpart does not fit
    /// in an int.
    /// </summary>
    public static int Abs(int value) => Math.Abs(value);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Exp(float power) => MathF.Exp(power);
    public static float Log(float f) => MathF.Log(f);
    public static float Log(float f, float p) => MathF.Log(f, p);
    public static float Log10(float f) => MathF.Log10(f);

    /// <summary>
    /// A comparison with NaN is false, so b comes back whenever either argument is NaN: Min(NaN, 1)
    /// is 1, but Min(1, NaN) is NaN.
    /// </summary>
    public static float Min(float a, float b) => a < b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;

    public static float Min(params ReadOnlySpan<float> values)
    {
        // An empty span yields 0 rather than an exception; without this test values[0] would
        // throw.
        if (values.Length == 0) return 0f;
        float m = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] < m) m = values[i];
        return m;
    }

    public static float Max(params ReadOnlySpan<float> values)
    {
        if (values.Length == 0) return 0f;
        float m = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] > m) m = values[i];
        return m;
    }

    public static int Min(params ReadOnlySpan<int> values)
    {
        if (values.Length == 0) return 0;
        int m = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] < m) m = values[i];
        return m;
    }

    public static int Max(params ReadOnlySpan<int> values)
    {
        if (values.Length == 0) return 0;
        int m = values[0];
        for (int i = 1; i < values.Length; i++) if (values[i] > m) m = values[i];
        return m;
    }

    public static float Ceil(float f) => MathF.Ceiling(f);
    public static float Floor(float f) => MathF.Floor(f);
    /// <summary>Rounds to the nearest integer; halves go to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static float Round(float f) => MathF.Round(f, MidpointRounding.ToEven);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    /// <summary>
    /// Floors before the cast, because a bare cast cuts towards zero: -1.5 gives -2 here, while
    /// (int)-1.5f is -1.
    /// </summary>
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    public static float Clamp(float value, float min, float max)
    {
        // min is tested first and the bounds are not compared with each other, so a value below
        // min returns min even when min exceeds max. NaN fails both tests and passes through.
        if (value < min) value = min;
        else if (value > max) value = max;
        return value;
    }

    public static int Clamp(int value, int min, int max)
    {
        if (value < min) value = min;
        else if (value > max) value = max;
        return value;
    }

    public static float Clamp01(float value)
    {
        if (value < 0f) return 0f;
        return value > 1f ? 1f : value;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value)
    {
        // The test keeps a zero range out of the division. A reversed range works too:
        // InverseLerp(20, 10, 15) is -5 / -10 = 0.5.
        if (a != b) return Clamp01((value - a) / (b - a));
        return 0f;
    }

    /// <summary>Lerp between angles in degrees, taking the short way round.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        // Repeat gives the forward turn, and anything above 180 is shorter backwards. From 10 to
        // 350, 340 becomes -20, so t = 0.5 gives 0, not 180.
        float delta = Repeat(b - a, 360f);
        if (delta > 180f) delta -= 360f;
        return a + delta * Clamp01(t);
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        // Returning target itself once it is within reach prevents overshoot and ends on the exact
        // value, free of rounding.
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + Sign(target - current) * maxDelta;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        // Within one step the caller's target is returned as given; otherwise the move aims at
        // current + delta, which may be that angle a full turn away. From 350 to 10 with maxDelta
        // 5, delta is 20 and the result 355.
        if (-maxDelta < delta && delta < maxDelta) return target;
        target = current + delta;
        return MoveTowards(current, target, maxDelta);
    }

    /// <summary>Hermite interpolation between from and to, with t clamped to [0, 1].</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // This cubic has zero slope at both ends, so motion starts and stops gently: t = 0.25
        // becomes 0.15625, while 0.5 stays 0.5.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    /// <summary>Whether two floats are equal within a small relative tolerance.</summary>
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>
    /// Critically damped spring towards target: reaches it without overshooting.
    /// currentVelocity is kept by the caller between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A rational approximation of e^-x, the decay over this step: for x = 1 it gives 1 /
        // 2.715, about 0.3683, against 0.3679.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        // Limiting the distance treated as still to go is what limits the speed. target is then
        // shifted to match, which is why originalTo has to hold the real goal for the overshoot
        // test.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never pass the target.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            currentVelocity = deltaTime > 0f ? (output - originalTo) / deltaTime : 0f;
        }
        return output;
    }

    /// <summary>SmoothDamp over this frame's scaled time.</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.DeltaTime);

    /// <summary>SmoothDamp over this frame's scaled time, without a speed limit.</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, Infinity, Time.DeltaTime);

    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // Replaces the target by the equivalent angle within half a turn of current: 350 towards
        // 10 becomes 350 towards 370.
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, deltaTime);
    }

    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed)
        => SmoothDampAngle(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.DeltaTime);

    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime)
        => SmoothDampAngle(current, target, ref currentVelocity, smoothTime, Infinity, Time.DeltaTime);

    /// <summary>t wrapped into [0, length).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>t bounced between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        // One full bounce is 2 * length long. With length 5, t = 7 stays 7 here and comes out as 5
        // - |7 - 5| = 3, already on the way back.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary>
    /// A power of two has a single set bit, which value - 1 clears: 8 &amp; 7 is 0, 6 &amp; 5 is 4.
    /// The sign test rules out 0 and int.MinValue, which would pass the bit test.
    /// </summary>
    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    public static int NextPowerOfTwo(int value)
    {
        if (value <= 1) return 1;
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
    }

    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 1) return 1;
        int next = NextPowerOfTwo(value);
        int prev = next >> 1;
        // Ties go up: 6 lies 2 away from both 8 and 4 and yields 8, while 5 yields 4.
        return next - value <= value - prev ? next : prev;
    }

    /// <summary>Gradient noise in about [0, 1] over the plane; same inputs give the same value.</summary>
    public static float PerlinNoise(float x, float y) => Clamp01(PerlinNoiseImpl.Noise(x, y) * 0.5f + 0.5f);
}

internal static class PerlinNoiseImpl
{
    private static readonly byte[] s_perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        // Twice the size of the shuffled table, which is stored two times in a row so that Noise
        // can add offsets without wrapping: its largest index is 255 + 255 + 1 = 511.
        var p = new byte[512];
        var basis = new byte[256];
        for (int i = 0; i < 256; i++) basis[i] = (byte)i;
        // Fixed shuffle so the noise is the same on every run.
        uint state = 0x9E3779B9u;
        // A Fisher-Yates shuffle: j falls in 0 to i and values are only swapped, so each number
        // from 0 to 255 stays in the table exactly once.
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            int j = (int)(state % (uint)(i + 1));
            (basis[i], basis[j]) = (basis[j], basis[i]);
        }
        for (int i = 0; i < 512; i++) p[i] = basis[i & 255];
        return p;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Grad(int hash, float x, float y)
    {
        switch (hash & 7)
        {
            case 0: return x + y;
            case 1: return -x + y;
            case 2: return x - y;
            case 3: return -x - y;
            case 4: return x;
            case 5: return -x;
            case 6: return y;
            default: return -y;
        }
    }

    public static float Noise(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        // The mask repeats the pattern every 256 units and also brings negative cells into the
        // table: -1 & 255 is 255.
        int xi = (int)fx & 255, yi = (int)fy & 255;
        x -= fx; y -= fy;
        float u = Fade(x), v = Fade(y);
        byte[] p = s_perm;
        int aa = p[p[xi] + yi], ab = p[p[xi] + yi + 1], ba = p[p[xi + 1] + yi], bb = p[p[xi + 1] + yi + 1];
        float l1 = Grad(aa, x, y) + u * (Grad(ba, x - 1f, y) - Grad(aa, x, y));
        float l2 = Grad(ab, x, y - 1f) + u * (Grad(bb, x - 1f, y - 1f) - Grad(ab, x, y - 1f));
        // At whole-number coordinates the offsets and fade weights are 0, so the result is 0 and
        // PerlinNoise returns 0.5.
        return (l1 + v * (l2 - l1)) * 0.7071f;
    }
}
