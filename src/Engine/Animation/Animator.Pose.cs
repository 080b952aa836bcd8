using System.Reflection;

namespace Engine;

/// <summary>Pose evaluation and clip events.</summary>
public sealed partial class Animator
{
    // The bones of the controller's slots below this object, bound once per controller; the rest pose is
    // what a bone shows where no clip of the base layer keys it.
    [NotCloned] private AnimatorController? _bound;
    [NotCloned] private Transform?[] _bones = [];
    [NotCloned] private Quaternion[] _restRotation = [], _poseRotation = [], _layerRotation = [];
    [NotCloned] private Vector3[] _restPosition = [], _posePosition = [], _layerPosition = [];
    [NotCloned] private float[] _rotationWeight = [], _positionWeight = [];
    [NotCloned] private float[] _motionWeights = [];
    [NotCloned] private int[] _hints = [];
    [NotCloned] private HashSet<string>? _eventsWithoutReceiver;
    /// <summary>Each bone's local placement when this animator first bound it: its rest pose for every later controller.</summary>
    [NotCloned] private Dictionary<Transform, (Quaternion Rotation, Vector3 Position)>? _restPose;
    [NotCloned] private bool _inEvent;

    /// <summary>The rig's human parts by bone name, for the IK pass and <see cref="GetBoneTransform"/>.</summary>
    public HumanBoneMap? Humanoid
    {
        get => _humanoid;
        set
        {
            _humanoid = value;
            _bound = null;
            _humanBound = false;
            _headAxisKnown = false;
        }
    }

    private HumanBoneMap? _humanoid;

    /// <summary>
    /// Forgets the bones bound to the controller's clips, so the next evaluation looks them up again
    /// (after the bone tree below the animator was rebuilt).
    /// </summary>
    public void Rebind() => _bound = null;

    private void Unbind() => _bound = null;

    /// <summary>
    /// Puts every bone this animator has posed back to its rest placement, as the rig stood before its
    /// first controller; a pose left by the last clip would otherwise show until a clip keys the bone again.
    /// </summary>
    public void ResetPose()
    {
        if (_restPose is null) return;
        foreach (var (bone, rest) in _restPose)
        {
            if (!IsAlive(bone)) continue;
            bone.LocalRotation = rest.Rotation;
            bone.LocalPosition = rest.Position;
        }
    }

