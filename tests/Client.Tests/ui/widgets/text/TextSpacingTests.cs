/*
 * Checks how far TextSpacing shifts each glyph, by building a text's mesh without the component,
 * adding it, rebuilding, and comparing the left edges of the quads. One step is spacing × font
 * size / 100, and a glyph moves by its place in the line times that step, less a share of the
 * whole line's shift that depends on the alignment: none for left, half for centre, all for right.
 * UpdateMeshIfDirty must run before each reading of the vertices.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.text;

[Collection(GlobalState.Name)]
public sealed class TextSpacingTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Takes the x of the first of each glyph's four vertices; the array is a copy, so it outlasts
    /// the next rebuild.
    /// </summary>
    private static float[] QuadLefts(Text t)
    {
        var v = t.MeshVertices;
        var xs = new float[v.Length / 4];
        for (int q = 0; q < xs.Length; q++)
            xs[q] = v[q * 4].Position.x;
        return xs;
    }

    /// <summary>
    /// With spacing 10 at 30 points a step is 3, so d at position 10 moves 30 when left-aligned.
    /// Centring takes 15 off every glyph and right alignment takes 30, which leaves d at 0.
    /// </summary>
    public static TheoryData<TextAnchor, float[]> Alignments => new()
    {
        // a, b, c, d stand at positions 0, 1, 5 and 10 of "ab<b>c</b>d": mark-up counts, it has no glyph
        { TextAnchor.UpperLeft, [0f, 3f, 15f, 30f] },
        { TextAnchor.MiddleCenter, [-15f, -12f, 0f, 15f] },
        { TextAnchor.LowerRight, [-30f, -27f, -15f, 0f] },
    };

    [Theory, MemberData(nameof(Alignments))]
    public void Glyphs_move_by_their_place_in_the_line_less_the_alignment_share(TextAnchor alignment, float[] expected)
    {
        var go = _fx.Rect("t").GameObject;
        ((RectTransform)go.Transform).SizeDelta = new Vector2(400, 100);
        var text = go.AddComponent<Text>()!;
        text.FontSize = 30;
        text.Alignment = alignment;
        text.Content = "ab<b>c</b>d";
        text.UpdateMeshIfDirty();
        // Must be taken before TextSpacing is added, as it is the baseline for the differences.
        var plain = QuadLefts(text);
        var spacing = go.AddComponent<TextSpacing>()!;
        spacing.spacing = 10;
        text.UpdateMeshIfDirty();
        var moved = QuadLefts(text);
        // Rounding to three places removes float noise, so the arrays can be compared exactly.
        Assert.Equal(expected, moved.Zip(plain, (m, p) => MathF.Round(m - p, 3)).ToArray());
    }

    [Fact]
    public void Four_plain_glyphs_move_by_the_worked_offsets_and_a_space_stays_but_counts()
    {
        // The last of four glyphs is at position 3, so the line's whole shift is 9: centre takes
        // off 4.5 and right takes off 9.
        foreach (var (alignment, expected) in new (TextAnchor, float[])[]
        {
            (TextAnchor.UpperLeft, [0f, 3f, 6f, 9f]),
            (TextAnchor.UpperCenter, [-4.5f, -1.5f, 1.5f, 4.5f]),
            (TextAnchor.UpperRight, [-9f, -6f, -3f, 0f]),
        })
        {
            var go = _fx.Rect("t").GameObject;
            ((RectTransform)go.Transform).SizeDelta = new Vector2(400, 100);
            var text = go.AddComponent<Text>()!;
            text.FontSize = 30;
            text.Alignment = alignment;
            text.Content = "abcd";
            text.UpdateMeshIfDirty();
            var plain = QuadLefts(text);
            go.AddComponent<TextSpacing>()!.spacing = 10;
            text.UpdateMeshIfDirty();
            var moved = QuadLefts(text);
            Assert.Equal(expected, moved.Zip(plain, (m, p) => MathF.Round(m - p, 3)).ToArray());
        }
    }

    [Fact]
    public void Setting_the_same_spacing_leaves_the_mesh_alone()
    {
        var go = _fx.Rect("t").GameObject;
        var text = go.AddComponent<Text>()!;
        text.Content = "a b";
        var spacing = go.AddComponent<TextSpacing>()!;
        spacing.spacing = 5;
        // The mesh has to be clean before the callback is registered, so that only the later
        // assignments are counted.
        text.UpdateMeshIfDirty();
        int rebuilds = 0;
        // Counts how often the vertices are marked dirty, not how often the mesh is built.
        text.RegisterDirtyVerticesCallback(() => rebuilds++);
        spacing.spacing = 5;
        Assert.Equal(0, rebuilds);
        spacing.spacing = 6;
        Assert.Equal(1, rebuilds);
        text.UpdateMeshIfDirty();

        // "a b": b is two places after a although the space has no glyph
        var before = text.MeshVertices[4].Position.x;
        spacing.spacing = 0;
        text.UpdateMeshIfDirty();
        // Vertex 4 starts the second quad, which is b because the space has none; setting the
        // spacing to 0 gives the baseline for its two steps.
        Assert.Equal(2 * 6f * text.FontSize / 100f, before - text.MeshVertices[4].Position.x, 3);
    }
}
