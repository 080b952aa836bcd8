/*
 * Turns a string and its settings into positioned characters, measured lines and, when a vertex
 * helper is given, glyph quads. Generate runs the steps in a fixed order: Parse reads the mark-up
 * and fills the characters and glyphs, Break groups them into lines, Place sets positions and
 * visibility, and FillSourceTables maps the result back to source positions. Each step reads lists
 * left by earlier ones, so the order matters. With best fit, Parse and Break also run as trials to
 * find a size. The lists are cleared and refilled on every run, so an instance holds just its
 * latest result.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// The layout of one text: characters with positions, colours and lines, and the mesh quads. Rich
/// text: &lt;color=#RRGGBB&gt; or #RRGGBBAA or a colour name, &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt; with their
/// closing tags; a tag that does not parse, or a closing tag without its opening one, is shown as
/// written. Lines break at "\n", and when wrapping at ordinary spaces (not at U+00A0) and around wide
/// (CJK) characters; a word longer than the line breaks between characters.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextCharInfo> _chars = new(64);
    private readonly List<TextLineInfo> _lines = new(4);
    /// <summary>
    /// Parallel to _chars: Parse adds to both lists together, and Place finds a character's glyph
    /// by the same index.
    /// </summary>
    private readonly List<GlyphMetrics> _glyphs = new(64);
    /// <summary>
    /// Colours of the open tags, innermost last; while it is empty the colour from the settings
    /// applies. _sizeStack works the same way with the base size.
    /// </summary>
    private readonly List<Color32> _colorStack = new(4);
    private readonly List<int> _sizeStack = new(4);

    /// <summary>
    /// A view of the list's own storage, not a copy, so do not hold it across a call to Generate.
    /// </summary>
    public ReadOnlySpan<TextCharInfo> Characters => CollectionsMarshal.AsSpan(_chars);
    public ReadOnlySpan<TextLineInfo> Lines => CollectionsMarshal.AsSpan(_lines);

    /// <summary>
    /// Per UTF-16 position of the source text, the advance of the character that starts there; 0 for
    /// mark-up, the second half of a surrogate pair, carriage returns and line breaks.
    /// </summary>
    public ReadOnlySpan<float> CharacterWidths => CollectionsMarshal.AsSpan(_widths);

    /// <summary>Per line, the source position where it starts (mark-up in front of its first character included).</summary>
    public ReadOnlySpan<int> LineStarts => CollectionsMarshal.AsSpan(_lineStarts);

    private readonly List<float> _widths = new(64);
    private readonly List<int> _lineStarts = new(4);

    /// <summary>The base size used (differs from the set size with best fit).</summary>
    public int FontSizeUsed { get; private set; }

    /// <summary>Widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines (cut lines included).</summary>
    public float Height { get; private set; }

    /// <summary>Height of the lines shown.</summary>
    public float VisibleHeight { get; private set; }

    /// <summary>
    /// Counts the characters on shown lines, spaces and image placeholders included, line feeds
    /// left out.
    /// </summary>
    public int VisibleCharacterCount { get; private set; }

    /// <summary>The characters of the text without mark-up.</summary>
    public string PlainText
    {
        get
        {
            var sb = new System.Text.StringBuilder(_chars.Count);
            foreach (var c in _chars) sb.Append(char.ConvertFromUtf32(c.CodePoint));
            return sb.ToString();
        }
    }

    /// <summary>Lays out <paramref name="text"/>; with <paramref name="vh"/> also adds the glyph quads.</summary>
    public void Generate(string? text, in TextSettings settings, VertexHelper? vh)
    {
        text ??= "";
        var metrics = settings.Font.Metrics;
        int size = Math.Max(1, settings.FontSize);
        // Binary search for the largest size that fits, which relies on a size that fails meaning
        // that larger ones fail too. With 10 to 40 the first trial is 25; if it fits, the next is
        // 33, otherwise 17. When nothing fits, the minimum is used.
        if (settings.BestFit)
        {
            int lo = Math.Max(1, settings.BestFitMinSize), hi = Math.Max(lo, settings.BestFitMaxSize);
            var ext = settings.Extents;
            while (lo < hi)
            {
                // Rounding up keeps mid above lo, so the range shrinks on every pass. With lo 10
                // and hi 11 it tries 11; rounding down would try 10 and, if that fits, loop
                // forever.
                int mid = (lo + hi + 1) / 2;
                Parse(text, settings, mid, metrics);
                Break(settings, mid, metrics);
                // The width is tested just for text that does not wrap, since wrapping already
                // breaks lines at the rectangle's width.
                bool fits = Height <= ext.height + 0.01f && (settings.HorizontalOverflow == HorizontalWrapMode.Wrap || Width <= ext.width + 0.01f);
                if (fits) lo = mid; else hi = mid - 1;
            }
            size = lo;
        }
        metrics.RequestCharacters(text, size, settings.FontStyle);
        // Needed after a search as well, because the last trial may have been a size that did not
        // fit and its characters are still in the lists.
        Parse(text, settings, size, metrics);
        Break(settings, size, metrics);
        Place(settings, vh);
        FontSizeUsed = size;
        FillSourceTables(text.Length);
    }

    /// <summary>
    /// Rebuilds the tables that are indexed by source position, with length being that of the raw
    /// text including mark-up. It needs the final lines, so it runs after Break.
    /// </summary>
    private void FillSourceTables(int length)
    {
        _widths.Clear();
        for (int i = 0; i < length; i++) _widths.Add(0f);
        for (int i = 0; i < _chars.Count; i++)
        {
            var c = _chars[i];
            if (c.CodePoint != '\n') _widths[c.SourceIndex] = c.Advance;
        }
        _lineStarts.Clear();
        int next = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            int start = li == 0 ? 0 : next;
            _lineStarts.Add(start);
            int last = line.FirstChar + line.CharCount - 1;
            if (line.CharCount > 0)
            {
                var c = _chars[last];
                // The next line starts straight after this line's last character: two units on for
                // a surrogate pair, one otherwise. In "ab\n<b>c" the line feed is at 2, so the
                // second line starts at 3, in front of the tag.
                next = c.SourceIndex + (c.CodePoint > 0xFFFF ? 2 : 1);
                // A placeholder is one character but covers its whole tag in the source, so the
                // full tag length is stepped over.
                if (c.CodePoint == QuadCodePoint) next = c.SourceIndex + _quadLengths[last];
            }
        }
    }

    /// <summary>The code point an inline-image placeholder (&lt;quad … /&gt;) lays out as.</summary>
    public const int QuadCodePoint = 0xFFFC;

    /// <summary>
    /// Source length of each placeholder's tag, keyed by its index in _chars.
    /// </summary>
    private readonly Dictionary<int, int> _quadLengths = new();

    /// <summary>
    /// &lt;quad name=… size=n … /&gt;: a blank square of n × n for an image laid over it. A size with "%"
    /// is a share of the font size.
    /// </summary>
    private static bool TryQuad(string text, int start, int fontSize, out int end, out float size)
    {
        end = start;
        size = 0f;
        // An ordinal comparison, so this tag must be in lower case, whereas TryTag ignores case.
        if (string.CompareOrdinal(text, start, "<quad ", 0, 6) != 0) return false;
        int close = text.IndexOf("/>", start + 6, StringComparison.Ordinal);
        int gt = text.IndexOf('>', start + 1);
        // The first ">" must be the one that ends the first "/>"; otherwise the bracket belongs to
        // some other tag or to plain text.
        if (close < 0 || gt != close + 1) return false;
        var body = text.AsSpan(start + 6, close - start - 6);
        int at = body.IndexOf("size=", StringComparison.Ordinal);
        if (at < 0) return false;
        var v = body[(at + 5)..];
        int stop = v.IndexOf(' ');
        if (stop >= 0) v = v[..stop];
        v = Unquote(v);
        bool percent = v.Length > 0 && v[^1] == '%';
        if (percent) v = v[..^1];
        // The negated comparison also refuses NaN, for which every ordered comparison is false.
        // The upper limit applies to the written number, before a percentage is worked out.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || !(size >= 0f) || size > 10000f) return false;
        // With a font size of 20, "150%" gives 30.
        if (percent) size = size * fontSize / 100f;
        end = close + 2;
        return true;
    }

    // ---- parsing ------------------------------------------------------------------------------

    private void Parse(string text, in TextSettings s, int baseSize, IFontMetrics metrics)
    {
        // Everything is reset here, so tags left open in an earlier run or best-fit trial do not
        // leak into this one.
        _chars.Clear();
        _glyphs.Clear();
        _quadLengths.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        // These are nesting depths, not flags, so "<b><b>x</b>y</b>" keeps y bold. A bold or
        // italic base style counts as one open level, which a closing tag can therefore end.
        int bold = (s.FontStyle & FontStyle.Bold) != 0 ? 1 : 0, italic = (s.FontStyle & FontStyle.Italic) != 0 ? 1 : 0;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            // Tried before TryTag, which does not know this tag. The innermost open size is passed
            // in as the base for percentages.
            if (ch == '<' && s.RichText && TryQuad(text, i, _sizeStack.Count > 0 ? _sizeStack[^1] : baseSize, out int quadEnd, out float quadSize))
            {
                // Stored before the character is added, while the count still equals the index it
                // will get.
                _quadLengths[_chars.Count] = quadEnd - i;
                // HasQuad makes Place emit four vertices for the placeholder, so it gets a
                // VertexStart like a drawn glyph.
                _glyphs.Add(new GlyphMetrics { Advance = quadSize, Box = new Rect(0f, 0f, quadSize, quadSize), HasQuad = true });
                _chars.Add(new TextCharInfo
                {
                    SourceIndex = i,
                    CodePoint = QuadCodePoint,
                    Advance = quadSize,
                    // the placeholder only keeps room for the image laid over it
                    Color = new Color32(0, 0, 0, 0),
                    Size = _sizeStack.Count > 0 ? _sizeStack[^1] : baseSize,
                    VertexStart = -1,
                });
                i = quadEnd;
                continue;
            }
            // When this fails, just the "<" becomes text and parsing resumes at the next
            // character, so in "<<b>" the second bracket still opens a tag.
            if (ch == '<' && s.RichText && TryTag(text, i, ref bold, ref italic, out int end))
            {
                i = end;
                continue;
            }
            int cp = ch;
            int len = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                len = 2;
            }
            // Dropped without a character of its own, so "\r\n" gives a single line break.
            if (cp == '\r') { i += len; continue; }
            int sz = _sizeStack.Count > 0 ? _sizeStack[^1] : baseSize;
            var style = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            GlyphMetrics g = default;
            // A glyph that the font's metrics cannot supply is looked up in the headless metrics
            // instead.
            if (cp != '\n' && !metrics.TryGetGlyph(cp, sz, style, out g))
                HeadlessFontMetrics.Instance.TryGetGlyph(cp, sz, style, out g);
            if (cp == '\n') g = default;
            _glyphs.Add(g);
            _chars.Add(new TextCharInfo
            {
                SourceIndex = i,
                CodePoint = cp,
                Advance = g.Advance,
                Color = _colorStack.Count > 0 ? _colorStack[^1] : s.Color,
                Size = sz,
                Style = style,
                VertexStart = -1,
            });
            i += len;
        }
        // Kerning folds into the advance of the left character.
        for (int k = 0; k + 1 < _chars.Count; k++)
        {
            var a = _chars[k];
            var b = _chars[k + 1];
            if (a.CodePoint == '\n' || b.CodePoint == '\n') continue;
            // Uses the left character's size. This happens before Break, so line widths already
            // include kerning.
            float kern = metrics.GetKerning(a.CodePoint, b.CodePoint, a.Size);
            if (kern != 0f)
            {
                a.Advance += kern;
                // The list holds structs, so the changed copy has to be stored back.
                _chars[k] = a;
            }
        }
    }

    /// <summary>
    /// Compares everything between the brackets, so "&lt;b &gt;" is not a tag. The depths and
    /// stacks change just when it returns true, and end is meaningful only then, as it is moved
    /// before the tag is recognised.
    /// </summary>
    private bool TryTag(string text, int start, ref int bold, ref int italic, out int end)
    {
        end = start;
        int close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        var tag = text.AsSpan(start + 1, close - start - 1);
        end = close + 1;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { italic++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bold == 0) return false;
            bold--;
            return true;
        }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase))
        {
            if (italic == 0) return false;
            italic--;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (_colorStack.Count == 0) return false;
            _colorStack.RemoveAt(_colorStack.Count - 1);
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (_sizeStack.Count == 0) return false;
            _sizeStack.RemoveAt(_sizeStack.Count - 1);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColour(Unquote(tag[6..]), out var c)) return false;
            _colorStack.Add(c);
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            // A whole number from 1 to 1000, without percentages. It replaces the base size inside
            // the tag, so best fit does not scale such spans.
            if (!int.TryParse(Unquote(tag[5..]), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n <= 0 || n > 1000)
                return false;
            _sizeStack.Add(n);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        // The length test stops a single quote character from counting as both the opening and the
        // closing one.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    /// <summary>#RGB, #RGBA, #RRGGBB, #RRGGBBAA or one of the usual colour names.</summary>
    public static bool TryParseColour(ReadOnlySpan<char> v, out Color32 colour)
    {
        colour = default;
        if (v.Length > 1 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is 3 or 4)
            {
                Span<byte> b = stackalloc byte[4];
                // Alpha stays opaque unless the text has digits for it.
                b[3] = 255;
                for (int i = 0; i < hex.Length; i++)
                {
                    int d = HexDigit(hex[i]);
                    if (d < 0) return false;
                    // Multiplying by 17 doubles the digit: "a" is 10 and gives 170, the same as
                    // "aa".
                    b[i] = (byte)(d * 17);
                }
                colour = new Color32(b[0], b[1], b[2], b[3]);
                return true;
            }
            if (hex.Length is 6 or 8)
            {
                Span<byte> b = stackalloc byte[4];
                b[3] = 255;
                for (int i = 0; i < hex.Length / 2; i++)
                {
                    int hi = HexDigit(hex[i * 2]), lo = HexDigit(hex[i * 2 + 1]);
                    if (hi < 0 || lo < 0) return false;
                    b[i] = (byte)(hi * 16 + lo);
                }
                colour = new Color32(b[0], b[1], b[2], b[3]);
                return true;
            }
            return false;
        }
        Color? named = v.ToString().ToLowerInvariant() switch
        {
            "red" => new Color(1f, 0f, 0f),
            "green" => new Color(0f, 0.5f, 0f),
            "lime" => new Color(0f, 1f, 0f),
            "blue" => new Color(0f, 0f, 1f),
            "white" => Color.white,
            "black" => Color.black,
            "yellow" => new Color(1f, 1f, 0f),
            "cyan" or "aqua" => new Color(0f, 1f, 1f),
            "magenta" or "fuchsia" => new Color(1f, 0f, 1f),
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "orange" => new Color(1f, 0.647f, 0f),
            "purple" => new Color(0.5f, 0f, 0.5f),
            "brown" => new Color(0.647f, 0.165f, 0.165f),
            "navy" => new Color(0f, 0f, 0.5f),
            "teal" => new Color(0f, 0.5f, 0.5f),
            "olive" => new Color(0.5f, 0.5f, 0f),
            "maroon" => new Color(0.5f, 0f, 0f),
            "silver" => new Color(0.75f, 0.75f, 0.75f),
            _ => null,
        };
        if (named is null) return false;
        colour = named.Value;
        return true;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    // ---- line breaking ------------------------------------------------------------------------

    private static bool IsBreakSpace(int cp) => cp is ' ' or '\t' or '\u3000';

    /// <summary>
    /// Fills lines greedily in one pass. x is the width used so far on the current line, and
    /// lastBreak is the index of the latest character after which it may end, or -1 when there is
    /// none.
    /// </summary>
    private void Break(in TextSettings s, int baseSize, IFontMetrics metrics)
    {
        _lines.Clear();
        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float limit = wrap ? MathF.Max(0f, s.Extents.width) : float.MaxValue;
        int lineStart = 0;
        float x = 0f;
        int lastBreak = -1;
        for (int i = 0; i < _chars.Count; i++)
        {
            var c = _chars[i];
            if (c.CodePoint == '\n')
            {
                // The line feed belongs to the line it ends, so it is part of that line's
                // CharCount.
                AddLine(lineStart, i + 1, baseSize, s.LineSpacing, metrics);
                lineStart = i + 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            float adv = c.Advance;
            // Requiring i to be past lineStart gives every wrapped line at least one character,
            // even at width 0. Break spaces never start a new line here; they hang over the edge
            // instead.
            if (wrap && x + adv > limit + 0.001f && i > lineStart && !IsBreakSpace(c.CodePoint))
            {
                // A wide character moves down by itself; otherwise the break goes after the last
                // opportunity, or in front of this character when the line has none. With advances
                // of 10 and a width of 40, "ab cde" overflows at d and breaks after the space,
                // while "abcde" breaks before e.
                int breakAt = HeadlessFontMetrics.IsWide(c.CodePoint) ? i : lastBreak >= lineStart ? lastBreak + 1 : i;
                AddLine(lineStart, breakAt, baseSize, s.LineSpacing, metrics);
                lineStart = breakAt;
                x = 0f;
                lastBreak = -1;
                // Characters between the break and i were measured on the old line and now belong
                // to the new one, so their advances are added again. In "ab cde" that is c, and x
                // restarts at 10.
                for (int k = breakAt; k < i; k++)
                {
                    x += _chars[k].Advance;
                    if (IsBreakSpace(_chars[k].CodePoint) || HeadlessFontMetrics.IsWide(_chars[k].CodePoint)) lastBreak = k;
                }
            }
            x += adv;
            if (IsBreakSpace(c.CodePoint) || HeadlessFontMetrics.IsWide(c.CodePoint)) lastBreak = i;
        }
        // Ensures that empty text still has one line and that a trailing line feed is followed by
        // an empty one, so "a\n" gives two. The line count is tested before the last character is
        // read, which would throw on an empty list.
        if (lineStart < _chars.Count || _lines.Count == 0 || _chars[^1].CodePoint == '\n')
            AddLine(lineStart, _chars.Count, baseSize, s.LineSpacing, metrics);
        float w = 0f, h = 0f;
        for (int i = 0; i < _lines.Count; i++)
        {
            w = MathF.Max(w, _lines[i].Width);
            h += _lines[i].Height;
        }
        Width = w;
        Height = h;
    }

    /// <summary>
    /// Takes the characters from start up to but not including end. The largest size on the line
    /// sets its height and ascent.
    /// </summary>
    private void AddLine(int start, int end, int baseSize, float spacing, IFontMetrics metrics)
    {
        float lineHeight = 0f, ascent = 0f, width = 0f, trailing = 0f;
        for (int i = start; i < end; i++)
        {
            var c = _chars[i];
            // The line is not in the list yet, so the count is its index.
            c.Line = _lines.Count;
            _chars[i] = c;
            if (c.CodePoint == '\n') continue;
            lineHeight = MathF.Max(lineHeight, metrics.GetLineHeight(c.Size));
            ascent = MathF.Max(ascent, metrics.GetAscent(c.Size));
            width += c.Advance;
            // Sums the spaces since the last other character. They are taken off the width so that
            // alignment ignores them: "ab " with advances of 10 measures 20, not 30.
            trailing = IsBreakSpace(c.CodePoint) ? trailing + c.Advance : 0f;
        }
        // A line with nothing but a line feed, or no characters, takes its height from the base
        // size, so blank lines still take up room.
        if (lineHeight == 0f)
        {
            lineHeight = metrics.GetLineHeight(baseSize);
            ascent = metrics.GetAscent(baseSize);
        }
        _lines.Add(new TextLineInfo
        {
            FirstChar = start,
            CharCount = end - start,
            Height = lineHeight * spacing,
            Ascent = ascent,
            Width = width - trailing,
        });
    }

    // ---- placing ------------------------------------------------------------------------------

    private void Place(in TextSettings s, VertexHelper? vh)
    {
        var ext = s.Extents;
        bool truncate = s.VerticalOverflow == VerticalWrapMode.Truncate;
        float shown = 0f;
        int shownLines = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            // Stops at the first line that does not fit, so later ones are hidden even if they are
            // shorter. Three lines of 20 in a height of 50 show two and give a VisibleHeight of
            // 40.
            if (truncate && shown + _lines[i].Height > ext.height + 0.01f) break;
            shown += _lines[i].Height;
            shownLines++;
        }
        VisibleHeight = shown;
        // Relies on the numbering of TextAnchor, three columns to a row: LowerCenter is 7, giving
        // row 2 and column 1.
        int row = (int)s.Alignment / 3, col = (int)s.Alignment % 3;
        // The y axis points up, and just the shown lines are aligned. With yMin 0, a height of 50
        // and 40 shown, the top is 50, 45 or 40 for upper, middle and lower.
        float top = row switch
        {
            0 => ext.yMax,
            1 => ext.center.y + shown * 0.5f,
            _ => ext.yMin + shown,
        };
        int visibleChars = 0;
        float y = top;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            // Hidden lines still get positions, running on below the shown ones, but add no quads.
            bool visible = li < shownLines;
            line.Top = y;
            line.Visible = visible;
            _lines[li] = line;
            float baseline = y - line.Ascent;
            y -= line.Height;
            float x = col switch
            {
                0 => ext.xMin,
                1 => ext.center.x - line.Width * 0.5f,
                _ => ext.xMax - line.Width,
            };
            for (int ci = line.FirstChar; ci < line.FirstChar + line.CharCount; ci++)
            {
                var c = _chars[ci];
                c.Position = new Vector2(x, baseline);
                c.Visible = visible;
                var g = _glyphs[ci];
                if (visible && c.CodePoint != '\n')
                {
                    visibleChars++;
                    // VertexStart stays -1 when only measuring, on hidden lines and for glyphs
                    // without a quad.
                    if (vh is not null && g.HasQuad) c.VertexStart = AddQuad(vh, x, baseline, g, c.Color, (c.Style & FontStyle.Italic) != 0);
                }
                _chars[ci] = c;
                x += c.Advance;
            }
        }
        VisibleCharacterCount = visibleChars;
    }

    private static int AddQuad(VertexHelper vh, float penX, float baseline, in GlyphMetrics g, Color32 colour, bool italic)
    {
        float x0 = penX + g.Box.x, y0 = baseline + g.Box.y, x1 = x0 + g.Box.width, y1 = y0 + g.Box.height;
        // Slants around the baseline, a fifth of the height: an edge 10 above it moves 2 to the
        // right, one 5 below moves 1 to the left.
        float shearTop = italic ? (y1 - baseline) * 0.2f : 0f, shearBottom = italic ? (y0 - baseline) * 0.2f : 0f;
        var uv = g.Uv;
        int start = vh.CurrentVertCount;
        // The texture's v runs opposite to y, so the bottom corners take yMax. The vertex order
        // must match what TextCharInfo.VertexStart promises.
        vh.AddVert(new Vector3(x0 + shearBottom, y0, 0f), colour, new Vector4(uv.xMin, uv.yMax, 0f, 0f));
        vh.AddVert(new Vector3(x0 + shearTop, y1, 0f), colour, new Vector4(uv.xMin, uv.yMin, 0f, 0f));
        vh.AddVert(new Vector3(x1 + shearTop, y1, 0f), colour, new Vector4(uv.xMax, uv.yMin, 0f, 0f));
        vh.AddVert(new Vector3(x1 + shearBottom, y0, 0f), colour, new Vector4(uv.xMax, uv.yMax, 0f, 0f));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
        return start;
    }
}
