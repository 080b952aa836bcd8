using LuaBridge.Lpeg;
using LuaBridge.Pb;

namespace LuaBridge;

public sealed partial class LuaState
{
    /// <summary>The message types the scripts have loaded with pb.load, and pb's options.</summary>
    internal readonly PbRegistry PbTypes = new();

    internal readonly PbEncoder PbWriter = new();

    /// <summary>lpeg's limits and pattern metatable for this state.</summary>
    internal readonly LpegState Lpeg = new();
}
