using Engine.Assets;

namespace Engine;

/// <summary>Pixels that can be read back: the screen or a render target. Rows from the bottom up.</summary>
public interface IScreenPixels
{
    int Width { get; }
    int Height { get; }

    /// <summary>The pixel at (x, y), origin at the bottom left.</summary>
    Color32 GetPixel(int x, int y);
}
