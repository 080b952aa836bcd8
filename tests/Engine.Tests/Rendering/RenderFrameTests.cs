/*
 * Checks frame rendering without a graphics device: screen read-backs, render textures, line
 * strips, trails and the immediate GUI. Each test first creates its own HeadlessHost, builds
 * objects against it, and advances frames only through Step or StepFrames, so the timing of every
 * effect is under the test's control. The small Behaviour classes exist to issue a read-back at a
 * chosen point of the frame: Asker during Update, EndOfFrameReader after drawing. Gradient
 * supplies the screen contents for them, and the requests they make are then examined once the
 * step has returned.
 */
using System.Collections;
using Engine.Assets;
using Engine.Hosting;

namespace Engine.Tests;

public sealed class RenderFrameTests
{
    /// <summary>A 4x3 screen whose pixel (x, y) has red x, green y (origin bottom left).</summary>
    private sealed class Gradient : IScreenPixels
    {
        public int Width => 4;
        public int Height => 3;
        /// <summary>
        /// The colour encodes the coordinates, so a swapped row or column shows in the failed
        /// assertion. Blue 7 and alpha 255 also tell a copied pixel from an untouched one, which is
        /// all zeros.
        /// </summary>
        public Color32 GetPixel(int x, int y) => new((byte)x, (byte)y, 7, 255);
    }

    private sealed class EndOfFrameReader : Behaviour
    {
        public Texture2D Target = new("t", 2, 2);
        public ScreenReadbackRequest? Request;
        public bool DoneAtOnce;

        /// <summary>
        /// The task is started here but suspends at its first yield, so the read happens late in
        /// the same frame that runs Start.
        /// </summary>
        protected internal override void Start() => StartTask(Read());

        private IEnumerator Read()
        {
            yield return Wait.EndOfFrame;
            Request = Target.ReadPixels(new Rect(2f, 1f, 2f, 2f), 0, 0);
            // Sampled right after the call with no yield between, so it is true only if ReadPixels
            // finished before returning.
            DoneAtOnce = Request.IsDone;
        }
    }

    [Fact]
    public void A_read_back_completes_after_the_frame_is_drawn_with_the_rectangle_top_row_first()
    {
        using var host = new HeadlessHost(4, 3);
        RenderWorld.Current.HeadlessPixels = new Gradient();
        host.Step();

        // Asked during the frame (from a component's Update): done once the frame is drawn, not before.
        var tex = new Texture2D("shot", 3, 3);
        ScreenReadbackRequest? request = null;
        var asker = new GameObject("asker").AddComponent<Asker>();
        // The rectangle covers screen columns 1 and 2 and rows 0 and 1; the last two arguments put
        // its corner at (1, 1) of the 3x3 texture. The assignment also yields the request, which
        // Asker needs to sample IsDone.
        asker.Ask = () => request = tex.ReadPixels(new Rect(1f, 0f, 2f, 2f), 1, 1);
        host.Step();
        Assert.NotNull(request);
        Assert.True(request!.IsDone);
        Assert.Null(request.Error);
        // SawDone was taken inside Update. False here, with IsDone true after the step, places
        // completion between the two.
        Assert.False(asker.SawDone);
        Assert.True(tex.IsUploaded);
        // Source rows 1 (top) and 0 land in destination rows 1 and 2, columns 1 and 2.
        Assert.Equal(new Color32(1, 1, 7, 255), tex.GetPixel(1, 1));
        Assert.Equal(new Color32(2, 1, 7, 255), tex.GetPixel(2, 1));
        Assert.Equal(new Color32(1, 0, 7, 255), tex.GetPixel(1, 2));
        // Texel (0, 0) lies outside the destination block and must keep its cleared value.
        Assert.Equal(new Color32(0, 0, 0, 0), tex.GetPixel(0, 0));

        // From an end-of-frame task the frame is already drawn: done at once, and clipped at the screen edge.
        var reader = new GameObject("reader").AddComponent<EndOfFrameReader>();
        host.Step();
        Assert.True(reader.DoneAtOnce);
        // The rectangle spans columns 2 to 3 and rows 1 to 2, ending exactly on the right and top
        // edges of the 4x3 screen. Its top row comes first, so source (2, 2) lands at (0, 0) and
        // source (3, 1) at (1, 1).
        Assert.Equal(new Color32(2, 2, 7, 255), reader.Target.GetPixel(0, 0));
        Assert.Equal(new Color32(3, 1, 7, 255), reader.Target.GetPixel(1, 1));
    }

