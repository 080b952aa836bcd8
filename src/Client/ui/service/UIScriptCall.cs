using LuaBridge;

/// <summary>
/// The callback adapter of the UI service library for script values called without arguments: it
/// holds the value a script handed in and calls it later only when it is a live script function
/// (a host action is called as it is). A failure inside the call is logged with the name of the
/// operation that installed it and stops there, so other listeners, widgets and timers go on.
/// </summary>
public sealed class UIScriptCall
{
    private readonly string m_Operation;
    private readonly object? m_Value;
    private readonly bool m_Once;
    private bool m_Called;

    /// <param name="operation">the name of the binding operation, used in the failure log</param>
    /// <param name="value">the script value (a function, nil or anything else) or a host action</param>
    /// <param name="once">calls at most once, for adapters installed on both completion and kill</param>
    public UIScriptCall(string operation, object? value, bool once = false)
    {
        m_Operation = operation;
        m_Value = value;
        m_Once = once;
    }

    public object? Value => m_Value;

    /// <summary>True when the held value can be called now.</summary>
    public bool IsCallable => m_Value is LuaFunction { IsAlive: true } or Action;

    public void Invoke()
    {
        if (m_Once)
        {
            if (m_Called)
                return;
            m_Called = true;
        }
        switch (m_Value)
        {
            case LuaFunction { IsAlive: true } f:
                try { f.Call(); }
                catch (Exception e) { Failed(m_Operation, e); }
                break;
            case Action a:
                try { a(); }
                catch (Exception e) { Failed(m_Operation, e); }
                break;
        }
    }

    /// <summary>
    /// Calls a script value with arguments the way a casting adapter does: it must be a live script
    /// function. Anything else, and any error the function raises, is logged with the operation's
    /// name. Returns whether the function ran to its end.
    /// </summary>
    public static bool Call(string operation, object? value, params object?[] args)
    {
        if (value is not LuaFunction f || !f.IsAlive)
        {
            Log(operation + ": the callback is not a script function (" + Describe(value) + ")");
            return false;
        }
        try
        {
            f.Invoke(args);
            return true;
        }
        catch (Exception e)
        {
            Failed(operation, e);
            return false;
        }
    }

    /// <summary>Like <see cref="Call"/>, but a value that is not a live script function is skipped without a word.</summary>
    public static bool CallIfLive(string operation, object? value, params object?[] args)
    {
        if (value is not LuaFunction { IsAlive: true })
            return false;
        return Call(operation, value, args);
    }

    internal static void Failed(string operation, Exception e) =>
        Log(operation + ": " + (e is LuaScriptException le ? le.LuaMessage : e.Message));

    internal static void Log(string text) => LogManager.WriteLine(ELogLevel.ELL_CRI, text);

    private static string Describe(object? value) => value switch
    {
        null => "nil",
        LuaFunction => "a released function",
        _ => value.GetType().Name,
    };
}
