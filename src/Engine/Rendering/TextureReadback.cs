using Engine.Assets;

namespace Engine;

/// <summary>Read-back in the texture's own terms.</summary>
public static class TextureReadback
{
    /// <summary>
    /// Asks for the rectangle <paramref name="source"/> of the active render texture (the screen when
    /// none) to be copied into this texture at the end of the frame, and applied once copied.
    /// </summary>
    public static ScreenReadbackRequest ReadPixels(this Texture2D texture, Rect source, int destinationX, int destinationY, bool apply = true) =>
        ScreenReadbackRequest.Request(source, texture, destinationX, destinationY, apply);
}
