namespace Engine.UI;

/// <summary>
/// Sends one event to the handlers on one object, or to the first object up the parents that has a
/// handler. Only handlers that are enabled on active objects take events. A handler that throws is
/// logged; the event still counts as handled.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> MoveHandler = static (h, d) => h.OnMove((AxisEventData)d);
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> CancelHandler = static (h, d) => h.OnCancel(d);

    // Handlers are collected into pooled lists so that a handler may send events itself.
    private static readonly Stack<List<IEventSystemHandler>> s_pool = new();

    /// <summary>Sends the event to every handler of type <typeparamref name="T"/> on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target is null || !EngineObject.IsAlive(target)) return false;
        var list = s_pool.Count > 0 ? s_pool.Pop() : new List<IEventSystemHandler>(4);
        try
        {
            Collect<T>(target, list);
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not T h) continue;
                try { functor(h, eventData); }
                catch (Exception e) { EngineLog.Exception(e, h as EngineObject); }
            }
            return list.Count > 0;
        }
        finally
        {
            list.Clear();
            s_pool.Push(list);
        }
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> up its parents that handles it; returns that object or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        for (var t = root is null || !EngineObject.IsAlive(root) ? null : root.Transform; t is not null; t = t.Parent)
        {
            if (Execute(t.GameObject, eventData, functor)) return t.GameObject;
        }
        return null;
    }

    /// <summary>Whether <paramref name="go"/> itself has an enabled handler of type <typeparamref name="T"/>.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go is null || !EngineObject.IsAlive(go) || !go.ActiveInHierarchy) return false;
        for (int i = 0; i < go.ComponentCount; i++)
            if (IsLiveHandler<T>(go.GetComponentAt(i))) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> up its parents that handles <typeparamref name="T"/>, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root is null || !EngineObject.IsAlive(root) ? null : root.Transform; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool IsLiveHandler<T>(Component c) where T : class =>
        c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static void Collect<T>(GameObject go, List<IEventSystemHandler> list) where T : class, IEventSystemHandler
    {
        if (!go.ActiveInHierarchy) return;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (IsLiveHandler<T>(c)) list.Add((IEventSystemHandler)c);
        }
    }
}
