/*
 * Stores overrides in one dictionary keyed by property name, whatever the value's type. The
 * setters write to it; readers look up one name or enumerate the entries. A name holds one value,
 * so the last set wins, even across types.
 */
using Engine.Assets;

namespace Engine;

/// <summary>
/// Values that override a renderer's material properties for that renderer alone, without making
/// it a material of its own.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, MaterialValue> _values = new(StringComparer.Ordinal);

    public bool IsEmpty => _values.Count == 0;

    public void SetFloat(string name, float value) => _values[name] = MaterialValue.Of(value);
    /// <summary>
    /// Kept as a float, so large integers lose precision: 16777217 is stored as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => _values[name] = MaterialValue.Of((float)value);
    public void SetVector(string name, Vector4 value) => _values[name] = MaterialValue.Of(value);
    public void SetColor(string name, Color value) => _values[name] = MaterialValue.Of(value);
    public void SetTexture(string name, Texture? value) => _values[name] = MaterialValue.Of(value);

    public bool TryGet(string name, out MaterialValue value) => _values.TryGetValue(name, out value);

    public Dictionary<string, MaterialValue>.Enumerator GetEnumerator() => _values.GetEnumerator();

    public void Clear() => _values.Clear();

    /// <summary>
    /// Replaces rather than merges: names absent from the other block are dropped.
    /// </summary>
    internal void CopyFrom(MaterialPropertyBlock other)
    {
        _values.Clear();
        foreach (var (k, v) in other._values) _values[k] = v;
    }
}
