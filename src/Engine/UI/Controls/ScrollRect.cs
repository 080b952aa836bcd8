/*
 * Moves a content rectangle behind a view rectangle and reports where it stands. Drag and wheel
 * handlers move the content at once, while LateUpdate runs the glide, the spring, the scrollbars
 * and the change event. They rely on UpdateBounds, which measures view and content in the view's
 * local space into shared fields that CalculateOffset and the normalized position then read. Those
 * fields go stale after a move or a size change until UpdateBounds runs again. Scrollbars steer
 * the content through listeners that Hook adds on enable and Unhook removes on disable.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A scroll view: the content rectangle moves inside the viewport by dragging and by the scroll
/// wheel. Unrestricted lets it go anywhere; Elastic lets it go past the edges and springs back;
/// Clamped keeps it inside. After a drag it glides on (inertia) and slows by the deceleration rate
/// per second. The normalized position is 0 at the left/bottom end and 1 at the right/top end.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public sealed class ScrollRectEvent : UIEvent<Vector2>;

    private RectTransform? _content, _viewport;
    private bool _horizontal = true, _vertical = true;
    private MovementType _movementType = MovementType.Elastic;
    /// <summary>
    /// Smooth time of the spring in LateUpdate: a smaller value pulls the content back faster.
    /// </summary>
    private float _elasticity = 0.1f;
    private bool _inertia = true;
    /// <summary>
    /// Factor left of the velocity after one second of gliding, so a value nearer 1 glides longer.
    /// </summary>
    private float _decelerationRate = 0.135f;
    private float _scrollSensitivity = 1f;
    private Scrollbar? _horizontalScrollbar, _verticalScrollbar;
    private ScrollRectEvent _onValueChanged = new();

    /// <summary>
    /// Speed in anchored units per second. A drag builds it up in LateUpdate, and the glide or
    /// spring there uses it up.
    /// </summary>
    [NotCloned] private Vector2 _velocity;
    /// <summary>
    /// _scrolling marks wheel input since the last LateUpdate, which reads it to soften the spring
    /// and then clears it.
    /// </summary>
    [NotCloned] private bool _dragging, _scrolling;
    /// <summary>
    /// Taken when a drag begins and fixed while it lasts: the pointer in the view's local space,
    /// the content as its anchored position.
    /// </summary>
    [NotCloned] private Vector2 _pointerStart, _contentStart;
    /// <summary>
    /// Edges in the view's local space. For live content the content edges are already padded by
    /// Adjust, so their span is not below the view's.
    /// </summary>
    [NotCloned] private Vector2 _viewMin, _viewMax, _contentMin, _contentMax;
    /// <summary>
    /// Values at the last change event. LateUpdate compares against them to decide whether to
    /// report again, and takes the drag speed from _prevPosition.
    /// </summary>
    [NotCloned] private Vector2 _prevPosition, _prevViewMin, _prevViewMax, _prevContentMin, _prevContentMax;
    [NotCloned] private bool _hasPrev;
    /// <summary>
    /// Kept in fields because removing a listener needs the same delegate that was added. They
    /// capture this instance, so a clone has to make its own.
    /// </summary>
    [NotCloned] private Action<float>? _onHorizontalBar, _onVerticalBar;
    /// <summary>
    /// Scratch buffer shared by all instances. ContentBounds fills and reads it within one call, so
    /// that method must not run on two threads at once.
    /// </summary>
    [NotCloned] private static readonly Vector3[] s_corners = new Vector3[4];

    public RectTransform? Content { get => _content; set => _content = value; }
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }
    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public MovementType Movement { get => _movementType; set => _movementType = value; }
    public float Elasticity { get => _elasticity; set => _elasticity = value; }
    public bool Inertia { get => _inertia; set => _inertia = value; }
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    public ScrollRectEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ScrollRectEvent(); }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            // Unhook works on the bar now in the field, so it has to run before the assignment;
            // otherwise the old bar would keep steering this view.
            Unhook();
            _horizontalScrollbar = value;
            Hook();
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            Unhook();
            _verticalScrollbar = value;
            Hook();
        }
    }

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>A drag of the content is in progress.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The scroll view's own rectangle that the content is seen through (the viewport, or its own rectangle).</summary>
    public RectTransform ViewRectTransform => ViewRect;

    /// <summary>
    /// How far the content stands beyond the view's edges now, in the view's units: zero for unrestricted
    /// movement; per axis the move that would bring the content's near edge back to the view's edge.
    /// </summary>
    public Vector2 GetOverScrollOffset()
    {
        // In clamped movement this refresh already moves stray content back inside, so the result
        // is then close to zero.
        UpdateBounds();
        return CalculateOffset(Vector2.zero);
    }

    /// <summary>
    /// Falls back to the component's own transform when no live viewport is set; the cast requires
    /// that to be a RectTransform.
    /// </summary>
    private RectTransform ViewRect => _viewport is not null && IsAlive(_viewport) ? _viewport : (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops a glide or spring at once.</summary>
    public void StopMovement() => _velocity = Vector2.zero;

    /// <summary>
    /// Share of the hidden length that lies before the view's left or bottom edge. It may leave the
    /// range 0 to 1 while the content is past an edge.
    /// </summary>
    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = _contentMax[axis] - _contentMin[axis], viewSize = _viewMax[axis] - _viewMin[axis];
        // With nothing hidden the division below would be by zero or near it, so the answer is
        // just one end or the other.
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize))
            return _viewMin[axis] > _contentMin[axis] ? 1f : 0f;
        // Content 300 wide in a view from -50 to 50 hides 200; with its left edge at -150 the
        // result is (-50 + 150) / 200 = 0.5.
        return (_viewMin[axis] - _contentMin[axis]) / (contentSize - viewSize);
    }

    /// <summary>
    /// Inverse of GetNormalizedPosition, also called by the scrollbar listeners. The value is not
    /// clamped here, so one outside 0 to 1 asks for a place past the end.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null) return;
        // Pending layout may still change the content's size, and the hidden length below would
        // then be measured from the old one.
        EnsureLayout();
        UpdateBounds();
        float hidden = (_contentMax[axis] - _contentMin[axis]) - (_viewMax[axis] - _viewMin[axis]);
        // View from -50 to 50 with 200 hidden: value 0 puts the content's left edge at -50, value
        // 1 at -250.
        float contentMinTarget = _viewMin[axis] - value * hidden;
        var lp = _content.LocalPosition;
        // The shift is measured in view space but added to the local position, which matches when
        // the content's parent and the view share scale and rotation.
        float newPos = lp[axis] + contentMinTarget - _contentMin[axis];
        // A shift of 0.01 or less is dropped and leaves a running glide alone; a larger one ends
        // the glide on this axis, which would otherwise carry the content off the place just set.
        if (MathF.Abs(lp[axis] - newPos) > 0.01f)
        {
            lp[axis] = newPos;
            _content.LocalPosition = lp;
            _velocity[axis] = 0f;
            UpdateBounds();
        }
    }

    private void EnsureLayout()
    {
        if (UISystem.Current is { } s && s.PendingLayout.Count > 0) LayoutRebuilder.RebuildPending(s);
    }

    // ---- input --------------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Halts a running glide before the drag starts, so the content does not slip away under
        // the pointer.
        _velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || _content is null) return;
        UpdateBounds();
        // Measured against the view and not the content, because the content moves during the drag
        // and would shift its own reference.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStart);
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // The velocity stays as it is, and LateUpdate turns it into the glide from the next frame
        // on.
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || _content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        // Computed from the start of the drag and not from the last frame, so the rubber
        // resistance is not applied on top of itself and no error adds up.
        var position = _contentStart + (local - _pointerStart);
        // CalculateOffset wants the move from where the content stands now, because the stored
        // edges belong to that place.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        // This puts the content exactly on the edge it would have passed. Clamped movement stops
        // there; elastic movement gives part of the stretch back below.
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, _viewMax.x - _viewMin.x);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, _viewMax.y - _viewMin.y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || _content is null) return;
        EnsureLayout();
        UpdateBounds();
        var delta = data.ScrollDelta;
        // The wheel moves the content down when turned up (towards the start of the list).
        delta.y *= -1f;
        // With one axis turned off the larger wheel component drives the other: a delta of (3, 1)
        // on a vertical view scrolls by 3.
        if (_vertical && !_horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0f;
        }
        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0f;
        }
        if (data.IsScrolling()) _scrolling = true;
        var position = _content.AnchoredPosition + delta * _scrollSensitivity;
        // Elastic movement may pass the edge here, since LateUpdate springs it back.
        if (_movementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Common last step of drag, wheel and glide: a turned-off axis keeps its present place, and
    /// the bounds are measured again after a real move.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var current = _content!.AnchoredPosition;
        if (!_horizontal) position.x = current.x;
        if (!_vertical) position.y = current.y;
        if (position == current) return;
        _content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>
    /// Turns the pull past an edge into the visible stretch, which grows ever slower and stays
    /// below the view size. Pulling 100 in a view of 100 gives (1 - 1 / 1.55) * 100, about 35. The
    /// sign is that of the offset.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    // ---- per frame ----------------------------------------------------------------------------

    protected internal override void LateUpdate()
    {
        if (_content is null || !IsAlive(_content)) return;
        // Layout comes first and bounds second, so the offset below is taken from final sizes.
        EnsureLayout();
        UpdateBounds();
        // Unscaled time keeps the glide and the spring running when the game's time scale is zero.
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        if (dt > 0f)
        {
            // During a drag the pointer alone places the content; a spring at work here would pull
            // against it.
            if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
            {
                var position = _content.AnchoredPosition;
                for (int axis = 0; axis < 2; axis++)
                {
                    if (_movementType == MovementType.Elastic && offset[axis] != 0f)
                    {
                        float speed = _velocity[axis];
                        float smooth = _elasticity;
                        if (_scrolling) smooth *= 3f;
                        // The target is the present place plus the offset, which is the edge.
                        // Passing the velocity by reference lets a glide run over into the spring
                        // without a jump.
                        position[axis] = Mathf.SmoothDamp(_content.AnchoredPosition[axis], _content.AnchoredPosition[axis] + offset[axis],
                            ref speed, smooth, float.PositiveInfinity, dt);
                        if (MathF.Abs(speed) < 1f) speed = 0f;
                        _velocity[axis] = speed;
                    }
                    else if (_inertia)
                    {
                        // Raising the rate to dt makes the slowdown independent of the frame rate:
                        // at 0.135 a speed of 1000 falls to about 367 in half a second and to 135
                        // in a full one.
                        float v = _velocity[axis] * MathF.Pow(_decelerationRate, dt);
                        // The power alone would not reach zero for a rate above zero, so a speed
                        // below one unit per second counts as standing still.
                        if (MathF.Abs(v) < 1f) v = 0f;
                        _velocity[axis] = v;
                        position[axis] += v * dt;
                    }
                    else
                    {
                        _velocity[axis] = 0f;
                    }
                }
                if (_movementType == MovementType.Clamped)
                {
                    // Taken anew for the place the glide would reach, since the offset from above
                    // belongs to the place before it.
                    offset = CalculateOffset(position - _content.AnchoredPosition);
                    position += offset;
                }
                SetContentAnchoredPosition(position);
            }
            if (_dragging && _inertia)
            {
                var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
                // Blends towards this frame's speed, by a fifth at dt 0.02. Holding the pointer
                // still therefore drains the velocity, and a late release hardly glides.
                _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10f);
            }
        }
        // Size changes of view or content count too, because they alter the normalized position
        // and the bar size without any scrolling. The first pass reports in any case.
        if (!_hasPrev || _viewMin != _prevViewMin || _viewMax != _prevViewMax || _contentMin != _prevContentMin
            || _contentMax != _prevContentMax || _content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            _onValueChanged.Invoke(NormalizedPosition);
            // Recorded after the event, so a normalized position set by a listener counts as
            // already reported.
            UpdatePrevData();
        }
        _scrolling = false;
    }

    private void UpdatePrevData()
    {
        _prevPosition = _content!.AnchoredPosition;
        _prevViewMin = _viewMin;
        _prevViewMax = _viewMax;
        _prevContentMin = _contentMin;
        _prevContentMax = _contentMax;
        _hasPrev = true;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar is not null && IsAlive(_horizontalScrollbar))
        {
            float cs = _contentMax.x - _contentMin.x;
            // The handle shrinks while the content is past an edge: a view of 100 on content of
            // 400 gives 0.25, and 20 past the edge gives 80 / 400 = 0.2.
            _horizontalScrollbar.Size = cs > 0f ? Mathf.Clamp01((_viewMax.x - _viewMin.x - MathF.Abs(offset.x)) / cs) : 1f;
            // Without notification, because the bar's event would come back through Hook's
            // listener and move the content.
            _horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_verticalScrollbar is not null && IsAlive(_verticalScrollbar))
        {
            float cs = _contentMax.y - _contentMin.y;
            _verticalScrollbar.Size = cs > 0f ? Mathf.Clamp01((_viewMax.y - _viewMin.y - MathF.Abs(offset.y)) / cs) : 1f;
            _verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    // ---- bounds -------------------------------------------------------------------------------

    private void UpdateBounds()
    {
        // Measures both rectangles into the shared fields. In clamped movement it may also move
        // the content, so even reading the normalized position can have that effect.
        var view = ViewRect.Rect;
        _viewMin = view.min;
        _viewMax = view.max;
        if (_content is null || !IsAlive(_content))
        {
            _contentMin = _contentMax = Vector2.zero;
            return;
        }
        ContentBounds(out var cMin, out var cMax);
        var size = cMax - cMin;
        var center = (cMin + cMax) * 0.5f;
        var pivot = _content.Pivot;
        Adjust(ref size, ref center, pivot);
        if (_movementType == MovementType.Clamped)
        {
            // Content smaller than before (items removed): move it back inside.
            var delta = Vector2.zero;
            var min = center - size * 0.5f;
            var max = center + size * 0.5f;
            for (int a = 0; a < 2; a++)
            {
                // View -50 to 50 and content -250 to -30: the gaps are 200 and 80, and the smaller
                // one moves the content to end at 50. The other branch does the same for a gap on
                // the low side, with negative numbers.
                if (_viewMax[a] > max[a]) delta[a] = MathF.Min(_viewMin[a] - min[a], _viewMax[a] - max[a]);
                else if (_viewMin[a] < min[a]) delta[a] = MathF.Max(_viewMin[a] - min[a], _viewMax[a] - max[a]);
            }
            // Ignores rounding noise, which would otherwise write the position again on each call.
            if (delta.sqrMagnitude > 1e-6f)
            {
                var pos = _content.AnchoredPosition + delta;
                if (!_horizontal) pos.x = _content.AnchoredPosition.x;
                if (!_vertical) pos.y = _content.AnchoredPosition.y;
                _content.AnchoredPosition = pos;
                // The move made the first measurement stale, so the edges are taken and padded
                // again.
                ContentBounds(out cMin, out cMax);
                size = cMax - cMin;
                center = (cMin + cMax) * 0.5f;
                Adjust(ref size, ref center, pivot);
            }
        }
        _contentMin = center - size * 0.5f;
        _contentMax = center + size * 0.5f;
    }

    /// <summary>Content smaller than the view counts as as large as the view, placed by its pivot.</summary>
    private void Adjust(ref Vector2 size, ref Vector2 center, Vector2 pivot)
    {
        var excess = (_viewMax - _viewMin) - size;
        for (int a = 0; a < 2; a++)
        {
            if (excess[a] <= 0f) continue;
            // Shifts the centre so that the padding lies opposite the pivot. Content from -10 to
            // 50 in a view of 100 with pivot 1 becomes -50 to 50: the top stays and the space is
            // added below.
            center[a] -= excess[a] * (pivot[a] - 0.5f);
            size[a] = _viewMax[a] - _viewMin[a];
        }
    }

    /// <summary>
    /// Upright box around the content's four corners in the view's local space, so scale and
    /// rotation between the two are included.
    /// </summary>
    private void ContentBounds(out Vector2 min, out Vector2 max)
    {
        _content!.GetWorldCorners(s_corners);
        var toView = ViewRect.WorldToLocalMatrix;
        min = new Vector2(float.MaxValue, float.MaxValue);
        max = new Vector2(float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = toView.MultiplyPoint3x4(s_corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
    }

    /// <summary>
    /// Correction that would bring the content back to the view's edge if it first moved by delta;
    /// nothing is moved here. It is zero on a turned-off axis and in unrestricted movement.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        var min = _contentMin;
        var max = _contentMax;
        if (_horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            float maxOffset = _viewMax.x - max.x, minOffset = _viewMin.x - min.x;
            // A left edge at -40 in a view starting at -50 leaves a gap of 10, so the offset is
            // -10. The tolerance keeps rounding errors from waking the spring.
            if (minOffset < -0.001f) offset.x = minOffset;
            else if (maxOffset > 0.001f) offset.x = maxOffset;
        }
        if (_vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            float maxOffset = _viewMax.y - max.y, minOffset = _viewMin.y - min.y;
            if (maxOffset > 0.001f) offset.y = maxOffset;
            else if (minOffset < -0.001f) offset.y = minOffset;
        }
        return offset;
    }

    // ---- scrollbars ---------------------------------------------------------------------------

    protected internal override void OnEnable() => Hook();

    protected internal override void OnDisable()
    {
        Unhook();
        // A disabled view may miss the end of the drag, so the state is dropped here and does not
        // resume on enable.
        _dragging = _scrolling = false;
        _velocity = Vector2.zero;
    }

    private void Hook()
    {
        // The bar setters also come through here. On a disabled view nothing is added, and
        // OnEnable makes up for it later.
        if (AttachedObject is null || !IsActiveAndEnabled) return;
        _onHorizontalBar ??= v => SetNormalizedPosition(v, 0);
        _onVerticalBar ??= v => SetNormalizedPosition(v, 1);
        _horizontalScrollbar?.OnValueChanged.AddListener(_onHorizontalBar);
        _verticalScrollbar?.OnValueChanged.AddListener(_onVerticalBar);
    }

    private void Unhook()
    {
        if (_onHorizontalBar is not null) _horizontalScrollbar?.OnValueChanged.RemoveListener(_onHorizontalBar);
        if (_onVerticalBar is not null) _verticalScrollbar?.OnValueChanged.RemoveListener(_onVerticalBar);
    }

    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        // Replaced after the base call so that the clone has an event object of its own; only what
        // CopyPersistentFrom takes over comes from the source.
        _onValueChanged = new ScrollRectEvent();
        if (source is ScrollRect s) _onValueChanged.CopyPersistentFrom(s._onValueChanged, map);
    }
}
