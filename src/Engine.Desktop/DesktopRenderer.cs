using Engine.Desktop.Rendering;
using Engine.Hosting;

namespace Engine.Desktop;

// Inside the namespace, so these win over the engine's own math and colour types.
using Raylib_cs;

/// <summary>
/// Draws a frame into the window in the engine's render phase: clears, then runs the render
/// passes in order. The host begins and presents the frame around the engine's frame, so what
/// runs after rendering (end-of-frame tasks, screen read-back) still sees this frame's image.
/// </summary>
public sealed class DesktopRenderer : IFrameRenderer
{
    private readonly List<IRenderPass> _passes = [];

    public Raylib_cs.Color ClearColor { get; set; } = new(30, 34, 44, 255);

    public IReadOnlyList<IRenderPass> Passes => _passes;

    public void Add(IRenderPass pass) => _passes.Add(pass);

    /// <summary>Puts a pass at <paramref name="index"/> of the order (0: first).</summary>
    public void Insert(int index, IRenderPass pass) => _passes.Insert(Math.Clamp(index, 0, _passes.Count), pass);

    public bool Remove(IRenderPass pass) => _passes.Remove(pass);

    /// <summary>Where the passes' time goes, when the run is profiled.</summary>
    public FrameProfile? Profile { get; set; }

    public void RenderFrame(EngineRuntime runtime)
    {
        FrameProfile? profile = Profile is { Recording: true } p ? p : null;
        Raylib.ClearBackground(ClearColor);
        for (int i = 0; i < _passes.Count; i++)
        {
            long start = FrameProfile.Now(), nested = profile is null ? 0 : Nested(profile);
            try { _passes[i].Draw(runtime); }
            catch (Exception e) { EngineConsole.LogException(e); }
            if (profile is null) continue;
            // A pass's time is its own part's, less what it counted in the parts nested in it.
            FramePart part = _passes[i] switch { CanvasPass => FramePart.Canvas, GuiPass => FramePart.Gui, _ => FramePart.DrawList };
            profile.Add(part, start);
            profile.Subtract(part, Nested(profile) - nested);
        }
    }

    private static long Nested(FrameProfile p) =>
        p.Current(FramePart.Skinning) + p.Current(FramePart.Upload) + p.Current(FramePart.MeshDraws) + p.Current(FramePart.Canvas);
}
