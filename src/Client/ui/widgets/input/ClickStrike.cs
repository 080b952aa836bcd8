using Engine;
using Engine.UI;

/// <summary>
/// A click catcher: raises <see cref="clickEvent"/>, then passes the click on to the first object under
/// the pointer (below the catcher) that takes it: an extended button or a selectable press extension
/// (press then click), else any click handler on the object itself, else the interactable toggle of the
/// object's parent, which is flipped.
/// </summary>
public class ClickStrike : Behaviour, IPointerClickHandler
{
    /// <summary>Kept for the scripts; the pass-through does not read it.</summary>
    public GameObject? strikeTarget;

    public Action<GameObject, PointerEventData>? clickEvent;

    // The objects one click has already been offered to. A pass-through can land on another catcher (or on
    // this one, through a child that lets the click bubble up), which passes the same click on again; the
    // nested pass-throughs share this set so no object is offered the click twice and the chain ends.
    // Clicks are dispatched on the main thread only, so one set serves every catcher.
    private static readonly HashSet<GameObject> s_visited = new();
    private static int s_depth;

    public void OnPointerClick(PointerEventData eventData)
    {
        clickEvent?.Invoke(GameObject, eventData);
        s_depth++;
        try
        {
            s_visited.Add(GameObject);
            PassThrough(eventData);
        }
        finally
        {
            if (--s_depth == 0)
                s_visited.Clear();
        }
    }

    private static void PassThrough(PointerEventData eventData)
    {
        EventSystem? es = eventData.EventSystem ?? EventSystem.Current;
        if (es is null)
            return;
        var results = new List<RaycastResult>();
        var probe = new PointerEventData(es) { Position = eventData.Position };
        es.RaycastAll(probe, results);
        if (eventData.PointerCurrentRaycast.GameObject is { } top)
            s_visited.Add(top);
        foreach (RaycastResult r in results)
        {
            GameObject? go = r.GameObject;
            if (go is null || !EngineObject.IsAlive(go) || !s_visited.Add(go))
                continue;
            if (go.GetComponent<UIButtonEx>() is { } ex)
            {
                ex.OnPointerDown(eventData);
                ex.OnPointerClick(eventData);
                return;
            }
            if (go.GetComponent<UISelectableExtension>() is { } sel)
            {
                sel.OnPointerDown(eventData);
                sel.OnPointerClick(eventData);
                return;
            }
            EngineConsole.LogError("Click:" + go.Name);
            if (ExecuteEvents.Execute(go, eventData, ExecuteEvents.PointerClickHandler))
                return;
            if (go.Transform.Parent?.GameObject.GetComponent<Toggle>() is { } toggle && toggle.IsInteractable())
            {
                toggle.IsOn = !toggle.IsOn;
                return;
            }
        }
    }
}
