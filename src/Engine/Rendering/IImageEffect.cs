using Engine.Assets;

namespace Engine;

/// <summary>
/// A component on a camera's object that post-processes the camera's frame: it gets the frame in
/// <paramref name="source"/> and writes what the camera shows into <paramref name="destination"/>
/// (null: the camera's own output).
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