    /// <summary>
    /// Runs a delegate once from Update and records whether the request was already done at that
    /// moment. The delegate is cleared after use, so a test assigns a new one for each step that
    /// should ask again.
    /// </summary>
    private sealed class Asker : Behaviour
    {
        public Func<ScreenReadbackRequest>? Ask;
        public bool SawDone;

        protected internal override void Update()
        {
            if (Ask is null) return;
            SawDone = Ask().IsDone;
            Ask = null;
        }
    }

    [Fact]
    public void A_read_back_without_a_screen_or_from_a_released_render_texture_fails_with_a_reason()
    {
        using var host = new HeadlessHost();
        var asker = new GameObject("asker").AddComponent<Asker>();
        ScreenReadbackRequest? noScreen = null, released = null;
        asker.Ask = () => noScreen = new Texture2D("t", 1, 1).ReadPixels(new Rect(0, 0, 1, 1), 0, 0);
        host.Step();
        // No HeadlessPixels were set on this host, so the failure arrives through the request's
        // Error and not as an exception.
        Assert.Contains("no graphics back end", noScreen!.Error);

        var rt = new RenderTexture(8, 8);
        // Reads now go to this texture instead of the screen. It has been constructed but Create
        // was not called, which is what the error reports.
        RenderTexture.Active = rt;
        asker.Ask = () => released = new Texture2D("t", 1, 1).ReadPixels(new Rect(0, 0, 1, 1), 0, 0);
        host.Step();
        // Active is static, so it is put back to keep later reads from being directed at this
        // texture.
        RenderTexture.Active = null;
        // The request remembers the source that was active when it was made, even though Active
        // has since been cleared.
        Assert.Same(rt, released!.Source);
        Assert.Contains("not created", released.Error);
        // A malformed rectangle is a caller error and throws at the call, unlike the two failures
        // above.
        Assert.Throws<ArgumentException>(() => new Texture2D("t", 1, 1).ReadPixels(new Rect(0, 0, float.NaN, 1), 0, 0));
    }

    [Fact]
    public void Render_textures_keep_their_settings_across_release_and_the_temporary_pool_reuses_them()
    {
        using var host = new HeadlessHost();
        var rt = new RenderTexture(64, 32, 16);
        Assert.True(rt.Create());
        // The size is locked while the texture is created; the same call succeeds after Release,
        // and the depth of 16 survives both.
        Assert.Throws<InvalidOperationException>(() => rt.SetSize(10, 10));
        rt.Release();
        Assert.False(rt.IsCreated);
        rt.SetSize(10, 10);
        Assert.Equal((10, 10, 16), (rt.Width, rt.Height, rt.Depth));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Depth = 8);

