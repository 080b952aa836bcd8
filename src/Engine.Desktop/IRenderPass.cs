namespace Engine.Desktop;

/// <summary>
/// One stage of drawing a frame (the 3D views, the canvases, overlays). The renderer runs its
/// passes in order inside the frame's render phase, after clearing the screen.
/// </summary>
public interface IRenderPass
{
    void Draw(EngineRuntime runtime);
}
