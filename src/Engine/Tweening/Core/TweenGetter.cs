namespace Engine.Tweening.Core;

/// <summary>Reads the current value a tween drives.</summary>
public delegate T TweenGetter<out T>();
