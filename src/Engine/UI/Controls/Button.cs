/*
 * Turns left clicks and submits into OnClick through Press, which ignores both while the button is
 * inactive or not interactable.
 */
using Engine.Assets;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A push button: a left click (or submit) while interactable raises <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : UIEvent;

    private ButtonClickedEvent _onClick = new();

    public ButtonClickedEvent OnClick { get => _onClick; set => _onClick = value ?? new ButtonClickedEvent(); }

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public void OnSubmit(BaseEventData eventData)
    {
        Press();
        // Tested again because a listener run by Press may have disabled the button or made it
        // non-interactable.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
    }

    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        // The clone gets an event object of its own, so a listener added to one button is not
        // raised by the other.
        _onClick = new ButtonClickedEvent();
        if (source is Button b) _onClick.CopyPersistentFrom(b._onClick, map);
    }
}
