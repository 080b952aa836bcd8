using Engine.Assets;

namespace Engine;

/// <summary>
/// A texture cameras draw into and materials or raw images show. <see cref="Create"/> makes the
/// graphics side (done on first use too); <see cref="Release"/> frees it and keeps the settings, so
/// it can be made again. Headless, creation only flags the texture as created.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> s_temporaryFree = [];
    private int _width, _height, _depth;

    public RenderTexture(int width, int height, int depth = 24) : base("RenderTexture")
    {
        SetSize(width, height);
        Depth = depth;
    }

    /// <summary>The graphics side of the host; null when headless.</summary>
    public static IRenderTextureBackend? Backend { get; set; }

    /// <summary>The render texture that read-backs read from; null for the screen.</summary>
    public static RenderTexture? Active { get; set; }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Bits of the depth buffer: 0 (none), 16, 24 or 32.</summary>
    public int Depth
    {
        get => _depth;
        set
        {
            if (value is not (0 or 16 or 24 or 32))
                throw new ArgumentOutOfRangeException(nameof(value), value, "depth bits must be 0, 16, 24 or 32");
            _depth = value;
        }
    }

    public bool IsCreated { get; private set; }

    /// <summary>Changes the size; only while not created.</summary>
    public void SetSize(int width, int height)
    {
        if (IsCreated) throw new InvalidOperationException("a created render texture cannot change its size; release it first");
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}", "render texture size must be 1 to 16384 on each side");
        _width = width;
        _height = height;
    }

    /// <summary>Makes the graphics side now; false (logged) when the device cannot. True when already made.</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        if (IsCreated) return true;
        string? error = null;
        if (Backend is { } b && !b.Create(this, out error))
        {
            EngineLog.Error($"render texture {_width}x{_height} could not be made: {error}", this);
            return false;
        }
        IsCreated = true;
        return true;
    }

    /// <summary>Frees the graphics side; the texture can be made again.</summary>
    public void Release()
    {
        if (!IsCreated) return;
        IsCreated = false;
        if (Active == this) Active = null;
        Backend?.Release(this);
        NativeHandle = null;
    }

    protected internal override void OnObjectDestroyed()
    {
        Release();
        lock (s_temporaryFree) s_temporaryFree.Remove(this);
    }

    protected internal override EngineObject CloneObject() => new RenderTexture(_width, _height, _depth) { Name = Name };

    /// <summary>A render texture of that size from the shared pool (made when none is free).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        lock (s_temporaryFree)
        {
            for (int i = 0; i < s_temporaryFree.Count; i++)
            {
                var t = s_temporaryFree[i];
                if (t.IsDestroyed || t._width != width || t._height != height || t._depth != depth) continue;
                s_temporaryFree.RemoveAt(i);
                return t;
            }
        }
        return new RenderTexture(width, height, depth) { Name = "TempBuffer" };
    }

    /// <summary>Gives a temporary texture back to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || texture.IsDestroyed) return;
        if (Active == texture) Active = null;
        lock (s_temporaryFree)
            if (!s_temporaryFree.Contains(texture)) s_temporaryFree.Add(texture);
    }
}
