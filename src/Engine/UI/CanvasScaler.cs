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
