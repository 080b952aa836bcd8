using System.Text.Json;

namespace Engine;

/// <summary>One parameter of a controller with its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a parameter needs a name", nameof(name));
        if (!float.IsFinite(defaultValue)) throw new ArgumentOutOfRangeException(nameof(defaultValue), defaultValue, $"parameter '{name}': the default must be a finite number");
        Name = name;
        NameHash = StateHash.Of(name);
        Type = type;
        DefaultValue = type switch
        {
            AnimatorControllerParameterType.Float => defaultValue,
            AnimatorControllerParameterType.Int => MathF.Truncate(defaultValue),
            _ => defaultValue != 0f ? 1f : 0f,
        };
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorControllerParameterType Type { get; }

    /// <summary>The starting value: the number for floats and ints, 1 or 0 for bools and triggers.</summary>
    public float DefaultValue { get; }
}
