using LuaBridge;

/// <summary>Calls of script function handles that the platform classes keep: nothing when the handle is unset.</summary>
internal static class ScriptCall
{
    public static void Call(LuaFunction? f)
    {
        if (LuaRef.IsNone(f))
            return;
        f!.Call();
    }

    public static void Call(LuaFunction? f, string? argument)
    {
        if (LuaRef.IsNone(f))
            return;
        f!.BeginPCall();
        f.Push(argument);
        f.PCall();
        f.EndPCall();
    }
}
