/*
 * Builds small graphics, adds an effect or sets a shape's values, and checks positions and colours
 * of the resulting vertices. Mesh forces the rebuild, so no frame is stepped. Rectangles start at
 * 0, so vertex positions can be read directly as distances from the lower left corner.
 */
using Engine.UI;

namespace Engine.Tests;

/// <summary>The gradient, shine and shadow effects and the polygon and diamond-graph primitives, by the meshes they build.</summary>
public sealed class UiEffectTests
{
    /// <summary>
    /// Marks the graphic dirty first, because UpdateMeshIfDirty alone may skip the work when only a
    /// separate effect component was changed. The returned list is a copy, so a later rebuild does
    /// not alter it.
    /// </summary>
    private static List<UIVertex> Mesh(Graphic g)
    {
        g.SetVerticesDirty();
        g.UpdateMeshIfDirty();
        return g.MeshVertices.ToArray().ToList();
    }

    [Fact]
    public void A_horizontal_gradient_runs_from_colour_one_on_the_left_to_colour_two_on_the_right()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Rect("bar", ui.Root, 0, 0, 100, 20);
        var image = UiFixture.With<Image>(rt);
        var gradient = UiFixture.With<UIGradient>(rt);
        gradient.Color1 = new Color(1, 0, 0, 1);
        gradient.Color2 = new Color(0, 0, 1, 1);
        var verts = Mesh(image);
        Assert.All(verts.Where(v => v.Position.x == 0), v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        Assert.All(verts.Where(v => v.Position.x == 100), v => Assert.Equal(new Color32(0, 0, 255, 255), v.Color));

        gradient.GradientDirection = UIGradient.Direction.Diagonal;
        gradient.Color3 = new Color(0, 1, 0, 1);
        verts = Mesh(image);
        // In the diagonal mode the third colour belongs to the lower right corner, which must
        // carry it unmixed.
        Assert.Contains(verts, v => v.Position.x == 100 && v.Position.y == 0 && v.Color.Equals(new Color32(0, 255, 0, 255)));
    }

    [Fact]
    public void A_shadow_adds_an_offset_copy_in_its_colour_below_the_graphic()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Rect("label", ui.Root, 0, 0, 50, 50);
        var image = UiFixture.With<Image>(rt);
        // Counted before the shadow is added, as the base for the comparison below.
        int plain = Mesh(image).Count;
        var shadow = UiFixture.With<UIShadow>(rt);
        shadow.EffectColor = new Color(0, 0, 0, 1);
        shadow.EffectDistance = new Vector2(3, -3);
        var verts = Mesh(image);
        Assert.True(verts.Count >= plain * 2 - 2);
        // This is the lower left corner (0, 0) moved by the effect distance, in the shadow's
        // colour.
        Assert.Contains(verts, v => v.Position.x == 3 && v.Position.y == -3 && v.Color.Equals(new Color32(0, 0, 0, 255)));
    }

    [Fact]
    public void A_polygon_puts_each_corner_at_its_distance_and_the_diamond_graph_at_its_four_values()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Rect("radar", ui.Root, 0, 0, 100, 100);
        var polygon = UiFixture.With<UIPolygon>(rt);
        polygon.VerticesDistances = [1f, 0.5f, 1f, 0.5f];
        var verts = Mesh(polygon);
        // Four distances give five vertices; the corners start at index 1, with the top one first.
        Assert.Equal(5, verts.Count);
        Assert.Equal(50f, verts[1].Position.x, 3);
        Assert.Equal(100f, verts[1].Position.y, 3);
        // The second corner points right at half distance: 50 + 0.5 x 50 = 75.
        Assert.Equal(75f, verts[2].Position.x, 3);

        var graph = UiFixture.With<UIDiamondGraph>(UiFixture.Rect("diamond", ui.Root, 0, 0, 100, 100));
        graph.A = 0.2f;
        verts = Mesh(graph);
        // Value A moves the top corner: 0.2 of the half height 50, above the middle at 50, gives
        // 60.
        Assert.Equal(60f, verts[1].Position.y, 3);
    }
}
