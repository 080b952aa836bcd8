namespace Engine.Tweening;

/// <summary>How the way points of a path are joined.</summary>
public enum PathType
{
    /// <summary>Straight segments.</summary>
    Linear,
    /// <summary>A smooth curve through every way point.</summary>
    CatmullRom,
    /// <summary>Cubic curves with two control points between way points.</summary>
    CubicBezier,
}
