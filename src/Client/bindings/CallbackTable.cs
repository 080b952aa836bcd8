using System.Runtime.CompilerServices;
using LuaBridge;

/// <summary>
/// The per-state table from script functions (and self tables) to the objects that stand for them,
/// keyed by callback type as well, so one function can serve callbacks of different signatures.
/// Entries are weak: an object lives as long as some callback refers to it.
/// </summary>
internal sealed class CallbackTable
{
    private static readonly ConditionalWeakTable<LuaState, CallbackTable> s_tables = new();

    private readonly Dictionary<(Type Type, int Func, int Self, bool WithSelf), WeakReference<CallbackTarget>> _entries = new();

    public static CallbackTable Of(LuaState state) => s_tables.GetValue(state, static _ => new CallbackTable());

    private static (Type, int, int, bool) Key(Type type, LuaFunction func, LuaTable? self, bool withSelf)
        => (type, func.Reference, withSelf && self is not null ? self.Reference : 0, withSelf);

    public bool TryGet(Type type, LuaFunction func, LuaTable? self, bool withSelf, out CallbackTarget? target)
    {
        var key = Key(type, func, self, withSelf);
        if (_entries.TryGetValue(key, out var weak))
        {
            if (weak.TryGetTarget(out target) && target.Func is { IsAlive: true }) return true;
            _entries.Remove(key);
        }
        target = null;
        return false;
    }

    public void Add(Type type, LuaFunction func, LuaTable? self, bool withSelf, CallbackTarget target)
        => _entries[Key(type, func, self, withSelf)] = new WeakReference<CallbackTarget>(target);
}
