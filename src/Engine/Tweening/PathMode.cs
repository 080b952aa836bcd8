namespace Engine.Tweening;

/// <summary>How an object that follows a path turns to face along it.</summary>
public enum PathMode
{
    /// <summary>Keeps its rotation.</summary>
    Ignore,
    /// <summary>Faces the direction of travel in all three axes.</summary>
    Full3D,
    /// <summary>Turns about the vertical axis only (a path seen from above).</summary>
    TopDown2D,
    /// <summary>Turns about the depth axis only (a path seen from the side).</summary>
    SideView2D,
}
