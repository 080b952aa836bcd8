using Engine.Assets;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>The colours of a colour-tint transition.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = new Color(1f, 1f, 1f, 1f),
        HighlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        PressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 1f),
        SelectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        DisabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>The sprites of a sprite-swap transition (null: keep the image's own sprite).</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}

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
    [NotCloned] private bool _groupsAllow = true;
    [NotCloned] private bool _pointerInside, _pointerDown, _hasSelection;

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
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        s_all.Add(this);
        _groupsAllow = CanvasGroup.AllowsInteraction(Transform);
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject == AttachedObject) _hasSelection = true;
        DoStateTransition(CurrentSelectionState, true);
    }

    protected internal override void OnDisable()
    {
        s_all.Remove(this);
        _pointerDown = _pointerInside = _hasSelection = false;
        InstantClearState();
    }

    internal void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.AllowsInteraction(Transform);
        if (allow == _groupsAllow) return;
        _groupsAllow = allow;
        OnSetProperty();
    }

    protected void OnSetProperty()
    {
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
                _targetGraphic?.CrossFadeColor(c * _colors.ColorMultiplier, instant ? 0f : _colors.FadeDuration, true, true);
                break;
            }
            case Transition.SpriteSwap:
            {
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
        if (IsInteractable() && eventData.EventSystem is { } es) es.SetSelectedGameObject(GameObject, eventData);
        _pointerDown = true;
        Evaluate();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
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
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }
}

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
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
    }

    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        _onClick = new ButtonClickedEvent();
        if (source is Button b) _onClick.CopyPersistentFrom(b._onClick, map);
    }
}
