namespace Engine.Desktop.Rendering;

// Inside the namespace, so these win over the engine's own types.
using Raylib_cs;
using EColor = Engine.Color;
using EMaterial = Engine.Assets.Material;
using EMesh = Engine.Assets.Mesh;
using NMatrix = System.Numerics.Matrix4x4;

/// <summary>
/// Draws the engine's cameras. Cameras that draw into render textures go first, then the screen
/// cameras, each group by depth. For each camera: its target and viewport, the clear its flags
/// ask for, its projection and view, then what it sees (the renderers of its culling mask,
/// opaque first by sorting order, then transparent ones far to near; meshes with their materials,
/// line and trail strips), then its post-render hooks, still in its view, then the canvases it
/// renders, then its image effects on that frame.
/// </summary>
public sealed class CameraPass : IRenderPass
{
    private const string MainTexture = EMaterial.MainTextureProperty;
    private const string MainTextureTiling = EMaterial.MainTextureProperty + "_ST";

    private readonly RaylibTextures _textures;
    private readonly ShaderLibrary _shaders;
    private readonly MeshCache _meshes;
    private readonly MaterialBinder _binder;
    private readonly List<Camera> _cameras = new(8);
    private readonly List<Renderer> _visible = new(64);
    private readonly LineStrip _strip = new();
    private readonly Texture2D _white;
    private bool _warnedDepthClear;

    private readonly DrawBatches _batches = new();

    /// <summary>Opaque renderers of one material are drawn as one mesh (see <see cref="DrawBatches"/>); off, each is drawn alone.</summary>
    public bool BatchingEnabled { get; set; } = Environment.GetEnvironmentVariable(DrawBatchesVariable) != "0";

    /// <summary>Set to 0, every renderer is drawn alone (to compare the two).</summary>
    public const string DrawBatchesVariable = "ENGINE_DRAW_BATCHES";

    /// <summary>The batches the pass draws with.</summary>
    public DrawBatches Batches => _batches;

    public CameraPass(RaylibTextures textures, ShaderLibrary shaders, MeshCache meshes)
    {
        _textures = textures;
        _shaders = shaders;
        _meshes = meshes;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _binder = new MaterialBinder(textures);
        global::Engine.GL.Backend = new ImmediateLines();
    }

    /// <summary>The immediate-mode calls of post-render hooks, straight into the current batch.</summary>
    private sealed class ImmediateLines : global::Engine.GL.IBackend
    {
        public void SetPass(global::Engine.Assets.Material? material, int pass) { }

        public void Begin(int mode)
        {
            Rlgl.DisableDepthTest();
            Rlgl.Begin(mode switch
            {
                global::Engine.GL.TRIANGLES => DrawMode.Triangles,
                global::Engine.GL.QUADS => DrawMode.Quads,
                _ => DrawMode.Lines,
            });
        }

        public void Color(global::Engine.Color c) => Rlgl.Color4f(c.r, c.g, c.b, c.a);

        public void Vertex(global::Engine.Vector3 p) => Rlgl.Vertex3f(p.x, p.y, p.z);

        public void End()
        {
            Rlgl.End();
            Rlgl.EnableDepthTest();
        }
    }

    /// <summary>Draws the canvases a camera renders right after it; null: they are left to the canvas pass.</summary>
    public CanvasPass? Canvases { get; set; }

    /// <summary>The blitter whose output a camera's image effects write into; null: the effects run on a frame without pixels.</summary>
    public RaylibBlit? Blitter { get; set; }

    /// <summary>Cameras drawn in the last frame.</summary>
    public int CamerasDrawn { get; private set; }

    /// <summary>Renderers in the cameras' lists in the last frame (over all cameras), those left out as outside the view included.</summary>
    public int RenderersDrawn { get; private set; }

    /// <summary>Mesh draw calls of the last frame (over all cameras).</summary>
    public int MeshDraws => _meshDraws;

    /// <summary>Renderers of the cameras' lists left out in the last frame because they lay outside the camera's view.</summary>
    public int RenderersCulled { get; private set; }

    private readonly List<Camera> _requested = new(2);
    private FrameProfile? _profile;
    private int _skinnedListed, _meshDraws;

