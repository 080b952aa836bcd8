/// <summary>Kind of window in a window creation request.</summary>
public enum WindowType
{
    Window = 0,
    PopupWindow = 1,
    Item = 2,
    Prefab = 3,
}

/// <summary>Opening effect of a window in a window creation request.</summary>
public enum WindowEffect
{
    None = 0,
    Fade = 1,
}
