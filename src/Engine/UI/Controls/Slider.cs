/*
 * Keeps a number within a range and shows it by a fill and a handle. Presses and drags become a
 * share of the track in UpdateDrag, pass through NormalizedValue and Value, and end in Set, which
 * clamps, stores, redraws and raises the event. Set does nothing when the clamped value is
 * unchanged, so code that alters the range or a rectangle calls UpdateVisuals itself.
 * OnPointerDown prepares the grab offset that later OnDrag calls use.
 */
namespace Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers only when asked), set by
/// dragging or clicking along the fill area; the fill rectangle (or a filled image) and the handle show it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public sealed class SliderEvent : UIEvent<float>;

    private RectTransform? _fillRect, _handleRect;
    private Direction _direction;
    private float _minValue, _maxValue = 1f, _value;
    private bool _wholeNumbers;
    private SliderEvent _onValueChanged = new();
    /// <summary>
    /// Grab point in the handle's local space, or zero when the press was beside the handle.
    /// </summary>
    [NotCloned] private Vector2 _offset;

    public SliderEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new SliderEvent(); }

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public Direction SliderDirection { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// Set clamps the old value into the new range and notifies if that changed it. The extra
    /// redraw covers a value that stayed: 5 in a range of 0 to 10 stands at 0.5, but after a
    /// maximum of 20 at 0.25.
    /// </summary>
    public float MinValue { get => _minValue; set { if (_minValue != value) { _minValue = value; Set(_value, true); UpdateVisuals(); } } }

    public float MaxValue { get => _maxValue; set { if (_maxValue != value) { _maxValue = value; Set(_value, true); UpdateVisuals(); } } }

    public bool WholeNumbers { get => _wholeNumbers; set { if (_wholeNumbers != value) { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } } }

    public float Value
    {
        get => _wholeNumbers ? Mathf.Round(_value) : _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // A range without length has no inner place, so it counts as 0 and avoids a division by
        // zero.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, Value);
        // In a range of 0 to 10 an input of 0.26 gives 2.6, which Set rounds to 3 when only whole
        // numbers are allowed.
        set => Value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private float ClampValue(float input)
    {
        if (float.IsNaN(input)) input = _minValue;
        // The ends may be given in reverse order: with minimum 10 and maximum 0 the value is held
        // between 0 and 10, while NormalizedValue still counts from 10.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        float v = Mathf.Clamp(input, lo, hi);
        if (_wholeNumbers) v = Mathf.Round(v);
        return v;
    }

    private void Set(float input, bool sendCallback)
    {
        float v = ClampValue(input);
        // Compares after clamping, so dragging on past an end raises no further events.
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings a value set up before enabling into the range, without telling listeners. Set
        // skips the redraw when nothing changed, hence the call after it.
        Set(_value, false);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (AttachedObject is null) return;
        float n = NormalizedValue;
        int axis = Axis;
        if (_fillRect is not null && IsAlive(_fillRect))
        {
            var img = _fillRect.GetComponent<Image>();
            var min = Vector2.zero;
            var max = Vector2.one;
            // A filled image is cut by its fill amount, so its rectangle keeps the whole track;
            // any other fill is resized by its anchors.
            if (img is not null && img.ImageType == Image.Type.Filled) img.FillAmount = n;
            else if (Reverse) min[axis] = 1f - n;
            else max[axis] = n;
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect is not null && IsAlive(_handleRect))
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            // Both anchors meet in one point, so the handle keeps its own length along the axis
            // and only its place follows the value.
            min[axis] = max[axis] = Reverse ? 1f - n : n;
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    /// <summary>
    /// The handle's parent comes first because the handle's anchors are fractions of it; the fill's
    /// parent serves sliders without a handle.
    /// </summary>
    private RectTransform? ClickRect =>
        _handleRect?.Parent as RectTransform ?? _fillRect?.Parent as RectTransform;

    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var clickRect = ClickRect;
        if (clickRect is null) return;
        var r = clickRect.Rect;
        int axis = Axis;
        // A track that has no length yet would make the division below fail.
        if (r.size[axis] <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.Position, cam, out var local)) return;
        // Counts from the track's low corner: on a track of 200, a pointer 50 from there gives
        // 0.25, or 0.75 when reversed.
        local -= r.position;
        float v = Mathf.Clamp01((local - _offset)[axis] / r.size[axis]);
        NormalizedValue = Reverse ? 1f - v : v;
    }

    /// <summary>
    /// Gate for presses and drags alike, so a drag stops having effect once the control is disabled
    /// or blocked by a canvas group.
    /// </summary>
    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Drops the grab point of an earlier press, which would shift the place of this one.
        _offset = Vector2.zero;
        var cam = eventData.PressEventCamera;
        if (_handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position, cam)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, cam, out var local))
            _offset = local;
        else
            UpdateDrag(eventData, cam);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    /// <summary>
    /// Lets the value follow the pointer from the first movement on, without a threshold distance.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        // The clone gets a separate event object after the base call, filled only by
        // CopyPersistentFrom.
        _onValueChanged = new SliderEvent();
        if (source is Slider s) _onValueChanged.CopyPersistentFrom(s._onValueChanged, map);
    }
}
