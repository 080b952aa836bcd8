using System.Diagnostics.CodeAnalysis;
using Engine;
using LuaBridge;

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

    public void LoadAsync(string name, Type type, ResourceManager.OnLoadFinishedCb? callback, bool instantiate = false)
        => Last = "async name,type,callback" + (instantiate ? "+instantiate" : "");

    public void LoadAsync(string name, ResourceManager.OnLoadFinishedCb? callback, bool instantiate = false)
        => Last = "async name,callback" + (instantiate ? "+instantiate" : "");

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

/// <summary>Script function and table handles declared nullable, shaped like the platform classes' entries.</summary>
public class HandleProbe
{
    /// <summary>Several optional handles (the SDK's login style): calls the first given, names which were given.</summary>
    public static string Login(LuaFunction? onSucc, LuaFunction? onFailed)
    {
        onSucc?.Call();
        return (onSucc is null ? "-" : "succ") + "," + (onFailed is null ? "-" : "failed");
    }

    /// <summary>The script-call helper's overloads: the handle alone, or with an argument.</summary>
    public static string Call(LuaFunction? f) => f is null ? "none" : "function";

    public static string Call(LuaFunction? f, string? argument)
    {
        if (f is null) return "none";
        f.BeginPCall();
        f.Push(argument);
        f.PCall();
        f.EndPCall();
        return "function+" + argument;
    }

    public static LuaTable? Echo(LuaTable? table) => table;

    public static object? Field(LuaTable? table, string key) => table?[key];

    public static string Strict([DisallowNull] LuaTable? table) => "table";

    public LuaFunction? Handler { get; set; }

    public LuaTable? Options { get; set; }
}

/// <summary>A class spread over two files whose registration order comes from its order list.</summary>
public partial class OrderedProbe
{
    public void Zeta() { }

    public int Beta;

    public static void Hidden() { }
}

/// <summary>A value record: its New cannot fail, its method can.</summary>
public struct DirectRecord
{
    public double Time;

    public readonly string Describe(int digits) => Time.ToString("F" + digits, System.Globalization.CultureInfo.InvariantCulture);
}

public enum DirectKind
{
    First,
    Second,
}

/// <summary>Entries that each can fail in their own way, none of which may be bound without the trampoline.</summary>
public class DirectProbe
{
    public static void Nothing() { }

    public static int Count(params object[] args) => args.Length;

    public static double Add(double a, double b) => a + b;

    public static void Fail() => throw new InvalidOperationException("host failure");

    public string Name { get; set; } = "";
}
