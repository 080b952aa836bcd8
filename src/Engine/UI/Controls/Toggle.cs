/*
 * Holds one on/off value and funnels its changes through Set, which the IsOn setter,
 * SetIsOnWithoutNotify and the group call. A click or submit reaches it through InternalToggle,
 * which needs an active, interactable toggle. Set consults the group, which may force the value
 * back on, then fades the check mark and raises the event. Membership follows the enabled state:
 * OnEnable registers with the group and OnDisable unregisters.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// An on/off switch. A click flips <see cref="IsOn"/>; <see cref="OnValueChanged"/> is raised only when the
/// value really changes. In a <see cref="ToggleGroup"/> at most one toggle is on, and when the group does
/// not allow switching off, the toggle that is on stays on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    public sealed class ToggleEvent : UIEvent<bool>;

    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;
    private ToggleTransition _toggleTransition = ToggleTransition.Fade;
    private ToggleEvent _onValueChanged = new();

    public ToggleEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new ToggleEvent(); }

    /// <summary>The check mark shown while on.</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; PlayEffect(true); } }

    public ToggleTransition ToggleTransitionMode { get => _toggleTransition; set => _toggleTransition = value; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    public new bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        bool old = _isOn;
        // The new value is stored before the group is asked, so AnyTogglesOn counts this toggle
        // with it, and a toggle switched off by NotifyToggleOn finds its rival already on.
        _isOn = value;
        if (_group is not null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // With A the only one on and AllowSwitchOff false, setting A off finds none on, so A
            // goes back on; old equals _isOn below and no event is raised.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(_toggleTransition == ToggleTransition.None);
        if (sendCallback && _isOn != old) _onValueChanged.Invoke(_isOn);
    }

    private void SetToggleGroup(ToggleGroup? group, bool setMember)
    {
        _group?.UnregisterToggle(this);
        if (setMember) _group = group;
        if (group is not null && AttachedObject is not null && IsActiveAndEnabled) group.RegisterToggle(this);
        // A toggle that joins while on switches the others off, so the latest to join wins.
        if (group is not null && _isOn && AttachedObject is not null && IsActiveAndEnabled) group.NotifyToggleOn(this, true);
    }

    private void PlayEffect(bool instant)
    {
        if (_graphic is null || !IsAlive(_graphic)) return;
        _graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Passing false keeps _group as it is and only renews the registration.
        SetToggleGroup(_group, false);
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        // The clone gets its own event object, so listeners added to one toggle do not land on the
        // other.
        _onValueChanged = new ToggleEvent();
        if (source is Toggle t) _onValueChanged.CopyPersistentFrom(t._onValueChanged, map);
    }
}
