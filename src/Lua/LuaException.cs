namespace LuaBridge;

/// <summary>
/// A failure raised by host code on purpose towards the script (argument and count checks, the
/// bridge's own messages). When <see cref="WithTraceback"/> is set the script sees the text followed
/// by the script stack trace.
/// </summary>
public class LuaException : Exception
{
    public LuaException(string message, bool withTraceback = false) : base(message) => WithTraceback = withTraceback;

    public bool WithTraceback { get; }
}

/// <summary>An error raised by a script, as it reaches the host: the Lua text (with its traceback).</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, Exception? hostFailure = null)
        : base(luaMessage, hostFailure)
    {
        LuaMessage = luaMessage;
    }

    /// <summary>The error text as Lua produced it, traceback included when the handler added one.</summary>
    public string LuaMessage { get; }
}
