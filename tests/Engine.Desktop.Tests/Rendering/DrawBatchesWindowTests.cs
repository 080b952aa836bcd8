using Client.Showcase;
using Engine.Assets;

namespace Engine.Desktop.Tests.Rendering;

/// <summary>Joined draws in a real window: the picture of the renderers drawn one by one, and each joined mesh sent once per change.</summary>
[Collection("Window")]
public sealed class DrawBatchesWindowTests
{
    private sealed class Recorder : Behaviour
    {
        public DesktopHost? Host;
        public Transform? Moved;
        public readonly List<long> Sent = [];
        public readonly Texture2D Screen = new("screen", 320, 180);
        public ScreenReadbackRequest? Request;

        protected override void Update()
        {
            Sent.Add(Host!.Graphics!.Cameras.Batches.MeshesSent);
            if (Time.FrameCount == 4) Moved!.Position += new Vector3(0f, 0.5f, 0f);
            if (Time.FrameCount == 7) Request = Screen.ReadPixels(new Rect(0, 0, 320, 180), 0, 0);
        }
    }

    /// <summary>
    /// Six turned cubes in a row, red and green by turns, lit; on frame 4 one red cube rises. Joined, the
    /// two materials go in two meshes, sent on frame 2 (the first frame the cubes are known to stand still);
    /// the risen cube leaves its batch on frame 4 and comes back on frame 5, one send each.
    /// </summary>
    private static (List<long> Sent, Color32[] Pixels) Run(bool batching)
    {
        var host = new DesktopHost(new DesktopHostOptions { Width = 320, Height = 180, Msaa = false });
        var driver = new ScriptedDriver { Frames = 8 };
        Recorder? recorder = null;
        int exit = host.Run(h =>
        {
            h.Graphics!.Cameras.BatchingEnabled = batching;
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 1f, -8f);
            cam.Transform.Rotation = Quaternion.Euler(8f, 0f, 0f);
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.black;
            Mesh cube = PrimitiveMeshes.Cube();
            Material red = new("red", Shader.Find("Standard")!) { Color = Color.red }, green = new("green", Shader.Find("Standard")!) { Color = Color.green };
            Transform? moved = null;
            for (int i = 0; i < 6; i++)
            {
                var go = new GameObject("cube" + i);
                go.Transform.Position = new Vector3(-3.75f + 1.5f * i, 0f, 0f);
                go.Transform.Rotation = Quaternion.Euler(20f * i, 35f, 10f);
                go.AddComponent<MeshFilter>().SharedMesh = cube;
                go.AddComponent<MeshRenderer>().SharedMaterial = i % 2 == 0 ? red : green;
                if (i == 2) moved = go.Transform;
            }
            recorder = new GameObject("recorder").AddComponent<Recorder>();
            recorder.Host = h;
            recorder.Moved = moved;
        }, driver);
        Assert.Equal(DesktopHost.ExitOk, exit);
        Assert.True(recorder!.Request!.IsDone && recorder.Request.Error is null, recorder.Request.Error);
        var pixels = new Color32[320 * 180];
        for (int y = 0; y < 180; y++)
            for (int x = 0; x < 320; x++) pixels[y * 320 + x] = recorder.Screen.GetPixel(x, y);
        return (recorder.Sent, pixels);
    }

    [WindowFact]
    public void Joined_draws_give_the_picture_of_single_draws_and_each_joined_mesh_is_sent_once_per_change()
    {
        var (joinedSent, joined) = Run(batching: true);
        var (singleSent, single) = Run(batching: false);
        Assert.Equal([0, 0, 2, 2, 3, 4, 4, 4], joinedSent);
        Assert.All(singleSent, s => Assert.Equal(0, s));
        int lit = joined.Count(p => p.r > 40 || p.g > 40);
        Assert.True(lit > 2000, $"the cubes are drawn ({lit} lit pixels)");
        // The vertices are placed on the CPU in one case and in the vertex stage in the other: edges may round apart.
        int apart = 0;
        for (int i = 0; i < joined.Length; i++)
            if (Math.Abs(joined[i].r - single[i].r) > 8 || Math.Abs(joined[i].g - single[i].g) > 8) apart++;
        Assert.True(apart <= lit / 100, $"{apart} of {lit} lit pixels differ between the joined and the single draws");
    }
}
