using Engine.Tweening.Core;

namespace Engine.Tweening;

/// <summary>
/// Value tweens through the library's own accessor and callback types (the forms scripts build with
/// their callback constructors): values read and written through a getter and a setter, free-standing
/// values that live in the tween and reach the caller at every step, and a delayed call. They take
/// the library's defaults like any tween.
/// </summary>
public static class ValueTweens
{
    // one accessor overload per value type the library tweens (see Tweens.To)
    public static Tween To(TweenGetter<float> getter, TweenSetter<float> setter, float endValue, float duration) => Tweens.To(getter.Invoke, setter.Invoke, endValue, duration);
    public static Tween To(TweenGetter<double> getter, TweenSetter<double> setter, double endValue, float duration) => Tweens.To(getter.Invoke, setter.Invoke, endValue, duration);
    public static Tween To(TweenGetter<int> getter, TweenSetter<int> setter, int endValue, float duration) => Tweens.To(getter.Invoke, setter.Invoke, endValue, duration);
    public static Tween To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 endValue, float duration) => Tweens.To(getter.Invoke, setter.Invoke, endValue, duration);
    public static Tween To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endValue, float duration) => Tweens.To(getter.Invoke, setter.Invoke, endValue, duration);
    public static Tween To(TweenGetter<Vector4> getter, TweenSetter<Vector4> setter, Vector4 endValue, float duration) => Tweens.To(getter.Invoke, setter.Invoke, endValue, duration);
    public static Tween To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color endValue, float duration) => Tweens.To(getter.Invoke, setter.Invoke, endValue, duration);
    public static Tween To(TweenGetter<Quaternion> getter, TweenSetter<Quaternion> setter, Quaternion endValue, float duration) => Tweens.To(getter.Invoke, setter.Invoke, endValue, duration);

    public static Tween Float(float from, float to, float duration, TweenCallback<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        float value = from;
        return Tweens.To(() => value, v => { value = v; onUpdate(v); }, to, duration);
    }

    public static Tween Int(int from, int to, float duration, TweenCallback<int> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        int value = from;
        return Tweens.To(() => value, v => { value = v; onUpdate(v); }, to, duration);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (real seconds unless told otherwise).</summary>
    public static Tween DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        float t = 0f;
        return Tweens.To(() => t, v => t = v, 1f, delay).UseUnscaledTime(ignoreTimeScale).OnComplete(new Action(callback));
    }
}
