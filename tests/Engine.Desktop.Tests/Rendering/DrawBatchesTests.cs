/*
 * Checks the grouping rules of DrawBatches without a window. One test feeds pairs of bounds to
 * MayShareDepth, which decides whether two boxes could hold faces at one depth. The other builds a
 * list of twelve renderers and plans it three times with the same DrawBatches, because grouping
 * depends on what the earlier plan saw. Box makes the renderers and Describe turns each plan into
 * a short string, so a whole layout is compared at once.
 */
using Engine.Assets;
using Engine.Desktop.Rendering;
using Engine.Hosting;

namespace Engine.Desktop.Tests.Rendering;

/// <summary>Which renderers a camera's order draws together, worked out headless (the joined meshes themselves need a window).</summary>
[Collection(GlobalState.Name)]
public sealed class DrawBatchesTests
{
    /// <summary>
    /// Bounds take a centre and a full size. Unit boxes one apart meet at x = 0.5 and do not count,
    /// while a flat box lying on another's face does: the decal at y = 0.5 lies exactly on the unit
    /// box's top.
    /// </summary>
    public static TheoryData<string, Bounds, Bounds, bool> Boxes => new()
    {
        { "apart", new Bounds(Vector3.zero, Vector3.one), new Bounds(new Vector3(3f, 0f, 0f), Vector3.one), false },
        { "solids side by side, touching", new Bounds(Vector3.zero, Vector3.one), new Bounds(new Vector3(1f, 0f, 0f), Vector3.one), false },
        { "solids overlapping", new Bounds(Vector3.zero, Vector3.one), new Bounds(new Vector3(0.5f, 0f, 0f), Vector3.one), true },
        { "a decal on the grass", new Bounds(Vector3.zero, new Vector3(10f, 0f, 10f)), new Bounds(new Vector3(1f, 0f, 1f), new Vector3(1f, 0f, 0.1f)), true },
        { "a decal on a box's top", new Bounds(Vector3.zero, Vector3.one), new Bounds(new Vector3(0f, 0.5f, 0f), new Vector3(0.5f, 0f, 0.5f)), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Boxes_that_may_hold_faces_at_one_depth_are_told_apart(string what, Bounds a, Bounds b, bool expected)
    {
        Assert.True(DrawBatches.MayShareDepth(a, b) == expected, what);
        Assert.True(DrawBatches.MayShareDepth(b, a) == expected, what + " (the other way round)");
    }

    private static MeshRenderer Box(Mesh mesh, Material material, Vector3 at, int sortingOrder = 0)
    {
        var go = new GameObject("box");
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.SortingOrder = sortingOrder;
        return r;
    }

    /// <summary>
    /// A batch of several prints as its item's index in the order, then its member count, so [1x3]
    /// is three renderers led by number 1. An item without a batch, or with a batch of one, prints
    /// as a bare index.
    /// </summary>
    private static string Describe(IReadOnlyList<DrawBatches.Item> items, List<Renderer> order) =>
        string.Join(" ", items.Select(i => i.Batch is { MemberCount: > 1 } b ? "[" + order.IndexOf(i.Renderer) + "x" + b.MemberCount + "]" : order.IndexOf(i.Renderer).ToString()));

    [Fact]
    public void Renderers_of_one_material_are_drawn_together_where_the_picture_allows()
    {
        using var host = new HeadlessHost();
        Mesh cube = PrimitiveMeshes.Cube();
        // All vertices have y = 0, so the mesh has no height and its renderer stays single
        // although it shares material a.
        Mesh flat = new("flat") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], Triangles = [0, 1, 2] };
        Material a = new("a", Shader.Find("Standard")!), b = new("b", Shader.Find("Standard")!);
        Material glass = new("glass", Shader.Find("Standard")!) { RenderQueue = 3000 };
        var order = new List<Renderer>
        {
            Box(cube, a, new Vector3(0f, 0f, 0f)),      // 0: first of a
            Box(cube, b, new Vector3(1f, 0f, 0f)),      // 1: first of b, touching 0 side by side
            Box(cube, a, new Vector3(2f, 0f, 0f)),      // 2: joins 0 past 1 (they only touch)
            Box(cube, b, new Vector3(3f, 0f, 0f)),      // 3: joins 1
            Box(cube, b, new Vector3(10.5f, 0f, 0f)),   // 4: overlaps 5 and 6 ...
            Box(cube, a, new Vector3(10f, 0f, 0f)),     // 5: ... so 5 cannot move up past 4: a batch of its own with 6
            Box(cube, a, new Vector3(20f, 0f, 0f)),     // 6
            Box(flat, a, new Vector3(30f, 0f, 0f)),     // 7: a decal, drawn alone
            Box(cube, glass, new Vector3(40f, 0f, 0f)), // 8: transparent, drawn alone
            Box(cube, a, new Vector3(50f, 0f, 0f), 1),  // 9: another sorting order: not with 5 and 6
            Box(cube, a, new Vector3(52f, 0f, 0f), 1),  // 10
        };
        var moving = Box(cube, a, new Vector3(60f, 0f, 0f), 1); // 11: moves every frame, drawn alone
        order.Add(moving);
        // One instance serves all three plans, since it must remember the last one to know which
        // renderers stood still.
        var batches = new DrawBatches();

        // First sight: nothing is known to stand still yet.
        Assert.Equal("0 1 2 3 4 5 6 7 8 9 10 11", Describe(batches.Plan(order, 1), order));
        // Moved before each further plan, number 11 stays single although it shares material and
        // sorting order with 9 and 10.
        moving.Transform.Position += Vector3.right;
        Assert.Equal("[0x2] [1x3] [5x2] 7 8 [9x2] 11", Describe(batches.Plan(order, 2), order));
        moving.Transform.Position += Vector3.right;
        Assert.Equal("[0x2] [1x3] [5x2] 7 8 [9x2] 11", Describe(batches.Plan(order, 3), order));
    }
}
