namespace Engine.UI;

/// <summary>
/// Metrics without a font file: narrow characters advance half the size, wide (CJK, full-width)
/// characters the whole size; lines are 1.2 times the size apart with the ascent at 0.8 of it. Quads
/// cover the advance from the baseline minus 0.2 of the size to the ascent.
/// </summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    public static readonly HeadlessFontMetrics Instance = new();

    public float GetLineHeight(int size) => size * 1.2f;

    public float GetAscent(int size) => size * 0.8f;

    public bool TryGetGlyph(int codePoint, int size, FontStyle style, out GlyphMetrics glyph)
    {
        float advance = IsWide(codePoint) ? size : size * 0.5f;
        bool blank = codePoint is ' ' or '\u00A0' or '\u3000' or '\t';
        glyph = new GlyphMetrics
        {
            Advance = advance,
            Box = new Rect(0f, -0.2f * size, advance, size),
            Uv = default,
            HasQuad = !blank,
        };
        return true;
    }

    /// <summary>East Asian wide and full-width code points.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0x303E
            or >= 0x3041 and <= 0x33FF
            or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF
            or >= 0xA000 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;
}
