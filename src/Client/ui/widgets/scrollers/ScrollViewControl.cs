using Engine;
using Engine.UI;

/// <summary>
/// A drag surface for a <see cref="Turnplate"/> (for example its background): drags move the carousel; presses and
/// clicks, when no drag runs, go on to the buttons under the pointer.
/// </summary>
public sealed class ScrollViewControl : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public float Movingfactor = 0.25f;
    public float MoveMul = 1f;
    [NotCloned] public Turnplate? turnplateScrollView;
    [NotCloned] public bool isDrag;
    [NotCloned] private readonly List<RaycastResult> m_hits = new();

    public void SetScrollView(Turnplate view) => turnplateScrollView = view;

    public void OnBeginDrag(PointerEventData eventData) => isDrag = true;

    public void OnDrag(PointerEventData eventData) =>
        turnplateScrollView?.OnDragMove(eventData.Delta.x * Movingfactor * MoveMul, eventData.Delta.y * Movingfactor * MoveMul);

    public void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        turnplateScrollView?.OnDragEnd();
    }

    public void OnPointerDown(PointerEventData eventData) => PassOn(eventData, 0);
    public void OnPointerUp(PointerEventData eventData) => PassOn(eventData, 1);
    public void OnPointerClick(PointerEventData eventData) => PassOn(eventData, 2);

    private void PassOn(PointerEventData eventData, int kind)
    {
        if (isDrag || eventData.EventSystem is not { } es) return;
        m_hits.Clear();
        es.RaycastAll(eventData, m_hits);
        for (int i = 0; i < m_hits.Count; i++)
        {
            GameObject? go = m_hits[i].GameObject;
            if (go is null || go == GameObject || go.GetComponent<Button>() is null) continue;
            if (kind == 0) ExecuteEvents.Execute(go, eventData, ExecuteEvents.PointerDownHandler);
            else if (kind == 1) ExecuteEvents.Execute(go, eventData, ExecuteEvents.PointerUpHandler);
            // A button presses on a submit as on a click: the submit goes only where no click handler took it,
            // so one click is one press.
            else if (!ExecuteEvents.Execute(go, eventData, ExecuteEvents.PointerClickHandler))
                ExecuteEvents.Execute(go, eventData, ExecuteEvents.SubmitHandler);
        }
        m_hits.Clear();
    }
}
