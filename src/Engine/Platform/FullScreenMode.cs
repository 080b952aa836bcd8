/*
 * Window modes with explicit numbers; an unset value is ExclusiveFullScreen.
 */
namespace Engine;

public enum FullScreenMode
{
    ExclusiveFullScreen = 0,
    FullScreenWindow = 1,
    MaximizedWindow = 2,
    Windowed = 3,
}
