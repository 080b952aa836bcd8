using System.Runtime.InteropServices;
using Engine.Desktop.Text;
using Engine.UI;

namespace Engine.Desktop.Rendering;

// Inside the namespace, so these win over the engine's own types.
using Raylib_cs;
using EMaterial = Engine.Assets.Material;
using EShader = Engine.Assets.Shader;

/// <summary>
/// Draws the canvases in the UI system's order: a camera's canvases into its target right after
/// the camera (by the camera pass), then the overlays, each by sorting layer and sorting order; a
/// camera canvas its camera did not draw goes before the overlays. Each draw item's triangles
/// with its texture, render texture or font atlas, clipped to its clip rectangle by scissor.
/// Vertices come in screen pixels with the origin at the bottom left; world-space canvases are
/// not drawn yet. An item whose material uses the UI gray shaders ("UI/Gray", "UI/ColorGray") is
/// drawn desaturated by the material's "_GrayAmount" (1 and 0.7 by default). An item whose
/// material's shader brings its own GLSL draws with that program from the canvas's own vertex
/// buffer: position, colour, uv0 and the uv1 to uv3 the canvas's additional shader channels pass,
/// the material's values as uniforms and pass 0's blend state; runs of such items with the same
/// material, texture and clip go in one draw. The other items go through the immediate batch.
/// </summary>
public sealed class CanvasPass : IRenderPass, IDisposable
{
    private readonly RaylibTextures _textures;
    private readonly ShaderLibrary? _shaders;
    private readonly MaterialBinder? _binder;
    private readonly Texture2D _white = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public CanvasPass(RaylibTextures textures, ShaderLibrary? shaders = null)
    {
        _textures = textures;
        _shaders = shaders;
        if (shaders is null) return;
        // In the UI a texture property set to none draws nothing (a frame cleared off a head icon), not white.
        unsafe
        {
            uint clear = 0;
            _clear = new Texture2D
            {
                Id = Rlgl.LoadTexture(&clear, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        _binder = new MaterialBinder(textures, _clear.Id != 0 ? _clear : null);
    }

    private readonly Texture2D _clear;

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

    /// <summary>The vertex stage of a canvas item's content shader that brings none of its own.</summary>
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        in vec4 vertexTexCoord1;
        in vec4 vertexTexCoord2;
        in vec4 vertexTexCoord3;
        uniform mat4 mvp;
        uniform vec4 texTiling;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragTexCoord1;
        out vec4 fragTexCoord2;
        out vec4 fragTexCoord3;
        void main()
        {
            fragTexCoord = vertexTexCoord * texTiling.xy + texTiling.zw;
            fragColor = vertexColor;
            fragTexCoord1 = vertexTexCoord1;
            fragTexCoord2 = vertexTexCoord2;
            fragTexCoord3 = vertexTexCoord3;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The fragment stage of a canvas item's content shader that brings none of its own.</summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    private Shader _gray;
    private int _grayAmount = -1;
    private bool _grayTried;

    /// <summary>How far the item's material desaturates it: 0 for any other shader.</summary>
    private static float GrayOf(EMaterial? material)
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

    /// <summary>Draws of items with a content shader in the last frame (a run of alike items is one draw).</summary>
    public int ShaderDraws { get; private set; }

    private readonly List<CanvasDrawList> _drawnByCamera = new(4);
    private int _items, _shaderDraws;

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
        ShaderDraws = _shaderDraws;
        _items = _shaderDraws = 0;
        if (++_frame % 120 == 0) SweepBuffers();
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
                ReadOnlySpan<UIDrawItem> items = list.Items;
                for (int i = 0; i < items.Length; i++)
                {
                    ref readonly UIDrawItem item = ref items[i];
                    if (item.IndexCount == 0) continue;
                    if (!TextureOf(item, out Texture2D gpu, out bool flipped)) continue;

                    Rlgl.DrawRenderBatchActive();
                    if (!Clip(item, ref scissor)) continue;

                    if (ContentProgram(item.Material) is { } program)
                    {
                        // The run of following items this draw can take along: same material,
                        // texture and clip, and their indices right after this item's.
                        int end = i, indexEnd = item.IndexStart + item.IndexCount;
                        while (end + 1 < items.Length && Joins(item, items[end + 1], indexEnd, gpu.Id))
                        {
                            end++;
                            indexEnd += items[end].IndexCount;
                        }
                        DrawWithShader(list, program, item, gpu, flipped, height, item.IndexStart, indexEnd - item.IndexStart);
                        _items += end - i + 1;
                        _shaderDraws++;
                        i = end;
                        continue;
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
                    int last = item.IndexStart + item.IndexCount;
                    for (int k = item.IndexStart; k < last; k++)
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

    private bool TextureOf(in UIDrawItem item, out Texture2D gpu, out bool flipped)
    {
        gpu = _white;
        flipped = false;
        if (item.Font is { NativeHandle: GlyphFont glyphs })
        {
            if (glyphs.Atlas.Id == 0) return false;
            gpu = glyphs.Atlas;
        }
        else if (_textures.TryGet(item.Texture, out Texture2D t, out bool f))
        {
            gpu = t;
            flipped = f;
        }
        return true;
    }

    /// <summary>Sets the item's scissor rectangle; false when it clips everything away.</summary>
    private static bool Clip(in UIDrawItem item, ref bool scissor)
    {
        if (item.HasClip)
        {
            Rect c = item.ClipRect;
            int x0 = (int)MathF.Floor(c.xMin), y0 = (int)MathF.Floor(c.yMin);
            int x1 = (int)MathF.Ceiling(c.xMax), y1 = (int)MathF.Ceiling(c.yMax);
            if (x1 <= x0 || y1 <= y0) return false;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
            scissor = true;
        }
        else if (scissor)
        {
            Rlgl.DisableScissorTest();
            scissor = false;
        }
        return true;
    }

    private bool Joins(in UIDrawItem first, in UIDrawItem next, int indexEnd, uint textureId)
    {
        if (next.IndexCount == 0 || next.IndexStart != indexEnd) return false;
        if (!ReferenceEquals(next.Material, first.Material) || next.HasClip != first.HasClip) return false;
        if (first.HasClip && !next.ClipRect.Equals(first.ClipRect)) return false;
        return TextureOf(next, out Texture2D t, out _) && t.Id == textureId;
    }

    /// <summary>The program of pass 0 of the material's shader when it brings GLSL of its own; null: the immediate batch.</summary>
    private ShaderLibrary.Program? ContentProgram(EMaterial? material)
    {
        if (_shaders is null || material?.Shader is not { } shader) return null;
        if (shader.VertexSource is null && shader.FragmentSource is null) return null;
        return _shaders.ForPass(shader, 0, VertexSource, FragmentSource);
    }

    // ---- the vertex-buffer road ---------------------------------------------------------------

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private static readonly int s_stride = Marshal.SizeOf<UIVertex>();
    private static readonly int s_colorOffset = (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.Color));
    private static readonly int s_uv0Offset = (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.Uv0));
    private static readonly int s_uv1Offset = (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.Uv1));
    private static readonly int s_uv2Offset = (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.Uv2));
    private static readonly int s_uv3Offset = (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.Uv3));

    /// <summary>A draw list's vertices and indices on the GPU, uploaded again when the list is rebuilt.</summary>
    private sealed class ListBuffers
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCapacity, IndexCapacity;
        public int Version = -1;
        public long LastFrame;
    }

