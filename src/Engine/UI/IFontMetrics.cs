namespace Engine.UI;

/// <summary>
/// The seam between text layout and a font back end. The headless fallback is
/// <see cref="HeadlessFontMetrics"/>; the desktop back end supplies one over its loaded font and
/// atlas. All lengths are pixels at the given size.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Distance between baselines of consecutive lines at line spacing 1.</summary>
    float GetLineHeight(int size);

    /// <summary>Height of the tallest glyphs above the baseline.</summary>
    float GetAscent(int size);

    /// <summary>Glyph data; false when the font has no glyph for the code point (the layout then uses the fallback advance).</summary>
    bool TryGetGlyph(int codePoint, int size, FontStyle style, out GlyphMetrics glyph);

    /// <summary>Extra advance between two code points (usually negative or 0).</summary>
    float GetKerning(int left, int right, int size) => 0f;

    /// <summary>Tells the back end which code points a text will need, so it can add them to its atlas before layout.</summary>
    void RequestCharacters(ReadOnlySpan<char> text, int size, FontStyle style) { }
}
