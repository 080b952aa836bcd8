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
        _isOn = value;
        if (_group is not null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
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
        _onValueChanged = new ToggleEvent();
        if (source is Toggle t) _onValueChanged.CopyPersistentFrom(t._onValueChanged, map);
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : UIBehaviour
{
    [NotCloned] private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!_toggles.Contains(toggle))
        {
            EngineLog.Error($"toggle '{toggle.Name}' is not in the group '{Name}'", this);
            return;
        }
        for (int i = 0; i < _toggles.Count; i++)
        {
            var t = _toggles[i];
            if (t == toggle) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>The toggles of the group that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in _toggles.ToArray())
            if (t.IsOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsOn) return _toggles[i];
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            for (int i = 0; i < _toggles.Count; i++) _toggles[i].Set(false, sendCallback);
        }
        finally
        {
            AllowSwitchOff = old;
        }
    }

    /// <summary>Fixes the group after toggles joined: one on (unless switching off is allowed), never more.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count != 0)
        {
            _toggles[0].IsOn = true;
            NotifyToggleOn(_toggles[0]);
        }
        var first = GetFirstActiveToggle();
        if (first is not null)
            for (int i = 0; i < _toggles.Count; i++)
                if (_toggles[i] != first && _toggles[i].IsOn) _toggles[i].IsOn = false;
    }

    protected internal override void Start() => EnsureValidState();

    protected internal override void OnEnable() => EnsureValidState();
}
