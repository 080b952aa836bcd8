/*
 * Links one ring slot to its CurveInfiScroll. The scroll hands out the slot number, data index,
 * position and scale, and sets IsCenter; the item turns these into calls to the owner's delegates,
 * with the data index first and the slot second. Pointer events go the other way, to the scroll's
 * drag methods, so SetCIScorll must have run before a drag can turn the ring.
 */
using Engine;
using Engine.UI;

/// <summary>One item of a <see cref="CurveInfiScroll"/>: its slot and data index, its drags and clicks, and its events.</summary>
public sealed class CurveInfiItem : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler
{
    public delegate void VoidDelegate(int index, int realIndex, GameObject obj);

    public int RealIndex;
    [NotCloned] private bool isFirst = true;
    [NotCloned] private bool isCenter;
    [NotCloned] private int index;
    [NotCloned] public VoidDelegate? OnUpdateItem, OnGoCenter, OnLeaveCenter, OnClick;
    [NotCloned] private CurveInfiScroll? mCIScorll;
    [NotCloned] private bool isDrag;

    public bool IsCenter
    {
        get => isCenter;
        set
        {
            // isFirst lets the first assignment report either state, so a new item set to false
            // still raises OnLeaveCenter; after that only changes do.
            if (value && (!isCenter || isFirst)) GoCenter();
            else if (!value && (isCenter || isFirst)) LeaveCenter();
            isFirst = false;
            isCenter = value;
        }
    }

    private void GoCenter()
    {
        // Last among its siblings, the centre item is drawn over its neighbours.
        Transform.SetAsLastSibling();
        OnGoCenter?.Invoke(RealIndex, index, GameObject);
    }

    private void LeaveCenter() => OnLeaveCenter?.Invoke(RealIndex, index, GameObject);

    public int GetIndex() => index;

    public void SetIndex(int i)
    {
        index = i;
        GameObject.Name = "CurveItem" + i;
    }

    public void SetRealIndex(int i)
    {
        RealIndex = i;
        OnUpdateItem?.Invoke(RealIndex, index, GameObject);
    }

    public void SetPos(Vector3 p) => Transform.LocalPosition = p;

    public void SetScale(Vector3 s) => Transform.LocalScale = s;

    public void SetCIScorll(CurveInfiScroll s)
    {
        mCIScorll = s;
        isDrag = false;
        Button button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        // Init calls this again on reused items; without the removal one click would raise OnClick
        // several times.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => OnClick?.Invoke(RealIndex, index, GameObject));
    }

    public void ReSet() => isFirst = true;

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        mCIScorll?.OnBegineDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData) => mCIScorll?.OnDrag(eventData);

    public void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        mCIScorll?.OnEndDrag(eventData);
    }

    /// <summary>A pointer let go without an end of the drag (a cancel) ends the drag all the same.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        if (!isDrag || eventData.Dragging) return;
        isDrag = false;
        mCIScorll?.OnEndDrag(eventData);
    }
}
