using Engine.Assets;

namespace Engine;

/// <summary>Drawing a texture through a material pass into a render texture.</summary>
public static class Graphics
{
    public interface IBlitBackend
    {
        void Blit(Texture source, RenderTexture? destination, Material? material, int pass);
    }

    /// <summary>The window's blitter; null headless, where blits move no pixels (the textures have none).</summary>
    public static IBlitBackend? Backend { get; set; }

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> (null: the current output) with pass <paramref name="pass"/> of the material (null: a plain copy).</summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material = null, int pass = 0)
    {
        if (source is null || source.IsDestroyed) return;
        Backend?.Blit(source, destination, material, pass);
    }
}
