using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Desktop.Text;

// Inside the namespace, so these win over the engine's own math and colour types.
using System.Numerics;
using Raylib_cs;

/// <summary>
/// A font rasterised for exactly the code points its texts use, from a chain of font files
/// (each code point comes from the first file that has it, e.g. a Latin font, then a CJK one).
/// Texts announce their characters with <see cref="Require(ReadOnlySpan{char})"/>; new ones
/// rebuild the atlas at the next <see cref="Apply"/> (the host calls it once a frame, outside
/// drawing). Drawing looks glyphs up by code point in a table, so a frame of text allocates
/// nothing. A character no file has draws as the replacement character U+FFFD (or "?" where the
/// fonts lack that too), with its width, so a missing glyph stays visible and the text beside it
/// keeps its place. Without any font file the built-in Latin font is used and other characters
/// draw as "?".
/// </summary>
public sealed class GlyphFont : IDisposable
{
    /// <summary>Free pixels around each glyph in the atlas, so filtering does not bleed.</summary>
    public const int Padding = 2;

    private const int LineSpacing = 2;
    private const int Replacement = 0xFFFD;
    private const int Fallback = '?';

    private readonly byte[][] _files;
    private readonly HashSet<int> _codepoints = [];
    private readonly List<int> _ordered = [];
    private readonly Dictionary<int, int> _index = [];
    // Requested code points that no font file has (as of the last atlas build).
    private readonly HashSet<int> _missing = [];
    private Glyph[] _glyphs = [];
    private Texture2D _texture;
    private bool _ownsTexture;
    private int _fallbackIndex = -1;
    private int _padding;
    private bool _dirty = true;

    private struct Glyph
    {
        public int Codepoint;
        public Rectangle Rect;
        public int OffsetX, OffsetY, AdvanceX;
    }

    private GlyphFont(byte[][] files, IReadOnlyList<string> paths, int baseSize)
    {
        _files = files;
        Paths = paths;
        BaseSize = files.Length == 0 ? 10 : baseSize;
        for (int c = 32; c < 127; c++) Add(c);
        if (files.Length > 0) Add(Replacement);
    }

    /// <summary>The font files in lookup order; empty for the built-in Latin font.</summary>
    public IReadOnlyList<string> Paths { get; }

    /// <summary>Pixel size the glyphs are rasterised at; drawing scales from it.</summary>
    public int BaseSize { get; }

    /// <summary>True when at least one font file was loaded.</summary>
    public bool HasFontFile => _files.Length > 0;

    /// <summary>Code points requested so far (printable ASCII is always included).</summary>
    public int CodepointCount => _ordered.Count;

    /// <summary>Glyphs in the current atlas.</summary>
    public int GlyphCount => _glyphs.Length;

    public int AtlasWidth => _texture.Width;
    public int AtlasHeight => _texture.Height;

    /// <summary>The atlas texture (white ink, coverage in alpha).</summary>
    public Texture2D Atlas => _texture;

    /// <summary>Goes up by one each time <see cref="Apply"/> rebuilds the atlas (earlier glyph rectangles are stale then).</summary>
    public int AtlasVersion { get; private set; }

    /// <summary>Distance from the top of a line to the baseline at <see cref="BaseSize"/> (where a capital H stands).</summary>
    public float Ascent { get; private set; }

    /// <summary>A glyph's place in the atlas (without padding) and its metrics at <see cref="BaseSize"/>: offsets from the line's top-left, advance.</summary>
    public readonly record struct GlyphInfoAt(Rectangle AtlasRect, int OffsetX, int OffsetY, int Advance);

    /// <summary>
    /// The glyph of a code point in the current atlas. A code point not rasterised yet is asked for
    /// (it arrives at the next <see cref="Apply"/>) and false is returned.
    /// </summary>
    public bool TryGetGlyph(int codepoint, out GlyphInfoAt glyph)
    {
        if (_index.TryGetValue(codepoint, out int i) || (IsMissing(codepoint) && (i = _fallbackIndex) >= 0))
        {
            ref readonly Glyph g = ref _glyphs[i];
            glyph = new GlyphInfoAt(g.Rect, g.OffsetX, g.OffsetY, g.AdvanceX == 0 ? (int)g.Rect.Width : g.AdvanceX);
            return true;
        }
        if (codepoint >= 32) Add(codepoint);
        glyph = default;
        return false;
    }

    /// <summary>True when the fonts are known to lack the code point (it then draws as the replacement glyph).</summary>
    public bool IsMissing(int codepoint) =>
        !_index.ContainsKey(codepoint) && (_files.Length == 0 ? _glyphs.Length > 0 : _missing.Contains(codepoint));

