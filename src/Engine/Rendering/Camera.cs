namespace Engine;

/// <summary>
/// A camera: where a view is filmed from and how points map to the screen. This holds the projection
/// part only (depth order, orthographic or perspective, viewport); drawing is the renderer's business.
/// Screen points are pixels, origin bottom left, y up; z of a screen point is the distance in front
/// of the camera in world units.
/// </summary>
public class Camera : Behaviour
{
    private static readonly List<Camera> s_enabled = new();

    /// <summary>Draw order: cameras with a lower depth draw first.</summary>
    public float Depth { get; set; }

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>The part of the screen the camera draws to, in fractions of the screen (0..1).</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var r = Rect;
            float w = Screen.Width, h = Screen.Height;
            return new Rect(r.x * w, r.y * h, r.width * w, r.height * h);
        }
    }

    public int PixelWidth => (int)PixelRect.width;
    public int PixelHeight => (int)PixelRect.height;

    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.height > 0f ? p.width / p.height : 1f;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            for (int i = 0; i < s_enabled.Count; i++)
            {
                var c = s_enabled[i];
                if (!c.IsDestroyed && c.CompareTag("MainCamera") && c.GameObject.Runtime == EngineRuntime.Current) return c;
            }
            return null;
        }
    }

    protected internal override void OnEnable() => s_enabled.Add(this);
    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>World units covered by one screen pixel at <paramref name="distance"/> in front of the camera.</summary>
    public float WorldUnitsPerPixel(float distance)
    {
        float h = PixelRect.height;
        if (h <= 0f) return 0f;
        float viewHeight = Orthographic ? 2f * OrthographicSize : 2f * distance * MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        return viewHeight / h;
    }

    /// <summary>World point to screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var local = t.InverseTransformDirection(world - t.Position);
        var p = PixelRect;
        float halfH = Orthographic ? OrthographicSize : local.z * MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        if (halfH == 0f) return new Vector3(p.center.x, p.center.y, local.z);
        float halfW = halfH * Aspect;
        float sx = p.x + (local.x / halfW * 0.5f + 0.5f) * p.width;
        float sy = p.y + (local.y / halfH * 0.5f + 0.5f) * p.height;
        return new Vector3(sx, sy, local.z);
    }

    /// <summary>Screen pixels (z: distance in front of the camera) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = PixelRect;
        float nx = p.width > 0f ? (screen.x - p.x) / p.width * 2f - 1f : 0f;
        float ny = p.height > 0f ? (screen.y - p.y) / p.height * 2f - 1f : 0f;
        float halfH = Orthographic ? OrthographicSize : screen.z * MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        float halfW = halfH * Aspect;
        var t = Transform;
        return t.Position + t.TransformDirection(new Vector3(nx * halfW, ny * halfH, screen.z));
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var t = Transform;
        if (Orthographic)
        {
            var origin = ScreenToWorldPoint(new Vector3(screen.x, screen.y, NearClipPlane));
            return new Ray(origin, t.Forward);
        }
        var far = ScreenToWorldPoint(new Vector3(screen.x, screen.y, 1f));
        return new Ray(t.Position, far - t.Position);
    }
}