    /// <summary>Where a program reads each vertex channel (-1: it does not).</summary>
    private readonly record struct Attributes(int Position, int Color, int Uv0, int Uv1, int Uv2, int Uv3);

    private readonly Dictionary<CanvasDrawList, ListBuffers> _buffers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ShaderLibrary.Program, Attributes> _attributes = new(ReferenceEqualityComparer.Instance);
    private readonly List<CanvasDrawList> _stale = new(4);
    private long _frame;

    private unsafe void DrawWithShader(CanvasDrawList list, ShaderLibrary.Program program, in UIDrawItem item,
        Texture2D gpu, bool flipped, float height, int indexStart, int indexCount)
    {
        ListBuffers buffers = Upload(list);
        EShader shader = item.Material!.Shader;
        Attributes at = AttributesOf(program);

        // The state first: changing the blend mode flushes the batch, which leaves no program bound.
        PassState.Apply(shader.Passes.Count > 0 ? shader.Passes[0] : null);
        Rlgl.EnableShader(program.Shader.Id);
        int mvpLoc = program.Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        if (mvpLoc >= 0)
        {
            // Canvas pixels (origin bottom left) to the drawing layer's pixels (origin top left) at
            // the middle of its depth range, then its view.
            var flip = new System.Numerics.Matrix4x4(1, 0, 0, 0, 0, -1, 0, height, 0, 0, 0, -0.5f, 0, 0, 0, 1);
            System.Numerics.Matrix4x4 mvp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview() * flip;
            Rlgl.SetUniformMatrix(mvpLoc, mvp);
        }
        if (program.Tiling >= 0)
        {
            var tiling = flipped ? new System.Numerics.Vector4(1f, -1f, 0f, 1f) : new System.Numerics.Vector4(1f, 1f, 0f, 0f);
            if (program.NeedsSend(program.Tiling, tiling)) Rlgl.SetUniform(program.Tiling, &tiling, (int)ShaderUniformDataType.Vec4, 1);
        }
        int diffuse = program.Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuse >= 0)
        {
            var white = new System.Numerics.Vector4(1f, 1f, 1f, 1f);
            Rlgl.SetUniform(diffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        program.ClearTextureSlots();
        _binder!.BindValues(program, item.Material, null);
        Rlgl.EnableShader(program.Shader.Id);
        int sampler = program.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(gpu.Id);
        if (sampler >= 0)
        {
            int unit = 0;
            Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        program.BindTextureUnits(_clear.Id);

        Rlgl.EnableVertexArray(buffers.Vao);
        Rlgl.EnableVertexBuffer(buffers.Vbo);
        AdditionalCanvasShaderChannels channels = list.Canvas.AdditionalShaderChannels;
        Attribute(at.Position, 3, GlFloat, false, 0, true);
        Attribute(at.Color, 4, GlUnsignedByte, true, s_colorOffset, true);
        Attribute(at.Uv0, 2, GlFloat, false, s_uv0Offset, true);
        Attribute(at.Uv1, 4, GlFloat, false, s_uv1Offset, (channels & AdditionalCanvasShaderChannels.TexCoord1) != 0);
        Attribute(at.Uv2, 4, GlFloat, false, s_uv2Offset, (channels & AdditionalCanvasShaderChannels.TexCoord2) != 0);
        Attribute(at.Uv3, 4, GlFloat, false, s_uv3Offset, (channels & AdditionalCanvasShaderChannels.TexCoord3) != 0);
        GlNative.DrawTriangles(indexStart, indexCount);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();

        program.UnbindTextureUnits();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        PassState.Restore();
    }

    /// <summary>Points a program's vertex input at a channel of the buffer; a channel the canvas does not pass reads zero.</summary>
    private static unsafe void Attribute(int location, int size, int type, bool normalized, int offset, bool passed)
    {
        if (location < 0) return;
        uint loc = (uint)location;
        if (passed)
        {
            Rlgl.SetVertexAttribute(loc, size, type, normalized, s_stride, offset);
            Rlgl.EnableVertexAttribute(loc);
            return;
        }
        Rlgl.DisableVertexAttribute(loc);
        var zero = System.Numerics.Vector4.Zero;
        Rlgl.SetVertexAttributeDefault(location, &zero, (int)ShaderAttributeDataType.Vec4, 1);
    }

    private unsafe Attributes AttributesOf(ShaderLibrary.Program program)
    {
        if (_attributes.TryGetValue(program, out Attributes at)) return at;
        uint id = program.Shader.Id;
        at = new Attributes(Location(id, "vertexPosition"), Location(id, "vertexColor"), Location(id, "vertexTexCoord"),
            Location(id, "vertexTexCoord1"), Location(id, "vertexTexCoord2"), Location(id, "vertexTexCoord3"));
        _attributes[program] = at;
        return at;

        static int Location(uint shader, string name)
        {
            byte[] bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return Rlgl.GetLocationAttrib(shader, (sbyte*)p);
        }
    }

    /// <summary>The list's GPU buffers, with this frame's vertices and indices when the list changed since the last upload.</summary>
    private unsafe ListBuffers Upload(CanvasDrawList list)
    {
        if (!_buffers.TryGetValue(list, out ListBuffers? b))
        {
            b = new ListBuffers { Vao = Rlgl.LoadVertexArray() };
            _buffers[list] = b;
        }
        b.LastFrame = _frame;
        if (b.Version == list.Version && b.Vbo != 0) return b;
        ReadOnlySpan<UIVertex> verts = list.Vertices;
        ReadOnlySpan<int> indices = list.Indices;
        Rlgl.EnableVertexArray(b.Vao);
        fixed (UIVertex* v = verts)
        {
            int bytes = verts.Length * s_stride;
            if (verts.Length > b.VertexCapacity || b.Vbo == 0)
            {
                if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
                b.VertexCapacity = Math.Max(verts.Length, Math.Max(64, b.VertexCapacity * 2));
                b.Vbo = Rlgl.LoadVertexBuffer(null, b.VertexCapacity * s_stride, true);
            }
            Rlgl.UpdateVertexBuffer(b.Vbo, v, bytes, 0);
        }
        fixed (int* ix = indices)
        {
            int bytes = indices.Length * sizeof(int);
            if (indices.Length > b.IndexCapacity || b.Ebo == 0)
            {
                if (b.Ebo != 0) Rlgl.UnloadVertexBuffer(b.Ebo);
                b.IndexCapacity = Math.Max(indices.Length, Math.Max(96, b.IndexCapacity * 2));
                b.Ebo = Rlgl.LoadVertexBufferElement(null, b.IndexCapacity * sizeof(int), true);
            }
            Rlgl.UpdateVertexBufferElements(b.Ebo, ix, bytes, 0);
        }
        Rlgl.DisableVertexArray();
        b.Version = list.Version;
        return b;
    }

    /// <summary>Frees the buffers of draw lists no longer drawn (their canvas went away).</summary>
    private void SweepBuffers()
    {
        foreach (var (list, b) in _buffers)
            if (_frame - b.LastFrame > 120) _stale.Add(list);
        for (int i = 0; i < _stale.Count; i++)
        {
            Free(_buffers[_stale[i]]);
            _buffers.Remove(_stale[i]);
        }
        _stale.Clear();
    }

    private static void Free(ListBuffers b)
    {
        if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
        if (b.Ebo != 0) Rlgl.UnloadVertexBuffer(b.Ebo);
        if (b.Vao != 0) Rlgl.UnloadVertexArray(b.Vao);
    }

    public void Dispose()
    {
        foreach (var b in _buffers.Values) Free(b);
        _buffers.Clear();
        _attributes.Clear();
        if (_clear.Id != 0) Rlgl.UnloadTexture(_clear.Id);
    }
}