    private void Bind(AnimatorController c)
    {
        _bound = c;
        var names = c.BoneNames;
        int n = names.Count;
        _bones = new Transform?[n];
        _restRotation = new Quaternion[n];
        _restPosition = new Vector3[n];
        _poseRotation = new Quaternion[n];
        _posePosition = new Vector3[n];
        _layerRotation = new Quaternion[n];
        _layerPosition = new Vector3[n];
        _rotationWeight = new float[n];
        _positionWeight = new float[n];
        _hints = new int[c.CurveCount];
        var root = Transform;
        _restPose ??= new Dictionary<Transform, (Quaternion, Vector3)>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < n; i++)
        {
            var bone = root.GameObject.Name == names[i] ? root : root.FindDescendant(names[i]);
            _bones[i] = bone;
            if (bone is null) continue;
            // A controller set again later (after a reset) finds the bones posed: it keeps the rest pose of the first binding.
            if (!_restPose.TryGetValue(bone, out var rest))
                _restPose[bone] = rest = (bone.LocalRotation, bone.LocalPosition);
            _restRotation[i] = rest.Rotation;
            _restPosition[i] = rest.Position;
        }
        int motions = 1;
        foreach (var layer in c.Layers)
            foreach (var state in layer.States)
                if (state.BlendTree is { } tree) motions = Math.Max(motions, tree.Motions.Count);
        _motionWeights = new float[motions];
        BindHuman();
    }

    /// <summary>Samples every layer's states, blends them and writes the bones' local rotations (and keyed positions).</summary>
    private void EvaluatePose()
    {
        var c = _controller!;
        if (!ReferenceEquals(_bound, c)) Bind(c);
        int n = _bones.Length;
        if (n == 0) return;
        for (int layerIndex = 0; layerIndex < _layers.Length; layerIndex++)
        {
            ref LayerState l = ref _layers[layerIndex];
            var layer = c.Layer(layerIndex);
            float layerWeight = layerIndex == 0 ? 1f : l.Weight;
            if (layerIndex > 0 && layerWeight <= 0f) continue;
            Array.Clear(_rotationWeight);
            Array.Clear(_positionWeight);
            float fade = l.Next < 0 ? 0f : l.FadeDuration > 0f ? Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f) : 1f;
            AccumulateState(layer.State(l.Current), l.Time, 1f - fade);
            if (l.Next >= 0) AccumulateState(layer.State(l.Next), l.NextTime, fade);
            if (layerIndex == 0) SetBaseLayer();
            else OverlayLayer(layer.MaskSlots, layerWeight);
        }
        var hasPosition = c.SlotHasPosition;
        for (int i = 0; i < n; i++)
        {
            var bone = _bones[i];
            if (bone is null || bone.IsDestroyed) continue;
            if (hasPosition[i]) bone.SetLocalPositionAndRotation(_posePosition[i], _poseRotation[i]);
            else bone.LocalRotation = _poseRotation[i];
        }
    }

    private void AccumulateState(AnimatorState state, float normalizedTime, float weight)
    {
        if (weight <= 0f) return;
        if (state.BlendTree is { } tree)
        {
            int p = _controller!.FindParameter(tree.ParameterHash);
            Span<float> w = _motionWeights.AsSpan(0, tree.Motions.Count);
            tree.Evaluate(p >= 0 ? _floats[p] : 0f, w);
            for (int m = 0; m < w.Length; m++)
                if (w[m] > 0f && tree.Motions[m].Motion is { } clip)
                    AccumulateClip(clip, state.MotionSlots![m]!, state.MotionHintBases![m], state.Loop, normalizedTime, weight * w[m]);
            return;
        }
        if (state.Motion is { } motion)
            AccumulateClip(motion, state.Slots!, state.HintBase, state.Loop, normalizedTime, weight);
    }

    private void AccumulateClip(AnimationClip clip, int[] slots, int hintBase, bool loop, float normalizedTime, float weight)
    {
        float t = !float.IsFinite(normalizedTime) ? 0f
            : loop ? (normalizedTime - MathF.Floor(normalizedTime)) * clip.Length
            : Math.Clamp(normalizedTime, 0f, 1f) * clip.Length;
        for (int k = 0; k < slots.Length; k++)
        {
            int s = slots[k];
            var curve = clip.Curve(k);
            curve.Sample(t, ref _hints[hintBase + k], out var r, out var p);
            float wr = _rotationWeight[s];
            if (wr == 0f) _layerRotation[s] = new Quaternion(r.x * weight, r.y * weight, r.z * weight, r.w * weight);
            else
            {
                // Keep the sum in one hemisphere, so that q and -q (the same turn) do not cancel.
                var acc = _layerRotation[s];
                float sign = acc.x * r.x + acc.y * r.y + acc.z * r.z + acc.w * r.w < 0f ? -weight : weight;
                _layerRotation[s] = new Quaternion(acc.x + r.x * sign, acc.y + r.y * sign, acc.z + r.z * sign, acc.w + r.w * sign);
            }
            _rotationWeight[s] = wr + weight;
            if (!curve.HasPositions) continue;
            _layerPosition[s] = _positionWeight[s] == 0f ? p * weight : _layerPosition[s] + p * weight;
            _positionWeight[s] += weight;
        }
    }

    /// <summary>The base layer's pose: its blend where it keys a bone, filled up to full weight with the rest pose.</summary>
    private void SetBaseLayer()
    {
        for (int s = 0; s < _bones.Length; s++)
        {
            float wr = _rotationWeight[s];
            var rest = _restRotation[s];
            if (wr <= 0f) _poseRotation[s] = rest;
            else
            {
                var acc = _layerRotation[s];
                if (wr < 1f)
                {
                    float fill = 1f - wr;
                    if (acc.x * rest.x + acc.y * rest.y + acc.z * rest.z + acc.w * rest.w < 0f) fill = -fill;
                    acc = new Quaternion(acc.x + rest.x * fill, acc.y + rest.y * fill, acc.z + rest.z * fill, acc.w + rest.w * fill);
                }
                _poseRotation[s] = NormalizeOr(acc, rest);
            }
            float wp = _positionWeight[s];
            _posePosition[s] = wp <= 0f ? _restPosition[s]
                : wp < 1f ? _layerPosition[s] + _restPosition[s] * (1f - wp)
                : _layerPosition[s] / wp;
        }
    }

    /// <summary>A higher layer over the pose so far: on the bones its mask allows and its clips key, by its weight.</summary>
    private void OverlayLayer(bool[]? mask, float layerWeight)
    {
        for (int s = 0; s < _bones.Length; s++)
        {
            if (mask is not null && !mask[s]) continue;
            float wr = _rotationWeight[s];
            if (wr > 0f)
            {
                var below = _poseRotation[s];
                var own = NormalizeOr(_layerRotation[s], below);
                _poseRotation[s] = Quaternion.SlerpUnclamped(below, own, layerWeight * Math.Min(wr, 1f));
            }
            float wp = _positionWeight[s];
            if (wp > 0f)
                _posePosition[s] = Vector3.LerpUnclamped(_posePosition[s], _layerPosition[s] / wp, layerWeight * Math.Min(wp, 1f));
        }
    }

    private static Quaternion NormalizeOr(Quaternion q, Quaternion fallback)
    {
        float m = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (!(m > 1e-12f)) return fallback;
        float inv = 1f / MathF.Sqrt(m);
        return new Quaternion(q.x * inv, q.y * inv, q.z * inv, q.w * inv);
    }

    // ---- events ------------------------------------------------------------------------------

    /// <summary>Most passes of a looping clip whose events one step fires; a longer step skips the rest.</summary>
    private const int MaxEventPasses = 4;

    /// <summary>Fires, on every layer, the events of the current state (and of the state being faded to) that its time passed this step.</summary>
    private void FireEvents()
    {
        var c = _controller!;
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = c.Layer(i);
            float from = _layers[i].EventFrom, to = _layers[i].Time;
            _layers[i].EventFrom = to;
            FireStateEvents(layer.State(_layers[i].Current), from, to);
            if (_controller != c || (uint)i >= (uint)_layers.Length) return;
            if (_layers[i].Next < 0) continue;
            from = _layers[i].NextEventFrom;
            to = _layers[i].NextTime;
            _layers[i].NextEventFrom = to;
            FireStateEvents(layer.State(_layers[i].Next), from, to);
            if (_controller != c) return;
        }
    }

    private void FireStateEvents(AnimatorState state, float from, float to)
    {
        if (state.Motion is not { EventCount: > 0 } clip || !(to > from) || !float.IsFinite(from) || !float.IsFinite(to)) return;
        float length = clip.Length;
        if (!state.Loop)
        {
            float a = Math.Clamp(from, 0f, 1f) * length, b = Math.Clamp(to, 0f, 1f) * length;
            FireBetween(clip, a, b, includeEnd: to >= 1f && from < 1f);
            return;
        }
        float first = MathF.Floor(from), last = MathF.Floor(to);
        if (last - first >= MaxEventPasses) first = last - (MaxEventPasses - 1);
        for (float pass = first; pass <= last; pass++)
        {
            float a = (Math.Max(from, pass) - pass) * length, b = (Math.Min(to, pass + 1f) - pass) * length;
            FireBetween(clip, a, b, includeEnd: false);
        }
    }

    /// <summary>Events at times in [a, b) seconds (and at b when <paramref name="includeEnd"/>).</summary>
    private void FireBetween(AnimationClip clip, float a, float b, bool includeEnd)
    {
        for (int e = 0; e < clip.EventCount; e++)
        {
            var evt = clip.Event(e);
            if (evt.Time < a) continue;
            if (evt.Time > b || (evt.Time == b && !includeEnd)) break;
            Dispatch(evt);
        }
    }

    /// <summary>Calls the event's method on every enabled behaviour of this object that has one of that name.</summary>
    private void Dispatch(AnimationEvent evt)
    {
        var go = GameObject;
        bool received = false;
        if (_inEvent) return; // an event handler that plays the animator on does not fire events inside events
        _inEvent = true;
        try
        {
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
                var target = b.TypeInfo.EventMethod(evt.FunctionName);
                if (target is null) continue;
                received = true;
                try { target.Method.Invoke(b, evt.ArgumentsFor(target.Kind)); }
                catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e, b); }
            }
        }
        finally
        {
            _inEvent = false;
        }
        if (!received && (_eventsWithoutReceiver ??= new HashSet<string>(StringComparer.Ordinal)).Add(evt.FunctionName))
            EngineLog.Warning($"animation event '{evt.FunctionName}' on '{Name}' has no receiver: no behaviour of the object has a method of that name", this);
    }
}
