namespace Engine.Tweening;

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest turn to the end rotation.</summary>
    Shortest,
    /// <summary>Each Euler angle moves from its start to its end value as given, so whole turns and more are kept.</summary>
    Euler,
}
