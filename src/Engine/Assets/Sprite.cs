namespace Engine.Assets;

/// <summary>A rectangle of a texture with a pivot and a nine-slice border.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit = 100f)
        : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }

    /// <summary>In texture pixels, from the texture's top-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>Normalised within the rect: (0,0) top-left, (1,1) bottom-right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Left, bottom, right, top border widths in pixels.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }
}
