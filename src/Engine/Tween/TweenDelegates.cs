namespace Engine.Tweening
{
    /// <summary>A tween's callback without argument.</summary>
    public delegate void TweenCallback();

    /// <summary>A tween's callback with one value (the value of a step, an index).</summary>
    public delegate void TweenCallback<in T>(T value);
}

namespace Engine.Tweening.Core
{
    /// <summary>Reads the current value a tween drives.</summary>
    public delegate T TweenGetter<out T>();

    /// <summary>Writes the value a tween drives.</summary>
    public delegate void TweenSetter<in T>(T newValue);
}
