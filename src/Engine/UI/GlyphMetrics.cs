namespace Engine.UI;

/// <summary>
/// One glyph at one size. Lengths are in pixels at that size; the box is relative to the pen on the
/// baseline (y up); the uv rectangle is in fractions of the font's atlas, (0, 0) at its top left.
/// </summary>
public struct GlyphMetrics
{
    /// <summary>How far the pen moves after the glyph.</summary>
    public float Advance;
    /// <summary>The glyph's quad relative to the pen position on the baseline (x right, y up).</summary>
    public Rect Box;
    /// <summary>The glyph's place in the atlas (xMin/xMax across, yMin the top edge).</summary>
    public Rect Uv;
    /// <summary>False for glyphs with nothing to draw (spaces).</summary>
    public bool HasQuad;
}
