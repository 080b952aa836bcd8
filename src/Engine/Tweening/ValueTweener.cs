/*
 * Supplies the tween core that animates one value, with the per-type arithmetic passed in as a
 * struct type argument so calls bind statically. A tweener is rented from a pool with its
 * accessors and end value. CaptureStart later settles the start and end, ApplyAt eases, blends,
 * optionally snaps and writes each step, and Recycle empties the object and hands it back. From
 * and change calls edit the same start and end fields, and two flags tell CaptureStart which of
 * them are already settled.
 */
using System.Runtime.CompilerServices;

namespace Engine.Tweening;

/// <summary>The arithmetic a value tween needs of its value type.</summary>
internal interface IValueOps<T> where T : struct
{
    static abstract T Lerp(in T a, in T b, float t);
    static abstract T Add(in T a, in T b);
    static abstract T Snap(in T v);
}

internal struct FloatOps : IValueOps<float>
{
    public static float Lerp(in float a, in float b, float t) => a + (b - a) * t;
    public static float Add(in float a, in float b) => a + b;
    public static float Snap(in float v) => MathF.Round(v);
}

internal struct DoubleOps : IValueOps<double>
{
    public static double Lerp(in double a, in double b, float t) => a + (b - a) * t;
    public static double Add(in double a, in double b) => a + b;
    public static double Snap(in double v) => Math.Round(v);
}

internal struct IntOps : IValueOps<int>
{
    public static int Lerp(in int a, in int b, float t)
    {
        // Widening b to double first keeps the subtraction from overflowing for far-apart ends.
        // Math.Round takes halves to the even number, so 0 to 5 at t 0.5 gives 2.5 and then 2.
        double v = Math.Round(a + ((double)b - a) * t);
        // Saturates at the int limits, since a t outside 0..1 can carry the result past the range.
        return v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
    }

    public static int Add(in int a, in int b) => unchecked(a + b);
    public static int Snap(in int v) => v;
}

