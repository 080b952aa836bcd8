using Engine.Desktop.Text;
using Engine.UI;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The UI's font seam over the window's <see cref="GlyphFont"/>: real glyph boxes, advances and atlas
/// places, scaled from the font's raster size. Code points the layout asks for are added to the
/// font; when its atlas is rebuilt (at the next frame) the UI font is told, and texts lay out again.
/// </summary>
public sealed class GlyphFontMetrics : IFontMetrics, IFrameSystem
{
    private readonly GlyphFont _glyphs;
    private int _seenVersion;

    public GlyphFontMetrics(GlyphFont glyphs, EngineRuntime runtime)
    {
        _glyphs = glyphs;
        Font = new Font("GlyphFont", this) { NativeHandle = glyphs };
        _seenVersion = glyphs.AtlasVersion;
        runtime.AddSystem(FramePhase.FrameStart, this, -100);
    }

    /// <summary>The UI font backed by the glyph font.</summary>
    public Font Font { get; }

    private float Scale(int size) => size / (float)_glyphs.BaseSize;

    public float GetLineHeight(int size) => size * 1.2f;

    public float GetAscent(int size) => _glyphs.Ascent * Scale(size);

    public bool TryGetGlyph(int codePoint, int size, FontStyle style, out GlyphMetrics glyph)
    {
        if (!_glyphs.TryGetGlyph(codePoint, out GlyphFont.GlyphInfoAt g) || _glyphs.AtlasWidth <= 0)
        {
            glyph = default;
            return false;
        }
        float s = Scale(size);
        float aw = _glyphs.AtlasWidth, ah = _glyphs.AtlasHeight;
        var r = g.AtlasRect;
        // Offsets count from the line's top, y down; the box counts from the baseline, y up.
        float top = (_glyphs.Ascent - g.OffsetY) * s;
        glyph = new GlyphMetrics
        {
            Advance = g.Advance * s,
            Box = new Rect(g.OffsetX * s, top - r.Height * s, r.Width * s, r.Height * s),
            Uv = new Rect(r.X / aw, r.Y / ah, r.Width / aw, r.Height / ah),
            HasQuad = r.Width > 0 && r.Height > 0 && codePoint is not (' ' or '\t' or '\u3000' or '\u00A0'),
        };
        return true;
    }

    public void RequestCharacters(ReadOnlySpan<char> text, int size, FontStyle style) => _glyphs.Require(text);

    void IFrameSystem.Run(FramePhase phase)
    {
        if (_glyphs.AtlasVersion == _seenVersion) return;
        _seenVersion = _glyphs.AtlasVersion;
        Font.NotifyAtlasRebuilt();
    }
}
