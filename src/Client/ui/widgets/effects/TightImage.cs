using Engine;
using Engine.UI;

/// <summary>
/// Keeps an image's apparent size as its sprite changes: each new sprite re-scales the image (or the
/// preferred size of its layout element) by how the sprite's own size compares with its texture rectangle.
/// </summary>
public class TightImage : Behaviour
{
    public Image? img;
    public LayoutElement? layEle;
    public Vector3 _v3Origin;

    [NotCloned] private Action? _onChange;

    protected override void Awake()
    {
        if (img is null)
            return;
        _v3Origin = layEle is not null ? new Vector3(layEle.PreferredWidth, layEle.PreferredHeight, 1f) : img.Transform.LocalScale;
        _onChange = OnSpriteChanged;
        img.RegisterDirtyMaterialCallback(_onChange);
    }

    protected override void OnDestroy()
    {
        if (img is not null && _onChange is not null && IsAlive(img))
            img.UnregisterDirtyMaterialCallback(_onChange);
    }

    private void OnSpriteChanged()
    {
        if (img?.Sprite is not { } sprite)
            return;
        var r = sprite.Rect;
        if (r.width <= 0f || r.height <= 0f)
            return;
        float k = MathF.Min(img.PreferredWidth / r.width, img.PreferredHeight / r.height);
        if (k <= 0f)
            return;
        if (layEle is not null)
        {
            layEle.PreferredWidth = _v3Origin.x / k;
            layEle.PreferredHeight = _v3Origin.y / k;
        }
        else
            img.Transform.LocalScale = new Vector3(k, k, k);
    }
}
