using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Told when a renderer on the component's object comes into the view of some camera, and when no
/// camera sees it any more; worked out just before each frame is drawn, headless and in a window alike.
/// </summary>
public interface IVisibilityHandler
{
    void OnBecameVisible();
    void OnBecameInvisible();
}
