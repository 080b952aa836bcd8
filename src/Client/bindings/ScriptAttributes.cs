/// <summary>
/// The script name of a public method whose own name the scripts should see but the host cannot give
/// it (an engine hook such as <c>Update</c> is not public across assemblies).
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class ScriptNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>A byte array result that reaches the scripts as a Lua string in place of a host array.</summary>
[AttributeUsage(AttributeTargets.ReturnValue, Inherited = false)]
public sealed class LuaStringAttribute : Attribute
{
}
