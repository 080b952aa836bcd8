using Engine;
using Engine.UI;

/// <summary>
/// Press phases of a selectable: press (pointer down), release (a click within 7 pixels of the press
/// point), held (every frame of a press the hold timer adds unscaled time; at 0.5 s the event fires and
/// the timer goes back to 0.4 s, so it repeats every 0.1 s; release and press leave the timer as it is)
/// and cancel (pointer up 7 pixels or more from the press point). Disabling the component ends the press.
/// </summary>
public class UISelectableExtension : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public sealed class ButtonEvent : UIEvent<PointerEventData.InputButton>;

    public const float ClickSlop = 7f;
    public const float HoldFire = 0.5f;
    public const float HoldRepeatFrom = 0.4f;

    public ButtonEvent OnButtonPress = new();
    public ButtonEvent OnButtonRelease = new();
    public ButtonEvent OnButtonHeld = new();
    public ButtonEvent OnButtonCancel = new();

    [NotCloned] private bool m_pressed;
    [NotCloned] private PointerEventData.InputButton m_button;
    [NotCloned] private float m_holdTimer;

    public bool IsPressed => m_pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        m_pressed = true;
        m_button = eventData.Button;
        OnButtonPress.Invoke(eventData.Button);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        bool far = Vector2.Distance(eventData.PressPosition, eventData.Position) >= ClickSlop;
        m_pressed = false;
        if (far)
            OnButtonCancel.Invoke(eventData.Button);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        m_pressed = false;
        if (Vector2.Distance(eventData.PressPosition, eventData.Position) < ClickSlop)
            OnButtonRelease.Invoke(eventData.Button);
    }

    protected override void Update()
    {
        if (!m_pressed)
            return;
        m_holdTimer += Time.UnscaledDeltaTime;
        if (m_holdTimer >= HoldFire)
        {
            m_holdTimer = HoldRepeatFrom;
            OnButtonHeld.Invoke(m_button);
        }
    }

    protected override void OnDisable() => m_pressed = false;
}
