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

    public void OnPointerClick(PointerEventData eventData)
    {
        clickEvent?.Invoke(GameObject, eventData);
        PassThrough(eventData);
    }

    private static void PassThrough(PointerEventData eventData)
    {
        EventSystem? es = eventData.EventSystem ?? EventSystem.Current;
        if (es is null)
            return;
        var results = new List<RaycastResult>();
        var probe = new PointerEventData(es) { Position = eventData.Position };
        es.RaycastAll(probe, results);
        GameObject? top = eventData.PointerCurrentRaycast.GameObject;
        foreach (RaycastResult r in results)
        {
            GameObject? go = r.GameObject;
            if (go is null || go == top || !EngineObject.IsAlive(go))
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
