using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// What a behaviour type overrides, found once per type, so that the loop only calls the
/// life-cycle methods a type declares; also the type's name-to-task-method table.
/// </summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> s_cache = new();
    private readonly ConcurrentDictionary<string, MethodInfo?> _taskMethods = new(StringComparer.Ordinal);
    private readonly Type _type;

    public readonly bool HasStart, HasUpdate, HasLateUpdate, HasFixedUpdate, HasFocus, HasPause, HasAnimatorIK;
    private readonly ConcurrentDictionary<string, EventTarget?> _eventMethods = new(StringComparer.Ordinal);

    /// <summary>A method that receives an animation event, with the kind of its one parameter.</summary>
    internal sealed record EventTarget(MethodInfo Method, EventParameterKind Kind);

    private BehaviourTypeInfo(Type type)
    {
        _type = type;
        HasStart = Overrides(type, "Start");
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasFocus = Overrides(type, "OnApplicationFocus", typeof(bool));
        HasPause = Overrides(type, "OnApplicationPause", typeof(bool));
        HasAnimatorIK = Overrides(type, "OnAnimatorIK", typeof(int));
    }

    /// <summary>The instance method <paramref name="name"/> with no parameter or one int, float, text or event parameter; null when none.</summary>
    public EventTarget? EventMethod(string name) => _eventMethods.GetOrAdd(name, FindEventMethod);

    private EventTarget? FindEventMethod(string name)
    {
        EventTarget? best = null;
        for (var t = _type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return new EventTarget(m, EventParameterKind.None);
                if (ps.Length != 1 || best is not null) continue;
                Type p = ps[0].ParameterType;
                EventParameterKind? kind = p == typeof(int) ? EventParameterKind.Int
                    : p == typeof(float) ? EventParameterKind.Float
                    : p == typeof(string) ? EventParameterKind.String
                    : p == typeof(AnimationEvent) ? EventParameterKind.Event
                    : null;
                if (kind is { } k) best = new EventTarget(m, k);
            }
        }
        return best;
    }

    public static BehaviourTypeInfo Of(Type type) => s_cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>The instance method <paramref name="name"/> returning an iterator, with no parameter or one.</summary>
    public MethodInfo? TaskMethod(string name) => _taskMethods.GetOrAdd(name, FindTaskMethod);

    private MethodInfo? FindTaskMethod(string name)
    {
        MethodInfo? best = null;
        for (var t = _type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType) || m.IsGenericMethodDefinition) continue;
                int n = m.GetParameters().Length;
                if (n == 0) return m;
                if (n == 1) best ??= m;
            }
        }
        return best;
    }
}

/// <summary>
/// A list of behaviours for one per-frame call. Removal leaves a hole that is closed after the
/// pass, so that components may be enabled, disabled or destroyed while the list is walked;
/// members added during a pass are called from the next pass on.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] _items = new Behaviour?[32];
    private int _count, _holes, _walking;
    private readonly int _slot;

    public BehaviourList(int slot) => _slot = slot;

    public int Count => _count;

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour b)
    {
        if (b.ListSlots[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = b;
        b.ListSlots[_slot] = _count++;
    }

    public void Remove(Behaviour b)
    {
        int s = b.ListSlots[_slot];
        if (s < 0) return;
        _items[s] = null;
        b.ListSlots[_slot] = -1;
        _holes++;
    }

    public int BeginWalk()
    {
        _walking++;
        return _count;
    }

    public void EndWalk()
    {
        if (--_walking > 0 || _holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            b.ListSlots[_slot] = w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
