using Engine.Desktop.Text;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The drawing side of the desktop host: texture and render-target back ends, read-back, blits, GPU
/// programs and meshes, and the standard render passes in order: cameras (render-texture cameras,
/// then screen cameras, each by depth, each with the canvases it renders and its image effects),
/// overlay canvases by sorting order, then the immediate-mode GUI.
/// Made once the window is open; disposed after the engine's shutdown, while the window still exists.
/// </summary>
public sealed class DesktopGraphics : IDisposable
{
    private readonly DesktopRenderer _renderer;
    private readonly RenderWorld _world;
    private readonly RaylibReadback _readback = new();
    private readonly Engine.UI.Font _previousFont;

    private DesktopGraphics(EngineRuntime runtime, DesktopRenderer renderer, GlyphFont font)
    {
        _renderer = renderer;
        Textures = new RaylibTextures();
        Shaders = new ShaderLibrary(EngineConsole.LogWarning);
        Meshes = new MeshCache();
        Cameras = new CameraPass(Textures, Shaders, Meshes);
        Canvases = new CanvasPass(Textures, Shaders);
        Blits = new RaylibBlit(Textures, Shaders);
        Cameras.Canvases = Canvases;
        Cameras.Blitter = Blits;
        Gui = new GuiPass(font);
        FontMetrics = new GlyphFontMetrics(font, runtime);
        _previousFont = Engine.UI.Font.Default;
        Engine.UI.Font.Default = FontMetrics.Font;
        Engine.Assets.Texture2D.Backend = Textures;
        RenderTexture.Backend = Textures;
        Graphics.Backend = Blits;
        _world = RenderWorld.For(runtime);
        _world.ReadbackBackend = _readback;
        renderer.Add(Cameras);
        renderer.Add(Canvases);
        renderer.Add(Gui);
    }

    /// <summary>Sets the back ends and adds the standard passes to <paramref name="renderer"/>.</summary>
    public static DesktopGraphics Install(EngineRuntime runtime, DesktopRenderer renderer, GlyphFont font) => new(runtime, renderer, font);

    public RaylibTextures Textures { get; }
    public ShaderLibrary Shaders { get; }
    public MeshCache Meshes { get; }
    public CameraPass Cameras { get; }
    public CanvasPass Canvases { get; }
    public RaylibBlit Blits { get; }
    public GuiPass Gui { get; }

    /// <summary>The UI's font seam over the window's glyph font; its font is the UI's default font while installed.</summary>
    public GlyphFontMetrics FontMetrics { get; }

    public void Dispose()
    {
        _renderer.Remove(Cameras);
        _renderer.Remove(Canvases);
        _renderer.Remove(Gui);
        if (Engine.UI.Font.Default == FontMetrics.Font) Engine.UI.Font.Default = _previousFont;
        if (_world.ReadbackBackend == _readback) _world.ReadbackBackend = null;
        Textures.ReleaseAll();
        if (Engine.Assets.Texture2D.Backend == Textures) Engine.Assets.Texture2D.Backend = null;
        if (RenderTexture.Backend == Textures) RenderTexture.Backend = null;
        if (Graphics.Backend == Blits) Graphics.Backend = null;
        Meshes.Dispose();
        Cameras.Batches.Dispose();
        Canvases.Dispose();
        Shaders.Dispose();
    }
}
