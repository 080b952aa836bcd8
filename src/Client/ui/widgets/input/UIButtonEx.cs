using Engine;
using Engine.UI;

/// <summary>
/// Click and long press. A press counts frame time; at <see cref="pressTimerTrigger"/> seconds it is long,
/// and with <see cref="autoTrigger"/> the long press is raised at once while still held. A release within
/// <see cref="ClickSlop"/> pixels of the press point is a click (the long press for a long one without
/// <see cref="autoTrigger"/>); a pointer up farther away cancels the press.
/// </summary>
public class UIButtonEx : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>How far, in pixels, the pointer may move between press and release of a click.</summary>
    public const float ClickSlop = 7f;

    public Action? clickEvent;
    public Action? longClickEvent;

    /// <summary>Hold time that makes a press long, in seconds.</summary>
    public float pressTimerTrigger = 1f;

    /// <summary>Raise the long press while still held.</summary>
    public bool autoTrigger = true;

    public bool isLongClick;
    public float holdTime;
    public bool isClicked;

    public void ResetButton()
    {
        isClicked = false;
        holdTime = 0f;
        isLongClick = false;
    }

    public void OnPointerDown(PointerEventData eventData) => isClicked = true;

    protected override void Update()
    {
        if (!isClicked)
            return;
        holdTime += Time.DeltaTime;
        if (holdTime < pressTimerTrigger)
            return;
        isLongClick = true;
        if (autoTrigger && longClickEvent is not null)
        {
            ResetButton();
            longClickEvent();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isClicked || Moved(eventData) >= ClickSlop)
            return;
        if (isLongClick && longClickEvent is not null)
        {
            if (!autoTrigger)
                longClickEvent();
        }
        else
        {
            clickEvent?.Invoke();
        }
        ResetButton();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (isClicked && Moved(eventData) >= ClickSlop)
            ResetButton();
    }

    private static float Moved(PointerEventData e) => Vector2.Distance(e.PressPosition, e.Position);
}
