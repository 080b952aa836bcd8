using System.Text.Json;

namespace Engine;

/// <summary>A call a clip makes at a time: a method of the animated object's behaviours, with at most one argument.</summary>
public sealed class AnimationEvent
{
    // Boxed once here, so that firing the event builds nothing.
    private readonly object?[] _intArgs, _floatArgs, _stringArgs, _selfArgs;

    public AnimationEvent(float time, string functionName, int intParameter = 0, float floatParameter = 0f, string? stringParameter = null, AnimationEventArgument argument = AnimationEventArgument.None)
    {
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "an event needs a time of 0 or more seconds");
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("an event needs a function name", nameof(functionName));
        Time = time;
        FunctionName = functionName;
        IntParameter = intParameter;
        FloatParameter = floatParameter;
        StringParameter = stringParameter;
        Argument = argument;
        _intArgs = [intParameter];
        _floatArgs = [floatParameter];
        _stringArgs = [stringParameter];
        _selfArgs = [this];
    }

    /// <summary>The argument list for a receiving method whose one parameter (if any) is of that kind.</summary>
    internal object?[] ArgumentsFor(EventParameterKind kind) => kind switch
    {
        EventParameterKind.Int => _intArgs,
        EventParameterKind.Float => _floatArgs,
        EventParameterKind.String => _stringArgs,
        EventParameterKind.Event => _selfArgs,
        _ => [],
    };

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; }
    public string FunctionName { get; }
    public int IntParameter { get; }
    public float FloatParameter { get; }
    public string? StringParameter { get; }

    /// <summary>Which of the parameters the method receives.</summary>
    public AnimationEventArgument Argument { get; }
}
