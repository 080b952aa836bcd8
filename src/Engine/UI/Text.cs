namespace Engine.UI;

/// <summary>
/// A label: the text in <see cref="Content"/> laid out in the rectangle with the font's metrics,
/// alignment, wrapping and overflow rules; rich-text tags colour, embolden, slant and size spans.
/// <see cref="Layout"/> holds per-character and per-line data of the last build for text effects.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private string _content = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _alignByGeometry;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _bestFitMin = 10, _bestFitMax = 40;

    [NotCloned] private readonly TextLayout _layout = new();
    [NotCloned] private static readonly TextLayout s_measure = new();
    [NotCloned] private Font? _subscribed;

    /// <summary>The text, with mark-up when <see cref="SupportRichText"/> is set.</summary>
    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (_content == value) return;
            _content = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public Font Font
    {
        get => _font ?? Font.Default;
        set
        {
            if (_font == value) return;
            _font = value;
            Subscribe();
            SetAllDirty();
        }
    }

    public int FontSize { get => _fontSize; set { var v = Math.Clamp(value, 0, 1000); if (_fontSize != v) { _fontSize = v; SetAllDirty(); } } }

    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; SetAllDirty(); } } }

    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SetAllDirty(); } } }

    public bool SupportRichText { get => _richText; set { if (_richText != value) { _richText = value; SetAllDirty(); } } }

    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }

    public bool AlignByGeometry { get => _alignByGeometry; set { _alignByGeometry = value; SetVerticesDirty(); } }

    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; SetAllDirty(); } } }

    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; SetAllDirty(); } } }

    public bool ResizeTextForBestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; SetAllDirty(); } } }

    public int ResizeTextMinSize { get => _bestFitMin; set { _bestFitMin = value; SetAllDirty(); } }

    public int ResizeTextMaxSize { get => _bestFitMax; set { _bestFitMax = value; SetAllDirty(); } }

    public override Font? DrawFont => Font;

    public override EngineObject? MainTexture => Font.Atlas;

    /// <summary>The layout of the last mesh build (built now if the text changed).</summary>
    public TextLayout Layout
    {
        get
        {
            UpdateMeshIfDirty();
            return _layout;
        }
    }

    /// <summary>Pixels per unit of the canvas (the text lays out in canvas units).</summary>
    public float PixelsPerUnit => 1f;

    private TextSettings Settings(Rect extents, bool forMeasure)
    {
        return new TextSettings
        {
            Font = Font,
            FontSize = _fontSize,
            FontStyle = _fontStyle,
            LineSpacing = _lineSpacing,
            RichText = _richText,
            Alignment = forMeasure ? TextAnchor.UpperLeft : _alignment,
            HorizontalOverflow = _horizontalOverflow,
            VerticalOverflow = forMeasure ? VerticalWrapMode.Overflow : _verticalOverflow,
            Extents = extents,
            Color = Color,
            BestFit = _bestFit && !forMeasure,
            BestFitMinSize = _bestFitMin,
            BestFitMaxSize = _bestFitMax,
        };
    }

    protected override void OnPopulateMesh(VertexHelper vh) => GenerateMesh(vh, _content);

    /// <summary>Lays out <paramref name="text"/> in place of the content and adds its glyph quads (texts that rewrite their mark-up).</summary>
    protected void GenerateMesh(VertexHelper vh, string text)
    {
        var s = Settings(GetPixelAdjustedRect(), forMeasure: false);
        _layout.Generate(text, s, vh);
    }

    protected internal override void OnEnable()
    {
        Subscribe();
        base.OnEnable();
    }

    protected internal override void OnDisable()
    {
        Unsubscribe();
        base.OnDisable();
    }

    private void Subscribe()
    {
        if (!IsActiveAndEnabled) return;
        Unsubscribe();
        _subscribed = Font;
        _subscribed.AtlasRebuilt += OnAtlasRebuilt;
    }

    private void Unsubscribe()
    {
        if (_subscribed is null) return;
        _subscribed.AtlasRebuilt -= OnAtlasRebuilt;
        _subscribed = null;
    }

    private void OnAtlasRebuilt(Font f) => SetVerticesDirty();

    // ---- layout element -----------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0f;
    public float MinHeight => 0f;
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    /// <summary>The width of the widest line laid out without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var s = Settings(new Rect(0f, 0f, 0f, 0f), forMeasure: true);
            s.HorizontalOverflow = HorizontalWrapMode.Overflow;
            s_measure.Generate(_content, s, null);
            return s_measure.Width;
        }
    }

    /// <summary>The height of all lines laid out in the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var r = AttachedObject is not null && Transform is RectTransform rt ? rt.Rect : default;
            var s = Settings(new Rect(0f, 0f, r.width, 0f), forMeasure: true);
            s_measure.Generate(_content, s, null);
            return s_measure.Height;
        }
    }

    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        _subscribed = null;
    }
}
