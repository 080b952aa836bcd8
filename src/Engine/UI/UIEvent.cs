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
        if (!_resolved) Resolve(eventArgs.Length);
        if (_method is null || _receiver is null || _receiver is EngineObject { IsDestroyed: true }) return;
        var args = _args!;
        if (Mode == ArgumentMode.EventDefined)
            for (int i = 0; i < args.Length && i < eventArgs.Length; i++) args[i] = eventArgs[i];
        _method.Invoke(_receiver, args);
    }

    private void Resolve(int eventArgCount)
    {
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

/// <summary>
/// The listener lists of a UI event. Listeners set in templates (<see cref="Persistent"/>) are kept apart
/// from listeners added at run time; <c>RemoveAllListeners</c> removes only the run-time ones. Invoke
/// calls the template listeners first, then the run-time ones in the order they were added. A listener
/// that throws is logged and the others still run; listeners added or removed during an invoke take
/// effect from the next invoke.
/// </summary>
public abstract class UIEventBase
{
    private List<PersistentCall> _persistent = new();

    /// <summary>The calls configured in the template.</summary>
    public List<PersistentCall> Persistent
    {
        get => _persistent;
        set => _persistent = value ?? new List<PersistentCall>();
    }

    public int PersistentListenerCount => _persistent.Count;

    /// <summary>Copies the template listeners (re-targeted through <paramref name="map"/> in clones); run-time listeners are not copied.</summary>
    internal void CopyPersistentFrom(UIEventBase source, CloneMap? map)
    {
        _persistent = new List<PersistentCall>(source._persistent.Count);
        foreach (var p in source._persistent) _persistent.Add(p.Copy(map));
    }

    private protected void InvokePersistent(ReadOnlySpan<object?> args)
    {
        for (int i = 0; i < _persistent.Count; i++)
        {
            try { _persistent[i].Invoke(args); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>Adds a template listener from code (as if it were configured in the template).</summary>
    private protected void AddPersistentDelegate(Delegate d) => _persistent.Add(new PersistentCall { Direct = d });
}

/// <summary>The listener list shared by the event classes.</summary>
internal struct ListenerList<T> where T : Delegate
{
    private T[] _items;
    private int _count;
    private T[]? _snapshot;
    private int _snapshotCount;

    public int Count => _count;

    public void Add(T d)
    {
        _items ??= new T[2];
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = d;
        _snapshot = null;
    }

    public void Remove(T d)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            if (!Equals(_items[i], d)) continue;
            Array.Copy(_items, i + 1, _items, i, _count - i - 1);
            _items[--_count] = null!;
            _snapshot = null;
            return;
        }
    }

    public void Clear()
    {
        if (_count == 0) return;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _snapshot = null;
    }

    /// <summary>The listeners as they are now; unchanged by adds and removes made while it is walked.</summary>
    public ReadOnlySpan<T> Snapshot()
    {
        if (_count == 0) return default;
        if (_snapshot is null)
        {
            _snapshot = new T[_count];
            Array.Copy(_items, _snapshot, _count);
            _snapshotCount = _count;
        }
        return new ReadOnlySpan<T>(_snapshot, 0, _snapshotCount);
    }
}

/// <summary>A UI event without arguments.</summary>
public class UIEvent : UIEventBase
{
    private ListenerList<Action> _listeners;

    public int RuntimeListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes the run-time listeners; template listeners stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public void AddPersistentListener(Action listener) => AddPersistentDelegate(listener);

    public void Invoke()
    {
        InvokePersistent(default);
        foreach (var l in _listeners.Snapshot())
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>A UI event with one argument.</summary>
public class UIEvent<T0> : UIEventBase
{
    private ListenerList<Action<T0>> _listeners;

    public int RuntimeListenerCount => _listeners.Count;

    public void AddListener(Action<T0> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T0> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void AddPersistentListener(Action<T0> listener) => AddPersistentDelegate(listener);

    public void Invoke(T0 arg0)
    {
        if (PersistentListenerCount > 0) InvokePersistent([arg0]);
        foreach (var l in _listeners.Snapshot())
        {
            try { l(arg0); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>A UI event with two arguments.</summary>
public class UIEvent<T0, T1> : UIEventBase
{
    private ListenerList<Action<T0, T1>> _listeners;

    public int RuntimeListenerCount => _listeners.Count;

    public void AddListener(Action<T0, T1> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T0, T1> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void AddPersistentListener(Action<T0, T1> listener) => AddPersistentDelegate(listener);

    public void Invoke(T0 arg0, T1 arg1)
    {
        if (PersistentListenerCount > 0) InvokePersistent([arg0, arg1]);
        foreach (var l in _listeners.Snapshot())
        {
            try { l(arg0, arg1); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
