using Engine.Desktop.Text;
using Engine.UI;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The UI's font seam over the window's <see cref="GlyphFont"/>: real glyph boxes, advances and atlas
/// places, scaled from the font's raster size. Code points the layout asks for are added to the
/// font; when its atlas is rebuilt the UI font is told, and texts lay out again. Code points first
/// asked for while this frame's texts were laid out and meshed are rasterised before the frame draws,
/// and the texts are meshed again, so that a label never shows holes on the frame that first draws it.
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
        // after the UI system has brought this frame's canvases and draw lists up to date
        runtime.AddSystem(FramePhase.BeforeRender, this, AfterUiOrder);
    }

    /// <summary>Order of the before-render step: after the UI system's (100).</summary>
    public const int AfterUiOrder = 200;

    /// <summary>The UI font backed by the glyph font.</summary>
    public Font Font { get; }

    private float Scale(int size) => size / (float)_glyphs.BaseSize;

    public float GetLineHeight(int size) => size * 1.2f;

    /// <summary>
    /// The baseline's depth below the line top. The raster size is the font's ascent plus descent,
    /// so a line (1.2 sizes) has 0.2 sizes of leading; half of it goes above the glyphs, which keeps
    /// them centred in the line box that alignment and the input field's caret use.
    /// </summary>
    public float GetAscent(int size) => _glyphs.Ascent * Scale(size) + (GetLineHeight(size) - size) * 0.5f;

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
        if (phase == FramePhase.BeforeRender && _glyphs.HasPending)
        {
            // nothing of this frame is drawn yet; what was batched before it goes out with the old atlas
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            _glyphs.Apply();
            if (_glyphs.AtlasVersion == _seenVersion) return;
            _seenVersion = _glyphs.AtlasVersion;
            Font.NotifyAtlasRebuilt();
            // the texts mesh again with every glyph they asked for
            if (UISystem.Current is { } ui)
            {
                ui.UpdateCanvases();
                ui.BuildDrawLists();
            }
            return;
        }
        if (_glyphs.AtlasVersion == _seenVersion) return;
        _seenVersion = _glyphs.AtlasVersion;
        Font.NotifyAtlasRebuilt();
    }
}
