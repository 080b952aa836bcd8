using Engine;

namespace BindingsFixtures;

/// <summary>Overloads shaped like the resource loader's: each records which one ran.</summary>
public class LoadProbe
{
    public static string? Last;

    public EngineObject? Load(string name, bool instantiate = false)
    {
        Last = "name" + (instantiate ? "+instantiate" : "");
        return null;
    }

    public EngineObject? Load(string name, Type type, bool instantiate = false)
    {
        Last = "name,type" + (instantiate ? "+instantiate" : "");
        return null;
    }

    public EngineObject? Load(string path, string file, Type type, bool instantiate = false)
    {
        Last = "path,file,type" + (instantiate ? "+instantiate" : "");
        return null;
    }

    /// <summary>Told apart by a callback type: only a callback object of that type matches the first.</summary>
    public static string Listen(string name, Action<int> callback) => "callback";

    public static string Listen(string name, object value) => "value";
}

/// <summary>A one-signature method, a varargs method and a property read through nil.</summary>
public class CallProbe
{
    public object?[] DoFile(string name) => [name];

    public object?[] CallFunction(string name, params object[] args) => [name, args.Length];

    public string? UIScript { get; set; }
}

/// <summary>An enumeration-typed variable.</summary>
public class Window
{
    public WindowEffect Effect { get; set; }
}
