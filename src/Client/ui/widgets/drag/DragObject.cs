/*
 * Routes each drag callback either to the enclosing ScrollRect or, through Call, to the function
 * of that name in the bound Lua table. OnBeginDrag records the size of the first movement, and
 * DragsItem derives the choice from it again in the later callbacks, so one gesture keeps its
 * receiver as long as the view's axes stay the same. TakeParts looks up the scroll view and the UI
 * camera once, from Start or from the first DragsItem call.
 */
using Engine;
using Engine.UI;
using LuaBridge;

/// <summary>
/// A UI item dragged under script control: its drag events go to the bound script table. Inside a scroll view the
/// first movement decides: along the view's scrolling axis the view scrolls, across it the item is dragged.
/// </summary>
public sealed class DragObject : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    [NotCloned] public ScrollRect? scrollRect;
    [NotCloned] public Vector2 beginDeltaAbs;
    [NotCloned] private LuaTable? luaScript;
    [NotCloned] public Camera? camera;
    [NotCloned] private bool m_started;

    public LuaTable? LuaScript => luaScript;

    public void BindLuaScript(LuaTable? table) => luaScript = table;

    protected override void Start() => TakeParts();

    private void TakeParts()
    {
        // The flag is set even if nothing is found, so an item moved under another scroll view
        // later keeps the first result.
        if (m_started) return;
        m_started = true;
        scrollRect = GetComponentInParent<ScrollRect>();
        if (GameObject.FindWithTag("UICamera") is { } ui) camera = ui.GetComponent<Camera>();
    }

    /// <summary>Whether the pointer drags the item (true) or scrolls the enclosing view (false).</summary>
    public bool DragsItem()
    {
        TakeParts();
        if (scrollRect is null) return true;
        bool h = scrollRect.Horizontal, v = scrollRect.Vertical;
        // A view that scrolls both ways takes every drag.
        if (h && v) return false;
        // For a horizontal view, a first delta of (3, 5) drags the item and (5, 3) scrolls; a tie
        // goes to the item.
        if (h) return beginDeltaAbs.x <= beginDeltaAbs.y;
        if (v) return beginDeltaAbs.x >= beginDeltaAbs.y;
        return true;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        beginDeltaAbs = new Vector2(MathF.Abs(eventData.Delta.x), MathF.Abs(eventData.Delta.y));
        if (!DragsItem())
        {
            scrollRect!.OnBeginDrag(eventData);
            return;
        }
        Call("OnBeginDrag");
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!DragsItem())
        {
            scrollRect!.OnDrag(eventData);
            return;
        }
        if (luaScript is null) return;
        // The plane for the pointer position is the script's dragPoolNode if it holds a
        // GameObject, otherwise this item's parent.
        GameObject? node = luaScript["dragPoolNode"] as GameObject ?? Transform.Parent?.GameObject;
        if (node?.Transform is RectTransform plane
            && RectTransformUtility.ScreenPointToWorldPointInRectangle(plane, eventData.Position, camera, out Vector3 world))
            Call("OnDrag", world);
        GameObject? hover = eventData.PointerCurrentRaycast.GameObject;
        if (hover is not null && hover != GameObject)
        {
            DragObject? other = hover.GetComponent<DragObject>() ?? hover.GetComponentInParent<DragObject>();
            if (other is not null && other != this)
            {
                Call("OnDragHover", other.luaScript);
                return;
            }
        }
        // Sent without a table when no other DragObject is under the pointer, so the script can
        // tell that a hover has ended.
        Call("OnDragHover");
    }

    public void OnDrop(PointerEventData eventData)
    {
        GameObject? dragged = eventData.PointerDrag;
        if (dragged is null || dragged == GameObject || luaScript is null) return;
        // Raised on the receiving item; the dragged one is asked for its own decision, so a
        // gesture that scrolled its view does not count as a drop.
        if (dragged.GetComponent<DragObject>() is { } d && d.DragsItem()) Call("OnDrop", d.luaScript);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!DragsItem())
        {
            scrollRect!.OnEndDrag(eventData);
            return;
        }
        Call("OnEndDrag");
    }

    private void Call(string name, params object?[] more)
    {
        // An unbound table or a missing function is skipped silently, so a script defines only the
        // handlers it wants.
        if (luaScript is null || luaScript[name] is not LuaFunction f) return;
        var args = new object?[more.Length + 1];
        // The table goes first, as the self argument of a Lua method.
        args[0] = luaScript;
        Array.Copy(more, 0, args, 1, more.Length);
        UIScriptCall.Call("DragObject." + name, f, args);
    }
}
