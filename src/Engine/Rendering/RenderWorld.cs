using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// What one runtime draws: its enabled cameras in depth order, its enabled renderers, the screen
/// read-backs waiting for the end of the frame and the immediate-mode GUI of the frame. Made on
/// first use and attached to the runtime's frame (frame start and after render).
/// </summary>
public sealed class RenderWorld : IFrameSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, RenderWorld> s_worlds = new();

    private readonly List<Camera> _cameras = new(8);
    private readonly List<Renderer> _renderers = new(64);
    private readonly List<ScreenReadbackRequest> _readbacks = new(4);
    private readonly List<ScreenReadbackRequest> _readbackWalk = new(4);
    private int _renderedFrame = -1;

    private RenderWorld(EngineRuntime runtime)
    {
        Runtime = runtime;
        Gui = new ImmediateGui();
        runtime.AddSystem(FramePhase.FrameStart, this, int.MinValue);
        runtime.AddSystem(FramePhase.BeforeRender, this, int.MinValue);
        runtime.AddSystem(FramePhase.AfterRender, this, int.MinValue);
    }

    /// <summary>The world of <paramref name="runtime"/> (made and attached on first use).</summary>
    public static RenderWorld For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (s_worlds.TryGetValue(runtime, out var world)) return world;
        world = new RenderWorld(runtime);
        s_worlds.AddOrUpdate(runtime, world);
        return world;
    }

    /// <summary>The world of the current runtime.</summary>
    public static RenderWorld Current => For(EngineRuntime.Require());

    public EngineRuntime Runtime { get; }

    /// <summary>Enabled cameras, lowest depth first (equal depths in the order they were enabled).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Enabled renderers in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The immediate-mode labels and boxes of this frame.</summary>
    public ImmediateGui Gui { get; }

    /// <summary>Read-backs asked for and not yet done.</summary>
    public int PendingReadbackCount => _readbacks.Count;

    /// <summary>True from the end of this frame's drawing to the start of the next frame: the frame's image is complete.</summary>
    public bool FrameImageComplete => _renderedFrame == Runtime.FrameCount;

    /// <summary>
    /// Where read-backs take their pixels when the host has a screen (the desktop back end). Null
    /// when headless: read-backs then use <see cref="HeadlessPixels"/> or fail with a clear error.
    /// </summary>
    public IScreenReadbackBackend? ReadbackBackend { get; set; }

    /// <summary>Pixels a headless run reads back (a test injects them), bottom row first like the screen.</summary>
    public IScreenPixels? HeadlessPixels { get; set; }

    // ---- cameras -----------------------------------------------------------------------------

    internal void AddCamera(Camera camera)
    {
        if (_cameras.Contains(camera)) return;
        int at = _cameras.Count;
        while (at > 0 && _cameras[at - 1].Depth > camera.Depth) at--;
        _cameras.Insert(at, camera);
    }

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    /// <summary>Keeps the list in depth order after a depth change (stable: equal depths keep their order).</summary>
    internal void DepthChanged(Camera camera)
    {
        int i = _cameras.IndexOf(camera);
        if (i < 0) return;
        _cameras.RemoveAt(i);
        AddCamera(camera);
    }

    /// <summary>The first enabled camera tagged "MainCamera" in depth order, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++)
            {
                Camera c = _cameras[i];
                if (!c.IsDestroyed && c.CompareTag(Camera.MainCameraTag)) return c;
            }
            return null;
        }
    }

    private readonly List<Camera> _renderRequests = new(2);

    /// <summary>Asks for one drawing of the camera in this frame's render phase, enabled or not.</summary>
    internal void RequestRender(Camera camera)
    {
        if (!_renderRequests.Contains(camera)) _renderRequests.Add(camera);
    }

    /// <summary>Moves the cameras asked to draw once into <paramref name="into"/> (the back end's render phase).</summary>
    public void TakeRenderRequests(List<Camera> into)
    {
        into.AddRange(_renderRequests);
        _renderRequests.Clear();
    }

    /// <summary>Cameras asked to draw once and not yet drawn.</summary>
    public int PendingRenderCount => _renderRequests.Count;

    // ---- renderers ---------------------------------------------------------------------------

    internal void AddRenderer(Renderer renderer)
    {
        if (!_renderers.Contains(renderer)) _renderers.Add(renderer);
    }

    internal void RemoveRenderer(Renderer renderer)
    {
        _renderers.Remove(renderer);
        // A renderer that leaves the world is seen by no camera any more.
        if (renderer.IsVisible) SetVisible(renderer, false);
    }

    // ---- visibility --------------------------------------------------------------------------

    /// <summary>
    /// Before the frame is drawn: which renderers some enabled camera sees (on an active object, in the
    /// camera's culling mask, with something to draw, and with bounds inside the camera's view volume).
    /// A renderer whose answer changed tells the components of its object through <see cref="IVisibilityHandler"/>.
    /// </summary>
    private void UpdateVisibility()
    {
        // Each camera's view volume once: working it out is a placement and an inversion.
        int cameras = 0;
        if (_viewCameras.Length < _cameras.Count)
        {
            _viewCameras = new Camera[_cameras.Count * 2];
            _viewProjections = new Matrix4x4[_cameras.Count * 2];
        }
        for (int c = 0; c < _cameras.Count; c++)
        {
            Camera cam = _cameras[c];
            if (cam.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            _viewCameras[cameras] = cam;
            _viewProjections[cameras++] = cam.ViewProjectionMatrix;
        }
        for (int i = 0; i < _renderers.Count; i++)
        {
            Renderer r = _renderers[i];
            if (r.IsDestroyed) continue;
            bool seen = false;
            if (r.IsActiveAndEnabled && r.HasSomethingToDraw)
            {
                Bounds b = r.Bounds;
                int layerBit = 1 << (r.GameObject.Layer & 31);
                for (int c = 0; c < cameras && !seen; c++)
                {
                    if ((_viewCameras[c].CullingMask & layerBit) == 0) continue;
                    seen = InView(_viewProjections[c], b);
                }
            }
            if (seen != r.IsVisible) SetVisible(r, seen);
        }
        Array.Clear(_viewCameras, 0, cameras);
    }

    private Camera[] _viewCameras = new Camera[8];
    private Matrix4x4[] _viewProjections = new Matrix4x4[8];

    /// <summary>False only when all eight corners of the box lie outside one and the same side of the view volume.</summary>
    internal static bool InView(Matrix4x4 viewProjection, Bounds bounds)
    {
        Vector3 min = bounds.min, max = bounds.max;
        int outside = 0x3F; // one bit per side: left, right, bottom, top, near, far
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector4((k & 1) == 0 ? min.x : max.x, (k & 2) == 0 ? min.y : max.y, (k & 4) == 0 ? min.z : max.z, 1f);
            Vector4 q = viewProjection * p;
            int bits = 0;
            if (q.x < -q.w) bits |= 1;
            if (q.x > q.w) bits |= 2;
            if (q.y < -q.w) bits |= 4;
            if (q.y > q.w) bits |= 8;
            if (q.z < -q.w) bits |= 16;
            if (q.z > q.w) bits |= 32;
            outside &= bits;
            if (outside == 0) return true;
        }
        return false;
    }

    private readonly List<IVisibilityHandler> _visibilityHandlers = new(4);

    private void SetVisible(Renderer r, bool visible)
    {
        r.IsVisible = visible;
        if (r.GameObject is not { IsDestroyed: false } go) return;
        _visibilityHandlers.Clear();
        go.GetComponents(_visibilityHandlers);
        for (int i = 0; i < _visibilityHandlers.Count; i++)
        {
            try
            {
                if (visible) _visibilityHandlers[i].OnBecameVisible();
                else _visibilityHandlers[i].OnBecameInvisible();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        _visibilityHandlers.Clear();
    }

    /// <summary>
    /// Fills <paramref name="into"/> with what <paramref name="camera"/> draws, in drawing order:
    /// renderers on an active object whose layer is in the camera's culling mask, opaque ones
    /// (render queue below 2500) first by sorting order, then transparent ones by sorting order and
    /// from far to near. Equal keys keep the order the renderers were enabled in.
    /// </summary>
    public void CollectVisible(Camera camera, List<Renderer> into)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        int mask = camera.CullingMask;
        Vector3 eye = camera.ViewPosition;
        for (int i = 0; i < _renderers.Count; i++)
        {
            Renderer r = _renderers[i];
            if (r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            if (!r.HasSomethingToDraw) continue;
            r.SortDistance = r.IsTransparent ? (r.Bounds.center - eye).sqrMagnitude : 0f;
            // Insertion keeps equal keys in enabling order and allocates nothing.
            int at = into.Count;
            while (at > 0 && DrawsAfter(into[at - 1], r)) at--;
            into.Insert(at, r);
        }
    }

    private static bool DrawsAfter(Renderer a, Renderer b)
    {
        bool ta = a.IsTransparent, tb = b.IsTransparent;
        if (ta != tb) return ta;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder > b.SortingOrder;
        return ta && a.SortDistance < b.SortDistance; // transparent: nearer draws later
    }

    // ---- read-back ---------------------------------------------------------------------------

    internal void Enqueue(ScreenReadbackRequest request)
    {
        // Asked for after this frame's drawing (an end-of-frame task): the image is there now.
        if (FrameImageComplete) Fulfil(request);
        else _readbacks.Add(request);
    }

    private void Fulfil(ScreenReadbackRequest request)
    {
        string? error;
        try
        {
            if (request.Source is { } rt && !rt.IsCreated)
                error = "render texture '" + rt.Name + "' is not created; nothing to read back";
            else if (ReadbackBackend is { } backend)
                error = backend.Read(request);
            else if (HeadlessPixels is { } pixels)
                error = ScreenReadbackRequest.CopyFrom(pixels, request);
            else
                error = "no graphics back end to read the screen from (headless run without injected pixels)";
        }
        catch (Exception e)
        {
            error = "read-back failed: " + e.Message;
        }
        request.Finish(error);
    }

    void IFrameSystem.Run(FramePhase phase)
    {
        if (phase == FramePhase.FrameStart)
        {
            Gui.BeginFrame();
            return;
        }
        if (phase == FramePhase.BeforeRender)
        {
            UpdateVisibility();
            return;
        }
        if (phase != FramePhase.AfterRender) return;
        _renderedFrame = Runtime.FrameCount;
        _renderRequests.Clear(); // a run without a back end draws nothing; the requests end with the frame
        if (_readbacks.Count == 0) return;
        _readbackWalk.AddRange(_readbacks);
        _readbacks.Clear();
        for (int i = 0; i < _readbackWalk.Count; i++) Fulfil(_readbackWalk[i]);
        _readbackWalk.Clear();
    }
}
