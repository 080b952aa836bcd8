using System.Text.Json;

namespace Engine;

/// <summary>
/// A 1-D blend tree: the motions lie on one float parameter by threshold (ascending); a value between
/// two thresholds blends those two linearly, a value outside the range takes the nearest end.
/// </summary>
public sealed class BlendTree1D
{
    private readonly BlendTreeMotion[] _motions;

    public BlendTree1D(string parameter, IEnumerable<BlendTreeMotion> motions)
    {
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException("a blend tree needs a parameter", nameof(parameter));
        ArgumentNullException.ThrowIfNull(motions);
        Parameter = parameter;
        ParameterHash = StateHash.Of(parameter);
        _motions = [.. motions];
        if (_motions.Length == 0) throw new ArgumentException($"blend tree on '{parameter}' has no motions", nameof(motions));
        for (int i = 0; i < _motions.Length; i++)
        {
            var m = _motions[i];
            if (!float.IsFinite(m.Threshold)) throw new ArgumentException($"blend tree on '{parameter}': motion {i} has no finite threshold", nameof(motions));
            if (!(m.Length > 0f) || !float.IsFinite(m.Length)) throw new ArgumentException($"blend tree on '{parameter}': motion {i} needs a positive length", nameof(motions));
            if (i > 0 && m.Threshold < _motions[i - 1].Threshold)
                throw new ArgumentException($"blend tree on '{parameter}': thresholds must ascend ({m.Threshold} after {_motions[i - 1].Threshold})", nameof(motions));
        }
    }

    /// <summary>Name of the float parameter that blends the motions.</summary>
    public string Parameter { get; }
    public int ParameterHash { get; }
    public IReadOnlyList<BlendTreeMotion> Motions => _motions;

    /// <summary>Writes the weight of every motion for <paramref name="value"/> (one or two are non-zero, summing to 1).</summary>
    public void Evaluate(float value, Span<float> weights)
    {
        if (weights.Length < _motions.Length) throw new ArgumentException($"room for {_motions.Length} weights needed", nameof(weights));
        weights[.._motions.Length].Clear();
        Locate(value, out int a, out int b, out float t);
        weights[a] += 1f - t;
        weights[b] += t;
    }

    /// <summary>The blended length in seconds for <paramref name="value"/>.</summary>
    public float LengthAt(float value)
    {
        Locate(value, out int a, out int b, out float t);
        return _motions[a].Length + (_motions[b].Length - _motions[a].Length) * t;
    }

    private void Locate(float value, out int a, out int b, out float t)
    {
        int last = _motions.Length - 1;
        if (float.IsNaN(value) || value <= _motions[0].Threshold) { a = b = 0; t = 0f; return; }
        if (value >= _motions[last].Threshold) { a = b = last; t = 0f; return; }
        int i = 0;
        while (_motions[i + 1].Threshold <= value) i++;
        a = i;
        b = i + 1;
        t = (value - _motions[a].Threshold) / (_motions[b].Threshold - _motions[a].Threshold);
    }
}
