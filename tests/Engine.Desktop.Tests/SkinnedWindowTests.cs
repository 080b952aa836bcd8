using Client.Showcase;
using Engine.Assets;

namespace Engine.Desktop.Tests;

/// <summary>Draws a skinned bar whose upper half is bent by its bone, in a real window, and reads the pixels back.</summary>
[Collection("Window")]
public sealed class SkinnedWindowTests
{
    /// <summary>Notes, at the start of each frame, how many vertex buffers the mesh cache has sent so far; bends a bone on one frame.</summary>
    private sealed class SendCounter : Behaviour
    {
        public DesktopHost? Host;
        public Transform? Bone;
        public int BendOnFrame;
        public readonly List<long> Sent = [];

        protected override void Update()
        {
            Sent.Add(Host!.Graphics!.Meshes.BuffersSent);
            if (Time.FrameCount == BendOnFrame) Bone!.LocalRotation = Quaternion.AngleAxis(-90f, Vector3.forward);
        }
    }

    /// <summary>
    /// Three bars share one two-part mesh, each on its own bones, drawn for eight frames; on frame 5 the
    /// left bar's upper bone bends right. Skinned in the vertex stage, the mesh goes to the GPU once for all
    /// three (two buffers, one per part) and each bar still takes its own pose; skinned on the CPU, each
    /// bar's part buffers go on the first frame and the bent bar's again on frame 5, and never while its
    /// bones stand still.
    /// </summary>
    [WindowTheory]
    [InlineData(true, new long[] { 0, 2, 2, 2, 2, 2, 2, 2 })]
    [InlineData(false, new long[] { 0, 6, 6, 6, 6, 8, 8, 8 })]
    public void Each_changed_vertex_buffer_is_sent_once(bool gpu, long[] sentBeforeFrame)
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, Msaa = false });
        var driver = new ScriptedDriver { Frames = 8 };
        ScreenReader? reader = null;
        SendCounter? counter = null;
        int exit = host.Run(h =>
        {
            h.Graphics!.Cameras.GpuSkinningEnabled = gpu;
            AddCamera();
            Mesh bar = Bar(2);
            Material[] materials = RedAndGreen();
            Transform? leftUpper = null;
            foreach (float x in new[] { -3f, 0f, 3f })
            {
                Transform upper = AddBar(x, bar, materials);
                leftUpper ??= upper;
            }
            counter = new GameObject("counter").AddComponent<SendCounter>();
            counter.Host = h;
            counter.Bone = leftUpper;
            counter.BendOnFrame = 5;
            reader = new GameObject("reader").AddComponent<ScreenReader>();
            reader.AtFrame = 7;
        }, driver);
        Assert.Equal(DesktopHost.ExitOk, exit);
        Assert.Equal(sentBeforeFrame, counter!.Sent);
        Assert.True(reader!.Request!.IsDone && reader.Request.Error is null, reader.Request.Error);
        Texture2D s = reader.Screen; // rows top down; about 52 pixels a unit, the bars at x = -3, 0, 3
        Color32 leftBent = s.GetPixel(216, 180), leftUp = s.GetPixel(164, 128), rightUp = s.GetPixel(476, 128);
        Assert.True(leftBent.g > 200 && leftBent.r < 30, $"the left bar's upper half is drawn bent right, got {leftBent}");
        Assert.True(leftUp.g < 30, $"the left bar's upper half is not drawn upright, got {leftUp}");
        Assert.True(rightUp.g > 200, $"the right bar's upper half stands upright, got {rightUp}");
    }

    /// <summary>Notes, at the start of each frame, what the cameras drew and left out in the last one and the buffers sent so far.</summary>
    private sealed class DrawCounter : Behaviour
    {
        public DesktopHost? Host;
        public readonly List<(int Culled, int Draws, long Sent)> Frames = [];

        protected override void Update()
        {
            var cameras = Host!.Graphics!.Cameras;
            Frames.Add((cameras.RenderersCulled, cameras.MeshDraws, Host.Graphics.Meshes.BuffersSent));
        }
    }

    /// <summary>
    /// Two-part bars in front of the camera and one far off to its right, and a cube that sticks into the view
    /// over its left edge. The bar off the view is neither skinned nor drawn; the cube across the edge is drawn.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mesh_outside_the_view_is_neither_skinned_nor_drawn(bool gpu)
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, Msaa = false });
        var driver = new ScriptedDriver { Frames = 5 };
        ScreenReader? reader = null;
        DrawCounter? counter = null;
        int exit = host.Run(h =>
        {
            h.Graphics!.Cameras.GpuSkinningEnabled = gpu;
            AddCamera();
            Mesh bar = Bar(2);
            Material[] materials = RedAndGreen();
            foreach (float x in new[] { -2f, 2f, 60f })
                AddBar(x, bar, materials);
            // The view is about 12.3 wide at the cube's depth: the cube reaches 0.5 into it.
            var cube = new GameObject("cube");
            cube.Transform.Position = new Vector3(-6.66f, 0f, 0f);
            cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
            cube.AddComponent<MeshRenderer>().SharedMaterial = new Material("white", Shader.Find("Unlit/Color")!) { Color = Color.white };
            counter = new GameObject("counter").AddComponent<DrawCounter>();
            counter.Host = h;
            reader = new GameObject("reader").AddComponent<ScreenReader>();
        }, driver);
        Assert.Equal(DesktopHost.ExitOk, exit);
        // Frame 1 notes nothing drawn yet; from frame 2 on, the last frame's figures.
        var (culled, draws, sent) = counter!.Frames[2];
        Assert.Equal(1, culled);
        Assert.Equal(2 * 2 + 1, draws);
        // The cube's mesh, and on the CPU each drawn bar's two parts, in the vertex stage the bars' shared mesh.
        Assert.Equal(1 + (gpu ? 2 : 2 * 2), sent);
        Assert.True(reader!.Request!.IsDone && reader.Request.Error is null, reader.Request.Error);
        Color32 edge = reader.Screen.GetPixel(3, 180);
        Assert.True(edge.r > 200 && edge.g > 200, $"the cube across the view's edge is drawn, got {edge}");
    }

    /// <summary>A camera 6 in front of the origin, looking at it, over black.</summary>
    private static void AddCamera()
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -6f);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.black;
    }

    private static Material[] RedAndGreen() =>
        [new Material("red", Shader.Find("Unlit/Color")!) { Color = Color.red }, new Material("green", Shader.Find("Unlit/Color")!) { Color = Color.green }];

    /// <summary>A skinned bar at x on a lower and an upper bone; returns the upper bone.</summary>
    private static Transform AddBar(float x, Mesh bar, Material[] materials)
    {
        var body = new GameObject("body");
        body.Transform.Position = new Vector3(x, 0f, 0f);
        var lower = new GameObject("lower").Transform;
        lower.SetParent(body.Transform, false);
        var upper = new GameObject("upper").Transform;
        upper.SetParent(lower, false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = bar;
        skin.Bones = [lower, upper];
        skin.SharedMaterials = materials;
        return upper;
    }

    /// <summary>
    /// A bar 0.4 wide from y = -2 to 2 facing the camera: the lower half on bone 0, the upper half on bone 1 (its joint at y = 0);
    /// with two parts each half is a submesh of its own.
    /// </summary>
    private static Mesh Bar(int parts)
    {
        var v = new List<Vector3>();
        var w = new List<BoneWeight>();
        var t = new List<int>[] { [], [] };
        foreach (var (y0, y1, bone) in new[] { (-2f, 0f, 0), (0f, 2f, 1) })
        {
            int a = v.Count;
            v.AddRange([new(-0.2f, y0, 0f), new(-0.2f, y1, 0f), new(0.2f, y0, 0f), new(0.2f, y1, 0f)]);
            for (int i = 0; i < 4; i++) w.Add(new BoneWeight { boneIndex0 = bone, weight0 = 1f });
            t[parts == 2 ? bone : 0].AddRange([a, a + 1, a + 2, a + 2, a + 1, a + 3]);
        }
        var mesh = new Mesh("bar") { Vertices = [.. v], BoneWeights = [.. w], BindPoses = [Matrix4x4.identity, Matrix4x4.identity] };
        for (int i = 0; i < parts; i++) mesh.SetTriangles([.. t[i]], i);
        return mesh;
    }

    [WindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_skinned_mesh_is_drawn_as_its_bones_place_it(int parts)
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = 640, Height = 360, Msaa = false });
        var driver = new ScriptedDriver { Frames = 4 };
        ScreenReader? reader = null;
        int exit = host.Run(h =>
        {
            AddCamera();
            var body = new GameObject("body");
            var lower = new GameObject("lower").Transform;
            lower.SetParent(body.Transform, false);
            var upper = new GameObject("upper").Transform;
            upper.SetParent(lower, false);
            upper.LocalRotation = Quaternion.AngleAxis(-90f, Vector3.forward); // the upper half points right
            var skin = body.AddComponent<SkinnedMeshRenderer>();
            skin.SharedMesh = Bar(parts);
            skin.Bones = [lower, upper];
            // Two parts: the lower half red, the upper half green, each with its own material.
            skin.SharedMaterials = parts == 1
                ? [new Material("white", Shader.Find("Unlit/Color")!) { Color = Color.white }]
                : RedAndGreen();
            reader = new GameObject("reader").AddComponent<ScreenReader>();
        }, driver);
        Assert.Equal(DesktopHost.ExitOk, exit);
        Assert.True(reader!.Request!.IsDone && reader.Request.Error is null, reader.Request.Error);
        Texture2D s = reader.Screen; // rows top down; about 52 pixels a unit at this distance
        Color32 lowerHalf = s.GetPixel(320, 232), bent = s.GetPixel(372, 180), bindPlace = s.GetPixel(320, 128);
        Assert.True(lowerHalf.r > 200, $"the lower half stays below the joint, got {lowerHalf}");
        Assert.True(parts == 1 ? bent.r > 200 : bent.g > 200 && bent.r < 30, $"the upper half is drawn bent to the right, got {bent}");
        Assert.True(bindPlace.r < 30 && bindPlace.g < 30, $"nothing is drawn where the upper half lies in the bind pose, got {bindPlace}");
    }
}
