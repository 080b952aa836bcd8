namespace Engine.Tweening;

/// <summary>A tween's callback without argument.</summary>
public delegate void TweenCallback();

/// <summary>A tween's callback with one value (the value of a step, an index).</summary>
public delegate void TweenCallback<in T>(T value);
