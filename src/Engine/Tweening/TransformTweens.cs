/*
 * Builds tweens for a transform by giving Tweens.On a getter, a setter, an end value and a
 * duration, and returns the handle so that settings can be chained. The lambdas are static and
 * capture nothing; they get the transform back by casting the object passed to them. Single-axis
 * tweens animate a float and merge it into the current vector on each write. Rotations given as
 * Euler angles become quaternions and take the shortest turn, except in Euler mode, which animates
 * the three angles as plain numbers and builds a quaternion at each write, so a turn of more than
 * 180 degrees is kept.
 */
namespace Engine.Tweening;

/// <summary>Tweens of a transform's position, rotation and scale; the transform is each tween's target.</summary>
public static class TransformTweens
{
    // ---- world position ----------------------------------------------------------------------

    public static Tween TweenPosition(this Transform transform, Vector3 endValue, float duration, bool snapping = false) =>
        Tweens.On<Vector3, Vector3Ops>(transform, static o => ((Transform)o).Position,
            static (o, v) => ((Transform)o).Position = v, endValue, duration).WithSnapping(snapping);

    /// <summary>
    /// The setter rereads the position at each write and replaces only x, so tweens of different
    /// axes can run together on one transform. With the position at (1, 2, 3), a value of 4 writes
    /// (4, 2, 3).
    /// </summary>
    public static Tween TweenPositionX(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweens.On<float, FloatOps>(transform, static o => ((Transform)o).Position.x,
            static (o, v) => { var t = (Transform)o; var p = t.Position; p.x = v; t.Position = p; }, endValue, duration).WithSnapping(snapping);

    /// <summary>
    /// The vector is a copy, so it must be assigned back or the transform would not move. A
    /// TweenPosition running on the same transform writes y as well, and whichever tween writes
    /// last in a frame decides it.
    /// </summary>
    public static Tween TweenPositionY(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweens.On<float, FloatOps>(transform, static o => ((Transform)o).Position.y,
            static (o, v) => { var t = (Transform)o; var p = t.Position; p.y = v; t.Position = p; }, endValue, duration).WithSnapping(snapping);

    /// <summary>
    /// Snapping rounds only the animated float, not the axes merged in from the transform: at (0.4,
    /// 1.7, 2) a value of 2.6 writes (0.4, 1.7, 3).
    /// </summary>
    public static Tween TweenPositionZ(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweens.On<float, FloatOps>(transform, static o => ((Transform)o).Position.z,
            static (o, v) => { var t = (Transform)o; var p = t.Position; p.z = v; t.Position = p; }, endValue, duration).WithSnapping(snapping);

    // ---- local position ----------------------------------------------------------------------

    public static Tween TweenLocalPosition(this Transform transform, Vector3 endValue, float duration, bool snapping = false) =>
        Tweens.On<Vector3, Vector3Ops>(transform, static o => ((Transform)o).LocalPosition,
            static (o, v) => ((Transform)o).LocalPosition = v, endValue, duration).WithSnapping(snapping);

    /// <summary>
    /// The value is relative to the parent, so the object still follows a parent that moves during
    /// the tween, whereas TweenPositionX holds the world coordinate to the tweened value.
    /// </summary>
    public static Tween TweenLocalPositionX(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweens.On<float, FloatOps>(transform, static o => ((Transform)o).LocalPosition.x,
            static (o, v) => { var t = (Transform)o; var p = t.LocalPosition; p.x = v; t.LocalPosition = p; }, endValue, duration).WithSnapping(snapping);

    /// <summary>
    /// The end value is absolute unless AsRelative is chained before the tween starts: from y = 2,
    /// an end value of 3 then leads to 5 instead of 3.
    /// </summary>
    public static Tween TweenLocalPositionY(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweens.On<float, FloatOps>(transform, static o => ((Transform)o).LocalPosition.y,
            static (o, v) => { var t = (Transform)o; var p = t.LocalPosition; p.y = v; t.LocalPosition = p; }, endValue, duration).WithSnapping(snapping);

    /// <summary>
    /// A negative or NaN duration is turned into 0 by ApplyDefaults. MoveTo then uses progress 1,
    /// so the end value is written in the first step once any delay is over.
    /// </summary>
    public static Tween TweenLocalPositionZ(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweens.On<float, FloatOps>(transform, static o => ((Transform)o).LocalPosition.z,
            static (o, v) => { var t = (Transform)o; var p = t.LocalPosition; p.z = v; t.LocalPosition = p; }, endValue, duration).WithSnapping(snapping);

    // ---- scale -------------------------------------------------------------------------------

    public static Tween TweenScale(this Transform transform, Vector3 endValue, float duration) =>
        Tweens.On<Vector3, Vector3Ops>(transform, static o => ((Transform)o).LocalScale,
            static (o, v) => ((Transform)o).LocalScale = v, endValue, duration);

    /// <summary>All three axes of the local scale to <paramref name="endValue"/>.</summary>
    public static Tween TweenScale(this Transform transform, float endValue, float duration) =>
        TweenScale(transform, new Vector3(endValue, endValue, endValue), duration);

    // ---- rotation ----------------------------------------------------------------------------

    /// <summary>World rotation to the Euler angles <paramref name="endValue"/> (degrees).</summary>
    public static Tween TweenRotation(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Shortest) =>
        mode == RotateMode.Euler
            ? Tweens.On<Vector3, Vector3Ops>(transform, static o => ((Transform)o).EulerAngles,
                static (o, v) => ((Transform)o).Rotation = Quaternion.Euler(v), endValue, duration)
            : TweenRotation(transform, Quaternion.Euler(endValue), duration);

    /// <summary>World rotation to <paramref name="endValue"/> by the shortest turn.</summary>
    public static Tween TweenRotation(this Transform transform, Quaternion endValue, float duration) =>
        Tweens.On<Quaternion, QuaternionOps>(transform, static o => ((Transform)o).Rotation,
            static (o, v) => ((Transform)o).Rotation = v, endValue, duration);

    /// <summary>Local rotation to the Euler angles <paramref name="endValue"/> (degrees).</summary>
    public static Tween TweenLocalRotation(this Transform transform, Vector3 endValue, float duration, RotateMode mode = RotateMode.Shortest) =>
        mode == RotateMode.Euler
            ? Tweens.On<Vector3, Vector3Ops>(transform, static o => ((Transform)o).LocalEulerAngles,
                static (o, v) => ((Transform)o).LocalRotation = Quaternion.Euler(v), endValue, duration)
            : TweenLocalRotation(transform, Quaternion.Euler(endValue), duration);

    /// <summary>Local rotation to <paramref name="endValue"/> by the shortest turn.</summary>
    public static Tween TweenLocalRotation(this Transform transform, Quaternion endValue, float duration) =>
        Tweens.On<Quaternion, QuaternionOps>(transform, static o => ((Transform)o).LocalRotation,
            static (o, v) => ((Transform)o).LocalRotation = v, endValue, duration);
}
