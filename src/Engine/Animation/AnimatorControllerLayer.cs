using System.Text.Json;

namespace Engine;

/// <summary>One layer: its states, the state it starts in, and its starting weight.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly AnimatorState[] _states;
    private readonly Dictionary<int, int> _byHash = new();

    public AnimatorControllerLayer(string name, IEnumerable<AnimatorState> states, float weight = 1f, string? defaultState = null,
        IEnumerable<string>? mask = null, bool ikPass = false, IEnumerable<AnimatorTransition>? transitions = null)
    {
        Mask = mask is null ? null : [.. mask];
        IKPass = ikPass;
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a layer needs a name", nameof(name));
        ArgumentNullException.ThrowIfNull(states);
        if (!(weight >= 0f && weight <= 1f)) throw new ArgumentOutOfRangeException(nameof(weight), weight, $"layer '{name}': the weight must lie in 0..1");
        Name = name;
        PathPrefix = name + ".";
        DefaultWeight = weight;
        _states = [.. states];
        if (_states.Length == 0) throw new ArgumentException($"layer '{name}' has no states", nameof(states));
        for (int i = 0; i < _states.Length; i++)
        {
            var s = _states[i];
            string path = PathPrefix + s.Name;
            if (s.FullPath.Length > 0 && s.FullPath != path)
                throw new ArgumentException($"state '{s.Name}' already belongs to the layer of '{s.FullPath}'", nameof(states));
            s.FullPath = path;
            s.FullPathHash = StateHash.Of(s.FullPath);
            if (!_byHash.TryAdd(s.FullPathHash, i))
                throw new ArgumentException($"layer '{name}': state '{s.Name}' appears twice or its hash collides with '{_states[_byHash[s.FullPathHash]].Name}'", nameof(states));
        }
        // Short names answer too, unless they collide with a full path.
        for (int i = 0; i < _states.Length; i++)
            _byHash.TryAdd(_states[i].NameHash, i);
        DefaultStateIndex = 0;
        if (defaultState is not null)
        {
            DefaultStateIndex = Array.FindIndex(_states, s => s.Name == defaultState);
            if (DefaultStateIndex < 0) throw new ArgumentException($"layer '{name}': the default state '{defaultState}' is not one of its states", nameof(defaultState));
        }
        Transitions = transitions is null ? [] : [.. transitions];
        foreach (var t in Transitions)
        {
            if (!(t.Duration >= 0f) || !float.IsFinite(t.Duration))
                throw new ArgumentException($"layer '{name}': the transition on '{t.Trigger}' needs a duration of at least 0", nameof(transitions));
            t.ToIndex = Array.FindIndex(_states, s => s.Name == t.To);
            if (t.ToIndex < 0) throw new ArgumentException($"layer '{name}': transition target '{t.To}' is not one of its states", nameof(transitions));
            t.FromIndex = t.From is null ? -1 : Array.FindIndex(_states, s => s.Name == t.From);
            if (t.From is not null && t.FromIndex < 0) throw new ArgumentException($"layer '{name}': transition source '{t.From}' is not one of its states", nameof(transitions));
        }
    }

    /// <summary>Trigger transitions in the order they are tried.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    public string Name { get; }

    /// <summary>The bones this layer may move, by name; null lets it move every bone.</summary>
    public IReadOnlyList<string>? Mask { get; }

    /// <summary>The animator runs its IK pass for this layer: behaviours' <c>OnAnimatorIK</c>, then the look-at and limb goals.</summary>
    public bool IKPass { get; }

    /// <summary>Per controller bone slot: may this layer move it (set when the controller is built; null when there is no mask).</summary>
    internal bool[]? MaskSlots;

    /// <summary>The layer name and a dot: the start of every full path of its states.</summary>
    public string PathPrefix { get; }
    public float DefaultWeight { get; }
    public int DefaultStateIndex { get; }
    public IReadOnlyList<AnimatorState> States => _states;

    internal AnimatorState State(int index) => _states[index];

    /// <summary>Index of the state whose full-path or short-name hash is <paramref name="hash"/>; -1 when none.</summary>
    public int FindState(int hash) => _byHash.TryGetValue(hash, out int i) ? i : -1;
}
