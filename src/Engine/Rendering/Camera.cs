using Engine.Assets;

namespace Engine;

/// <summary>
/// A camera: where a view is filmed from, how points map to the screen and what it draws. World
/// space is left-handed (x right, y up, z forward); the camera looks along its transform's +z.
/// Screen points are pixels with the origin at the bottom left, y up, and z the distance in front
/// of the camera in world units; viewport points are the same over the camera's rectangle in 0..1.
/// The view matrix maps to a right-handed view space that looks down -z, and the projection maps
/// that to clip space with z in -1..1. A camera with a <see cref="TargetTexture"/> draws into it,
/// and its pixel rectangle is then taken from the texture's size instead of the screen's.
/// </summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _depth;
    private float _fieldOfView = 60f;
    private Rect _rect = new(0f, 0f, 1f, 1f);
    private Matrix4x4? _customProjection, _customView;
    private RenderWorld? _world;
    private List<ICameraPostRender>? _postRenderScratch;

    /// <summary>Draw order: cameras with a lower depth draw first.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            if (_depth == value) return;
            _depth = value;
            _world?.DepthChanged(this);
        }
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective), kept within 0.00001 to 179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1e-5f, 179f) : _fieldOfView;
    }

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>The layers drawn: bit n set draws the objects on layer n (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The part of the target the camera draws to, in fractions of it (kept within 0..1 when used).</summary>
    public Rect Rect
    {
        get => _rect;
        set => _rect = value;
    }

    /// <summary>The viewport in pixels of the target (screen or render texture), origin bottom left.</summary>
    public Rect PixelRect
    {
        get
        {
            float w, h;
            if (TargetTexture is { } rt && !rt.IsDestroyed)
            {
                w = rt.Width;
                h = rt.Height;
            }
            else
            {
                w = Screen.Width;
                h = Screen.Height;
            }
            float x0 = Mathf.Clamp01(_rect.x), y0 = Mathf.Clamp01(_rect.y);
            float x1 = Mathf.Clamp01(_rect.x + _rect.width), y1 = Mathf.Clamp01(_rect.y + _rect.height);
            return new Rect(x0 * w, y0 * h, Math.Max(0f, x1 - x0) * w, Math.Max(0f, y1 - y0) * h);
        }
        set
        {
            float w = TargetTexture is { } rt ? rt.Width : Screen.Width;
            float h = TargetTexture is { } rt2 ? rt2.Height : Screen.Height;
            _rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int PixelWidth => (int)PixelRect.width;
    public int PixelHeight => (int)PixelRect.height;

    /// <summary>Width over height of the viewport (1 for an empty one).</summary>
    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.height > 0f && p.width > 0f ? p.width / p.height : 1f;
        }
    }

    // ---- the camera list ---------------------------------------------------------------------

    /// <summary>The first enabled camera tagged "MainCamera" (in depth order) of the current run, or null.</summary>
    public static Camera? Main => EngineRuntime.Current is { } rt ? RenderWorld.For(rt).MainCamera : null;

    /// <summary>Enabled cameras of the current run.</summary>
    public static int AllCamerasCount => EngineRuntime.Current is { } rt ? RenderWorld.For(rt).Cameras.Count : 0;

    /// <summary>A new array of the enabled cameras, lowest depth first.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var list = EngineRuntime.Current is { } rt ? RenderWorld.For(rt).Cameras : [];
            var result = new Camera[list.Count];
            for (int i = 0; i < result.Length; i++) result[i] = list[i];
            return result;
        }
    }

    /// <summary>Copies the enabled cameras (lowest depth first) into <paramref name="cameras"/>; returns how many were copied.</summary>
    public static int GetAllCameras(Camera[] cameras)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        if (EngineRuntime.Current is not { } rt) return 0;
        var list = RenderWorld.For(rt).Cameras;
        int n = Math.Min(cameras.Length, list.Count);
        for (int i = 0; i < n; i++) cameras[i] = list[i];
        return n;
    }

    protected internal override void OnEnable()
    {
        _world = RenderWorld.For(GameObject.Runtime);
        _world.AddCamera(this);
    }

    protected internal override void OnDisable() => _world?.RemoveCamera(this);

    // ---- matrices ----------------------------------------------------------------------------

    /// <summary>World to the right-handed view space (looking down -z); scale of the transform is ignored.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_customView is { } v) return v;
            var t = Transform;
            Matrix4x4 world = Matrix4x4.TRS(t.Position, t.Rotation, Vector3.one);
            return Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * world.inverse;
        }
        set => _customView = value;
    }

    public Matrix4x4 CameraToWorldMatrix => WorldToCameraMatrix.inverse;

    /// <summary>Where the view is filmed from: the transform's position, or the eye of an overriding view matrix.</summary>
    internal Vector3 ViewPosition => _customView is { } v ? v.inverse.MultiplyPoint3x4(Vector3.zero) : Transform.Position;

    public void ResetWorldToCameraMatrix() => _customView = null;

    /// <summary>View space to clip space (z -1..1); set it to use a projection of your own.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (_customProjection is { } p) return p;
            float near = NearClipPlane, far = FarClipPlane;
            if (Orthographic)
            {
                float h = OrthographicSize, w = h * Aspect;
                return Matrix4x4.Ortho(-w, w, -h, h, near, far);
            }
            return Matrix4x4.Perspective(_fieldOfView, Aspect, near, far);
        }
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>World to clip space: projection times view.</summary>
    public Matrix4x4 ViewProjectionMatrix => ProjectionMatrix * WorldToCameraMatrix;

    // ---- points and rays ---------------------------------------------------------------------

    /// <summary>World point to screen pixels; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 v = WorldToViewportPoint(position);
        var p = PixelRect;
        return new Vector3(p.x + v.x * p.width, p.y + v.y * p.height, v.z);
    }

    /// <summary>World point to the camera's viewport (0..1 across it); z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 view = WorldToCameraMatrix.MultiplyPoint3x4(position);
        Vector4 clip = ProjectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        float w = clip.w;
        if (MathF.Abs(w) < 1e-12f) w = w < 0f ? -1e-12f : 1e-12f;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, -view.z);
    }

    /// <summary>Screen pixels (z: distance in front of the camera) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>Viewport point (z: distance in front of the camera) to a world point.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        Matrix4x4 proj = ProjectionMatrix;
        // The depth of the point in clip space, so that any projection (custom ones too) unprojects.
        Vector4 depthClip = proj * new Vector4(0f, 0f, -position.z, 1f);
        float ndcZ = MathF.Abs(depthClip.w) < 1e-12f ? 0f : depthClip.z / depthClip.w;
        Vector4 ndc = new(position.x * 2f - 1f, position.y * 2f - 1f, ndcZ, 1f);
        Vector4 view = proj.inverse * ndc;
        if (MathF.Abs(view.w) > 1e-12f) view = new Vector4(view.x / view.w, view.y / view.w, view.z / view.w, 1f);
        return CameraToWorldMatrix.MultiplyPoint3x4(new Vector3(view.x, view.y, view.z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var p = PixelRect;
        float x = p.width > 0f ? (position.x - p.x) / p.width : 0.5f;
        float y = p.height > 0f ? (position.y - p.y) / p.height : 0.5f;
        return new Vector3(x, y, position.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var p = PixelRect;
        return new Vector3(p.x + position.x * p.width, p.y + position.y * p.height, position.z);
    }

    /// <summary>The ray from the near plane through a screen point, pointing away from the camera.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ViewportPointToRay(Vector3 position)
    {
        Vector3 near = ViewportToWorldPoint(new Vector3(position.x, position.y, NearClipPlane));
        Vector3 far = ViewportToWorldPoint(new Vector3(position.x, position.y, NearClipPlane + 1f));
        Vector3 dir = far - near;
        return new Ray(near, dir.sqrMagnitude > 0f ? dir : Transform.Forward);
    }

    /// <summary>World units covered by one screen pixel at <paramref name="distance"/> in front of the camera.</summary>
    public float WorldUnitsPerPixel(float distance)
    {
        float h = PixelRect.height;
        if (h <= 0f) return 0f;
        float viewHeight = Orthographic ? 2f * OrthographicSize : 2f * distance * MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad);
        return viewHeight / h;
    }

    // ---- after drawing -----------------------------------------------------------------------

    /// <summary>Raised after the camera has drawn, while its view is still set (immediate drawing lands in its view).</summary>
    /// <summary>
    /// Draws the camera once into its target in this frame's render phase, also while it is disabled
    /// (a camera kept off that films on request).
    /// </summary>
    public void Render()
    {
        if (EngineRuntime.Current is { } rt) RenderWorld.For(rt).RequestRender(this);
    }

    public event Action<Camera>? PostRender;

    /// <summary>
    /// Runs the after-drawing hooks: <see cref="PostRender"/>, then <see cref="ICameraPostRender"/>
    /// of the enabled components on the camera's object. The host calls it after drawing the camera.
    /// </summary>
    public void RaisePostRender()
    {
        try { PostRender?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e, this); }
        var scratch = _postRenderScratch ??= new List<ICameraPostRender>(2);
        GameObject.GetComponents(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var hook = scratch[i];
            if (hook is Behaviour { IsActiveAndEnabled: false }) continue;
            try { hook.OnPostRender(this); }
            catch (Exception e) { EngineLog.Exception(e, hook as EngineObject); }
        }
        scratch.Clear();
    }

    /// <summary>A callback that receives the camera it concerns.</summary>
    public delegate void CameraCallback(Camera cam);

    private List<IImageEffect>? _effectScratch;

    /// <summary>Whether an enabled image effect sits on the camera's object.</summary>
    public bool HasImageEffects
    {
        get
        {
            var go = GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
                if (go.GetComponentAt(i) is IImageEffect and Behaviour { IsActiveAndEnabled: true }) return true;
            return false;
        }
    }

    /// <summary>
    /// Runs the image effects of the camera's object in order on its frame; each but the last writes
    /// into a temporary texture the next one reads. The renderer calls it after the camera and its
    /// canvases are drawn into <paramref name="source"/>.
    /// </summary>
    public void RunImageEffects(RenderTexture source, RenderTexture? destination)
    {
        var list = _effectScratch ??= new List<IImageEffect>(2);
        GameObject.GetComponents(list);
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is Behaviour { IsActiveAndEnabled: false }) list.RemoveAt(i);
        if (list.Count == 0)
        {
            Graphics.Blit(source, destination);
            return;
        }
        RenderTexture current = source;
        for (int i = 0; i < list.Count; i++)
        {
            bool last = i == list.Count - 1;
            RenderTexture? target = last ? destination : RenderTexture.GetTemporary(source.Width, source.Height);
            try { list[i].OnRenderImage(current, target); }
            catch (Exception e) { EngineLog.Exception(e, list[i] as EngineObject); }
            if (current != source) RenderTexture.ReleaseTemporary(current);
            if (!last) current = target!;
        }
        list.Clear();
    }
}
