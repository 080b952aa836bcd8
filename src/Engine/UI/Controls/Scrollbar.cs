/*
 * Turns a handle's place along its parent into a value from 0 to 1 and back. Dragging and track
 * presses assign Value, which runs through Set: it clamps, redraws the handle by its anchors and
 * raises the event when the visible value changed. A scroll view uses SetValueWithoutNotify
 * instead, so its own updates do not return to it as input. OnBeginDrag must run before OnDrag,
 * since it stores the grab point that OnDrag subtracts.
 */
namespace Engine.UI;

/// <summary>
/// A handle that moves along its container: <see cref="Value"/> 0 to 1 is the handle's place, <see cref="Size"/>
/// the handle's share of the track. Scroll views drive it and follow it.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public sealed class ScrollEvent : UIEvent<float>;

    private RectTransform? _handleRect;
    private Direction _direction;
    /// <summary>
    /// _value holds the unsnapped input; the Value property applies the steps when read.
    /// </summary>
    private float _value, _size = 0.2f;
    private int _numberOfSteps;
    private ScrollEvent _onValueChanged = new();
    /// <summary>
    /// Grab point relative to the handle's centre, in the handle's local space.
    /// </summary>
    [NotCloned] private Vector2 _offset;

    public ScrollEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollEvent(); }

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public Direction ScrollDirection { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float Value
    {
        get
        {
            float v = _value;
            // Five steps give the places 0, 0.25, 0.5, 0.75 and 1: an input of 0.3 becomes
            // round(1.2) / 4 = 0.25.
            if (_numberOfSteps > 1) v = Mathf.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float Size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }

    /// <summary>Positions the handle snaps to (0 or 1: free).</summary>
    public int NumberOfSteps { get => _numberOfSteps; set { _numberOfSteps = Math.Max(0, value); Set(_value, true); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool sendCallback)
    {
        float before = Value;
        // NaN would pass through a clamp and spoil the anchors, so it counts as 0.
        _value = float.IsNaN(input) ? 0f : Mathf.Clamp01(input);
        // Compares snapped values: with five steps a change from 0.30 to 0.35 is stored, but
        // neither redraws nor raises the event.
        if (before == Value) return;
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(Value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        // Setters may run before the component is attached; OnEnable draws again for that case.
        if (AttachedObject is null || _handleRect is null || !IsAlive(_handleRect)) return;
        var min = Vector2.zero;
        var max = Vector2.one;
        int axis = Axis;
        // The handle can only travel the part of the track it does not cover. Value 0.25 with size
        // 0.2 gives 0.2, so the anchors are 0.2 and 0.4, or 0.6 and 0.8 when reversed.
        float movement = Mathf.Clamp01(Value) * (1f - _size);
        if (Reverse)
        {
            min[axis] = 1f - movement - _size;
            max[axis] = 1f - movement;
        }
        else
        {
            min[axis] = movement;
            max[axis] = movement + _size;
        }
        _handleRect.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }

    /// <summary>
    /// The handle's anchors are fractions of its parent, so the parent is the track that pointer
    /// positions are measured in.
    /// </summary>
    private RectTransform? Container => _handleRect?.Parent as RectTransform;

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerEventData.InputButton.Left;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || Container is null || _handleRect is null) return;
        _offset = Vector2.zero;
        // Keeps the handle from jumping its centre to the pointer. A drag that starts outside the
        // handle leaves the offset at zero and does centre it.
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position, eventData.EnterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, eventData.PressEventCamera, out var local))
            _offset = local - _handleRect.Rect.center;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        var container = Container;
        if (container is null || _handleRect is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var cr = container.Rect;
        // Low corner of the handle's anchored area, from the track's low corner. Size minus
        // SizeDelta is the part of the handle that comes from the anchors, and half of it leads
        // from centre to corner.
        var handleCorner = local - _offset - cr.position - (_handleRect.Rect.size - _handleRect.SizeDelta) * 0.5f;
        int axis = Axis;
        float remaining = cr.size[axis] * (1f - _size);
        // A handle as long as the track has no room to move, and the division below would be by
        // zero.
        if (remaining <= 0f) return;
        // On a track of 200 with size 0.2, a centre at 100 gives a corner at 80 and 80 / 160 =
        // 0.5. Set clamps results outside 0 to 1.
        float v = handleCorner[axis] / remaining;
        Value = Reverse ? 1f - v : v;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // A press on the handle itself changes no value, because it may be the start of a drag.
        if (_handleRect is null || RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position, eventData.EnterEventCamera)) return;
        // A press on the track moves the handle one page towards the press.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        int axis = Axis;
        float towards = local[axis] < _handleRect.Rect.center[axis] ? -1f : 1f;
        // In reversed directions the value grows towards lower coordinates, so the sign flips.
        if (Reverse) towards = -towards;
        // A handle of size zero would give a step of zero and make track presses useless.
        float step = _size <= 0f ? 0.1f : _size;
        Value = Mathf.Clamp01(Value + towards * step);
    }

    /// <summary>
    /// Lets the drag start without the pointer first having to travel the threshold distance.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        // Gives the clone its own event object after the base call, filled only by
        // CopyPersistentFrom.
        _onValueChanged = new ScrollEvent();
        if (source is Scrollbar s) _onValueChanged.CopyPersistentFrom(s._onValueChanged, map);
    }
}
