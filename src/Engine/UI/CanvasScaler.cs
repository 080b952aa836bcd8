using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Gives the root canvas on its object a scale factor from the screen size. With
/// <see cref="ScaleMode.ScaleWithScreenSize"/> and <see cref="ScreenMatchMode.MatchWidthOrHeight"/>
/// the factor is 2 ^ lerp(log2(w / refW), log2(h / refH), match): match 0 follows the width, 1 the
/// height, in between a blend on the logarithmic scale.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }

    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    public enum Unit { Centimeters = 0, Millimeters = 1, Inches = 2, Points = 3, Picas = 4 }

    private ScaleMode _mode = ScaleMode.ScaleWithScreenSize;
    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution = new(1920f, 1080f);
    private ScreenMatchMode _matchMode;
    private float _match;

    public ScaleMode UiScaleMode { get => _mode; set { _mode = value; Changed(); } }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = Math.Max(0.01f, value); Changed(); } }

    /// <summary>The design resolution of <see cref="ScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = new Vector2(Math.Max(1e-5f, value.x), Math.Max(1e-5f, value.y));
            Changed();
        }
    }

    public ScreenMatchMode MatchMode { get => _matchMode; set { _matchMode = value; Changed(); } }

    /// <summary>0: match the width, 1: match the height.</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = Mathf.Clamp01(value); Changed(); } }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public Unit PhysicalUnit { get; set; } = Unit.Points;
    public float FallbackScreenDpi { get; set; } = 96f;
    public float DefaultSpriteDpi { get; set; } = 96f;

    /// <summary>The scale factor for a screen of this many pixels.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        switch (_mode)
        {
            case ScaleMode.ConstantPixelSize:
                return _scaleFactor;
            case ScaleMode.ConstantPhysicalSize:
            {
                float dpi = Screen.Dpi > 0f ? Screen.Dpi : FallbackScreenDpi;
                float target = PhysicalUnit switch
                {
                    Unit.Centimeters => 2.54f,
                    Unit.Millimeters => 25.4f,
                    Unit.Inches => 1f,
                    Unit.Points => 72f,
                    _ => 6f,
                };
                return dpi / target;
            }
            default:
            {
                if (screenSize.x <= 0f || screenSize.y <= 0f) return 1f;
                float w = screenSize.x / _referenceResolution.x, h = screenSize.y / _referenceResolution.y;
                return _matchMode switch
                {
                    ScreenMatchMode.Expand => Math.Min(w, h),
                    ScreenMatchMode.Shrink => Math.Max(w, h),
                    _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(w), MathF.Log2(h), _match)),
                };
            }
        }
    }

    protected internal override void OnEnable() => Changed();

    protected internal override void OnDisable()
    {
        var canvas = AttachedObject?.GetComponent<Canvas>();
        if (canvas is not null) canvas.ScaleFactor = 1f;
        Changed();
    }

    private void Changed()
    {
        if (AttachedObject is null || !IsActiveAndEnabled) return;
        GetComponent<Canvas>()?.Refresh();
    }
}

/// <summary>
/// Alpha, interactivity and raycast blocking for everything below its object. Groups multiply down
/// the tree unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups;

    public float Alpha { get => _alpha; set { var v = Mathf.Clamp01(value); if (v != _alpha) { _alpha = v; UISystem.MarkStructureChanged(); } } }

    public bool Interactable { get => _interactable; set { if (value != _interactable) { _interactable = value; GroupChanged(); } } }

    public bool BlocksRaycasts { get => _blocksRaycasts; set { _blocksRaycasts = value; UISystem.MarkStructureChanged(); } }

    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { if (value != _ignoreParentGroups) { _ignoreParentGroups = value; GroupChanged(); } } }

    protected internal override void OnEnable() => GroupChanged();
    protected internal override void OnDisable() => GroupChanged();

    private void GroupChanged()
    {
        UISystem.MarkStructureChanged();
        if (AttachedObject is null) return;
        var list = UISystem.ScratchSelectables;
        GameObject.GetComponentsInChildren(false, list);
        for (int i = 0; i < list.Count; i++) list[i].OnCanvasGroupChanged();
        list.Clear();
    }

    /// <summary>Whether the groups above <paramref name="t"/> (itself included) let it be interacted with.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var go = p.GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
            {
                if (go.GetComponentAt(i) is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                if (!g._interactable) return false;
                if (g._ignoreParentGroups) return true;
            }
        }
        return true;
    }
}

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
