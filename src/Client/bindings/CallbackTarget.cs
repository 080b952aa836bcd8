using LuaBridge;

/// <summary>
/// Base of the objects a callback calls when it stands for a script function. Counts the callbacks
/// bound to it, so that the function is given back only when the last of them is removed.
/// </summary>
public abstract class CallbackTarget : LuaDelegate
{
    private int _bindings;

    protected CallbackTarget(LuaFunction func) : base(func) { }

    protected CallbackTarget(LuaFunction func, LuaTable? self) : base(func, self) => WithSelf = true;

    /// <summary>Made with a self table (none included): its callbacks call <c>CallWithSelf</c>.</summary>
    public bool WithSelf { get; }

    /// <summary>Callbacks bound to this object that have not been removed.</summary>
    public int Bindings => Volatile.Read(ref _bindings);

    internal void AddBinding() => Interlocked.Increment(ref _bindings);

    /// <summary>Takes one binding back; true when that was the last one.</summary>
    internal bool RemoveBinding() => Interlocked.Decrement(ref _bindings) <= 0;

    /// <summary>The function to call; a released one fails as the bridge's disposed-function error.</summary>
    protected LuaFunction Function => Func ?? throw new LuaScriptException(LuaFunction.DisposedMessage);

    /// <summary>Begins a protected call of the function.</summary>
    protected LuaFunction Begin()
    {
        var f = Function;
        f.BeginPCall();
        return f;
    }

    /// <summary>A new callback of this object's type bound to this object and its remembered method.</summary>
    internal abstract Delegate Bind();

    protected Delegate Remember(Delegate callback)
    {
        Method = callback.Method;
        return callback;
    }
}
