/// <summary>File-search settings of the Lua bridge, fixed when the class is first used.</summary>
public static class LuaConst
{
    public static readonly string osDir = "Android";

    /// <summary>The script folder under the persistent folder; "/?.lua" under it is the bridge's file search pattern.</summary>
    public static readonly string luaResDir = string.Format("{0}/{1}/Lua", AppConst.AssetBundlePatchDir, osDir);

    /// <summary>Chunk names stay the requested names; no debugger path resolution.</summary>
    public static readonly bool openLuaDebugger = false;

    /// <summary>The bridge's base script in the script bundle, run when the bridge starts.</summary>
    public const string baseScript = "Common/Base";

    /// <summary>The search pattern the bridge adds for <see cref="luaResDir"/>.</summary>
    public static string SearchPattern => luaResDir + "/?.lua";
}
