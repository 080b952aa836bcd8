/*
 * Drives nested module registration on one Lua state: Open and Close must pair up, and Type and
 * Constructor register into whichever module is open. The state holds the real nesting, while
 * _path and _open mirror it for listing names and cleanup. When a step throws, the binder calls
 * Unwind and rethrows.
 */
using LuaBridge;

public enum BoundTypeKind { Class, Value, Enum, Library }

/// <summary>Opens and closes the modules of the tree, runs the registration functions and reports each step.</summary>
public sealed unsafe class ModuleTreeBuilder
{
    private readonly LuaState _state;
    private readonly Action<string>? _listing;
    private readonly List<string> _path = [];
    /// <summary>
    /// One entry per open module: false for a null name, which added nothing to _path, so Close
    /// must not trim it.
    /// </summary>
    private readonly Stack<bool> _open = new();

    internal ModuleTreeBuilder(LuaState state, Action<string>? listing)
    {
        _state = state;
        _listing = listing;
    }

    private string Qualified(string name) => _path.Count == 0 ? name : string.Join(".", _path) + "." + name;

    public void Open(string? name)
    {
        _state.BeginModule(name);
        // Pushed only once BeginModule has returned, so Unwind never closes a module that failed
        // to open.
        _open.Push(name is not null);
        if (name is null) return;
        _path.Add(name);
        _listing?.Invoke("module " + string.Join(".", _path));
    }

    public void Close()
    {
        _state.EndModule();
        if (_open.Pop()) _path.RemoveAt(_path.Count - 1);
    }

    public void Type(Type type, BoundTypeKind kind, string name, delegate*<LuaState, void> register)
    {
        // Must run before the listing, which reads the entries back from the state.
        register(_state);
        if (_listing is null) return;
        var entries = kind == BoundTypeKind.Library ? _state.GetRegisteredEntries(name) : _state.GetRegisteredEntries(type);
        _listing(kind + " " + Qualified(name) + ": " + string.Join(", ", entries));
    }

    public void Constructor(string name, delegate* unmanaged[Cdecl]<IntPtr, int> constructor)
    {
        _state.RegFunction(name, constructor);
        _listing?.Invoke("constructor " + Qualified(name));
    }

    /// <summary>After a failure: closes what is still open so the state stays usable for the caller.</summary>
    internal void Unwind()
    {
        // A registration may have thrown with its class still open, so that closes before the
        // enclosing modules.
        _state.EndClass();
        while (_open.TryPop(out _))
        {
            try { _state.EndModule(); }
            catch (ObjectDisposedException) { return; }
        }
    }
}
