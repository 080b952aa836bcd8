using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The component types that can be added by type object or by name. Types registered here are
/// built through a stored factory; other component types with a public parameterless constructor
/// are built by reflection. Names are matched as the short type name or the full name.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> s_factories = new();
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);

    /// <summary>Registers <typeparamref name="T"/> under its short and full names.</summary>
    public static void Register<T>() where T : Component, new() => Register(typeof(T), static () => new T());

    /// <summary>Registers a type with its factory; a later registration of the same name replaces the earlier.</summary>
    public static void Register(Type type, Func<Component> factory)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(factory);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        s_factories[type] = factory;
        s_byName[type.Name] = type;
        if (type.FullName is { } full) s_byName[full] = type;
        foreach (var alias in type.GetCustomAttributes<ComponentAliasAttribute>(inherit: false))
            s_byName[alias.Name] = type;
    }

    /// <summary>Registers every concrete component type with a public parameterless constructor in the assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
            if (typeof(Transform).IsAssignableFrom(t)) { s_byName[t.Name] = t; continue; }
            var ctor = t.GetConstructor(Type.EmptyTypes);
            if (ctor is null) continue;
            Register(t, () => (Component)ctor.Invoke(null));
        }
    }

    /// <summary>The registered type with this short or full name, or null.</summary>
    public static Type? Find(string typeName) =>
        typeName is not null && s_byName.TryGetValue(typeName, out var t) ? t : null;

    internal static Component Create(Type type)
    {
        if (s_factories.TryGetValue(type, out var f)) return f();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"component type '{type.FullName}' has no public parameterless constructor", nameof(type));
        return (Component)Activator.CreateInstance(type)!;
    }

    internal static bool NameMatches(Type type, string typeName)
    {
        if (type.Name == typeName || type.FullName == typeName) return true;
        foreach (var alias in type.GetCustomAttributes<ComponentAliasAttribute>(inherit: false))
            if (alias.Name == typeName) return true;
        return false;
    }
}
