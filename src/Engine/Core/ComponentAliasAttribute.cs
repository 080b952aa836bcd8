using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A second name of a component type: templates and scripts that use it get and find the type
/// itself (one component, known by both names).
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class ComponentAliasAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