    /// <summary>
    /// Reads the font files. A missing or unreadable file is skipped with a warning through
    /// <paramref name="warn"/>; with none left the built-in font is used. Never throws for a bad file.
    /// </summary>
    public static GlyphFont Open(IReadOnlyList<string> paths, int baseSize, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(warn);
        if (baseSize < 6 || baseSize > 256)
            throw new ArgumentOutOfRangeException(nameof(baseSize), baseSize, "Font size must be 6..256 pixels.");
        var files = new List<byte[]>(paths.Count);
        var used = new List<string>(paths.Count);
        foreach (string path in paths)
        {
            try
            {
                files.Add(File.ReadAllBytes(path));
                used.Add(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warn($"Cannot read font '{path}' ({e.Message}); skipping it.");
            }
        }
        if (files.Count == 0)
            warn("No font file could be used; drawing with the built-in Latin font.");
        return new GlyphFont(files.ToArray(), used, baseSize);
    }

    /// <summary>Makes sure the characters of <paramref name="text"/> get glyphs. Returns true if any were new.</summary>
    public bool Require(ReadOnlySpan<char> text)
    {
        bool added = false;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out Rune rune, out int used);
            text = text[used..];
            if (rune.Value >= 32 && Add(rune.Value)) added = true;
        }
        return added;
    }

    /// <summary>True when the current atlas has a real glyph for the code point.</summary>
    public bool Covers(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Code points were asked for since the last atlas build; the next <see cref="Apply"/> rebuilds it.</summary>
    public bool HasPending => _dirty;

    /// <summary>Rebuilds the atlas if code points were added. Needs the window's GL context.</summary>
    public void Apply()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_files.Length == 0) LoadBuiltIn();
        else Rasterise();
        AtlasVersion++;
        Ascent = _index.TryGetValue('H', out int h) ? _glyphs[h].OffsetY + _glyphs[h].Rect.Height : BaseSize * 0.8f;
    }

    /// <summary>Draws text at a top-left position; "\n" starts a new line.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, float spacing, Color tint)
    {
        if (_glyphs.Length == 0) return;
        float scale = size / BaseSize;
        float x = 0, y = 0;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out Rune rune, out int used);
            text = text[used..];
            int cp = rune.Value;
            if (cp == '\n')
            {
                x = 0;
                y += size + LineSpacing;
                continue;
            }
            int index = Lookup(cp);
            if (index < 0) continue;
            ref readonly Glyph g = ref _glyphs[index];
            if (cp != ' ' && cp != '\t' && g.Rect.Width > 0)
            {
                int pad = _padding;
                var src = new Rectangle(g.Rect.X - pad, g.Rect.Y - pad, g.Rect.Width + 2 * pad, g.Rect.Height + 2 * pad);
                var dst = new Rectangle(
                    position.X + x + (g.OffsetX - pad) * scale,
                    position.Y + y + (g.OffsetY - pad) * scale,
                    src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0, tint);
            }
            x += (g.AdvanceX == 0 ? g.Rect.Width : g.AdvanceX) * scale + spacing;
        }
    }

    /// <summary>Size of the text as <see cref="Draw"/> lays it out.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, float spacing)
    {
        float scale = size / BaseSize;
        float x = 0, widest = 0, lines = 1;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out Rune rune, out int used);
            text = text[used..];
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, x);
                x = 0;
                lines++;
                continue;
            }
            int index = Lookup(rune.Value);
            if (index < 0) continue;
            ref readonly Glyph g = ref _glyphs[index];
            x += (g.AdvanceX == 0 ? g.Rect.Width : g.AdvanceX) * scale + spacing;
        }
        widest = Math.Max(widest, x);
        return new Vector2(widest, lines * size + (lines - 1) * LineSpacing);
    }

    public void Dispose()
    {
        ReleaseTexture();
        _glyphs = [];
        _index.Clear();
    }

    /// <summary>No-break spaces, as wide as a space.</summary>
    private static bool IsSpaceAlias(int codepoint) => codepoint is 0x00A0 or 0x202F;

    private bool Add(int codepoint)
    {
        if (IsSpaceAlias(codepoint)) Add(' ');
        if (!_codepoints.Add(codepoint)) return false;
        _ordered.Add(codepoint);
        _dirty = true;
        return true;
    }

    private int Lookup(int codepoint)
    {
        if (_index.TryGetValue(codepoint, out int index)) return index;
        // Not yet rasterised (or not in the font): ask for it and show the fallback for now.
        Add(codepoint);
        return _fallbackIndex;
    }

    private unsafe void Rasterise()
    {
        // Each file gets the code points the files before it lack.
        var loaded = new List<(nint Infos, int Count)>(_files.Length);
        var picked = new List<nint>(_ordered.Count); // GlyphInfo* of the glyph used per code point
        int[] wanted = _ordered.ToArray();
        int wantedCount = wanted.Length;
        try
        {
            for (int f = 0; f < _files.Length && wantedCount > 0; f++)
            {
                GlyphInfo* infos;
                fixed (byte* data = _files[f])
                fixed (int* cp = wanted)
                    infos = Raylib.LoadFontData(data, _files[f].Length, BaseSize, cp, wantedCount, FontType.Default);
                if (infos == null) continue; // not a font the rasteriser can read
                loaded.Add(((nint)infos, wantedCount));
                int rest = 0;
                bool last = f == _files.Length - 1;
                for (int i = 0; i < wantedCount; i++)
                {
                    GlyphInfo* info = &infos[i];
                    if (info->Image.Data != null && info->Image.Format != PixelFormat.UncompressedGrayscale)
                        Raylib.ImageFormat(&info->Image, PixelFormat.UncompressedGrayscale);
                    // A file lacks a code point when it gives neither ink nor advance for it
                    // (spaces have advance only).
                    bool inFile = info->Image.Data != null || info->AdvanceX > 0;
                    if (inFile) picked.Add((nint)info);
                    else if (!last) wanted[rest++] = info->Value;
                }
                wantedCount = last ? 0 : rest;
            }
            if (loaded.Count == 0) return; // keep what we had

            int count = picked.Count;
            var widths = new int[count];
            var heights = new int[count];
            for (int i = 0; i < count; i++)
            {
                var info = (GlyphInfo*)picked[i];
                widths[i] = info->Image.Data == null ? 0 : info->Image.Width;
                heights[i] = info->Image.Data == null ? 0 : info->Image.Height;
            }
            var xs = new int[count];
            var ys = new int[count];
            (int aw, int ah) = GlyphPacker.Pack(widths, heights, Padding, xs, ys);

            // Grey+alpha atlas: white ink, coverage in alpha.
            byte[] pixels = new byte[aw * ah * 2];
            for (int p = 0; p < pixels.Length; p += 2) pixels[p] = 255;
            var glyphs = new Glyph[count];
            _index.Clear();
            for (int i = 0; i < count; i++)
            {
                var info = (GlyphInfo*)picked[i];
                byte* src = (byte*)info->Image.Data;
                for (int row = 0; row < heights[i]; row++)
                    for (int col = 0; col < widths[i]; col++)
                        pixels[((ys[i] + row) * aw + xs[i] + col) * 2 + 1] = src[row * widths[i] + col];
                _index[info->Value] = i;
                glyphs[i] = new Glyph
                {
                    Codepoint = info->Value,
                    Rect = new Rectangle(xs[i], ys[i], widths[i], heights[i]),
                    OffsetX = info->OffsetX,
                    OffsetY = info->OffsetY,
                    AdvanceX = info->AdvanceX,
                };
            }

            fixed (byte* px = pixels)
            {
                var image = new Image { Data = px, Width = aw, Height = ah, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                Rlgl.DrawRenderBatchActive(); // nothing queued may still point at the old atlas
                ReleaseTexture();
                _texture = Raylib.LoadTextureFromImage(image);
                _ownsTexture = true;
            }
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
            _glyphs = glyphs;
            _padding = Padding;
            _fallbackIndex = _index.TryGetValue(Replacement, out int fb) || _index.TryGetValue(Fallback, out fb) ? fb : -1;
            // The rasteriser gives blank characters other than U+0020 neither ink nor advance, so
            // the fonts seem to lack them; the no-break spaces take the space's width instead of
            // the replacement glyph's.
            if (_index.TryGetValue(' ', out int space))
                foreach (int cp in _ordered)
                    if (IsSpaceAlias(cp) && !_index.ContainsKey(cp)) _index[cp] = space;
            _missing.Clear();
            foreach (int cp in _ordered)
                if (!_index.ContainsKey(cp)) _missing.Add(cp);
        }
        finally
        {
            foreach ((nint infos, int n) in loaded)
                Raylib.UnloadFontData((GlyphInfo*)infos, n);
        }
    }

    private unsafe void LoadBuiltIn()
    {
        if (_glyphs.Length > 0) return;
        Font font = Raylib.GetFontDefault();
        _texture = font.Texture;
        _ownsTexture = false;
        _padding = font.GlyphPadding;
        _glyphs = new Glyph[font.GlyphCount];
        _index.Clear();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            _glyphs[i] = new Glyph
            {
                Codepoint = font.Glyphs[i].Value,
                Rect = font.Recs[i],
                OffsetX = font.Glyphs[i].OffsetX,
                OffsetY = font.Glyphs[i].OffsetY,
                AdvanceX = font.Glyphs[i].AdvanceX,
            };
            _index[font.Glyphs[i].Value] = i;
        }
        _fallbackIndex = _index.TryGetValue(Fallback, out int f) ? f : -1;
    }

    private void ReleaseTexture()
    {
        if (_ownsTexture && _texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
        _ownsTexture = false;
    }
}