        RenderTexture temp = RenderTexture.GetTemporary(20, 20);
        RenderTexture.ReleaseTemporary(temp);
        Assert.Same(temp, RenderTexture.GetTemporary(20, 20));
        // The pooled texture was handed out again on the line above and not returned, so an equal
        // request must get a different one.
        Assert.NotSame(temp, RenderTexture.GetTemporary(20, 20));
    }

    /// <summary>
    /// Each point gives two vertices, so 3 points make 6. A loop repeats the first point at the
    /// end, which makes 8.
    /// </summary>
    public static TheoryData<bool, bool, int> Lines => new()
    {
        // world space, loop, expected strip vertices for 3 points
        { true, false, 6 },
        { true, true, 8 },
        { false, false, 6 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_strip_faces_the_eye_with_the_width_and_colour_running_from_start_to_end(bool world, bool loop, int vertices)
    {
        using var host = new HeadlessHost();
        var line = new GameObject("line").AddComponent<LineRenderer>();
        // The height of 10 matters only when the positions are local; in world space the object's
        // transform is ignored. The lift value below follows from this.
        line.Transform.Position = new Vector3(0f, 10f, 0f);
        line.UseWorldSpace = world;
        line.Loop = loop;
        line.SetPositions([new(0f, 0f, 0f), new(2f, 0f, 0f), new(2f, 0f, 2f)]);
        line.StartWidth = 1f;
        line.EndWidth = 0.2f;
        // Scales both ends: 1 x 2 gives a start width of 2, and 0.2 x 2 gives an end width of 0.4.
        line.WidthMultiplier = 2f;
        line.StartColor = Color.red;
        line.EndColor = Color.blue;

        var strip = new LineStrip();
        Vector3 eye = new(1f, 10000f, 1f); // far above: the strip lies flat in x-z
        line.BuildStrip(eye, strip);
        Assert.Equal(vertices, strip.Vertices.Count);
        // Each neighbouring pair of points spans one quad: 6 vertices give 2 quads, 8 give 3.
        Assert.Equal(vertices / 2 - 1, strip.QuadCount);

        float lift = world ? 0f : 10f;
        // Vertices come in pairs on either side of a point, so the middle of a pair is the point
        // itself.
        Vector3 first = (strip.Vertices[0] + strip.Vertices[1]) * 0.5f;
        Assert.Equal(new Vector3(0f, lift, 0f), first);
        Assert.Equal(2f, Vector3.Distance(strip.Vertices[0], strip.Vertices[1]), 4);
        Assert.Equal(lift, strip.Vertices[0].y, 3); // flat: the side is across the line, not toward the eye
        Assert.Equal(Color.red, strip.Colors[0]);
        Vector3 end = strip.Vertices[^1] - strip.Vertices[^2];
        Assert.Equal(0.4f, end.magnitude, 3);
        Assert.Equal(Color.blue, strip.Colors[^1]);
        if (loop) Assert.Equal(first, (strip.Vertices[^1] + strip.Vertices[^2]) * 0.5f); // closed at the first point

        // Growing the count keeps the existing points and fills the new ones with zero. Valid
        // indices are then 0 to 4, so 5 is refused.
        line.PositionCount = 5;
        Assert.Equal(new Vector3(2f, 0f, 2f), line.GetPosition(2));
        Assert.Equal(Vector3.zero, line.GetPosition(4));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(5, Vector3.one));
        // A single point has no segment, so there is nothing to draw.
        line.PositionCount = 1;
        Assert.False(line.HasSomethingToDraw);
    }

    [Fact]
    public void A_trail_drops_points_older_than_its_time_and_skips_moves_shorter_than_the_minimum()
    {
        using var host = new HeadlessHost();
        var trail = new GameObject("ball").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.5f;
        for (int i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.3f, 0f, 0f);
            host.Step(0.1f);
        }
        // Moves of 0.3 add a point every other frame; the last 0.5 s keep about three of them.
        Assert.InRange(trail.PositionCount, 2, 4);
        // Starts at 1 because every point is compared with the one before it.
        for (int i = 1; i < trail.PositionCount; i++)
            Assert.True(Vector3.Distance(trail.GetPosition(i - 1), trail.GetPosition(i)) >= 0.5f);
        // With no new points added, ten steps of 0.1 s outlast the 0.5 s lifetime and the trail
        // empties.
        trail.Emitting = false;
        host.StepFrames(10, 0.1f);
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void The_immediate_gui_runs_its_handlers_once_a_frame_and_keeps_their_labels_for_that_frame()
    {
        using var host = new HeadlessHost();
        ImmediateGui gui = ImmediateGui.Current;
        int calls = 0;
        gui.OnGui += () => { calls++; gui.Label(new Rect(10, 10, 200, 20), "fps 60"); };
        // Placed between two working handlers: the Box command below appears only if a throwing
        // handler does not stop those after it.
        gui.OnGui += () => throw new InvalidOperationException("broken handler");
        gui.OnGui += () => gui.Box(new Rect(0, 0, 5, 5), Color.black);
        host.Step();
        // Both calls fall in the same frame, so the second must not run the handlers again or
        // duplicate their commands.
        gui.RunHandlers();
        gui.RunHandlers();
        Assert.Equal(1, calls);
        Assert.Equal([GuiCommandKind.Label, GuiCommandKind.Box], gui.Commands.Select(c => c.Kind));
        Assert.Equal("fps 60", gui.Commands[0].Text);
        // The new frame drops the old commands, and RunHandlers has not been called in it, so the
        // list stays empty.
        host.Step();
        Assert.Empty(gui.Commands);
    }
}
