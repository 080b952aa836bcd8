/*
 * Runs one call that a template describes as data: a target object, an optional component type
 * name, a method name and a way to supply the argument. Invoke receives the event's arguments, and
 * the first time it has Resolve look the method up by reflection and keep it with its receiver and
 * argument array for later calls. The target, the names and the fixed arguments are read only in
 * that lookup, so they must be set before the first Invoke. A delegate in Direct bypasses all of
 * this.
 */
using System.Reflection;

namespace Engine.UI;

/// <summary>
/// A call configured in a template: a method on an object of the template (or on one of its components)
/// with no argument, a fixed argument, or the event's own argument. Method names are resolved once.
/// </summary>
public sealed class PersistentCall
{
    public enum ArgumentMode { EventDefined = 0, Void = 1, Int = 2, Float = 3, String = 4, Bool = 5, Object = 6 }

    /// <summary>The object that receives the call.</summary>
    public GameObject? Target { get; set; }

    /// <summary>Type name of the component on <see cref="Target"/> the method belongs to; null or empty for the object itself.</summary>
    public string? Component { get; set; }

    public string Method { get; set; } = "";

    public ArgumentMode Mode { get; set; } = ArgumentMode.EventDefined;

    public int IntArgument { get; set; }
    public float FloatArgument { get; set; }
    public string? StringArgument { get; set; }
    public bool BoolArgument { get; set; }
    public GameObject? ObjectArgument { get; set; }

    [NonSerialized] private MethodInfo? _method;
    [NonSerialized] private object? _receiver;
    [NonSerialized] private bool _resolved;
    [NonSerialized] private object?[]? _args;

    /// <summary>A call made from code (template builders, tests); used as it is.</summary>
    [NonSerialized] internal Delegate? Direct;

    internal void Invoke(ReadOnlySpan<object?> eventArgs)
    {
        if (Direct is not null)
        {
            Direct.DynamicInvoke(eventArgs.Length == 0 ? null : eventArgs.ToArray());
            return;
        }
        // The argument count of this first event decides which overload is kept for later ones.
        if (!_resolved) Resolve(eventArgs.Length);
        // After a failed lookup, or once the receiver is destroyed, the event passes without a
        // call or an error.
        if (_method is null || _receiver is null || _receiver is EngineObject { IsDestroyed: true }) return;
        var args = _args!;
        // The kept array is refilled on each call; for a method without parameters it is empty, so
        // the event's values are dropped.
        if (Mode == ArgumentMode.EventDefined)
            for (int i = 0; i < args.Length && i < eventArgs.Length; i++) args[i] = eventArgs[i];
        _method.Invoke(_receiver, args);
    }

    private void Resolve(int eventArgCount)
    {
        // Set before the lookup, so a failure is logged once and not searched for again on every
        // event.
        _resolved = true;
        if (Target is null || string.IsNullOrEmpty(Method)) return;
        object? receiver = string.IsNullOrEmpty(Component) ? Target : Target.GetComponent(Component!);
        if (receiver is null)
        {
            EngineLog.Error($"template call {Component}.{Method}: '{Target.Name}' has no component '{Component}'", Target);
            return;
        }
        Type? argType = Mode switch
        {
            ArgumentMode.Int => typeof(int),
            ArgumentMode.Float => typeof(float),
            ArgumentMode.String => typeof(string),
            ArgumentMode.Bool => typeof(bool),
            ArgumentMode.Object => typeof(GameObject),
            _ => null,
        };
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        MethodInfo? found = null;
        foreach (var m in receiver.GetType().GetMethods(flags))
        {
            if (m.Name != Method) continue;
            var ps = m.GetParameters();
            bool fits = Mode switch
            {
                ArgumentMode.Void => ps.Length == 0,
                ArgumentMode.EventDefined => ps.Length == eventArgCount || ps.Length == 0,
                _ => ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argType),
            };
            if (!fits) continue;
            found = m;
            // A parameterless match is only a fallback for an event with arguments: with one
            // argument, Refresh() is kept for the moment, and a later Refresh(int) replaces it and
            // ends the search.
            if (Mode != ArgumentMode.EventDefined || ps.Length == eventArgCount) break;
        }
        if (found is null)
        {
            // Property setters are calls too ("set_Content" or the property name).
            var prop = receiver.GetType().GetProperty(Method, flags);
            if (prop?.SetMethod is { } setter && (Mode != ArgumentMode.EventDefined || eventArgCount == 1)) found = setter;
        }
        if (found is null)
        {
            EngineLog.Error($"template call: {receiver.GetType().Name} has no public method '{Method}' that fits", Target);
            return;
        }
        _method = found;
        _receiver = receiver;
        int n = found.GetParameters().Length;
        _args = new object?[n];
        // A fixed argument is stored once here; event arguments are left null for Invoke to fill.
        if (n == 1 && Mode != ArgumentMode.EventDefined)
        {
            _args[0] = Mode switch
            {
                ArgumentMode.Int => IntArgument,
                ArgumentMode.Float => FloatArgument,
                ArgumentMode.String => StringArgument,
                ArgumentMode.Bool => BoolArgument,
                ArgumentMode.Object => ObjectArgument,
                _ => null,
            };
        }
    }

    /// <summary>
    /// With a map, both object references go through it; without one, the copy shares them. The
    /// lookup result is not carried over, so the copy resolves against its own target.
    /// </summary>
    internal PersistentCall Copy(CloneMap? map) => new()
    {
        Target = map is null ? Target : map.Map(Target),
        Component = Component,
        Method = Method,
        Mode = Mode,
        IntArgument = IntArgument,
        FloatArgument = FloatArgument,
        StringArgument = StringArgument,
        BoolArgument = BoolArgument,
        ObjectArgument = map is null ? ObjectArgument : map.Map(ObjectArgument),
        Direct = Direct,
    };
}
