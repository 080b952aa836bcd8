/*
 * Checks that drawers held by a Screen2DDrawer on a camera emit GL lines each frame, whether added
 * by script or directly. The constructor installs the renderer and the camera; a test then adds or
 * removes drawers, steps one frame and reads the primitives through Lines.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.line;

[Collection(GlobalState.Name)]
public sealed class Screen2DDrawerTests : IDisposable
{
    private readonly UiScriptFixture _fx = new();
    private readonly Screen2DDrawer _screen;

    public Screen2DDrawerTests()
    {
        _fx.Host.Renderer = new HeadlessPostRenderRenderer();
        var cam = new GameObject("ScreenCamera");
        cam.AddComponent<Camera>();
        _screen = cam.AddComponent<Screen2DDrawer>()!;
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Skips other modes and empty primitives. The counts rely on GL.Recorded holding the latest
    /// frame, not a running total.
    /// </summary>
    private static List<GL.Primitive> Lines() => GL.Recorded.Where(p => p.Mode == GL.LINES && p.Vertices.Count > 0).ToList();

    [Fact]
    public void A_line_drawer_from_the_script_draws_one_red_segment_each_frame_until_removed()
    {
        _fx.Run("drawer = LuaHelper.CreateLineDrawer()");
        _fx.Step();
        var line = Assert.Single(Lines());
        Assert.Equal([Vector3.zero, new Vector3(0, 1, 0)], line.Vertices);
        Assert.All(line.Colors, c => Assert.Equal(new Color(1, 0, 0, 1), c));

        _fx.Run("LuaHelper.RemoveLineDrawer(drawer)");
        _fx.Step();
        Assert.Empty(Lines());
        Assert.Empty(_screen.Drawers);

        var error = _fx.Error("LuaHelper.RemoveLineDrawer(5)");
        Assert.Contains("RemoveLineDrawer", error);
    }

    [Fact]
    public void A_drawer_added_twice_draws_twice_and_one_removal_takes_one_entry()
    {
        var drawer = new LineDrawer { EndPos = new Vector3(5, 0, 0) };
        _screen.AddDrawer(drawer);
        _screen.AddDrawer(drawer);
        // The polygon drawer has no points set and must not add to the line count.
        _screen.AddDrawer(new PolygonDrawer());
        _fx.Step();
        Assert.Equal(2, Lines().Count);
        _screen.RemoveDrawer(drawer);
        _fx.Step();
        Assert.Single(Lines());
    }

    [Fact]
    public void Creating_a_drawer_without_a_screen_drawer_raises_in_the_script()
    {
        // DestroyImmediate takes effect at once, so the script call below finds no screen drawer
        // without a step in between.
        EngineObject.DestroyImmediate(_screen);
        Assert.Contains("No screen drawer", _fx.Error("LuaHelper.CreatePolygonDrawer()"));
        _fx.Run("LuaHelper.RemoveLineDrawer(nil)");
    }
}
