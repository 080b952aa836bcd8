namespace LuaBridge;

/// <summary>Creator of a callback of one delegate type from a script function, a self table and the self flag.</summary>
public delegate Delegate DelegateCreate(LuaFunction? func, LuaTable? self, bool flag);

/// <summary>Value test of one delegate type at a stack position.</summary>
public delegate bool DelegateTest(IntPtr L, int pos);

/// <summary>Push routine of one delegate type.</summary>
public delegate void DelegatePush(IntPtr L, Delegate? value);

/// <summary>
/// Per-type hooks of callback types, filled by the delegate registry at start-up: the conversion of a
/// script function into a callback of a requested type, and per type a creation entry, a value test
/// and a push routine. Without a hook the bridge's defaults apply.
/// </summary>
public static class DelegateHooks
{
    private static readonly Dictionary<Type, DelegateCreate> s_creators = new();
    private static readonly Dictionary<Type, DelegateTest> s_tests = new();
    private static readonly Dictionary<Type, DelegatePush> s_pushes = new();

    /// <summary>Turns a script function (or none) into a callback of the requested type.</summary>
    public static Func<Type, LuaFunction?, Delegate>? Converter { get; set; }

    public static void SetCreator(Type type, DelegateCreate create) { lock (s_creators) s_creators[type] = create; }
    public static void SetTest(Type type, DelegateTest test) { lock (s_tests) s_tests[type] = test; }
    public static void SetPush(Type type, DelegatePush push) { lock (s_pushes) s_pushes[type] = push; }

    public static DelegateCreate? GetCreator(Type type) { lock (s_creators) return s_creators.GetValueOrDefault(type); }
    public static DelegateTest? GetTest(Type type) { lock (s_tests) return s_tests.GetValueOrDefault(type); }
    public static DelegatePush? GetPush(Type type) { lock (s_pushes) return s_pushes.GetValueOrDefault(type); }

    internal static Delegate Convert(Type type, LuaFunction? func)
    {
        var converter = Converter ?? throw new LuaException("Delegate " + LuaStrings.HostTypeName(type) + " not register");
        return converter(type, func);
    }
}
