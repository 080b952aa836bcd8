using LuaBridge;

/// <summary>
/// The delegate registry: for every callback type of the table a creator, a type check and a push,
/// installed into the bridge's per-type hooks by <see cref="Register"/>; conversion of script
/// functions into callbacks and their removal again.
/// </summary>
public partial class DelegateFactory
{
    private static Dictionary<Type, DelegateCreate> s_registry;
    private static readonly object s_registerLock = new();

    /// <summary>Callback type to creator; filled by <see cref="Register"/>, replaced as a whole so readers never see it half filled.</summary>
    public static IReadOnlyDictionary<Type, DelegateCreate> dict => Volatile.Read(ref s_registry);

    /// <summary>The instance every creator, check and push is bound to.</summary>
    public static readonly DelegateFactory factory;

    private static readonly Func<Type, LuaFunction?, Delegate> s_converter = CreateDelegate;

    static DelegateFactory()
    {
        s_registry = new Dictionary<Type, DelegateCreate>();
        factory = new DelegateFactory();
    }

    private readonly record struct Family(Type Type, DelegateCreate Create, DelegateTest Test, DelegatePush Push);

    /// <summary>Fills the registry and the bridge's hooks, in table order; a second call leaves the same entries.</summary>
    public static void Register()
    {
        lock (s_registerLock)
        {
            var families = factory.Families();
            var registry = new Dictionary<Type, DelegateCreate>();
            foreach (var f in families) registry.Add(f.Type, f.Create);
            Volatile.Write(ref s_registry, registry);
            foreach (var f in families) DelegateHooks.SetCreator(f.Type, f.Create);
            foreach (var f in families) DelegateHooks.SetTest(f.Type, f.Test);
            foreach (var f in families) DelegateHooks.SetPush(f.Type, f.Push);
            DelegateHooks.Converter = s_converter;
        }
    }

    public static void Init() => Register();

    /// <summary>A callback of type t for the script function (none: the type's no-op default).</summary>
    public static Delegate CreateDelegate(Type t, LuaFunction? func) => Convert(t, Creator(t), func, null, withSelf: false);

    /// <summary>A callback of type t that calls the function with the self table first.</summary>
    public static Delegate CreateDelegate(Type t, LuaFunction? func, LuaTable? self) => Convert(t, Creator(t), func, self, withSelf: true);

    private static DelegateCreate Creator(Type t)
        => dict.TryGetValue(t, out var create) ? create : throw new LuaScriptException("Delegate " + TypeNames.Display(t) + " not register");

    /// <summary>
    /// Shares the object already standing for the function (same callback type, same self table) or
    /// makes one and records it. The caller's count of the function and self table passes to the object.
    /// </summary>
    private static Delegate Convert(Type t, DelegateCreate create, LuaFunction? func, LuaTable? self, bool withSelf)
    {
        if (LuaRef.IsNone(func)) return create(null, null, withSelf);
        var table = CallbackTable.Of(func!.GetLuaState());
        if (table.TryGet(t, func, self, withSelf, out var target))
        {
            // the shared object holds its own count of both already
            func.Dispose();
            if (withSelf) self?.Dispose();
            target!.AddBinding();
            return target.Bind();
        }
        var callback = create(func, withSelf ? self : null, withSelf);
        target = (CallbackTarget)callback.Target!;
        target.AddBinding();
        table.Add(t, func, self, withSelf, target);
        return callback;
    }

    /// <summary>Removes the first entry whose object holds the function (self table not looked at).</summary>
    public static Delegate? RemoveDelegate(Delegate obj, LuaFunction func) => RemoveFirst(obj, t => LuaRef.AreEqual(t.Func, func));

    /// <summary>Removes the first entry equal to the callback's object, or the callback plainly when it stands for no function.</summary>
    public static Delegate? RemoveDelegate(Delegate obj, Delegate dg)
    {
        if (dg.Target is not CallbackTarget target || (LuaRef.IsNone(target.Func) && target.Self is null)) return Delegate.Remove(obj, dg);
        return RemoveFirst(obj, t => t.Equals(target));
    }

    /// <summary>Removes the first entry that stands for the function without a self table (the "-" of callbacks).</summary>
    internal static Delegate? RemoveFunction(Delegate obj, LuaFunction func) => RemoveFirst(obj, t => t.Self is null && LuaRef.AreEqual(t.Func, func));

    private static Delegate? RemoveFirst(Delegate obj, Func<CallbackTarget, bool> match)
    {
        foreach (var entry in obj.GetInvocationList())
        {
            if (entry.Target is not CallbackTarget t || !match(t)) continue;
            Unbind(t);
            return Delegate.Remove(obj, entry);
        }
        return obj;
    }

    /// <summary>One callback less for the object; the last one schedules its function and self table for release.</summary>
    private static void Unbind(CallbackTarget t)
    {
        if (!t.RemoveBinding() || t.Func is not { } func) return;
        var state = func.GetLuaState();
        state.DelayDispose(func);
        state.DelayDispose(t.Self);
    }

    /// <summary>Counts the entries of a callback that is combined into another one.</summary>
    internal static void AddBindings(Delegate callback)
    {
        foreach (var entry in callback.GetInvocationList())
            if (entry.Target is CallbackTarget t) t.AddBinding();
    }

    /// <summary>The body of every delegate constructor: (func) or (func, self), pushed as a callback.</summary>
    internal static int Construct(IntPtr L, Type t)
    {
        int count = LuaApi.GetTop(L);
        var create = DelegateHooks.GetCreator(t) ?? throw new LuaScriptException("Delegate " + TypeNames.Display(t) + " not register");
        var func = LuaApi.CheckLuaFunction(L, 1);
        Delegate callback;
        if (count == 1) callback = Convert(t, create, func, null, withSelf: false);
        else
        {
            LuaTable? self;
            try { self = LuaApi.CheckLuaTable(L, 2); }
            catch
            {
                func?.Dispose();
                throw;
            }
            callback = Convert(t, create, func, self, withSelf: true);
        }
        LuaApi.PushDelegate(L, callback);
        return 1;
    }

    /// <summary>Pushes a callback as a handle with the callbacks' metatable ("+" and "-"); none gives nil.</summary>
    private static void PushCallback(IntPtr L, Delegate? o) => LuaApi.PushObject(L, o);

    /// <summary>Keys of the callback types that are registered now, in table order.</summary>
    public static IEnumerable<string> RegisteredTypeKeys()
    {
        foreach (var (key, type) in Rows)
            if (type is not null) yield return key;
    }
}
