/*
 * Tracks pointer, selection and permission flags for a control and shows the resulting state on a
 * graphic. Event handlers and property setters change a flag or setting and then pass
 * CurrentSelectionState to DoStateTransition, which tints the graphic or swaps its sprite.
 * OnEnable enters the control in a shared static list and shows its state without a fade;
 * OnDisable takes it out and resets flags and graphic. Subclasses that override these methods need
 * to call the base version to keep the list and the flags right.
 */
using Engine.Assets;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of the controls: interactable flag (combined with the canvas groups above), a visual state
/// from the pointer and the selection, and a transition that shows the state on the target graphic.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }

    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    private bool _interactable = true;
    private Transition _transition = Transition.ColorTint;
    private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    private SpriteState _spriteState;
    private Graphic? _targetGraphic;
    /// <summary>
    /// Cached answer of the canvas groups, renewed on enable and in OnCanvasGroupChanged, so
    /// IsInteractable need not walk the hierarchy.
    /// </summary>
    [NotCloned] private bool _groupsAllow = true;
    /// <summary>
    /// Input state of this one instance; a clone starts without it.
    /// </summary>
    [NotCloned] private bool _pointerInside, _pointerDown, _hasSelection;

    /// <summary>
    /// Filled by OnEnable and emptied by OnDisable, so it follows the order of enabling.
    /// </summary>
    private static readonly List<Selectable> s_all = new();

    /// <summary>Every enabled selectable.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => s_all;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control that can no longer be used gives up the selection. The flag is already off
            // at this point, so a state evaluated during the deselection is Disabled.
            if (!value && EventSystem.Current is { } es && es.CurrentSelectedGameObject == AttachedObject)
                es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    public Transition TransitionMode { get => _transition; set { _transition = value; OnSetProperty(); } }

    public ColorBlock Colors { get => _colors; set { _colors = value; OnSetProperty(); } }

    public SpriteState SpriteState { get => _spriteState; set { _spriteState = value; OnSetProperty(); } }

    /// <summary>The graphic the transition acts on.</summary>
    public Graphic? TargetGraphic { get => _targetGraphic; set { _targetGraphic = value; OnSetProperty(); } }

    /// <summary>The target graphic as an image (sprite swaps need one).</summary>
    public Image? Image
    {
        get => _targetGraphic as Image;
        set => TargetGraphic = value;
    }

    /// <summary>Interactable itself and allowed by the canvas groups above.</summary>
    public bool IsInteractable() => _interactable && _groupsAllow;

    protected bool IsPointerInside => _pointerInside;
    protected bool IsPointerDown => _pointerDown;
    protected bool HasSelection => _hasSelection;

    /// <summary>
    /// The order of the tests is the priority. A selected control under the pointer shows Selected
    /// and not Highlighted, and a disabled one shows Disabled even while held down.
    /// </summary>
    protected SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        // An assigned graphic wins; the one on the same object is only the default.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        s_all.Add(this);
        // Groups may have changed while the control was disabled, so the cached answer is read
        // anew before the state is shown.
        _groupsAllow = CanvasGroup.AllowsInteraction(Transform);
        // The object may have been selected while this component was off, and then no select event
        // is on its way to set the flag.
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject == AttachedObject) _hasSelection = true;
        // Instant, so the control does not appear in an old colour and then fade.
        DoStateTransition(CurrentSelectionState, true);
    }

    protected internal override void OnDisable()
    {
        s_all.Remove(this);
        // Pointer-up, exit and deselect events may not arrive while disabled; without this the
        // control could come back pressed or highlighted.
        _pointerDown = _pointerInside = _hasSelection = false;
        // DoStateTransition does nothing on an inactive control, so the graphic is reset by this
        // separate path.
        InstantClearState();
    }

    /// <summary>
    /// Re-reads the permission and starts a transition only when the answer differs, so unrelated
    /// group changes do not restart a fade.
    /// </summary>
    internal void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.AllowsInteraction(Transform);
        if (allow == _groupsAllow) return;
        _groupsAllow = allow;
        OnSetProperty();
    }

    protected void OnSetProperty()
    {
        // Setters may run before the component is attached or enabled; OnEnable then shows the
        // state from the settings made by that time.
        if (AttachedObject is null || !IsActiveAndEnabled) return;
        DoStateTransition(CurrentSelectionState, false);
    }

    private void InstantClearState()
    {
        switch (_transition)
        {
            case Transition.ColorTint:
                _targetGraphic?.SetTint(Color.white);
                break;
            case Transition.SpriteSwap:
                if (Image is { } img) img.OverrideSprite = null;
                break;
        }
    }

    /// <summary>
    /// Shows the state for the tint and sprite modes; the other modes do nothing here, which leaves
    /// them to an override.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!IsActiveAndEnabled) return;
        switch (_transition)
        {
            case Transition.ColorTint:
            {
                var c = state switch
                {
                    SelectionState.Highlighted => _colors.HighlightedColor,
                    SelectionState.Pressed => _colors.PressedColor,
                    SelectionState.Selected => _colors.SelectedColor,
                    SelectionState.Disabled => _colors.DisabledColor,
                    _ => _colors.NormalColor,
                };
                // The multiplier scales the state's colour. A duration of zero makes the change at
                // once.
                _targetGraphic?.CrossFadeColor(c * _colors.ColorMultiplier, instant ? 0f : _colors.FadeDuration, true, true);
                break;
            }
            case Transition.SpriteSwap:
            {
                // Normal yields null, which removes the override so that the image's own sprite
                // shows again.
                var s = state switch
                {
                    SelectionState.Highlighted => _spriteState.HighlightedSprite,
                    SelectionState.Pressed => _spriteState.PressedSprite,
                    SelectionState.Selected => _spriteState.SelectedSprite,
                    SelectionState.Disabled => _spriteState.DisabledSprite,
                    _ => null,
                };
                if (Image is { } img) img.OverrideSprite = s;
                break;
            }
        }
    }

    private void Evaluate() => DoStateTransition(CurrentSelectionState, false);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Selection comes before the pressed flag, so the Evaluate below ends in Pressed and not
        // Selected.
        if (IsInteractable() && eventData.EventSystem is { } es) es.SetSelectedGameObject(GameObject, eventData);
        // Set even when not interactable: the state stays Disabled then, but turns to Pressed if
        // the control is allowed again while the button is held.
        _pointerDown = true;
        Evaluate();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // No test for the pointer being inside, so a press released elsewhere also ends here.
        _pointerDown = false;
        Evaluate();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        Evaluate();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        Evaluate();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        Evaluate();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        Evaluate();
    }

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // A selection change already in progress is left to finish; starting another from one of
        // its handlers would nest the two.
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }
}
