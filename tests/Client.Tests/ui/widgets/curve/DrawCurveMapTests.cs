/*
 * Tests a graphic that draws a dotted route through the points of a CurveMeshHelper on the same
 * object. Map builds the pair from a list of positions, and Dots forces a mesh rebuild and returns
 * the sampled dot positions. Tests may change the path's points, controls or width between two
 * calls of Dots, and each call then reflects the change.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.curve;

[Collection(GlobalState.Name)]
public sealed class DrawCurveMapTests : IDisposable
{
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A null position is stored as a null entry and not left out, so it keeps its place as a gap
    /// in the path.
    /// </summary>
    private (DrawCurveMap Map, CurveMeshHelper Path) Map(params Vector3?[] points)
    {
        var go = _fx.Rect("route").GameObject;
        var path = go.AddComponent<CurveMeshHelper>()!;
        foreach (var p in points)
        {
            if (p is null) { path.Points.Add(null); continue; }
            var t = _fx.Rect("p").Transform;
            t.LocalPosition = p.Value;
            path.Points.Add(t);
        }
        return (go.AddComponent<DrawCurveMap>()!, path);
    }

    private static List<Vector3> Dots(DrawCurveMap map)
    {
        // Changes made through the helper don't pass through the map, so it is marked dirty here;
        // otherwise the update might skip the rebuild.
        map.SetVerticesDirty();
        map.UpdateMeshIfDirty();
        return map.bezierPoints;
    }

    [Fact]
    public void A_straight_pair_gets_twelve_dots_ending_on_the_second_point_and_a_short_one_one_dot()
    {
        var (map, _) = Map(new Vector3(0, 0, 0), new Vector3(100, 0, 0));
        var dots = Dots(map);
        Assert.Equal(12, dots.Count);
        Assert.Equal(new Vector3(100, 0, 0), dots[^1]);
        Assert.DoesNotContain(Vector3.zero, dots);
        // Twelve dots with four vertices each.
        Assert.Equal(48, map.MeshVertices.Length);
        // each dot a square of side 2 × width around its sample, one unit forward
        var v = map.MeshVertices;
        // The last dot, index 11, starts at vertex 11 × 4 = 44. Vertices 44 and 46 are opposite
        // corners, 4 either side of the sample.
        Assert.Equal(new Vector3(100 - 4, -4, 1), v[44].Position);
        Assert.Equal(new Vector3(100 + 4, 4, 1), v[46].Position);

        var (shortMap, _) = Map(new Vector3(0, 0, 0), new Vector3(15, 0, 0));
        // A pair only 15 apart still gets a dot, placed on its second point.
        Assert.Equal([new Vector3(15, 0, 0)], Dots(shortMap));
    }

    [Fact]
    public void A_control_point_bends_its_curve_and_a_missing_point_breaks_the_path()
    {
        var (map, path) = Map(new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(200, 0, 0));
        var control = _fx.Rect("c").Transform;
        control.LocalPosition = new Vector3(50, 80, 0);
        path.Controls.Add(control);
        var dots = Dots(map);
        // The dot on the shared point ends the first curve. Dots before it must bend towards the
        // control, while those after it belong to the second curve, which has no control and stays
        // straight.
        int first = dots.FindIndex(d => d == new Vector3(100, 0, 0));
        Assert.Contains(dots.Take(first), d => d.y > 10f);
        Assert.All(dots.Skip(first + 1), d => Assert.Equal(0f, d.y, 3));

        // Both curves that touch the null are dropped, so only the stretch from 200 to 300 is
        // dotted. The lower bound of 200.1 also rules out a dot on its start point.
        var (broken, _) = Map(new Vector3(0, 0, 0), null, new Vector3(200, 0, 0), new Vector3(300, 0, 0));
        var left = Dots(broken);
        Assert.Equal(12, left.Count);
        Assert.All(left, d => Assert.InRange(d.x, 200.1f, 300f));
    }

    [Fact]
    public void A_spacing_of_zero_or_less_gives_one_dot_per_curve()
    {
        // Three points make two curves, hence two dots for both widths below.
        var (map, path) = Map(new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 100, 0));
        path.width = 0;
        Assert.Equal(2, Dots(map).Count);
        path.width = -3;
        Assert.Equal(2, Dots(map).Count);
    }
}
