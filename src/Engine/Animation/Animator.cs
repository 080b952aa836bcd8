namespace Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/>: per layer one current state, and during a
/// cross-fade the next state too; float, int, bool and trigger parameters; layer weights. Every frame
/// in the animation phase each layer's states advance by the scaled frame time times <see cref="Speed"/>
/// times the state's speed, divided by the state's length. State changes take effect at once: the
/// state information read right after <see cref="Play(int, int, float)"/> or a cross-fade shows them.
/// States are named by the hash of their full path ("Base Layer.Run") or of their bare name ("Run"),
/// both made by <see cref="StringToHash(string)"/>.
/// </summary>
/// <remarks>
/// After the times move, the pose is evaluated (see Animator.Pose.cs): the clips' bone curves are sampled,
/// blended and written to the bones, clip events fire, and the IK pass runs (Animator.IK.cs). The base
/// layer always plays at full weight; higher layers lie over it by their weight on the bones of their mask.
/// </remarks>
public sealed partial class Animator : Behaviour
{
    /// <summary>The engine's one hash of animator names: state paths, state names, parameter names.</summary>
    public static int StringToHash(string? name) => StateHash.Of(name);

    /// <summary>The hash of <paramref name="prefix"/> followed by <paramref name="name"/> ("Base Layer." + "Run"), built without joining the texts.</summary>
    public static int StringToHash(string? prefix, string? name) => StateHash.Of(prefix, name);

    private struct LayerState
    {
        public int Current;
        public float Time;
        /// <summary>State being faded to; -1 outside a cross-fade.</summary>
        public int Next;
        public float NextTime;
        public float FadeElapsed, FadeDuration;
        public float Weight;
        /// <summary>Normalized times up to which the current and the next state's events have fired.</summary>
        public float EventFrom, NextEventFrom;
    }

    private AnimatorController? _controller;
    private float _speed = 1f;
    private LayerState[] _layers = [];
    private float[] _floats = [];
    private int[] _ints = [];
    [NotCloned] private AnimatorSystem? _system;

