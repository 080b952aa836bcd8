namespace Engine.Hosting;

/// <summary>Draws a frame; the host supplies it and the loop calls it in the render phase.</summary>
public interface IFrameRenderer
{
    /// <summary>Called once per frame after LateUpdate and the before-render systems, before the end-of-frame tasks.</summary>
    void RenderFrame(EngineRuntime runtime);
}
