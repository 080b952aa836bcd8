using Engine.Assets;

namespace Engine.UI;

/// <summary>Shows a texture (or a render texture) with a uv rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private EngineObject? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>A <see cref="Texture2D"/> or a render texture.</summary>
    public EngineObject? Texture
    {
        get => _texture;
        set
        {
            if (_texture == value) return;
            _texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>The part of the texture shown, in fractions, origin at the bottom left of the texture.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override EngineObject? MainTexture => _texture is not null && IsAlive(_texture) ? _texture : null;

    public void SetNativeSize()
    {
        if (MainTexture is not Texture2D t) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(t.Width * _uvRect.width, t.Height * _uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var u = _uvRect;
        // Texture rows run top down; the uv rectangle counts from the bottom.
        vh.AddRect(GetPixelAdjustedRect(), Color, Rect.MinMaxRect(u.xMin, 1f - u.yMax, u.xMax, 1f - u.yMin));
    }
}
