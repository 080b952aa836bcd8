using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Clips the graphics below its object (and its own) to its rectangle, less the padding.</summary>
public sealed class RectMask2D : UIBehaviour
{
    private Vector4 _padding;

    /// <summary>Left, bottom, right, top insets of the clip area.</summary>
    public Vector4 Padding { get => _padding; set { _padding = value; UISystem.MarkStructureChanged(); } }

    public RectTransform RectTransform => (RectTransform)Transform;

    protected internal override void Awake()
    {
        if (Transform is not global::Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => UISystem.MarkStructureChanged();
    protected internal override void OnDisable() => UISystem.MarkStructureChanged();

    /// <summary>Whether the screen point lies inside the clip area.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        var r = RectTransform.Rect;
        r = Rect.MinMaxRect(r.xMin + _padding.x, r.yMin + _padding.y, r.xMax - _padding.z, r.yMax - _padding.w);
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)
            && r.Contains(local);
    }
}
