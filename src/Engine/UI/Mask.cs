using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Clips the graphics below its object to its rectangle (a rectangular clip, no stencil); its own
/// graphic is the mask's face, drawn only when <see cref="ShowMaskGraphic"/> is set.
/// </summary>
public sealed class Mask : UIBehaviour
{
    private bool _showMaskGraphic = true;

    public bool ShowMaskGraphic { get => _showMaskGraphic; set { _showMaskGraphic = value; UISystem.MarkStructureChanged(); } }

    public RectTransform RectTransform => (RectTransform)Transform;

    public Graphic? Graphic => GetComponent<Graphic>();

    protected internal override void Awake()
    {
        if (Transform is not global::Engine.UI.RectTransform) GameObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => UISystem.MarkStructureChanged();
    protected internal override void OnDisable() => UISystem.MarkStructureChanged();

    public bool MaskEnabled() => IsActiveAndEnabled;
}
