/*
 * Polls input once per frame in Update and sends the resulting events through ExecuteEvents. The
 * selected object is served first, then either the touches or the mouse. Each pointer has a
 * PointerEventData that lives across frames and passes through a raycast, ProcessPress,
 * HandlePointerExitAndEnter and ProcessDrag, so press, hover and drag state set by one step steers
 * the next ones. Touch data is pooled and goes back to the pool when the finger lifts, while mouse
 * data stays for as long as the system is enabled. Selection changes go through
 * SetSelectedGameObject, which refuses nested calls.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Turns pointers, keys and typed characters into UI events each frame: enter and exit, down, up and
/// click, drags (started once a pointer has moved <see cref="PixelDragThreshold"/> pixels from its press),
/// drop, scroll, selection, submit and cancel. Touches are processed when there are any, the mouse
/// otherwise (see <see cref="PointerEventData"/> for pointer ids). One event system is current per run.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    /// <summary>
    /// Shared by all runs and kept in order of enabling; Current searches it from the end and
    /// filters by runtime.
    /// </summary>
    private static readonly List<EventSystem> s_enabled = new();
    private static readonly Comparison<RaycastResult> s_compare = CompareResults;

    /// <summary>
    /// May still refer to a destroyed object; read it through CurrentSelectedGameObject, which
    /// turns that into null.
    /// </summary>
    private GameObject? _selected;
    private bool _selecting;
    /// <summary>
    /// Keyed by finger id, while _mouse holds one entry per button id.
    /// </summary>
    [NotCloned] private readonly Dictionary<int, PointerEventData> _touches = new();
    [NotCloned] private readonly Dictionary<int, PointerEventData> _mouse = new();
    /// <summary>
    /// Released touch data waits here for Rent, so a handler that keeps a reference after the touch
    /// ends may see it describe another finger.
    /// </summary>
    [NotCloned] private readonly Stack<PointerEventData> _spare = new();
    /// <summary>
    /// Scratch list shared by Raycast and RaycastTop; both empty it after copying the top hit.
    /// </summary>
    [NotCloned] private readonly List<RaycastResult> _results = new(16);
    [NotCloned] private readonly List<int> _seenTouches = new(8);
    [NotCloned] private readonly List<int> _staleTouches = new(8);
    [NotCloned] private BaseEventData? _baseData;
    [NotCloned] private Vector2 _lastMouse;
    [NotCloned] private bool _mouseSeen;

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Longest gap between clicks that count as one multi-click, in seconds.</summary>
    public float MultiClickInterval { get; set; } = 0.3f;

    public bool SendNavigationEvents { get; set; } = true;

    public GameObject? FirstSelectedGameObject { get; set; }

    public GameObject? CurrentSelectedGameObject => _selected is not null && IsAlive(_selected) ? _selected : null;

    public bool AlreadySelecting => _selecting;

    /// <summary>The event system of the current run (the most recently enabled one).</summary>
    public static EventSystem? Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            for (int i = s_enabled.Count - 1; i >= 0; i--)
                if (s_enabled[i].GameObject.Runtime == rt) return s_enabled[i];
            return null;
        }
    }

    protected internal override void OnEnable() => s_enabled.Add(this);

    protected internal override void OnDisable()
    {
        s_enabled.Remove(this);
        ReleaseAllPointers();
    }

    protected internal override void Start()
    {
        if (FirstSelectedGameObject is not null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    private BaseEventData BaseData
    {
        get
        {
            _baseData ??= new BaseEventData(this);
            // One instance serves every non-pointer event, so each read of this property clears
            // Used. Keep the result in a local if Used is needed after sending, as
            // SendUpdateSelected does.
            _baseData.Reset();
            return _baseData;
        }
    }

    /// <summary>Selects <paramref name="go"/> (deselect to the old one, select to the new one).</summary>
    public void SetSelectedGameObject(GameObject? go, BaseEventData? eventData = null)
    {
        // Select and deselect handlers run while _selecting is true, so a handler that tries to
        // change the selection again gets an error and no change.
        if (_selecting)
        {
            EngineLog.Error("SetSelectedGameObject called while a selection is being made", this);
            return;
        }
        if (go is not null && !IsAlive(go)) go = null;
        if (go == CurrentSelectedGameObject) return;
        _selecting = true;
        try
        {
            var data = eventData ?? BaseData;
            // During deselect the old object is still the current selection; _selected changes
            // before the select handler runs, which therefore sees the new one.
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            _selected = go;
            ExecuteEvents.Execute(go, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every hit at the event's position across all raycasters, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var rt = GameObject.Runtime;
        var list = BaseRaycaster.EnabledRaycasters;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.IsDestroyed || !r.IsActiveAndEnabled || r.GameObject.Runtime != rt) continue;
            // A raycaster that throws is logged and skipped, and the hits of the others still
            // count.
            try { r.Raycast(eventData, results); }
            catch (Exception e) { EngineLog.Exception(e, r); }
        }
        results.Sort(s_compare);
    }

    /// <summary>The topmost hit at a screen point, or an empty result.</summary>
    public RaycastResult RaycastTop(Vector2 screenPoint)
    {
        var data = new PointerEventData(this) { Position = screenPoint };
        RaycastAll(data, _results);
        var top = _results.Count > 0 ? _results[0] : default;
        _results.Clear();
        return top;
    }

    /// <summary>
    /// A negative result puts a on top. The first difference decides: overlay or camera depth,
    /// sorting layer, sorting order, depth, distance, then index. With orders 5 for a and 2 for b,
    /// 2.CompareTo(5) is negative, so the higher order comes first.
    /// </summary>
    private static int CompareResults(RaycastResult a, RaycastResult b)
    {
        if (a.Module != b.Module)
        {
            var ca = a.Module!.EventCamera;
            var cb = b.Module!.EventCamera;
            if ((ca is null) != (cb is null)) return ca is null ? -1 : 1; // overlays are over camera canvases
            if (ca is not null && cb is not null && ca.Depth != cb.Depth) return cb.Depth.CompareTo(ca.Depth);
        }
        if (a.SortingLayer != b.SortingLayer) return b.SortingLayer.CompareTo(a.SortingLayer);
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        // Depth counts only between hits of the same raycaster or root canvas; other pairs go
        // straight on to distance.
        if (a.Module == b.Module || (a.Module!.RootCanvas is { } ra && ra == b.Module!.RootCanvas))
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        // List.Sort is not stable, so the index settles ties that would otherwise come out in
        // arbitrary order.
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>Whether the pointer (the left mouse button's pointer by default) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerEventData.MouseLeftId)
    {
        var data = GetPointerData(pointerId);
        return data?.PointerEnter is not null;
    }

    /// <summary>The data of a pointer (touches first, then the mouse), or null.</summary>
    public PointerEventData? GetPointerData(int pointerId) =>
        _touches.TryGetValue(pointerId, out var t) ? t : _mouse.TryGetValue(pointerId, out var m) ? m : null;

    // ---- per frame ----------------------------------------------------------------------------

    protected internal override void Update()
    {
        // With several enabled in one run, only the current one handles input; otherwise each
        // press would be sent more than once.
        if (Current != this) return;
        // The selected object goes first and can call Use to keep this frame's Return or Escape
        // from becoming submit or cancel. Pointers are processed either way.
        bool used = SendUpdateSelected();
        if (SendNavigationEvents && !used)
        {
            var sel = CurrentSelectedGameObject;
            if (sel is not null)
            {
                if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
                    ExecuteEvents.Execute(sel, BaseData, ExecuteEvents.SubmitHandler);
                if (Input.GetKeyDown(KeyCode.Escape))
                    ExecuteEvents.Execute(sel, BaseData, ExecuteEvents.CancelHandler);
            }
        }
        // When the last touch has gone, ProcessTouches ends what is left and returns false, so the
        // mouse is handled in that same frame.
        if (!ProcessTouches() && Input.MousePresent) ProcessMouse();
    }

    private bool SendUpdateSelected()
    {
        var sel = CurrentSelectedGameObject;
        if (sel is null) return false;
        var data = BaseData;
        ExecuteEvents.Execute(sel, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    private PointerEventData Rent(int id)
    {
        var d = _spare.Count > 0 ? _spare.Pop() : new PointerEventData(this);
        // Pooled data still holds the state of its last touch, so every field a later step reads
        // is put back here. A new field that carries state across frames needs a line here too.
        d.Reset();
        d.PointerId = id;
        d.Position = d.Delta = d.PressPosition = d.ScrollDelta = Vector2.zero;
        d.Button = PointerEventData.InputButton.Left;
        d.ClickCount = 0;
        d.ClickTime = 0f;
        d.EligibleForClick = d.Dragging = false;
        d.UseDragThreshold = true;
        d.PointerEnter = d.PointerPress = d.RawPointerPress = d.LastPress = d.PointerDrag = d.PointerClick = null;
        d.PointerCurrentRaycast = d.PointerPressRaycast = default;
        d.Hovered.Clear();
        return d;
    }

    private void Raycast(PointerEventData data)
    {
        RaycastAll(data, _results);
        data.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        _results.Clear();
    }

    private bool ProcessTouches()
    {
        int n = Input.TouchCount;
        if (n == 0)
        {
            if (_touches.Count > 0) DropTouches(null);
            return false;
        }
        _seenTouches.Clear();
        for (int i = 0; i < n; i++)
        {
            var touch = Input.GetTouch(i);
            _seenTouches.Add(touch.FingerId);
            // A finger seen for the first time counts as pressed even if its Began phase was
            // missed.
            bool created = !_touches.TryGetValue(touch.FingerId, out var data);
            if (created)
            {
                data = Rent(touch.FingerId);
                _touches[touch.FingerId] = data;
                data.Position = touch.Position;
            }
            data!.Reset();
            bool pressed = created || touch.Phase == TouchPhase.Began;
            bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // Must come before Position is overwritten, since Position still holds last frame's
            // point.
            data.Delta = pressed ? Vector2.zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.Button = PointerEventData.InputButton.Left;
            data.ScrollDelta = Vector2.zero;
            // A cancelled touch is not raycast, so its release finds no object under it.
            if (touch.Phase == TouchPhase.Canceled) data.PointerCurrentRaycast = default;
            else Raycast(data);
            ProcessPress(data, pressed, released, isTouch: true);
            if (!released)
            {
                // Skipped on release, because ProcessPress has by then sent the exits and cleared
                // PointerDrag.
                HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);
                ProcessDrag(data);
            }
            else
            {
                _touches.Remove(touch.FingerId);
                _spare.Push(data);
            }
        }
        DropTouches(_seenTouches);
        return true;
    }

    /// <summary>Ends touches that disappeared without an end phase (focus loss, driver reset).</summary>
    private void DropTouches(List<int>? seen)
    {
        _staleTouches.Clear();
        // The ids are collected first so that _touches is not modified while its keys are
        // enumerated.
        foreach (var id in _touches.Keys)
            if (seen is null || !seen.Contains(id)) _staleTouches.Add(id);
        foreach (var id in _staleTouches)
        {
            var data = _touches[id];
            data.PointerCurrentRaycast = default;
            ProcessPress(data, false, true, isTouch: true);
            _touches.Remove(id);
            _spare.Push(data);
        }
    }

    private PointerEventData MouseData(int id, PointerEventData.InputButton button)
    {
        if (!_mouse.TryGetValue(id, out var d))
        {
            d = Rent(id);
            _mouse[id] = d;
        }
        d.Button = button;
        return d;
    }

    private void ProcessMouse()
    {
        var pos3 = Input.MousePosition;
        var pos = new Vector2(pos3.x, pos3.y);
        var left = MouseData(PointerEventData.MouseLeftId, PointerEventData.InputButton.Left);
        left.Reset();
        // There is no earlier position on the first frame, so the movement is zero instead of a
        // jump from the origin.
        left.Delta = _mouseSeen ? pos - _lastMouse : Vector2.zero;
        _lastMouse = pos;
        _mouseSeen = true;
        left.Position = pos;
        left.ScrollDelta = Input.MouseScrollDelta;
        Raycast(left);
        ProcessPress(left, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), isTouch: false);
        HandlePointerExitAndEnter(left, left.PointerCurrentRaycast.GameObject);
        ProcessDrag(left);
        for (int b = 1; b <= 2; b++)
        {
            bool down = Input.GetMouseButtonDown(b), up = Input.GetMouseButtonUp(b);
            int id = b == 1 ? PointerEventData.MouseRightId : PointerEventData.MouseMiddleId;
            // A button gets its data on first use; from then on it is processed each frame, which
            // lets a drag continue between down and up.
            if (!down && !up && !_mouse.ContainsKey(id)) continue;
            var d = MouseData(id, b == 1 ? PointerEventData.InputButton.Right : PointerEventData.InputButton.Middle);
            d.Reset();
            d.Position = left.Position;
            d.Delta = left.Delta;
            d.ScrollDelta = Vector2.zero;
            // Right and middle share the left pointer's hit, as all three are at the same place.
            // Copying PointerEnter as well keeps ProcessPress from sending a second set of enter
            // and exit events on release.
            d.PointerCurrentRaycast = left.PointerCurrentRaycast;
            d.PointerEnter = left.PointerEnter;
            ProcessPress(d, down, up, isTouch: false);
            ProcessDrag(d);
        }
        if (left.ScrollDelta.sqrMagnitude > 0f)
        {
            var target = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.GameObject);
            ExecuteEvents.ExecuteHierarchy(target, left, ExecuteEvents.ScrollHandler);
        }
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released, bool isTouch)
    {
        var current = data.PointerCurrentRaycast.GameObject;
        // Press and release can both be true in one frame; handling the press first lets such a
        // quick tap still click.
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // Runs before the down event, so a down handler that selects its object is not undone.
            DeselectIfSelectionChanged(current, data);
            // A finger has no hover before it lands, so enter is sent ahead of down. For the
            // mouse, enter follows ProcessPress.
            if (isTouch && data.PointerEnter != current)
            {
                HandlePointerExitAndEnter(data, current);
                data.PointerEnter = current;
            }
            // The press belongs to the object that handled down or, failing that, to the nearest
            // click handler, so objects that only handle clicks work too.
            var newPressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            float now = Time.UnscaledTimeSinceStart;
            // ClickTime is the time of the previous press. With the interval at 0.3, presses on
            // one object at 1.0 and 1.2 seconds give counts 1 and 2; another at 1.6 is 0.4 later
            // and starts again at 1.
            if (newPressed is not null && newPressed == data.LastPress && now - data.ClickTime < MultiClickInterval) data.ClickCount++;
            else data.ClickCount = 1;
            data.ClickTime = now;
            data.PointerPress = newPressed;
            data.RawPointerPress = current;
            data.LastPress = newPressed;
            // The drag target is fixed at press time, even though the drag may begin later over
            // another object.
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            // A click needs the release to find the same handler that was pressed. Pressing a
            // button, sliding off and letting go sends up but no click.
            if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            {
                data.PointerClick = clickHandler;
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            }
            else if (data.PointerDrag is not null && data.Dragging)
            {
                // Drop is sent before end drag, while PointerDrag still tells the receiver what is
                // being dropped.
                ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);
            }
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;
            // A lifted finger leaves everything it hovered; the mouse remains over whatever is
            // below it.
            if (isTouch) HandlePointerExitAndEnter(data, null);
            else if (current != data.PointerEnter) HandlePointerExitAndEnter(data, current);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.PointerDrag is null) return;
        // The comparison uses squares and includes the limit: with a threshold of 10, moving from
        // (0, 0) to (6, 8) gives 36 + 64 = 100, which starts the drag.
        if (!data.Dragging && ShouldStartDrag(data.PressPosition, data.Position, PixelDragThreshold, data.UseDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // When another object takes the drag, such as a list around a button, the pressed one gets
        // its up event now and loses the click. If both are the same object, the press stays and
        // can still click.
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>Whether a pointer pressed at <paramref name="press"/> and now at <paramref name="position"/> has moved far enough to drag.</summary>
    public static bool ShouldStartDrag(Vector2 press, Vector2 position, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (press - position).sqrMagnitude >= threshold * threshold;

    private void DeselectIfSelectionChanged(GameObject? current, BaseEventData data)
    {
        var handler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        // Only clears the selection; selecting the pressed object is left to its handlers.
        if (handler != CurrentSelectedGameObject) SetSelectedGameObject(null, data);
    }

    private static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        // Coming from or going to nothing, there is no path to compare, so everything still
        // hovered is exited in reverse order of entry.
        if (newEnter is null || data.PointerEnter is null)
        {
            for (int i = data.Hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == newEnter) return;
        // Ancestors shared by both objects get no event. Moving from A to B under one panel sends
        // exit to A and enter to B, while the panel stays hovered.
        var common = CommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null && IsAlive(data.PointerEnter))
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && common.Transform == t) break;
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = newEnter;
        // Enters from the innermost object outwards, stopping below the common ancestor.
        for (var t = newEnter.Transform; t is not null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.GameObject);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || !IsAlive(a) || !IsAlive(b)) return null;
        // Both walks start at the objects themselves, so the first match is the nearest shared
        // ancestor. For a parent and its child it is the parent, and only the child is entered or
        // exited.
        for (var ta = a.Transform; ta is not null; ta = ta.Parent)
            for (var tb = b.Transform; tb is not null; tb = tb.Parent)
                if (ta == tb) return ta.GameObject;
        return null;
    }

    private void ReleaseAllPointers()
    {
        // State is dropped without sending events. Clearing _mouseSeen makes the first mouse
        // movement after enabling again zero.
        foreach (var d in _touches.Values) _spare.Push(d);
        _touches.Clear();
        _mouse.Clear();
        _mouseSeen = false;
    }
}