    /// <summary>The controller played; setting another one puts every layer in its default state and every parameter at its default.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            Rebuild();
        }
    }

    /// <summary>Factor on the frame time for every layer (negative plays backwards, 0 holds).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "animator speed must be a finite number");
            _speed = value;
        }
    }

    public int LayerCount => _layers.Length;

    public int ParameterCount => _floats.Length;

    public string GetLayerName(int layer) => _controller!.Layer(CheckLayer(layer)).Name;

    /// <summary>Index of the layer named <paramref name="name"/>; -1 when none.</summary>
    public int GetLayerIndex(string? name)
    {
        for (int i = 0; i < _layers.Length; i++)
            if (_controller!.Layer(i).Name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => _layers[CheckLayer(layer)].Weight;

    /// <summary>Sets a layer's weight, clamped to 0..1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (float.IsNaN(weight)) throw new ArgumentOutOfRangeException(nameof(weight), weight, "layer weight must be a number");
        _layers[CheckLayer(layer)].Weight = Math.Clamp(weight, 0f, 1f);
    }

    // ---- states ------------------------------------------------------------------------------

    /// <summary>
    /// Switches to a state at once, ending any cross-fade on its layer. <paramref name="layer"/> -1 takes the
    /// first layer that has the state. <paramref name="normalizedTime"/> negative infinity keeps the time of a
    /// state already playing (or being faded to) and starts any other at 0. An unknown state is refused with a
    /// warning and changes nothing.
    /// </summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        PlayCore(stateHash, null, layer, normalizedTime);

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        PlayCore(StateHash.Of(stateName), stateName, layer, normalizedTime);

    /// <summary>
    /// Fades from the layer's current state to another over a duration given as a fraction of the current
    /// state's length; the new state starts at <paramref name="normalizedTimeOffset"/> (negative infinity: 0).
    /// A fade to the state already playing, or already being faded to, changes nothing; a fade started during
    /// another one starts from the state that one was fading to. A duration of 0 or less switches at once.
    /// </summary>
    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFadeCore(stateHash, null, normalizedTransitionDuration, false, layer, normalizedTimeOffset, false);

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFadeCore(StateHash.Of(stateName), stateName, normalizedTransitionDuration, false, layer, normalizedTimeOffset, false);

    /// <summary>As <see cref="CrossFade(int, float, int, float)"/> with the duration and the new state's start in seconds.</summary>
    public void CrossFadeInFixedTime(int stateHash, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeCore(stateHash, null, fixedTransitionDuration, true, layer, fixedTimeOffset, true);

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeCore(StateHash.Of(stateName), stateName, fixedTransitionDuration, true, layer, fixedTimeOffset, true);

    /// <summary>The state the layer plays (the source while in a cross-fade); all zero without a controller.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (_controller is null) return default;
        ref LayerState l = ref _layers[CheckLayer(layer)];
        return Info(layer, l.Current, l.Time);
    }

    /// <summary>The state the layer fades to; all zero outside a cross-fade.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (_controller is null) return default;
        ref LayerState l = ref _layers[CheckLayer(layer)];
        return l.Next < 0 ? default : Info(layer, l.Next, l.NextTime);
    }

    public bool IsInTransition(int layer) => _controller is not null && _layers[CheckLayer(layer)].Next >= 0;

    /// <summary>True when the layer has a state of that full-path or bare-name hash.</summary>
    public bool HasState(int layer, int stateHash) =>
        _controller is not null && _controller.Layer(CheckLayer(layer)).FindState(stateHash) >= 0;

    // ---- parameters --------------------------------------------------------------------------

    public float GetFloat(string name) => GetFloat(StateHash.Of(name), name);
    public float GetFloat(int id) => GetFloat(id, null);
    public void SetFloat(string name, float value) => SetFloat(StateHash.Of(name), name, value);
    public void SetFloat(int id, float value) => SetFloat(id, null, value);

    public int GetInteger(string name) => GetInt(StateHash.Of(name), name, AnimatorControllerParameterType.Int);
    public int GetInteger(int id) => GetInt(id, null, AnimatorControllerParameterType.Int);
    public void SetInteger(string name, int value) => SetInt(StateHash.Of(name), name, AnimatorControllerParameterType.Int, value);
    public void SetInteger(int id, int value) => SetInt(id, null, AnimatorControllerParameterType.Int, value);

    public bool GetBool(string name) => GetInt(StateHash.Of(name), name, AnimatorControllerParameterType.Bool) != 0;
    public bool GetBool(int id) => GetInt(id, null, AnimatorControllerParameterType.Bool) != 0;
    public void SetBool(string name, bool value) => SetInt(StateHash.Of(name), name, AnimatorControllerParameterType.Bool, value ? 1 : 0);
    public void SetBool(int id, bool value) => SetInt(id, null, AnimatorControllerParameterType.Bool, value ? 1 : 0);

    /// <summary>Sets a trigger; it stays set until <see cref="ResetTrigger(string)"/> (nothing consumes it yet).</summary>
    public void SetTrigger(string name) => SetInt(StateHash.Of(name), name, AnimatorControllerParameterType.Trigger, 1);
    public void SetTrigger(int id) => SetInt(id, null, AnimatorControllerParameterType.Trigger, 1);
    public void ResetTrigger(string name) => SetInt(StateHash.Of(name), name, AnimatorControllerParameterType.Trigger, 0);
    public void ResetTrigger(int id) => SetInt(id, null, AnimatorControllerParameterType.Trigger, 0);

    /// <summary>True while the trigger is set.</summary>
    public bool GetTrigger(string name) => GetInt(StateHash.Of(name), name, AnimatorControllerParameterType.Trigger) != 0;

    // ---- frame -------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        _system = AnimatorSystem.For(GameObject.Runtime);
        _system.Add(this);
    }

    protected internal override void OnDisable() => _system?.Remove(this);

    /// <summary>
    /// Moves every layer on by <paramref name="deltaTime"/> scaled seconds, ends finished cross-fades, fires
    /// the clip events passed, then writes the pose and runs the IK pass. A zero step (time scale 0, speed 0)
    /// moves no time but still poses and runs IK, so a state change made while frozen shows.
    /// </summary>
    internal void Advance(float deltaTime)
    {
        var controller = _controller;
        if (controller is null) return;
        TakeTriggerTransitions(controller);
        float dt = deltaTime * _speed;
        if (dt != 0f && float.IsFinite(dt))
        {
            for (int i = 0; i < _layers.Length; i++)
            {
                ref LayerState l = ref _layers[i];
                var layer = controller.Layer(i);
                var current = layer.State(l.Current);
                l.Time += dt * current.Speed / LengthOf(current);
                if (l.Next < 0) continue;
                var next = layer.State(l.Next);
                l.NextTime += dt * next.Speed / LengthOf(next);
                l.FadeElapsed += MathF.Abs(dt);
            }
            FireEvents();
            for (int i = 0; i < _layers.Length; i++)
            {
                ref LayerState l = ref _layers[i];
                if (l.Next >= 0 && l.FadeElapsed >= l.FadeDuration)
                {
                    l.Current = l.Next;
                    l.Time = l.NextTime;
                    l.EventFrom = l.NextEventFrom;
                    l.Next = -1;
                }
            }
        }
        if (!IsActiveAndEnabled || _controller != controller) return; // an event handler may have turned it off
        EvaluatePose();
        RunIKPass();
    }

    // A set trigger moves a layer once, from its current state (or the state it fades to), and is used up.
    private void TakeTriggerTransitions(AnimatorController controller)
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = controller.Layer(i);
            var transitions = layer.Transitions;
            for (int k = 0; k < transitions.Count; k++)
            {
                var t = transitions[k];
                int p = controller.FindParameter(t.TriggerHash);
                if (p < 0 || _ints[p] == 0) continue;
                ref LayerState l = ref _layers[i];
                int at = l.Next >= 0 ? l.Next : l.Current;
                if (t.FromIndex >= 0 && t.FromIndex != at) continue;
                if (t.ToIndex == at) continue;
                _ints[p] = 0;
                CrossFadeCore(layer.State(t.ToIndex).FullPathHash, null, t.Duration, true, i, 0f, true);
                break;
            }
        }
    }

    /// <summary>Moves the animator on at once by <paramref name="seconds"/> (times its speed), as a frame of that length would.</summary>
    public void Update(float seconds)
    {
        if (!float.IsFinite(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "seconds must be a finite number");
        Advance(seconds);
    }

    /// <summary>The clip the current state of the layer plays (a blend tree's first motion), or null when none plays.</summary>
    public string? GetCurrentClipName(int layer)
    {
        if (_controller is null || (uint)layer >= (uint)_layers.Length) return null;
        var state = _controller.Layer(layer).State(_layers[layer].Current);
        if (state.BlendTree is { Motions.Count: > 0 } tree) return tree.Motions[0].Clip;
        return string.IsNullOrEmpty(state.Clip) ? null : state.Clip;
    }

    // ---- inside ------------------------------------------------------------------------------

    private void Rebuild()
    {
        var c = _controller;
        if (c is null)
        {
            _layers = [];
            _floats = [];
            _ints = [];
            Unbind();
            return;
        }
        _layers = new LayerState[c.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = c.Layer(i);
            _layers[i] = new LayerState { Current = layer.DefaultStateIndex, Next = -1, Weight = layer.DefaultWeight };
        Unbind();
        }
        _floats = new float[c.Parameters.Count];
        _ints = new int[c.Parameters.Count];
        for (int i = 0; i < _floats.Length; i++)
        {
            var p = c.Parameters[i];
            if (p.Type == AnimatorControllerParameterType.Float) _floats[i] = p.DefaultValue;
            else _ints[i] = (int)p.DefaultValue;
        }
    }

    private int CheckLayer(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer,
                _controller is null ? $"animator '{Name}' has no controller, so no layers" : $"animator '{Name}' has {_layers.Length} layers");
        return layer;
    }

    private float LengthOf(AnimatorState state)
    {
        if (state.BlendTree is not { } tree) return state.Length;
        int p = _controller!.FindParameter(tree.ParameterHash);
        return tree.LengthAt(p >= 0 ? _floats[p] : 0f);
    }

    private AnimatorStateInfo Info(int layer, int stateIndex, float time)
    {
        var state = _controller!.Layer(layer).State(stateIndex);
        return new AnimatorStateInfo(state.FullPathHash, state.NameHash, time, LengthOf(state), state.Speed, state.Loop);
    }

    private bool Resolve(int stateHash, string? stateName, int layer, string operation, out int layerIndex, out int stateIndex)
    {
        layerIndex = stateIndex = -1;
        if (_controller is null)
        {
            EngineLog.Warning($"{operation} on animator '{Name}' refused: it has no controller", this);
            return false;
        }
        if (layer == -1)
        {
            for (int i = 0; i < _layers.Length && stateIndex < 0; i++)
            {
                stateIndex = _controller.Layer(i).FindState(stateHash);
                layerIndex = i;
            }
        }
        else
        {
            layerIndex = CheckLayer(layer);
            stateIndex = _controller.Layer(layerIndex).FindState(stateHash);
        }
        if (stateIndex >= 0) return true;
        string where = layer == -1 ? "any layer" : $"layer '{_controller.Layer(layerIndex).Name}'";
        string what = stateName is null ? $"hash {stateHash}" : $"'{stateName}'";
        EngineLog.Warning($"{operation} on animator '{Name}' refused: no state {what} in {where}", this);
        return false;
    }

    private void PlayCore(int stateHash, string? stateName, int layer, float normalizedTime)
    {
        if (float.IsNaN(normalizedTime) || float.IsPositiveInfinity(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "normalized time must be a finite number (or negative infinity to keep the time)");
        if (!Resolve(stateHash, stateName, layer, "Play", out int li, out int si)) return;
        ref LayerState l = ref _layers[li];
        if (float.IsNegativeInfinity(normalizedTime))
            normalizedTime = l.Next == si ? l.NextTime : l.Next < 0 && l.Current == si ? l.Time : 0f;
        l.Current = si;
        l.Time = normalizedTime;
        l.EventFrom = normalizedTime;
        l.Next = -1;
    }

    private void CrossFadeCore(int stateHash, string? stateName, float duration, bool fixedDuration, int layer, float offset, bool fixedOffset)
    {
        if (!float.IsFinite(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "transition duration must be a finite number");
        if (float.IsNegativeInfinity(offset)) offset = 0f;
        if (!float.IsFinite(offset))
            throw new ArgumentOutOfRangeException(nameof(offset), offset, "time offset must be a finite number");
        if (!Resolve(stateHash, stateName, layer, "CrossFade", out int li, out int si)) return;
        ref LayerState l = ref _layers[li];
        if (l.Next == si || (l.Next < 0 && l.Current == si)) return;
        if (l.Next >= 0)
        {
            l.Current = l.Next;
            l.Time = l.NextTime;
            l.EventFrom = l.NextEventFrom;
            l.Next = -1;
        }
        var states = _controller!.Layer(li);
        float start = fixedOffset ? offset / LengthOf(states.State(si)) : offset;
        float seconds = fixedDuration ? duration : duration * LengthOf(states.State(l.Current));
        if (seconds <= 0f)
        {
            l.Current = si;
            l.Time = start;
            l.EventFrom = start;
            return;
        }
        l.Next = si;
        l.NextTime = start;
        l.NextEventFrom = start;
        l.FadeElapsed = 0f;
        l.FadeDuration = seconds;
    }

    /// <summary>Index of the parameter of that hash and kind; -1 with a warning when there is none.</summary>
    private int Parameter(int id, string? name, AnimatorControllerParameterType type, bool set)
    {
        int p = _controller?.FindParameter(id) ?? -1;
        if (p >= 0)
        {
            var actual = _controller!.Parameters[p].Type;
            if (actual == type || (type == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger)) return p;
            EngineLog.Warning($"{(set ? "setting" : "reading")} {type} parameter on animator '{Name}' refused: parameter '{_controller.Parameters[p].Name}' is {actual}, not {type}", this);
            return -1;
        }
        string what = name is null ? $"hash {id}" : $"'{name}'";
        EngineLog.Warning($"{(set ? "setting" : "reading")} {type} parameter on animator '{Name}' refused: no parameter {what}", this);
        return -1;
    }

    private float GetFloat(int id, string? name)
    {
        int p = Parameter(id, name, AnimatorControllerParameterType.Float, false);
        return p < 0 ? 0f : _floats[p];
    }

    private void SetFloat(int id, string? name, float value)
    {
        int p = Parameter(id, name, AnimatorControllerParameterType.Float, true);
        if (p >= 0) _floats[p] = value;
    }

    private int GetInt(int id, string? name, AnimatorControllerParameterType type)
    {
        int p = Parameter(id, name, type, false);
        return p < 0 ? 0 : _ints[p];
    }

    private void SetInt(int id, string? name, AnimatorControllerParameterType type, int value)
    {
        int p = Parameter(id, name, type, true);
        if (p >= 0) _ints[p] = value;
    }
}
