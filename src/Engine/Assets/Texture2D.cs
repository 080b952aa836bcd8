namespace Engine.Assets;

/// <summary>A readable RGBA texture; rows run from the top of the image down.</summary>
public sealed class Texture2D : Texture
{
    private readonly int _width, _height;

    public Texture2D(string name, int width, int height, byte[]? pixels = null) : base(name)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        _width = width;
        _height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the texture size", nameof(pixels));
    }

    /// <summary>The graphics side of the host; null when headless.</summary>
    public static ITextureBackend? Backend { get; set; }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>RGBA32 pixels, row-major from the top-left corner.</summary>
    public byte[] Pixels { get; }

    /// <summary>True once the texture was handed to the graphics side (main thread).</summary>
    public bool IsUploaded { get; private set; }

    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.r;
        Pixels[i + 1] = c.g;
        Pixels[i + 2] = c.b;
        Pixels[i + 3] = c.a;
    }

    /// <summary>Hands the pixels to the graphics side. Main thread only.</summary>
    public void Apply()
    {
        Backend?.Upload(this);
        IsUploaded = true;
    }

    internal void Release()
    {
        if (IsUploaded)
            Backend?.Release(this);
        IsUploaded = false;
    }

    /// <summary>A destroyed texture gives its graphics copy back.</summary>
    protected internal override void OnObjectDestroyed() => Release();

    /// <summary>A copy has its own pixels and no graphics copy yet.</summary>
    protected internal override EngineObject CloneObject()
    {
        var copy = new Texture2D(Name, _width, _height, (byte[])Pixels.Clone());
        return copy;
    }
}
