namespace Engine;

/// <summary>Where text sits inside its rectangle.</summary>
public enum GuiAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
