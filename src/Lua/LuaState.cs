namespace LuaBridge;

/// <summary>Owner of one Lua state.</summary>
public sealed class LuaState
{
}
