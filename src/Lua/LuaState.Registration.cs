using System.Runtime.InteropServices;
using Engine;
using static LuaBridge.Native.LuaNative;

namespace LuaBridge;

/// <summary>A host function as a delegate (kept rooted by the state it is registered in).</summary>
[UnmanagedFunctionPointer(CallingConvention.Cdecl)]
public delegate int LuaCFunction(IntPtr L);

public enum LuaTypeKind
{
    Class,
    Enum,
    StaticLibrary,
}

/// <summary>One registered type or static library: its tables and the order of its entries.</summary>
internal sealed class ClassRecord
{
    public required string Name;
    public required string FullName;
    public required LuaTypeKind Kind;
    public Type? Type;
    public Type? BaseType;
    public int RecordRef;
    public int MetaRef;
    public int TableRef;
    public bool Linked;
    public readonly List<string> Entries = [];
    /// <summary>Variables whose read cannot fail, by name, with their reader's slot in the state.</summary>
    public readonly Dictionary<string, int> Readers = [];
    /// <summary>A variable or element access was registered whose read may fail (it must raise in the script).</summary>
    public bool HasFallibleRead;
}

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, ClassRecord> _classes = new();
    private readonly Dictionary<string, ClassRecord> _libraries = new();
    private readonly Dictionary<IntPtr, Type> _typeByTable = new();
    private readonly List<(int Ref, int Depth)> _modules = [];
    private ClassRecord? _current;

    // ------------------------------------------------------------------ modules

    /// <summary>Opens a module inside the open one (the global table when none is open); null opens the global module.
    /// A dotted name opens one level per part. A name already taken by a bound type adds to that type's table.</summary>
    public void BeginModule(string? name)
    {
        IntPtr L = EnterHost();
        try
        {
            if (string.IsNullOrEmpty(name))
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
                _modules.Add((luaL_ref(L, LUA_REGISTRYINDEX), 1));
                return;
            }
            string[] parts = name.Split('.');
            PushCurrentModule(L);
            foreach (string part in parts)
            {
                LuaStrings.Push(L, part);
                CallBridge(L, "module", 2, 1);
            }
            _modules.Add((luaL_ref(L, LUA_REGISTRYINDEX), parts.Length));
        }
        finally { LeaveHost(); }
    }

    public void EndModule()
    {
        if (_modules.Count == 0) throw new InvalidOperationException("No module is open.");
        var (r, _) = _modules[^1];
        _modules.RemoveAt(_modules.Count - 1);
        IntPtr L = EnterHost();
        try { luaL_unref(L, LUA_REGISTRYINDEX, r); }
        finally { LeaveHost(); }
    }

    private void PushCurrentModule(IntPtr L)
    {
        if (_modules.Count == 0) lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, _modules[^1].Ref);
    }

    // ------------------------------------------------------------------ types

    /// <summary>Opens a bound class (or a value type, with no base). The base may be registered later; both are linked when known.</summary>
    public void BeginClass(Type type, Type? baseType, string? name = null)
        => Begin(type, baseType, name ?? ScriptName(type), LuaTypeKind.Class);

    public void EndClass() => End();

    /// <summary>Opens a bound enumeration; its members are registered as read-only variables.</summary>
    public void BeginEnum(Type type, string? name = null)
    {
        if (!type.IsEnum) throw new ArgumentException("Not an enumeration: " + type, nameof(type));
        Begin(type, typeof(Enum), name ?? ScriptName(type), LuaTypeKind.Enum);
    }

    public void EndEnum() => End();

    /// <summary>Opens a static library: a named table of functions (and variables) without instances.</summary>
    public void BeginStaticLibs(string name) => Begin(null, null, name, LuaTypeKind.StaticLibrary);

    public void EndStaticLibs() => End();

    private static string ScriptName(Type t)
    {
        string n = t.Name;
        int tick = n.IndexOf('`');
        return tick < 0 ? n : n[..tick];
    }

    private void Begin(Type? type, Type? baseType, string name, LuaTypeKind kind)
    {
        if (_current is not null) throw new InvalidOperationException("Type " + _current.FullName + " is still open.");
        IntPtr L = EnterHost();
        int top = lua_gettop(L);
        try
        {
            string fullName = type is null ? name : LuaStrings.HostTypeName(type);
            var rec = new ClassRecord { Name = name, FullName = fullName, Kind = kind, Type = type, BaseType = baseType };
            LuaStrings.Push(L, fullName);
            lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CollectHandle, 0);
            CallBridge(L, "newclass", 2, 1);
            int record = lua_gettop(L);
            GetField(L, record, "M");
            rec.MetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
            GetField(L, record, "C");
            int table = lua_gettop(L);

            // place the class table in the open module; a module made before it is adopted
            PushCurrentModule(L);
            int module = lua_gettop(L);
            LuaStrings.Push(L, name);
            if (lua_rawget(L, module) == LUA_TTABLE)
            {
                lua_pushvalue(L, record);
                lua_insert(L, -2);
                CallBridge(L, "adopt", 2, 0);
            }
            else lua_settop(L, -2);
            LuaStrings.Push(L, name);
            lua_pushvalue(L, table);
            lua_rawset(L, module);

            _typeByTable[lua_topointer(L, table)] = type ?? typeof(void);
            lua_pushvalue(L, table);
            rec.TableRef = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_pushvalue(L, record);
            rec.RecordRef = luaL_ref(L, LUA_REGISTRYINDEX);

            if (type is not null)
            {
                _classes[type] = rec;
                _metaCache.Clear();
            }
            else _libraries[name] = rec;
            _current = rec;
            LinkPending(L);
        }
        finally
        {
            if (!IsClosed) lua_settop(L, top);
            LeaveHost();
        }
    }

    private void End()
    {
        var rec = _current;
        _current = null;
        if (rec is { Kind: LuaTypeKind.Class, Type.IsValueType: true, BaseType: null, HasFallibleRead: false, Readers.Count: > 0 })
            InstallDirectIndex(rec);
    }

    // ------------------------------------------------------------------ direct reads

    /// <summary>Readers of fields that cannot fail, by slot (a light userdata of slot + 1 in the index tables).</summary>
    private IntPtr[] _readers = new IntPtr[32];
    private int _readerCount;
    private readonly Dictionary<IntPtr, int> _readerSlots = new();

    private int ReaderSlot(IntPtr read)
    {
        if (_readerSlots.TryGetValue(read, out int slot)) return slot;
        if (_readerCount == _readers.Length) Array.Resize(ref _readers, _readerCount * 2);
        slot = _readerCount++;
        _readers[slot] = read;
        _readerSlots[read] = slot;
        return slot;
    }

    /// <summary>
    /// Makes the handles' index a host function of its own when no read of the type can fail: one raw
    /// lookup in a table of the type's functions, constants and field readers, and a reader called
    /// straight from there, without the script-side trampoline a failing read needs to raise its error.
    /// </summary>
    private void InstallDirectIndex(ClassRecord rec)
    {
        IntPtr L = EnterHost();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, rec.RecordRef);
            int record = lua_gettop(L);
            GetField(L, record, "F");
            int functions = lua_gettop(L);
            lua_createtable(L, 0, rec.Entries.Count);
            int lookup = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, functions) != 0)
            {
                lua_pushvalue(L, -2);
                lua_insert(L, -2);
                lua_rawset(L, lookup);
            }
            foreach (var (name, slot) in rec.Readers)
            {
                LuaStrings.Push(L, name);
                lua_pushlightuserdata(L, slot + 1);
                lua_rawset(L, lookup);
            }
            lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DirectIndex, 1);
            GetField(L, record, "M");
            LuaStrings.Push(L, "__index");
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
        }
        finally
        {
            if (!IsClosed) lua_settop(L, top);
            LeaveHost();
        }
    }

    /// <summary>
    /// __index(self, key) of a type with direct reads: the key's entry in the lookup table (upvalue 1),
    /// or its reader's result. Nothing here can fail; a light userdata that names no reader (a script
    /// may write into the table through the debug library) reads as nil.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int DirectIndex(IntPtr L)
    {
        // the key is on top: the raw lookup replaces it with its entry
        if (lua_rawget(L, lua_upvalueindex(1)) != LUA_TLIGHTUSERDATA) return 1;
        // the reader pushes its result above the entry, which then stays below it unused
        nint slot = lua_touserdata(L, -1) - 1;
        var state = TryFromHandle(L);
        if (state is null || (nuint)slot >= (nuint)state._readerCount)
        {
            lua_pushnil(L);
            return 1;
        }
        try
        {
            return ((delegate*<IntPtr, int>)state._readers[slot])(L);
        }
        catch
        {
            lua_pushnil(L);
            return 1;
        }
    }

    /// <summary>Links every class with its base once both are registered.</summary>
    private void LinkPending(IntPtr L)
    {
        bool linked;
        do
        {
            linked = false;
            foreach (var rec in _classes.Values)
            {
                if (rec.Linked || rec.BaseType is null || !_classes.TryGetValue(rec.BaseType, out var baseRec)) continue;
                lua_rawgeti(L, LUA_REGISTRYINDEX, rec.RecordRef);
                lua_rawgeti(L, LUA_REGISTRYINDEX, baseRec.RecordRef);
                CallBridge(L, "link", 2, 0);
                rec.Linked = true;
                linked = true;
            }
        } while (linked);
    }

    private ClassRecord Current => _current ?? throw new InvalidOperationException("No class, enumeration or static library is open.");

    /// <summary>Registers a function entry in the open type (or, with none open, in the open module).</summary>
    public void RegFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => RegFunction(name, (IntPtr)fn, "wrap");

    /// <summary>Same, for a host function that returns more than one result.</summary>
    public void RegFunctionMany(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => RegFunction(name, (IntPtr)fn, "wrapmany");

    /// <summary>
    /// Registers a function entry that cannot fail: the scripts call the host function itself, without
    /// the script-side trampoline that raises a failure. It must never hand a failure back
    /// (<see cref="LuaApi.Raise"/>): with no trampoline, the marker and message would reach the script as results.
    /// </summary>
    public void RegDirectFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => RegFunction(name, (IntPtr)fn, null);

    /// <summary>Registers a function given as a delegate; the delegate stays rooted while the state lives.</summary>
    public void RegFunction(string name, LuaCFunction fn)
    {
        Root(fn);
        RegFunction(name, Marshal.GetFunctionPointerForDelegate(fn), "wrap");
    }

    /// <summary>Registers fn in its trampoline (the bridge function named <paramref name="wrap"/>), or bare without one.</summary>
    private void RegFunction(string name, IntPtr fn, string? wrap)
    {
        IntPtr L = EnterHost();
        int top = lua_gettop(L);
        try
        {
            lua_pushcclosure(L, fn, 0);
            if (wrap is not null) CallBridge(L, wrap, 1, 1);
            if (_current is { } rec)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, rec.RecordRef);
                lua_insert(L, -2);
                LuaStrings.Push(L, name);
                lua_insert(L, -2);
                CallBridge(L, "regfunc", 3, 0);
                rec.Entries.Add(name);
            }
            else
            {
                PushCurrentModule(L);
                LuaStrings.Push(L, name);
                lua_pushvalue(L, -3);
                lua_rawset(L, -3);
            }
        }
        finally
        {
            if (!IsClosed) lua_settop(L, top);
            LeaveHost();
        }
    }

    /// <summary>Registers a variable: a getter and an optional setter (null: read-only).</summary>
    public void RegVar(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
        => RegVar(name, (IntPtr)getter, (IntPtr)setter);

    public void RegVar(string name, LuaCFunction? getter, LuaCFunction? setter)
    {
        if (getter is not null) Root(getter);
        if (setter is not null) Root(setter);
        RegVar(name, getter is null ? IntPtr.Zero : Marshal.GetFunctionPointerForDelegate(getter),
            setter is null ? IntPtr.Zero : Marshal.GetFunctionPointerForDelegate(setter));
    }

    /// <summary>
    /// Registers a field of a value type whose read cannot fail: <paramref name="read"/> pushes the field of
    /// the value at position 1, or nil when that is no value of the type, and never raises. The getter and
    /// setter serve every other road (the class table, a failing write) as for <see cref="RegVar(string, delegate* unmanaged[Cdecl]{IntPtr, int}, delegate* unmanaged[Cdecl]{IntPtr, int})"/>.
    /// </summary>
    public void RegField(string name, delegate*<IntPtr, int> read, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        var rec = Current;
        RegVar(name, (IntPtr)getter, (IntPtr)setter, fallible: false);
        rec.Readers[name] = ReaderSlot((IntPtr)read);
    }

    private void RegVar(string name, IntPtr getter, IntPtr setter) => RegVar(name, getter, setter, fallible: getter != IntPtr.Zero);

    private void RegVar(string name, IntPtr getter, IntPtr setter, bool fallible)
    {
        var rec = Current;
        rec.HasFallibleRead |= fallible;
        rec.Readers.Remove(name);
        IntPtr L = EnterHost();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, rec.RecordRef);
            LuaStrings.Push(L, name);
            if (getter != IntPtr.Zero) lua_pushcclosure(L, getter, 0);
            else lua_pushnil(L);
            if (setter != IntPtr.Zero) lua_pushcclosure(L, setter, 0);
            else lua_pushnil(L);
            CallBridge(L, "regvar", 4, 0);
            rec.Entries.Add(name);
        }
        finally
        {
            if (!IsClosed) lua_settop(L, top);
            LeaveHost();
        }
    }

    /// <summary>
    /// Registers the element access of the open type: scripts index its objects with numbers, the
    /// getter receiving (object, index) and the setter (object, index, value). Derived types inherit it.
    /// </summary>
    public void RegIndexer(delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        var rec = Current;
        rec.HasFallibleRead = true;
        IntPtr L = EnterHost();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, rec.RecordRef);
            if (getter != null) lua_pushcclosure(L, (IntPtr)getter, 0);
            else lua_pushnil(L);
            if (setter != null) lua_pushcclosure(L, (IntPtr)setter, 0);
            else lua_pushnil(L);
            CallBridge(L, "regindexer", 3, 0);
        }
        finally
        {
            if (!IsClosed) lua_settop(L, top);
            LeaveHost();
        }
    }

    /// <summary>Registers a numeric constant (integral values become Lua integers).</summary>
    public void RegConstant(string name, double value)
    {
        var rec = Current;
        IntPtr L = EnterHost();
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, rec.RecordRef);
            LuaStrings.Push(L, name);
            if (value == Math.Floor(value) && Math.Abs(value) < 9.007199254740992E15) lua_pushinteger(L, (long)value);
            else lua_pushnumber(L, value);
            CallBridge(L, "regconst", 3, 0);
            rec.Entries.Add(name);
        }
        finally
        {
            if (!IsClosed) lua_settop(L, top);
            LeaveHost();
        }
    }

    /// <summary>Script names of a type's entries in the order they were registered.</summary>
    public IReadOnlyList<string> GetRegisteredEntries(Type type) => _classes.TryGetValue(type, out var rec) ? rec.Entries : [];

    public IReadOnlyList<string> GetRegisteredEntries(string staticLibrary) => _libraries.TryGetValue(staticLibrary, out var rec) ? rec.Entries : [];

    public bool IsRegistered(Type type) => _classes.ContainsKey(type);

    /// <summary>The bound type whose class table is at idx, if any.</summary>
    internal Type? TypeOfTable(IntPtr L, int idx)
    {
        var t = _typeByTable.GetValueOrDefault(lua_topointer(L, idx));
        return t == typeof(void) ? null : t;
    }

    /// <summary>Pushes a boxed value-type value as a fresh script-side value (for generic pushes).</summary>
    internal void PushBoxedValue(IntPtr L, object value)
    {
        var box = (IValueBox)Activator.CreateInstance(typeof(ValueBox<>).MakeGenericType(value.GetType()), value)!;
        int meta = MetaFor(value.GetType());
        int slot = Objects.Add(box, track: false);
        PushNewHandle(L, slot, meta);
    }

    // ------------------------------------------------------------------ base set

    private void RegisterBaseSet()
    {
        BeginModule(null);
        BeginModule("System");
        BeginClass(typeof(object), null, "Object");
        RegFunction("__tostring", LuaApi.ToStringFunction);
        EndClass();
        BeginClass(typeof(ValueType), typeof(object), "ValueType");
        EndClass();
        BeginClass(typeof(string), typeof(object), "String");
        EndClass();
        BeginClass(typeof(Enum), typeof(ValueType), "Enum");
        RegFunction("ToInt", &EnumToInt);
        RegFunction("__tostring", LuaApi.ToStringFunction);
        EndClass();
        BeginClass(typeof(Delegate), typeof(object), "Delegate");
        EndClass();
        BeginClass(typeof(Array), typeof(object), "Array");
        RegVar("Length", &ArrayLength, null);
        RegIndexer(&ArrayGetElement, &ArraySetElement);
        EndClass();
        BeginClass(typeof(Type), typeof(object), "Type");
        RegVar("Name", &TypeName, null);
        RegVar("FullName", &TypeFullName, null);
        EndClass();
        EndModule();
        BeginModule("Engine");
        BeginClass(typeof(EngineObject), typeof(object), "EngineObject");
        RegFunction("__eq", LuaApi.EngineObjectEqualsFunction);
        RegFunction("__tostring", LuaApi.ToStringFunction);
        RegVar("Name", &EngineObjectName, &EngineObjectSetName);
        RegVar("InstanceId", &EngineObjectId, null);
        EndClass();
        EndModule();
        RegFunction("typeof", &TypeOf);
        EndModule();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int EnumToInt(IntPtr L)
    {
        try
        {
            var e = LuaApi.ToObject(L, 1) as Enum ?? throw LuaApi.TypeError(L, 1, "System.Enum");
            lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
            return 1;
        }
        catch (Exception ex) { return LuaApi.Raise(L, ex); }
    }

    /// <summary>
    /// The body every built-in member of the base set shares: the object at position 1, then the member's
    /// own work, and any failure raised as an index error naming the member.
    /// </summary>
    private static int OnSelf(IntPtr L, string member, delegate*<IntPtr, object, int> body)
    {
        object? o = null;
        try
        {
            o = LuaApi.ToObject(L, 1);
            return body(L, o!);
        }
        catch (Exception e) { return LuaApi.RaiseIndex(L, e, o, member); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int ArrayLength(IntPtr L) => OnSelf(L, "Length", &Length);

    private static int Length(IntPtr L, object o)
    {
        lua_pushinteger(L, ((Array)o).Length);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int ArrayGetElement(IntPtr L) => OnSelf(L, "Array", &GetElement);

    private static int GetElement(IntPtr L, object o)
    {
        var array = (Array)o;
        var access = ArrayElements.For(array.GetType()) ?? throw NotIndexable(array);
        access.Push(L, array, ArrayElements.CheckIndex(L, 2, array));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int ArraySetElement(IntPtr L) => OnSelf(L, "Array", &SetElement);

    private static int SetElement(IntPtr L, object o)
    {
        var array = (Array)o;
        var access = ArrayElements.For(array.GetType()) ?? throw NotIndexable(array);
        access.Store(L, array, ArrayElements.CheckIndex(L, 2, array), 3);
        return 0;
    }

    private static LuaException NotIndexable(Array array)
        => new(LuaStrings.HostTypeName(array.GetType()) + " has more than one dimension: its elements cannot be indexed with one number");

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int TypeName(IntPtr L) => OnSelf(L, "Name", &ShortTypeName);

    private static int ShortTypeName(IntPtr L, object o)
    {
        LuaStrings.Push(L, ((Type)o).Name);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int TypeFullName(IntPtr L) => OnSelf(L, "FullName", &FullTypeName);

    private static int FullTypeName(IntPtr L, object o)
    {
        LuaStrings.Push(L, LuaStrings.HostTypeName((Type)o));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int EngineObjectName(IntPtr L) => OnSelf(L, "Name", &GetName);

    private static int GetName(IntPtr L, object o)
    {
        LuaStrings.Push(L, ((EngineObject)o).Name);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int EngineObjectSetName(IntPtr L) => OnSelf(L, "Name", &SetName);

    private static int SetName(IntPtr L, object o)
    {
        ((EngineObject)o).Name = LuaApi.CheckString(L, 2) ?? string.Empty;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int EngineObjectId(IntPtr L) => OnSelf(L, "InstanceId", &GetId);

    private static int GetId(IntPtr L, object o)
    {
        lua_pushinteger(L, ((EngineObject)o).InstanceId);
        return 1;
    }

    /// <summary>typeof(classTable) gives the bound type's type object.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int TypeOf(IntPtr L)
    {
        try
        {
            LuaApi.PushObject(L, LuaApi.CheckType(L, 1));
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }
}
