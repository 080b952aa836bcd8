using Engine;

/// <summary>
/// The host's side of the bridge to the platform's native classes: handles to native classes and
/// objects, static and instance calls by name, static fields. A backend does the work; on the
/// desktop it is <see cref="DesktopNative"/>, which answers the names the client uses from C#.
/// </summary>
public interface INativeBackend
{
    /// <summary>Calls the static method of the named class; the result converted to <paramref name="resultType"/> (null for none).</summary>
    object? CallStatic(string className, string method, object?[] args, Type? resultType);

    /// <summary>Calls the method of a native object.</summary>
    object? CallInstance(NativeObject target, string method, object?[] args, Type? resultType);

    object? GetStaticField(string className, string field, Type resultType);

    void SetStaticField(string className, string field, object? value);
}

/// <summary>Where native calls go; the desktop backend unless a host or a test puts another one in.</summary>
public static class NativeBridge
{
    /// <summary>The engine player class: its static field "currentActivity" holds the running activity.</summary>
    public const string PlayerClassName = "app.engine.Player";

    public const string CurrentActivityField = "currentActivity";

    public static INativeBackend Backend
    {
        get
        {
            ClientSession session = ClientSession.Current;
            return session.NativeBackend ?? session.DesktopNative;
        }
        set => ClientSession.Current.NativeBackend = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static T? Convert<T>(object? value, string what)
    {
        if (value is null)
            return default;
        if (value is T t)
            return t;
        EngineConsole.LogWarning("[native] " + what + " answered a " + value.GetType().Name + " where a " + typeof(T).Name + " was expected");
        return default;
    }
}

/// <summary>A handle to a native class. Dispose it when done (the handle is released).</summary>
public sealed class NativeClass : IDisposable
{
    private bool m_released;

    public NativeClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    public void CallStatic(string method, params object?[] args) => Backend().CallStatic(ClassName, method, args ?? [], null);

    public T? CallStatic<T>(string method, params object?[] args)
        => NativeBridge.Convert<T>(Backend().CallStatic(ClassName, method, args ?? [], typeof(T)), ClassName + "." + method);

    public T? GetStatic<T>(string field)
        => NativeBridge.Convert<T>(Backend().GetStaticField(ClassName, field, typeof(T)), ClassName + "." + field);

    public void SetStatic<T>(string field, T value) => Backend().SetStaticField(ClassName, field, value);

    private INativeBackend Backend()
    {
        ObjectDisposedException.ThrowIf(m_released, this);
        return NativeBridge.Backend;
    }

    public void Dispose() => m_released = true;
}

/// <summary>A handle to a native object (the current activity, for one).</summary>
public sealed class NativeObject
{
    public NativeObject(string className, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        Name = name ?? "";
    }

    public string ClassName { get; }

    /// <summary>How the object appears in the call log.</summary>
    public string Name { get; }

    public void Call(string method, params object?[] args) => NativeBridge.Backend.CallInstance(this, method, args ?? [], null);

    public T? Call<T>(string method, params object?[] args)
        => NativeBridge.Convert<T>(NativeBridge.Backend.CallInstance(this, method, args ?? [], typeof(T)), ClassName + "." + method);

    public override string ToString() => Name;
}
