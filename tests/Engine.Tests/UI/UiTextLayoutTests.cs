/*
 * Checks how text is split, measured and turned into vertices, and how layout groups place
 * children. Text tests read the layout or the mesh straight after setting properties, so they also
 * rely on both being brought up to date on access. Layout group tests need a pass first, either a
 * host step or a forced rebuild of one panel, before they read positions. The expected numbers
 * follow from the fixed character advances and line height of the headless font.
 */
using Engine.UI;

namespace Engine.Tests;

/// <summary>Text and layout groups with the headless font: at size 20 narrow characters advance 10, wide ones 20, lines are 24 apart.</summary>
public sealed class UiTextLayoutTests : IDisposable
{
    private readonly UiFixture _ui = new(eventSystem: false);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Sets the font size to 20, the size on which the expected widths and heights rest.
    /// </summary>
    private Text Label(string content, float width, float height)
    {
        var rt = UiFixture.Rect("label", _ui.Root, 0f, 0f, width, height);
        var t = rt.GameObject.AddComponent<Text>();
        t.FontSize = 20;
        t.Content = content;
        return t;
    }

    /// <summary>
    /// Builds the line from the laid-out characters, not from the source, so tags do not appear in
    /// it. Code points are converted because one may need two UTF-16 units.
    /// </summary>
    private static string LineText(TextLayout layout, int line)
    {
        var l = layout.Lines[line];
        var sb = new System.Text.StringBuilder();
        foreach (var c in layout.Characters.Slice(l.FirstChar, l.CharCount)) sb.Append(char.ConvertFromUtf32(c.CodePoint));
        return sb.ToString();
    }

    [Fact]
    public void A_colour_span_colours_its_characters_and_its_tags_are_not_laid_out()
    {
        var text = Label("<color=#FF0000> 网络异常</color>，请重试", 800f, 100f);
        text.Color = new Color(1f, 1f, 1f, 1f);
        var layout = text.Layout;

        Assert.Equal(" 网络异常，请重试", layout.PlainText);
        var chars = layout.Characters;
        var red = new Color32(255, 0, 0, 255);
        var white = new Color32(255, 255, 255, 255);
        // The span holds the blank and four wide characters, indices 0 to 4; from the comma on the
        // text's own colour applies.
        for (int i = 0; i < chars.Length; i++) Assert.Equal(i < 5 ? red : white, chars[i].Color);
        Assert.Equal(16, chars[1].SourceIndex);              // '网' after the 15 characters of the tag and the blank
        Assert.Equal(-1, chars[0].VertexStart);              // a blank has no quad
        Assert.Equal(red, text.MeshVertices[chars[1].VertexStart].Color);
        Assert.Equal(white, text.MeshVertices[chars[5].VertexStart].Color);
        // Positions show the advances: 10 for the blank, then 20 for a wide character.
        Assert.Equal(10f, chars[1].Position.x - chars[0].Position.x);
        Assert.Equal(20f, chars[2].Position.x - chars[1].Position.x);
        // Nine characters are laid out, but the blank adds no vertices, leaving eight quads of
        // four.
        Assert.Equal(8 * 4, text.MeshVertices.Length);       // eight glyph quads

        // Tags that do not parse, and closing tags without an opening one, are shown as written.
        text.Content = "<u>a</u><color=#GG0000>b</color>";
        Assert.Equal("<u>a</u><color=#GG0000>b</color>", text.Layout.PlainText);
        text.Content = "<b>x</b><size=40>y</size>";
        Assert.Equal("xy", text.Layout.PlainText);
        Assert.Equal(FontStyle.Bold, text.Layout.Characters[0].Style);
        Assert.Equal(40, text.Layout.Characters[1].Size);
    }

