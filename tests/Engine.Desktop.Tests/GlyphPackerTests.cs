/*
 * Checks the atlas layouts that GlyphPacker.Pack computes from glyph sizes. Layouts supplies size
 * lists from thousands of glyphs down to none, and the theory verifies the atlas size, the bounds
 * and the absence of overlap. A separate test covers the arguments that Pack must reject.
 */
using Engine.Desktop.Text;

namespace Engine.Desktop.Tests;

public class GlyphPackerTests
{
    public static TheoryData<string, int[], int[]> Layouts()
    {
        // The fixed seed gives the same sizes on each run, so a failing layout can be reproduced.
        var rng = new Random(7);
        // Roughly what a 32 px CJK font gives for a few thousand characters: the count at which
        // an atlas sized by a guess starts dropping glyphs.
        int n = 3500;
        var cw = new int[n];
        var ch = new int[n];
        for (int i = 0; i < n; i++) { cw[i] = 26 + rng.Next(8); ch[i] = 24 + rng.Next(10); }
        var mixed = new int[300];
        var mixedH = new int[300];
        for (int i = 0; i < mixed.Length; i++) { mixed[i] = rng.Next(0, 60); mixedH[i] = rng.Next(0, 70); }
        return new TheoryData<string, int[], int[]>
        {
            { "cjk 32px x3500", cw, ch },
            { "mixed with empty glyphs", mixed, mixedH },
            { "one glyph wider than the estimate", [900, 4, 4], [10, 4, 4] },
            { "single", [12], [20] },
            { "none", [], [] },
        };
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_glyph_is_placed_inside_the_atlas_without_overlap(string layout, int[] widths, int[] heights)
    {
        const int pad = GlyphFont.Padding;
        var xs = new int[widths.Length];
        var ys = new int[widths.Length];

        (int w, int h) = GlyphPacker.Pack(widths, heights, pad, xs, ys);

        // A power of two has a single set bit: 64 & 63 is 0, but 96 & 95 is 64. Zero would pass
        // that test, hence the w > 0 check, which the empty layout needs too.
        Assert.True(w > 0 && (w & (w - 1)) == 0 && h > 0 && (h & (h - 1)) == 0, $"{layout}: {w}x{h} is not a power-of-two atlas");
        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        for (int i = 0; i < widths.Length; i++)
        {
            // Pack returns the glyph's own corner, so the cell extends pad beyond it on all sides,
            // and an empty glyph still has a cell.
            var cell = (xs[i] - pad, ys[i] - pad, xs[i] + widths[i] + pad, ys[i] + heights[i] + pad);
            Assert.True(cell.Item1 >= 0 && cell.Item2 >= 0 && cell.Item3 <= w && cell.Item4 <= h, $"{layout}: glyph {i} leaves the {w}x{h} atlas");
            cells.Add(cell);
        }
        // Padded cells must not overlap (sweep by x to keep it quick).
        cells.Sort((a, b) => a.X0.CompareTo(b.X0));
        // Sorting by X0 lets the inner loop stop at the first cell starting at or past X1. The
        // pairs left already overlap in x, so only y is compared, and touching edges are allowed.
        for (int i = 0; i < cells.Count; i++)
            for (int j = i + 1; j < cells.Count && cells[j].X0 < cells[i].X1; j++)
            {
                var (a, b) = (cells[i], cells[j]);
                Assert.False(a.Y0 < b.Y1 && b.Y0 < a.Y1, $"{layout}: glyph cells overlap");
            }
    }

    [Fact]
    public void Rejects_mismatched_spans_and_negative_sizes()
    {
        var xs = new int[1];
        var ys = new int[1];
        Assert.Throws<ArgumentException>(() => GlyphPacker.Pack(new int[2], new int[1], 1, xs, ys));
        Assert.Throws<ArgumentException>(() => GlyphPacker.Pack([-1], [3], 1, xs, ys));
    }
}
