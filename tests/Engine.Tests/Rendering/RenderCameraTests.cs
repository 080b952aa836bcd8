/*
 * Checks cameras, visibility and materials without drawing anything. The camera tests convert
 * points between world, screen and viewport and compare them with positions worked out from the
 * camera's transform, for perspective and orthographic views alike. Others cover the order of the
 * camera list, which renderers a camera collects and in what order, and when a renderer gets its
 * own copies of materials. A HeadlessHost is created first in the tests, since it supplies the
 * screen size and the world that objects join; MakeCamera, Names and AssertNear are shared
 * helpers.
 */
using Engine.Assets;
using Engine.Hosting;

namespace Engine.Tests;

public sealed class RenderCameraTests
{
    /// <summary>
    /// Sets both the orthographic size and the field of view, so one helper serves either
    /// projection.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Rect rect, Vector3 position, Vector3 euler, string name = "cam")
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 4f;
        cam.FieldOfView = 50f;
        cam.Rect = rect;
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        return cam;
    }

    public static TheoryData<bool, float, float, float, float> Views => new()
    {
        // orthographic, rect x, y, width, height
        { false, 0f, 0f, 1f, 1f },
        { true, 0f, 0f, 1f, 1f },
        { false, 0.5f, 0.25f, 0.5f, 0.5f },
        { true, 0.1f, 0f, 0.3f, 1f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void World_screen_and_viewport_points_round_trip_and_the_view_centre_is_straight_ahead(bool ortho, float x, float y, float w, float h)
    {
        using var host = new HeadlessHost(1280, 720);
        var cam = MakeCamera(ortho, new Rect(x, y, w, h), new Vector3(2f, 3f, -10f), new Vector3(10f, 30f, 0f));
        Rect px = cam.PixelRect;
        // The rect is in fractions of the screen: (0.5, 0.25, 0.5, 0.5) on 1280 x 720 becomes
        // (640, 180, 640, 360) in pixels.
        Assert.Equal(new Rect(x * 1280f, y * 720f, w * 1280f, h * 720f), px);

        // A point 7 units straight ahead lands in the middle of the viewport, 7 units deep.
        Vector3 ahead = cam.Transform.Position + cam.Transform.Forward * 7f;
        AssertNear(new Vector3(px.center.x, px.center.y, 7f), cam.WorldToScreenPoint(ahead));
        // Viewport coordinates are relative to the camera's own rect, so the centre is 0.5 even
        // when the rect covers part of the screen.
        AssertNear(new Vector3(0.5f, 0.5f, 7f), cam.WorldToViewportPoint(ahead));

        // Points off the axis and at different depths, so that an error in scale or depth cannot
        // cancel out as it could in the centre.
        foreach (Vector3 world in new[] { ahead + cam.Transform.Right * 1.5f + cam.Transform.Up, ahead - cam.Transform.Right * 2f, cam.Transform.Position + cam.Transform.Forward * 30f + Vector3.up * 3f })
        {
            Vector3 screen = cam.WorldToScreenPoint(world);
            // The z of a screen point carries its depth, and that makes the way back to one world
            // point possible.
            AssertNear(world, cam.ScreenToWorldPoint(screen), 1e-3f);
            AssertNear(world, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world)), 1e-3f);
        }

        // Right of the camera is right on the screen, up is up.
        Vector3 right = cam.WorldToScreenPoint(ahead + cam.Transform.Right);
        Vector3 up = cam.WorldToScreenPoint(ahead + cam.Transform.Up);
        Assert.True(right.x > px.center.x && MathF.Abs(right.y - px.center.y) < 1e-2f);
        Assert.True(up.y > px.center.y && MathF.Abs(up.x - px.center.x) < 1e-2f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screen_point_ray_starts_on_the_near_plane_and_runs_through_the_points_that_land_there(bool ortho)
    {
        using var host = new HeadlessHost(1280, 720);
        var cam = MakeCamera(ortho, new Rect(0f, 0f, 1f, 1f), new Vector3(0f, 5f, -5f), new Vector3(45f, 0f, 0f));
        // A pixel away from the centre, where perspective and orthographic rays differ; the z of 0
        // is not used as a depth for the ray.
        var screen = new Vector3(900f, 200f, 0f);
        Ray ray = cam.ScreenPointToRay(screen);

        Vector3 onNear = cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, cam.NearClipPlane));
        Vector3 farther = cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 20f));
        AssertNear(onNear, ray.origin, 1e-3f);
        AssertNear((farther - onNear).normalized, ray.direction, 1e-4f);
        // Orthographic rays run parallel to the view direction, while perspective rays lie on
        // lines through the camera's position.
        if (ortho) AssertNear(cam.Transform.Forward, ray.direction, 1e-4f);
        else AssertNear((farther - cam.Transform.Position).normalized, ray.direction, 1e-4f);

        // The centre of the screen looks straight ahead either way.
        AssertNear(cam.Transform.Forward, cam.ScreenPointToRay(new Vector3(640f, 360f, 0f)).direction, 1e-4f);
    }

    [Fact]
    public void A_camera_drawing_into_a_render_texture_measures_its_viewport_in_the_texture()
    {
        using var host = new HeadlessHost(1280, 720);
        var cam = MakeCamera(false, new Rect(0f, 0f, 0.5f, 1f), Vector3.zero, Vector3.zero);
        // Half of the 256 pixel width by the full 128 gives a square of 128, hence an aspect of 1.
        // The 1280 x 720 screen plays no part.
        cam.TargetTexture = new RenderTexture(256, 128);
        Assert.Equal(new Rect(0f, 0f, 128f, 128f), cam.PixelRect);
        Assert.Equal(1f, cam.Aspect);
    }

    [Fact]
    public void Cameras_list_by_depth_keeping_enable_order_for_ties_and_the_main_camera_is_the_first_tagged_one()
    {
        using var host = new HeadlessHost();
        Camera a = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.zero, Vector3.zero, "a");
        Camera b = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.zero, Vector3.zero, "b");
        Camera c = MakeCamera(false, new Rect(0, 0, 1, 1), Vector3.zero, Vector3.zero, "c");
        // Camera b keeps its starting depth, which lies between -1 and 5, so the order becomes c,
        // b, a.
        a.Depth = 5f;
        c.Depth = -1f;
        Assert.Equal(["c", "b", "a"], Names(Camera.AllCameras));

        b.Depth = 5f; // a camera moved to a depth goes after the ones already there
        Assert.Equal(["c", "a", "b"], Names(Camera.AllCameras));
        Assert.Null(Camera.Main);

        // b gets the tag first, but a comes earlier in the list, and list order decides which one
        // is Main.
        b.GameObject.Tag = Camera.MainCameraTag;
        a.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        // A disabled camera leaves the list, so b becomes Main and two cameras remain.
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        Assert.Equal(2, Camera.AllCamerasCount);
        // A buffer shorter than the list is filled as far as it goes, and the return value is the
        // number written.
        var buffer = new Camera[1];
        Assert.Equal(1, Camera.GetAllCameras(buffer));
        Assert.Same(c, buffer[0]);
    }

    [Fact]
    public void A_camera_sees_enabled_renderers_on_active_objects_of_its_layers_opaque_first_then_by_sorting_order()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(false, new Rect(0, 0, 1, 1), new Vector3(0f, 0f, -10f), Vector3.zero);
        // Bits 0 and 8 admit the objects on those two layers and leave out the one on layer 5.
        cam.CullingMask = (1 << 0) | (1 << 8);
        var opaque = new Material("opaque", Shader.Find("Standard")!);
        var glass = new Material("glass", Shader.Find("Unlit/Transparent")!) { RenderQueue = 3000 };
        Mesh cube = PrimitiveMeshes.Cube();

        // Builds one renderer with the shared cube. Layer, sorting order, material and z are the
        // properties that decide whether and where it appears in the result.
        MeshRenderer Make(string name, int layer, int order, Material m, float z = 0f)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = new Vector3(0f, 0f, z);
            go.AddComponent<MeshFilter>().SharedMesh = cube;
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = m;
            r.SortingOrder = order;
            return r;
        }

        // The objects are created in an order unlike the expected one, so creation order alone
        // cannot pass the test.
        Make("near glass", 0, 0, glass, -2f);
        Make("far glass", 0, 0, glass, 5f);
        Make("top", 8, 3, opaque);
        Make("ui layer", 5, 0, opaque);
        Make("base", 0, 0, opaque);
        Make("disabled", 0, 0, opaque).Enabled = false;
        Make("inactive", 0, 0, opaque).GameObject.SetActive(false);
        // Has a renderer but no MeshFilter, so there is nothing to draw and it must be skipped.
        new GameObject("no mesh").AddComponent<MeshRenderer>();

        var seen = new List<Renderer>();
        RenderWorld.Current.CollectVisible(cam, seen);
        // Opaque objects follow their sorting order, 0 before 3. The glass has equal orders and
        // goes from back to front: z = 5 is 15 units from the camera, z = -2 only 8.
        Assert.Equal(["base", "top", "far glass", "near glass"], Names(seen));

        cam.CullingMask = 1 << 5;
        // The same list is passed again and ends up with one entry, so collecting replaces the old
        // contents instead of adding to them.
        RenderWorld.Current.CollectVisible(cam, seen);
        Assert.Equal(["ui layer"], Names(seen));
    }

    [Fact]
    public void Renderer_materials_become_its_own_copies_and_leave_the_shared_material_alone()
    {
        using var host = new HeadlessHost();
        var shared = new Material("kit", Shader.Find("Standard")!);
        shared.SetColor("_Color", Color.red);
        var r1 = new GameObject("p1").AddComponent<MeshRenderer>();
        var r2 = new GameObject("p2").AddComponent<MeshRenderer>();
        // One material fills both slots, yet the slots must get separate copies.
        r1.SharedMaterials = [shared, shared];
        r2.SharedMaterial = shared;

        // Reading Materials is what makes the copies and puts them in the renderer's slots;
        // SharedMaterials and SharedMaterial work with the material as it is.
        Material?[] own = r1.Materials;
        own[1]!.SetColor("_Color", Color.blue);
        own[1]!.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));
        Assert.Same(own[1], r1.Materials[1]); // made once
        Assert.NotSame(shared, own[0]);
        Assert.Equal(Color.red, shared.Color);
        // After the copying, the shared getter returns the renderer's own blue copy for slot 1, no
        // longer the red material.
        Assert.Equal(Color.blue, r1.GetSharedMaterial(1)!.Color);
        Assert.Equal(new Vector2(0.25f, 0.5f), own[1]!.MainTextureOffset);
        // Setting the offset leaves the texture's scale at one.
        Assert.Equal(Vector2.one, own[1]!.MainTextureScale);
        Assert.Same(shared, r2.SharedMaterial);

        // A cloned material has its own values too.
        Material copy = EngineObject.Instantiate(shared);
        // Adds a property that the source material lacks, so HasProperty on the source shows
        // whether the two share their values.
        copy.SetInt("_Mode", 2);
        Assert.False(shared.HasProperty("_Mode"));
        Assert.Equal(2, copy.GetInt("_Mode"));
    }

    private static string[] Names(IEnumerable<Component> list) => list.Select(c => c.GameObject.Name).ToArray();

    /// <summary>
    /// The tolerance grows with the length of the expected vector but not below a length of 1. For
    /// the screen point (640, 360, 7), about 734 long, 1e-3 allows an error of about 0.73.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        float scale = Math.Max(1f, expected.magnitude);
        Assert.True((expected - actual).magnitude <= tolerance * scale, $"expected {expected}, got {actual}");
    }
}