    /// <summary>
    /// In the first case four letters take 40 and the blank 50, so the b's do not fit in 60 and the
    /// line breaks at the blank. Wide characters break anywhere, three to a line of 60. The
    /// no-break space offers no break, so the line is cut after six characters. In the last case
    /// five wide characters fill 100 and the blank hangs over the edge.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb", 60f, "aaaa |bbbb")]
    [InlineData("网络异常网络", 60f, "网络异|常网络")]
    [InlineData("aaaa\u00A0bbbb", 60f, "aaaa\u00A0b|bbb")]          // no break at a no-break space
    [InlineData("ab\ncd", 200f, "ab\n|cd")]
    [InlineData("请检查网络 ok", 100f, "请检查网络|ok")]
    public void Lines_wrap_at_blanks_and_around_wide_characters(string content, float width, string expected)
    {
        var layout = Label(content, width, 200f).Layout;
        var lines = new List<string>();
        // Only blanks are trimmed, so a newline stays visible at the end of the line it closes.
        for (int i = 0; i < layout.Lines.Length; i++) lines.Add(LineText(layout, i).TrimEnd(' '));
        Assert.Equal(expected.Split('|').Select(s => s.TrimEnd(' ')), lines);
    }

    [Fact]
    public void Alignment_truncation_and_preferred_sizes()
    {
        var text = Label("aaaa bbbb", 60f, 30f);
        // The preferred width ignores the box: nine characters of 10 on one line. The preferred
        // height does use the box width of 60, which gives two lines of 24.
        Assert.Equal(90f, text.PreferredWidth);
        Assert.Equal(48f, text.PreferredHeight);
        Assert.Equal(5, text.Layout.VisibleCharacterCount);  // "aaaa " only: the second line does not fit in 30
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(9, text.Layout.VisibleCharacterCount);

        text.Content = "ab";
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Alignment = TextAnchor.MiddleCenter;
        var r = text.RectTransform.Rect;
        var first = text.Layout.Characters[0];
        // The two letters are 20 wide together, so a centred line starts 10 left of the middle.
        Assert.Equal(r.center.x - 10f, first.Position.x, 3);
        // The line's top is 12 above the centre, half of 24, and the baseline lies 16 below that
        // top.
        Assert.Equal(r.center.y + 12f - 16f, first.Position.y, 3);    // line centred, baseline an ascent below its top
        text.Alignment = TextAnchor.LowerRight;
        Assert.Equal(r.xMax - 20f, text.Layout.Characters[0].Position.x, 3);
    }

    // ---- layout groups ------------------------------------------------------------------------

    private RectTransform Panel(float w, float h)
    {
        var p = UiFixture.Rect("panel", _ui.Root, 0f, 0f, w, h);
        // Pinned by its top-left corner, so a fitter that changes the height moves only the bottom
        // edge.
        p.AnchorMin = p.AnchorMax = new Vector2(0f, 1f);
        p.Pivot = new Vector2(0f, 1f);
        return p;
    }

    /// <summary>Left, top (down from the parent's top edge), width, height.</summary>
    private static float[] Place(RectTransform child)
    {
        // UI coordinates grow upwards, so the top is taken as the distance from the parent's upper
        // edge down to the child's. This makes expected values read in layout order.
        var parent = ((RectTransform)child.Parent!).Rect;
        var r = child.Rect;
        var p = child.LocalPosition;
        return [p.x + r.xMin - parent.xMin, parent.yMax - (p.y + r.yMax), r.width, r.height];
    }

    [Fact]
    public void Layout_groups_place_their_children()
    {
        var column = Panel(200f, 300f);
        var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
        // Left 10, right 10, top 20, bottom 0. The children are thus 200 - 20 = 180 wide, and the
        // second starts at 20 + 30 + 5 = 55.
        v.Padding = new RectOffset(10, 10, 20, 0);
        v.Spacing = 5f;
        v.ChildForceExpandHeight = false;
        var a = UiFixture.Rect("a", column, 0f, 0f, 10f, 10f);
        a.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30f;
        var b = UiFixture.Rect("b", column, 0f, 0f, 10f, 10f);
        b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 50f;
        var skipped = UiFixture.Rect("skipped", column, 0f, 0f, 10f, 10f);
        skipped.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var fitter = column.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _ui.Host.Step();   // the frame's layout pass
        Assert.Equal([10f, 20f, 180f, 30f], Place(a));
        Assert.Equal([10f, 55f, 180f, 50f], Place(b));
        // The fitter shrinks the column from 300 to 105. The ignored child adds neither its height
        // nor a spacing.
        Assert.Equal(20f + 30f + 5f + 50f, column.Rect.height);
        Assert.Equal(new Vector2(10f, 10f), skipped.SizeDelta);   // left alone by the group

        var row = Panel(300f, 100f);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // With control and expansion off, the children keep their own sizes and the group only
        // positions them.
        h.ChildControlWidth = h.ChildControlHeight = false;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        h.Spacing = 10f;
        var c = UiFixture.Rect("c", row, 0f, 0f, 40f, 40f);
        var d = UiFixture.Rect("d", row, 0f, 0f, 60f, 20f);
        // Rebuilds this panel at once, so no frame has to run before the positions are read.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        // The content is 40 + 10 + 60 = 110 wide, so it starts at (300 - 110) / 2 = 95. Each child
        // is centred on its own height: (100 - 40) / 2 = 30.
        Assert.Equal([95f, 30f, 40f, 40f], Place(c));
        Assert.Equal([145f, 40f, 60f, 20f], Place(d));

        var grid = Panel(200f, 200f);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50f, 50f);
        g.Spacing = new Vector2(10f, 10f);
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        g.ConstraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => UiFixture.Rect("cell" + i, grid, 0f, 0f, 1f, 1f)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        // Columns are 50 + 10 = 60 apart, which puts the third cell at 120. The fourth wraps to
        // the second row, and the cell size replaces the children's own 1 x 1.
        Assert.Equal([120f, 0f, 50f, 50f], Place(cells[2]));
        Assert.Equal([0f, 60f, 50f, 50f], Place(cells[3]));
        Assert.Equal([60f, 60f, 50f, 50f], Place(cells[4]));

