namespace Engine.Desktop.Text;

/// <summary>
/// Packs glyph rectangles into one atlas. The atlas is sized from the glyphs themselves
/// (their padded area, then whatever height the shelves actually use), so no glyph is ever
/// left out however many code points a font is asked for.
/// </summary>
public static class GlyphPacker
{
    /// <summary>Largest atlas side the packer produces; GL 3.3 guarantees at least this.</summary>
    public const int MaxAtlasSize = 16384;

    /// <summary>
    /// Places every rectangle (<paramref name="widths"/>[i] x <paramref name="heights"/>[i]) with
    /// <paramref name="padding"/> pixels of free space on every side. Writes the inner top-left
    /// corner of rectangle i to <paramref name="xs"/>[i], <paramref name="ys"/>[i] and returns the
    /// atlas size (both sides powers of two).
    /// </summary>
    /// <exception cref="ArgumentException">Spans of different lengths, or negative sizes.</exception>
    /// <exception cref="InvalidOperationException">The glyphs do not fit in <see cref="MaxAtlasSize"/>.</exception>
    public static (int Width, int Height) Pack(
        ReadOnlySpan<int> widths, ReadOnlySpan<int> heights, int padding, Span<int> xs, Span<int> ys)
    {
        int count = widths.Length;
        if (heights.Length != count || xs.Length != count || ys.Length != count)
            throw new ArgumentException("Glyph size and position spans must have the same length.");
        if (padding < 0)
            throw new ArgumentOutOfRangeException(nameof(padding), padding, "Padding must not be negative.");

        long area = 0;
        int widest = 0;
        for (int i = 0; i < count; i++)
        {
            if (widths[i] < 0 || heights[i] < 0)
                throw new ArgumentException($"Glyph {i} has a negative size ({widths[i]} x {heights[i]}).");
            int w = widths[i] + 2 * padding;
            int h = heights[i] + 2 * padding;
            area += (long)w * h;
            if (w > widest) widest = w;
        }

        // Tallest first keeps shelves tight.
        var order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        var hs = heights.ToArray();
        Array.Sort(order, (a, b) => hs[b] != hs[a] ? hs[b].CompareTo(hs[a]) : a.CompareTo(b));

        int width = NextPowerOfTwo(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.1))));
        while (true)
        {
            if (width > MaxAtlasSize)
                throw new InvalidOperationException(
                    $"{count} glyphs do not fit in a {MaxAtlasSize} x {MaxAtlasSize} atlas.");
            int used = Shelve(order, widths, heights, padding, width, xs, ys);
            int height = NextPowerOfTwo(Math.Max(used, 1));
            if (height <= width)
                return (width, height);
            width *= 2;
        }
    }

    private static int Shelve(int[] order, ReadOnlySpan<int> widths, ReadOnlySpan<int> heights, int padding,
        int atlasWidth, Span<int> xs, Span<int> ys)
    {
        int x = 0, y = 0, shelfHeight = 0;
        foreach (int i in order)
        {
            int w = widths[i] + 2 * padding;
            int h = heights[i] + 2 * padding;
            if (x + w > atlasWidth)
            {
                y += shelfHeight;
                x = 0;
                shelfHeight = 0;
            }
            xs[i] = x + padding;
            ys[i] = y + padding;
            x += w;
            if (h > shelfHeight) shelfHeight = h;
        }
        return y + shelfHeight;
    }

    private static int NextPowerOfTwo(int value)
    {
        int p = 1;
        while (p < value) p <<= 1;
        return p;
    }
}
