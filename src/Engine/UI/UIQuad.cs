namespace Engine.UI;

/// <summary>
/// Corner order of a quad. Quads are built bottom left, top left, top right, bottom right; effects
/// written for the reading order top left, top right, bottom right, bottom left go through
/// <see cref="ToBuilt"/> to find the vertex of a corner.
/// </summary>
public static class UIQuad
{
    public const int TopLeft = 0, TopRight = 1, BottomRight = 2, BottomLeft = 3;

    /// <summary>Offset within a built quad of the corner numbered in reading order.</summary>
    public static int ToBuilt(int readingCorner) => readingCorner switch
    {
        TopLeft => 1,
        TopRight => 2,
        BottomRight => 3,
        BottomLeft => 0,
        _ => throw new ArgumentOutOfRangeException(nameof(readingCorner)),
    };

    /// <summary>Index of a corner (reading order) of quad <paramref name="quad"/> in a mesh of whole quads.</summary>
    public static int Vertex(int quad, int readingCorner) => quad * 4 + ToBuilt(readingCorner);
}