        // A child switched off leaves the layout on the next frame.
        a.GameObject.SetActive(false);
        _ui.Host.Step();
        // The column closes up: the second child takes the first place below the padding, with no
        // spacing left over.
        Assert.Equal([10f, 20f, 180f, 50f], Place(b));
    }

    [Fact]
    public void A_quad_tag_keeps_a_blank_square_of_its_size_and_mark_up_has_no_width()
    {
        var text = Label("a<quad name=x size=30 width=1 /><b>b</b>", 800f, 100f);
        var layout = text.Layout;
        var widths = layout.CharacterWidths;
        // There is one width per source character, tags included, so an index into the content can
        // be used directly.
        Assert.Equal(text.Content.Length, widths.Length);
        Assert.Equal(10f, widths[0]);
        // The tag's whole width is booked on its opening bracket; the rest of the tag counts as
        // zero, so summing widths over the source still gives the line's length.
        Assert.Equal(30f, widths[1]);
        int afterQuad = text.Content.IndexOf("<b>", StringComparison.Ordinal);
        Assert.All(widths[2..afterQuad].ToArray(), w => Assert.Equal(0f, w));
        Assert.Equal(10f, widths[afterQuad + 3]);
        var quad = layout.Characters[1];
        Assert.Equal(TextLayout.QuadCodePoint, quad.CodePoint);
        var v = text.MeshVertices;
        // Vertices 0 and 2 of a quad are opposite corners, bottom left and top right, so their x
        // values differ by the width.
        Assert.Equal(30f, v[quad.VertexStart + 2].Position.x - v[quad.VertexStart].Position.x);
        // The quad is in the mesh and takes up room, but its zero alpha keeps it invisible.
        Assert.Equal(0, v[quad.VertexStart].Color.a);
        Assert.Equal(10f + 30f, layout.Characters[2].Position.x - layout.Characters[0].Position.x);
    }

    [Fact]
    public void Line_starts_are_source_positions_and_the_corner_helper_maps_reading_order_to_the_built_quad()
    {
        var text = Label("ab\n<b>cd</b>", 800f, 100f);
        // The second line starts at 3, just after the newline and at the bold tag, not at 6 where
        // its first visible letter stands.
        Assert.Equal([0, 3], text.Layout.LineStarts.ToArray());
        var v = text.MeshVertices;
        // built bottom left, top left, top right, bottom right
        Assert.True(v[UIQuad.Vertex(0, UIQuad.TopLeft)].Position.y > v[UIQuad.Vertex(0, UIQuad.BottomLeft)].Position.y);
        Assert.True(v[UIQuad.Vertex(0, UIQuad.TopRight)].Position.x > v[UIQuad.Vertex(0, UIQuad.TopLeft)].Position.x);
        Assert.Equal(v[UIQuad.Vertex(0, UIQuad.BottomRight)].Position.x, v[UIQuad.Vertex(0, UIQuad.TopRight)].Position.x);
    }
}
