using Engine.Assets;

namespace Engine;

/// <summary>Makes and frees the graphics side of render textures (the desktop back end; null when headless).</summary>
public interface IRenderTextureBackend
{
    /// <summary>Makes the render target; returns false (with a reason) when the device cannot.</summary>
    bool Create(RenderTexture texture, out string? error);

    void Release(RenderTexture texture);
}
