namespace Engine.UI;

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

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

/// <summary>
/// A font: a name, its metrics and the atlas the renderer samples. The back end may rebuild the atlas
/// (for example when new code points are requested); it then calls <see cref="NotifyAtlasRebuilt"/>
/// and the texts using the font rebuild their meshes.
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? s_default;

    public Font(string name, IFontMetrics? metrics = null) : base(name)
        => Metrics = metrics ?? HeadlessFontMetrics.Instance;

    public IFontMetrics Metrics { get; set; }

    /// <summary>The atlas as an engine texture, when the back end keeps one.</summary>
    public Engine.Assets.Texture2D? Atlas { get; set; }

    /// <summary>The back end's own handle of the font or its atlas.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Raised after the atlas changed; glyph uv rectangles of earlier layouts are stale.</summary>
    public event Action<Font>? AtlasRebuilt;

    public void NotifyAtlasRebuilt()
    {
        try { AtlasRebuilt?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    /// <summary>The font texts use when they have none; a headless font until a back end installs another.</summary>
    public static Font Default
    {
        get => s_default ??= new Font("Default");
        set => s_default = value ?? throw new ArgumentNullException(nameof(value));
    }
}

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
