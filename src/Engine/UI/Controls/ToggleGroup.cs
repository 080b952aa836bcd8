/*
 * Keeps the list of registered toggles and enforces the rule of a single active one. Toggles add
 * and remove themselves as they are enabled and disabled, and Toggle.Set calls back into
 * NotifyToggleOn and AnyTogglesOn, so both classes work on each other's state during a change.
 * EnsureValidState repairs the group when it starts or is enabled.
 */
using Engine.EventSystems;

namespace Engine.UI;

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
            // The given toggle must already be on: each Set(false) here asks AnyTogglesOn, and
            // would turn itself back on if it found none.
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
        // Iterates over a copy, so callers may change the group while enumerating.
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
        // Without this, the last active toggle would switch itself back on in Set. The finally
        // block restores the setting even when a listener throws.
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
            // Set skips the group while either side is inactive, so the rule is applied here
            // explicitly.
            NotifyToggleOn(_toggles[0]);
        }
        // If several are on, the earliest registered one stays on.
        var first = GetFirstActiveToggle();
        if (first is not null)
            for (int i = 0; i < _toggles.Count; i++)
                if (_toggles[i] != first && _toggles[i].IsOn) _toggles[i].IsOn = false;
    }

    protected internal override void Start() => EnsureValidState();

    protected internal override void OnEnable() => EnsureValidState();
}