internal struct Vector2Ops : IValueOps<Vector2>
{
    public static Vector2 Lerp(in Vector2 a, in Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 Add(in Vector2 a, in Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 Snap(in Vector2 v) => new(MathF.Round(v.x), MathF.Round(v.y));
}

internal struct Vector3Ops : IValueOps<Vector3>
{
    public static Vector3 Lerp(in Vector3 a, in Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 Add(in Vector3 a, in Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 Snap(in Vector3 v) => new(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z));
}

internal struct Vector4Ops : IValueOps<Vector4>
{
    public static Vector4 Lerp(in Vector4 a, in Vector4 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    public static Vector4 Add(in Vector4 a, in Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 Snap(in Vector4 v) => new(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z), MathF.Round(v.w));
}

internal struct ColorOps : IValueOps<Color>
{
    public static Color Lerp(in Color a, in Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public static Color Add(in Color a, in Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color Snap(in Color v) => v;
}

/// <summary>Rotations by the shortest turn; relative end values turn on from the start.</summary>
internal struct QuaternionOps : IValueOps<Quaternion>
{
    public static Quaternion Lerp(in Quaternion a, in Quaternion b, float t) => Quaternion.SlerpUnclamped(a, b, t);
    /// <summary>
    /// Multiplication order matters for rotations: the start is the left factor and the relative
    /// turn the right one.
    /// </summary>
    public static Quaternion Add(in Quaternion a, in Quaternion b) => a * b;
    public static Quaternion Snap(in Quaternion v) => v;
}

/// <summary>Pools of one core type (main thread only).</summary>
internal static class CorePool<TCore> where TCore : TweenCore, new()
{
    private const int MaxKept = 512;

    /// <summary>
    /// Each thread has its own stack, which stays null until the first Return on that thread.
    /// </summary>
    [ThreadStatic] private static Stack<TCore>? s_free;

    internal static TCore Rent() => s_free is { Count: > 0 } free ? free.Pop() : new TCore();

    internal static void Return(TCore core)
    {
        var free = s_free ??= new Stack<TCore>(32);
        // Beyond 512 idle cores the extra one is dropped for the garbage collector, which bounds
        // the pool after a burst.
        if (free.Count < MaxKept) free.Push(core);
    }
}

/// <summary>
/// A tween of one value between a start and an end, written through a setter each step. The value is
/// read and written either through plain getter and setter delegates or through static accessors that
/// take the target, so that the shortcut tweens make no closures.
/// </summary>
internal sealed class ValueTweener<T, TOps> : TweenCore, IValueTweener
    where T : struct
    where TOps : struct, IValueOps<T>
{
    /// <summary>
    /// A rental fills one pair, either these two or the target-taking two below; Read and Write
    /// test the target-taking pair first.
    /// </summary>
    private Func<T>? _get;
    private Action<T>? _set;
    private Func<object, T>? _getOn;
    private Action<object, T>? _setOn;
    /// <summary>
    /// _given is the caller's raw end value, an offset when the tween is relative, while _start and
    /// _end are the absolute values that ApplyAt blends.
    /// </summary>
    private T _given, _start, _end;
    /// <summary>
    /// When set, CaptureStart leaves _start or _end respectively as it stands.
    /// </summary>
    private bool _startGiven, _endFixed;

    internal static ValueTweener<T, TOps> Rent(Func<T> getter, Action<T> setter, T end, float duration)
    {
        var t = CorePool<ValueTweener<T, TOps>>.Rent();
        t._get = getter;
        t._set = setter;
        t._given = end;
        t.ApplyDefaults(duration, false);
        return t;
    }

    internal static ValueTweener<T, TOps> Rent(object target, Func<object, T> getter, Action<object, T> setter, T end, float duration)
    {
        var t = CorePool<ValueTweener<T, TOps>>.Rent();
        t.Target = target;
        t._getOn = getter;
        t._setOn = setter;
        t._given = end;
        t.ApplyDefaults(duration, false);
        return t;
    }

    private bool TargetGone => Target is EngineObject eo && eo.IsDestroyed;

    /// <summary>
    /// A destroyed target or a throwing getter yields default. The exception is logged and the
    /// tween killed without its kill callback, so it does not reach the caller.
    /// </summary>
    private T Read()
    {
        if (TargetGone) return default;
        try { return _getOn is not null ? _getOn(Target!) : _get!(); }
        catch (Exception e)
        {
            EngineLog.Exception(e, Target as EngineObject);
            Kill(fireOnKill: false);
            return default;
        }
    }

    /// <summary>
    /// Skips destroyed targets; a throwing setter is logged and ends the tween, as in Read.
    /// </summary>
    private void Write(T value)
    {
        if (TargetGone) return;
        try
        {
            if (_setOn is not null) _setOn(Target!, value);
            else _set!(value);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, Target as EngineObject);
            Kill(fireOnKill: false);
        }
    }

    /// <summary>
    /// Settles whichever end is still open. A relative tween that reads 3 with 5 given ends at 8; a
    /// non-relative one ends at 5.
    /// </summary>
    protected override void CaptureStart()
    {
        if (!_startGiven) _start = Read();
        if (!_endFixed) _end = Relative ? TOps.Add(_start, _given) : _given;
    }

    protected override void ApplyAt(float p, bool fire)
    {
        // Lerp does not clamp, so an eased value outside 0..1 runs past the ends. Snapping comes
        // after blending, leaving the stored ends unrounded.
        T value = TOps.Lerp(_start, _end, EaseValue(p));
        if (Snapping) value = TOps.Snap(value);
        Write(value);
    }

    /// <summary>The end value given becomes the start (offset from the current value when relative), the current value the end.</summary>
    internal void FromCurrent()
    {
        // Once started, the ends are in use and the call does nothing. Before that, a current 10
        // with 4 given runs from 4 to 10, or from 14 to 10 when relative.
        if (Started) return;
        T current = Read();
        _start = Relative ? TOps.Add(current, _given) : _given;
        _end = current;
        // Both flags are needed: the write below changes the target, so a later capture would
        // otherwise read the new start back as the current value.
        _startGiven = _endFixed = true;
        Write(_start);
    }

    /// <summary>Starts from <paramref name="value"/> instead of the current value; the target shows it at once.</summary>
    internal bool TryFrom<TV>(TV value)
    {
        if (!TryConvert(value, out T from)) return false;
        // True here means the type was acceptable, although a started tween keeps its start.
        if (Started) return true;
        _start = from;
        // _endFixed is left alone, so a relative end is still worked out from this start: from 2
        // with 5 given ends at 7.
        _startGiven = true;
        Write(from);
        return true;
    }

    public bool TryChangeEnd<TV>(TV value)
    {
        if (!TryConvert(value, out T end)) return false;
        // Before the start this is enough, because CaptureStart derives the end from it. After
        // FromCurrent the value replaces _end directly, without an offset.
        _given = end;
        if (_endFixed) _end = end;
        else if (Started) _end = Relative ? TOps.Add(_start, end) : end;
        return true;
    }

    public bool TryChangeStart<TV>(TV value)
    {
        if (!TryConvert(value, out T start)) return false;
        // Moves the end along to keep the relative distance: with 5 given, changing the start from
        // 3 to 10 moves the end from 8 to 15. Nothing is written here; the next ApplyAt shows it.
        if (Started && Relative && !_endFixed) _end = TOps.Add(start, _given);
        _start = start;
        _startGiven = true;
        return true;
    }

    /// <summary>
    /// Accepts the tween's own type, or float, int and double converted among each other; anything
    /// else returns false with a default result.
    /// </summary>
    private static bool TryConvert<TV>(TV value, out T result)
    {
        if (typeof(TV) == typeof(T))
        {
            // Reinterprets without boxing, which is valid because the types were just found equal;
            // the casts below rest on the same kind of check.
            result = Unsafe.As<TV, T>(ref value);
            return true;
        }
        double number;
        if (typeof(TV) == typeof(float)) number = Unsafe.As<TV, float>(ref value);
        else if (typeof(TV) == typeof(int)) number = Unsafe.As<TV, int>(ref value);
        else if (typeof(TV) == typeof(double)) number = Unsafe.As<TV, double>(ref value);
        else
        {
            result = default;
            return false;
        }
        if (typeof(T) == typeof(float))
        {
            float f = (float)number;
            result = Unsafe.As<float, T>(ref f);
            return true;
        }
        if (typeof(T) == typeof(double))
        {
            result = Unsafe.As<double, T>(ref number);
            return true;
        }
        if (typeof(T) == typeof(int))
        {
            // Clamping before the cast keeps large numbers in range, so 1e10 becomes int.MaxValue.
            // Lerp with t 0 returns its first argument unchanged.
            int i = IntOps.Lerp((int)Math.Clamp(Math.Round(number), int.MinValue, int.MaxValue), 0, 0f);
            result = Unsafe.As<int, T>(ref i);
            return true;
        }
        result = default;
        return false;
    }

    /// <summary>
    /// Clears everything before Return, since the next Rent sets just its own pair. A leftover
    /// delegate could be picked by Read and would keep its captured objects alive, and a leftover
    /// flag would make CaptureStart skip its work.
    /// </summary>
    internal override void Recycle()
    {
        ResetBase();
        _get = null;
        _set = null;
        _getOn = null;
        _setOn = null;
        _given = _start = _end = default;
        _startGiven = _endFixed = false;
        CorePool<ValueTweener<T, TOps>>.Return(this);
    }
}