    /// <summary>Where the pass's time goes, when the run is profiled.</summary>
    public FrameProfile? Profile
    {
        get => _profile;
        set => _profile = _meshes.Profile = value;
    }

    public void Draw(EngineRuntime runtime)
    {
        _textures.UploadPending();
        if (runtime.FrameCount % 120 == 0)
        {
            _meshes.Sweep();
            _batches.Sweep(120);
        }
        CamerasDrawn = RenderersDrawn = RenderersCulled = _skinnedListed = _meshDraws = 0;
        long sent = _meshes.BuffersSent + _batches.MeshesSent;
        RenderWorld world = RenderWorld.For(runtime);
        // A copy: hooks may enable or disable cameras while we walk.
        _cameras.Clear();
        var all = world.Cameras;
        world.TakeRenderRequests(_requested);
        for (int i = 0; i < _requested.Count; i++)
        {
            Camera once = _requested[i];
            if (once.IsDestroyed || once.IsActiveAndEnabled) continue; // an enabled one draws below anyway
            try { DrawCamera(runtime, world, once); }
            catch (Exception e) { EngineLog.Exception(e, once); }
        }
        _requested.Clear();
        for (int i = 0; i < all.Count; i++) if (all[i].TargetTexture is not null) _cameras.Add(all[i]);
        for (int i = 0; i < all.Count; i++) if (all[i].TargetTexture is null) _cameras.Add(all[i]);
        for (int i = 0; i < _cameras.Count; i++)
        {
            Camera cam = _cameras[i];
            if (cam.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            try { DrawCamera(runtime, world, cam); }
            catch (Exception e) { EngineLog.Exception(e, cam); }
        }
        _cameras.Clear();
        _profile?.CountDrawn(RenderersDrawn, _skinnedListed, RenderersCulled, _meshDraws, (int)(_meshes.BuffersSent + _batches.MeshesSent - sent));
    }

    private void DrawCamera(EngineRuntime runtime, RenderWorld world, Camera cam)
    {
        RenderTexture? target = cam.TargetTexture;
        if (target is not null && (target.IsDestroyed || !target.Create() || target.NativeHandle is not RenderTexture2D)) return;
        Rect px = cam.PixelRect;
        int x = (int)MathF.Round(px.x), y = (int)MathF.Round(px.y);
        int w = (int)MathF.Round(px.xMax) - x, h = (int)MathF.Round(px.yMax) - y;
        if (w <= 0 || h <= 0) return;

        Rlgl.DrawRenderBatchActive();
        if (target is not null) Raylib.BeginTextureMode((RenderTexture2D)target.NativeHandle!);
        try
        {
            Rlgl.Viewport(x, y, w, h);
            Clear(cam, x, y, w, h);

            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(ToNumerics(cam.ProjectionMatrix));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(ToNumerics(cam.WorldToCameraMatrix));
            Rlgl.EnableDepthTest();
            try
            {
                world.CollectVisible(cam, _visible);
                Vector3 eye = cam.ViewPosition;
                Matrix4x4 viewProjection = cam.ViewProjectionMatrix;
                if (BatchingEnabled)
                {
                    IReadOnlyList<DrawBatches.Item> items = _batches.Plan(_visible, runtime.FrameCount);
                    for (int i = 0; i < items.Count; i++)
                    {
                        DrawBatches.Item item = items[i];
                        try
                        {
                            if (item.Batch is { MemberCount: > 1 } batch) DrawBatch(batch);
                            else DrawRenderer(item.Renderer, eye, viewProjection);
                        }
                        catch (Exception e) { EngineLog.Exception(e, item.Renderer); }
                    }
                }
                else
                {
                    for (int i = 0; i < _visible.Count; i++)
                    {
                        try { DrawRenderer(_visible[i], eye, viewProjection); }
                        catch (Exception e) { EngineLog.Exception(e, _visible[i]); }
                    }
                }
                RenderersDrawn += _visible.Count;
                _visible.Clear();
                DrawParticles(runtime, cam);
                Rlgl.DrawRenderBatchActive();
                global::Engine.GL.CurrentCamera = cam;
                cam.RaisePostRender();
                global::Engine.GL.CurrentCamera = null;
                Rlgl.DrawRenderBatchActive();
            }
            finally
            {
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.PopMatrix();
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.LoadIdentity();
                Rlgl.DisableDepthTest();
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
            }
            // The canvases the camera renders belong to its frame: over its view, under later
            // cameras, and in what its image effects get.
            if (Canvases is not null)
            {
                if (target is not null) Rlgl.Viewport(0, 0, target.Width, target.Height);
                else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                long canvas = FrameProfile.Now();
                Canvases.DrawFor(cam, target is not null ? target.Height : Raylib.GetScreenHeight());
                _profile?.Add(FramePart.Canvas, canvas);
            }
            CamerasDrawn++;
        }
        finally
        {
            if (target is not null) Raylib.EndTextureMode();
            else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        if (cam.HasImageEffects) RunImageEffects(cam, target, x, y, w, h);
    }

    /// <summary>
    /// The camera's finished frame (its view and canvases) is copied out of its target into a
    /// temporary texture; its image effects read that and write back into the target's rectangle.
    /// </summary>
    private void RunImageEffects(Camera cam, RenderTexture? target, int x, int y, int w, int h)
    {
        var frame = global::Engine.RenderTexture.GetTemporary(w, h);
        try
        {
            if (Blitter is not null && frame.Create() && frame.NativeHandle is RenderTexture2D copy)
            {
                uint from = target?.NativeHandle is RenderTexture2D t ? t.Id : 0u;
                Rlgl.DrawRenderBatchActive();
                GlNative.CopyColor(from, x, y, w, h, copy.Id);
                Blitter.SetOutput(target, x, y, w, h);
            }
            cam.RunImageEffects(frame, target);
        }
        finally
        {
            Blitter?.ClearOutput();
            global::Engine.RenderTexture.ReleaseTemporary(frame);
        }
    }

    private void Clear(Camera cam, int x, int y, int w, int h)
    {
        CameraClearFlags flags = cam.ClearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (flags == CameraClearFlags.Depth)
        {
            if (!GlNative.ClearDepth() && !_warnedDepthClear)
            {
                _warnedDepthClear = true;
                EngineLog.Warning("Depth-only clear is not available here; the camera draws over the earlier depth.", cam);
            }
        }
        else
        {
            Raylib.ClearBackground(ToRaylib(cam.BackgroundColor, opaque: true));
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Draws one renderer. A mesh whose box lies outside the camera's view volume gives no pixel, so it is
    /// left out before anything is worked out for it (a skinned one is not skinned). Joined batches are not
    /// culled: a member coming into view or leaving it would make its batch be joined and sent again.
    /// </summary>
    private void DrawRenderer(Renderer renderer, Vector3 eye, in Matrix4x4 viewProjection)
    {
        switch (renderer)
        {
            case MeshRenderer mr when mr.DrawnMesh is { } mesh:
                if (OutOfView(mr, viewProjection)) break;
                DrawMesh(mr, mesh);
                break;
            case SkinnedMeshRenderer sr when sr.SharedMesh is { } mesh:
                _skinnedListed++;
                if (OutOfView(sr, viewProjection)) break;
                if (GpuSkinningEnabled && DrawSkinnedOnGpu(sr, mesh)) break;
                ReadOnlySpan<Mesh> skinned = _meshes.GetSkinned(sr);
                if (skinned.Length > 0) DrawParts(sr, skinned);
                else DrawMesh(sr, mesh);
                break;
            case LineRenderer line:
                line.BuildStrip(eye, _strip);
                DrawStrip(line);
                break;
            case TrailRenderer trail:
                trail.BuildStrip(eye, _strip);
                DrawStrip(trail);
                break;
        }
    }

    private bool OutOfView(Renderer renderer, in Matrix4x4 viewProjection)
    {
        if (RenderWorld.InView(viewProjection, renderer.Bounds)) return false;
        RenderersCulled++;
        return true;
    }

    /// <summary>
    /// Skinned meshes are skinned in the vertex stage (see <see cref="GpuSkinning"/>); off, or for a
    /// mesh or material the vertex stage cannot skin, they are skinned on the CPU. On by default, except
    /// on a software rasteriser, whose vertex stage runs on the CPU too and skins more slowly than the
    /// CPU skinning does (bench/match-frame.sh measures both); <see cref="SkinningVariable"/> overrides.
    /// </summary>
    public bool GpuSkinningEnabled { get; set; } = Environment.GetEnvironmentVariable(SkinningVariable) switch
    {
        "gpu" => true,
        "cpu" => false,
        _ => !GlNative.IsSoftwareRenderer(GlNative.Renderer()),
    };

    /// <summary>"gpu" or "cpu": where skinned meshes are skinned, whatever the renderer (to compare the two).</summary>
    public const string SkinningVariable = "ENGINE_SKINNING";

    private readonly Matrix4x4[] _palette = new Matrix4x4[GpuSkinning.MaxBones];
    private readonly NMatrix[] _gpuPalette = new NMatrix[GpuSkinning.MaxBones];

    /// <summary>
    /// Draws a skinned renderer from its mesh's shared bind-pose copy with its bone palette; false, with
    /// nothing drawn, when the mesh or one of its materials cannot be skinned in the vertex stage.
    /// </summary>
    private bool DrawSkinnedOnGpu(SkinnedMeshRenderer renderer, EMesh mesh)
    {
        if (!renderer.IsSkinned) return false;
        ReadOnlySpan<Mesh> parts = _meshes.GetBoned(mesh);
        if (parts.Length == 0) return false;
        int slots = renderer.MaterialCount;
        for (int i = 0; i < parts.Length; i++)
            if (_shaders.Skinned(_shaders.For(MaterialOf(renderer, slots, i)?.Shader)) is null) return false;
        long start = FrameProfile.Now();
        int bones = renderer.WriteSkinMatrices(_palette);
        if (bones == 0) return false;
        GpuSkinning.WritePalette(_palette.AsSpan(0, bones), _gpuPalette);
        _profile?.Add(FramePart.Skinning, start);
        DrawParts(renderer, parts, bones);
        return true;
    }

    /// <summary>A batch's joined mesh, placed in world space already, with the members' material.</summary>
    private void DrawBatch(DrawBatches.Batch batch)
    {
        long start = FrameProfile.Now();
        Mesh joined = _batches.MeshOf(batch);
        _profile?.Add(FramePart.Upload, start);
        EMaterial? material = batch.SharedMaterial;
        ShaderLibrary.Program program = _shaders.For(material?.Shader);
        Bind(program, material, null);
        long draw = FrameProfile.Now();
        Raylib.DrawMesh(joined, program.Material, NMatrix.Identity);
        _profile?.Add(FramePart.MeshDraws, draw);
        _meshDraws++;
    }

    private static EMaterial? MaterialOf(Renderer renderer, int slots, int part) =>
        slots == 0 ? null : renderer.GetSharedMaterial(Math.Min(part, slots - 1));

    private void DrawMesh(Renderer renderer, EMesh mesh) => DrawParts(renderer, _meshes.Get(mesh));

    /// <summary>Draws the parts with their materials; with <paramref name="bones"/>, skinned by the first that many matrices of the GPU palette.</summary>
    private void DrawParts(Renderer renderer, ReadOnlySpan<Mesh> parts, int bones = 0)
    {
        if (parts.Length == 0) return;
        NMatrix model = ToNumerics(renderer.Transform.LocalToWorldMatrix);
        int slots = renderer.MaterialCount;
        ShaderLibrary.Program? paletteOn = null;
        for (int i = 0; i < parts.Length; i++)
        {
            EMaterial? material = MaterialOf(renderer, slots, i);
            ShaderLibrary.Program program = _shaders.For(material?.Shader);
            if (bones > 0)
            {
                program = _shaders.Skinned(program)!;
                if (program != paletteOn)
                {
                    long send = FrameProfile.Now();
                    program.SetBonePalette(_gpuPalette.AsSpan(0, bones));
                    _profile?.Add(FramePart.Upload, send);
                    paletteOn = program;
                }
            }
            Bind(program, material, renderer.PropertyOverrides);
            bool transparent = material is { RenderQueue: >= 2500 };
            if (transparent)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }
            long draw = FrameProfile.Now();
            Raylib.DrawMesh(parts[i], program.Material, model);
            _profile?.Add(FramePart.MeshDraws, draw);
            _meshDraws++;
            if (transparent) Rlgl.EnableDepthMask();
        }
    }

    /// <summary>Puts a material's colour, main texture with tiling and (for content shaders) its other values on its program.</summary>
    private unsafe void Bind(ShaderLibrary.Program program, EMaterial? material, MaterialPropertyBlock? block)
    {
        EColor color = material?.Color ?? EColor.white;
        EngineObject? texture = material?.MainTexture;
        // The "_MainTex_ST" key is a constant: no string is built per draw.
        Vector4 tiling = material is not null && material.HasProperty(MainTextureTiling) ? material.GetVector(MainTextureTiling) : new Vector4(1f, 1f, 0f, 0f);
        if (block is not null)
        {
            if (block.TryGet(EMaterial.MainColorProperty, out var c)) color = new EColor(c.Vector.x, c.Vector.y, c.Vector.z, c.Vector.w);
            if (block.TryGet(MainTexture, out var t)) texture = t.Texture;
            if (block.TryGet(MainTextureTiling, out var st)) tiling = st.Vector;
        }
        Texture2D gpu = _white;
        if (_textures.TryGet(texture, out Texture2D found, out bool flipped))
        {
            gpu = found;
            if (flipped) tiling = new Vector4(tiling.x, -tiling.y, tiling.z, 1f - tiling.w);
        }
        program.Material.Maps[0].Color = ToRaylib(color, opaque: false);
        program.Material.Maps[0].Texture = gpu;
        var v = new System.Numerics.Vector4(tiling.x, tiling.y, tiling.z, tiling.w);
        if (program.NeedsSend(program.Tiling, v)) Raylib.SetShaderValue(program.Shader, program.Tiling, &v, ShaderUniformDataType.Vec4);
        if (material is not null && !program.Builtin)
        {
            program.ClearTextureSlots();
            _binder.BindValues(program, material, block);
        }
    }


    /// <summary>Every live particle the camera's culling mask lets through, as a camera-facing quad in its colour.</summary>
    private void DrawParticles(EngineRuntime runtime, Camera cam)
    {
        var systems = ParticleSystem.ActiveIn(runtime);
        if (systems.Count == 0) return;
        Vector3 right = cam.Transform.TransformDirection(Vector3.right), up = cam.Transform.TransformDirection(Vector3.up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(_white.Id);
        for (int s = 0; s < systems.Count; s++)
        {
            var fx = systems[s];
            if ((cam.CullingMask & (1 << fx.GameObject.Layer)) == 0) continue;
            foreach (ref readonly var p in fx.Particles)
            {
                float half = fx.SizeOf(p) * 0.5f;
                Vector3 r = right * half, u = up * half;
                EColor c = fx.ColorOf(p);
                Vertex(p.Position - r - u, c, EColor.white, 0f, 0f);
                Vertex(p.Position + r - u, c, EColor.white, 1f, 0f);
                Vertex(p.Position + r + u, c, EColor.white, 1f, 1f);
                Vertex(p.Position - r + u, c, EColor.white, 0f, 1f);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawStrip(Renderer renderer)
    {
        if (_strip.QuadCount == 0) return;
        EMaterial? material = renderer.MaterialCount > 0 ? renderer.GetSharedMaterial(0) : null;
        EColor tint = material?.Color ?? EColor.white;
        Texture2D gpu = _textures.TryGet(material?.MainTexture, out Texture2D t, out _) ? t : _white;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(gpu.Id); // after the mode: starting a new mode resets the draw's texture
        var verts = _strip.Vertices;
        var colors = _strip.Colors;
        for (int q = 0; q < _strip.QuadCount; q++)
        {
            int a = q * 2;
            Vertex(verts[a], colors[a], tint, 0f, 0f);
            Vertex(verts[a + 1], colors[a + 1], tint, 0f, 1f);
            Vertex(verts[a + 3], colors[a + 3], tint, 1f, 1f);
            Vertex(verts[a + 2], colors[a + 2], tint, 1f, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, EColor c, EColor tint, float u, float v)
    {
        Rlgl.Color4f(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.x, p.y, p.z);
    }

    /// <summary>The engine's column-vector matrix in the drawing layer's layout (its rows as the struct's rows).</summary>
    public static NMatrix ToNumerics(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    public static Raylib_cs.Color ToRaylib(EColor c, bool opaque)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, opaque ? (byte)255 : b.a);
    }
}
