using Engine.Desktop.Text;
using Engine.UI;

namespace Engine.Desktop.Rendering;

// Inside the namespace, so these win over the engine's own types.
using Raylib_cs;

/// <summary>
/// Draws the canvases in the UI system's order: a camera's canvases into its target right after
/// the camera (by the camera pass), then the overlays, each by sorting layer and sorting order; a
/// camera canvas its camera did not draw goes before the overlays. Each draw item's triangles
/// with its texture, render texture or font atlas, clipped to its clip rectangle by scissor.
/// Vertices come in screen pixels with the origin at the bottom left; world-space canvases are
/// not drawn yet. An item whose material uses the UI gray shaders ("UI/Gray", "UI/ColorGray") is
/// drawn desaturated by the material's "_GrayAmount" (1 and 0.7 by default).
/// </summary>
public sealed class CanvasPass(RaylibTextures textures) : IRenderPass
{
    private readonly Texture2D _white = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float grayAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(l), grayAmount), c.a);
        }
        """;

    private Shader _gray;
    private int _grayAmount = -1;
    private bool _grayTried;

    /// <summary>How far the item's material desaturates it: 0 for any other shader.</summary>
    private static float GrayOf(Engine.Assets.Material? material)
    {
        if (material?.Shader is not { } shader) return 0f;
        float fallback = shader.Name switch { "UI/Gray" => 1f, "UI/ColorGray" => 0.7f, _ => 0f };
        if (fallback == 0f) return 0f;
        return material.HasProperty("_GrayAmount") ? Math.Clamp(material.GetFloat("_GrayAmount"), 0f, 1f) : fallback;
    }

    private bool GrayReady()
    {
        if (!_grayTried)
        {
            _grayTried = true;
            _gray = Raylib.LoadShaderFromMemory(null, GrayFragment);
            if (_gray.Id != 0) _grayAmount = Raylib.GetShaderLocation(_gray, "grayAmount");
        }
        return _gray.Id != 0 && _grayAmount >= 0;
    }

    /// <summary>Draw items drawn in the last frame.</summary>
    public int ItemsDrawn { get; private set; }

    private readonly List<CanvasDrawList> _drawnByCamera = new(4);
    private int _items;

    /// <summary>
    /// Draws the canvases <paramref name="camera"/> renders into its current target (of
    /// <paramref name="targetHeight"/> pixels), right after the camera, so they are in its frame
    /// when its image effects run. Called by the camera pass; those lists are left out of <see cref="Draw"/>.
    /// </summary>
    public void DrawFor(Camera camera, float targetHeight) => DrawLists(camera, targetHeight);

    /// <summary>The overlays, and camera canvases whose camera did not draw them this frame.</summary>
    public void Draw(EngineRuntime runtime)
    {
        DrawLists(null, Raylib.GetScreenHeight());
        _drawnByCamera.Clear();
        ItemsDrawn = _items;
        _items = 0;
    }

    private bool Wanted(CanvasDrawList list, Camera? camera)
    {
        if (camera is null) return !_drawnByCamera.Contains(list);
        if (list.Camera != camera) return false;
        _drawnByCamera.Add(list);
        return true;
    }

    private void DrawLists(Camera? camera, float height)
    {
        if (UISystem.Current is not { } ui) return;
        var lists = ui.DrawLists;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        bool scissor = false;
        try
        {
            for (int l = 0; l < lists.Count; l++)
            {
                CanvasDrawList list = lists[l];
                if (list.RenderMode == RenderMode.WorldSpace) continue;
                if (!Wanted(list, camera)) continue;
                ReadOnlySpan<UIVertex> verts = list.Vertices;
                ReadOnlySpan<int> indices = list.Indices;
                foreach (ref readonly UIDrawItem item in list.Items)
                {
                    if (item.IndexCount == 0) continue;
                    Texture2D gpu = _white;
                    bool flipped = false;
                    if (item.Font is { NativeHandle: GlyphFont glyphs })
                    {
                        if (glyphs.Atlas.Id == 0) continue;
                        gpu = glyphs.Atlas;
                    }
                    else if (textures.TryGet(item.Texture, out Texture2D t, out bool f))
                    {
                        gpu = t;
                        flipped = f;
                    }

                    Rlgl.DrawRenderBatchActive();
                    if (item.HasClip)
                    {
                        Rect c = item.ClipRect;
                        int x0 = (int)MathF.Floor(c.xMin), y0 = (int)MathF.Floor(c.yMin);
                        int x1 = (int)MathF.Ceiling(c.xMax), y1 = (int)MathF.Ceiling(c.yMax);
                        if (x1 <= x0 || y1 <= y0) continue;
                        Rlgl.EnableScissorTest();
                        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
                        scissor = true;
                    }
                    else if (scissor)
                    {
                        Rlgl.DisableScissorTest();
                        scissor = false;
                    }

                    float gray = GrayOf(item.Material);
                    bool grayed = gray > 0f && GrayReady();
                    if (grayed)
                    {
                        Raylib.BeginShaderMode(_gray);
                        Raylib.SetShaderValue(_gray, _grayAmount, gray, ShaderUniformDataType.Float);
                    }

                    // The texture after the mode: starting a new mode resets the draw's texture.
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.SetTexture(gpu.Id);
                    int end = item.IndexStart + item.IndexCount;
                    for (int k = item.IndexStart; k < end; k++)
                    {
                        ref readonly UIVertex v = ref verts[indices[k]];
                        Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
                        Rlgl.TexCoord2f(v.Uv0.x, flipped ? 1f - v.Uv0.y : v.Uv0.y);
                        Rlgl.Vertex2f(v.Position.x, height - v.Position.y);
                    }
                    Rlgl.End();
                    if (grayed)
                    {
                        Rlgl.DrawRenderBatchActive();
                        Raylib.EndShaderMode();
                    }
                    _items++;
                }
            }
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.SetTexture(0);
            if (scissor) Rlgl.DisableScissorTest();
            Rlgl.EnableBackfaceCulling();
        }
    }
}
